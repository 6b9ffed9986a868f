using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.Levels;
using Stonefox.Game.State;

namespace Stonefox.Game.Scenes;

/// <summary>
/// A banner at the start of every level: how it is won and what the two extra stars ask for, from the level's
/// own missions. It stays a few seconds of play (a pause holds it), then fades; it never takes a tap.
/// </summary>
internal sealed class MissionBanner : Component
{
    public const float ShowSeconds = 4f;
    private const float FadeSeconds = 0.6f;
    private float _shown;
    private Label _label = null!;
    private Level? _level;

    protected override void Start()
    {
        _label = GetComponent<Label>()!;
        gameObject.Ui!.alpha = 0;
    }

    protected override void Update()
    {
        var level = _level ??= Runtime.FindAll<Level>().FirstOrDefault();
        // The missions are worked out in the level's first frame step; until then there is nothing true to say.
        if (level is null || level.mission1 == 0) return;
        if (_label.text.Length == 0)
            _label.text = OutcomeText.Missions(Prefs.GetInt(Keys.LevelNumber), level.mission1, level.mission2);
        _shown += Time.deltaTime;
        // Once the level is won the banner goes at once: the panel says how the missions went.
        bool show = _shown < ShowSeconds && Prefs.GetInt(Keys.NoGameOver) == 0;
        var ui = gameObject.Ui!;
        float step = Time.deltaTime / FadeSeconds;
        ui.alpha = show ? MathF.Min(1f, ui.alpha + step) : MathF.Max(0f, ui.alpha - step);
        if (!show && ui.alpha <= 0) gameObject.SetActive(false);
    }
}
