using Stonefox.Engine;
using Stonefox.Engine.Ui;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;

namespace Stonefox.Game.Scenes;

/// <summary>
/// A first-level hint on how to throw. It shows once the fox stands ready and fades out after the
/// first launch, so it teaches without getting in the way of later levels.
/// </summary>
internal sealed class AimHint : Component
{
    public const int ShownUpToLevel = 2;
    private const float FadeSeconds = 0.6f;
    private int _startStones = -1;
    private float _alpha;

    protected override void Start()
    {
        gameObject.Ui!.alpha = 0;
        if (Prefs.GetInt(Keys.LevelNumber) > ShownUpToLevel) gameObject.SetActive(false);
    }

    protected override void Update()
    {
        // The level's stock is known only once every start step has run, so it is read here.
        if (_startStones < 0) _startStones = Prefs.GetInt(Keys.NoOfStone);
        var gm = GameManager.instance;
        bool ready = gm is not null && !gm.firstfoxrun && Prefs.GetInt(Keys.NoOfStone) == _startStones
            && Prefs.GetInt(Keys.StopSound) == 0 && Time.timeScale > 0 && !Input.PointerHeld;
        float target = ready ? 1f : 0f;
        float step = Time.deltaTime / FadeSeconds;
        _alpha = _alpha < target ? MathF.Min(target, _alpha + step) : MathF.Max(target, _alpha - step);
        gameObject.Ui!.alpha = _alpha;
        if (!ready && _alpha <= 0 && gm is { firstfoxrun: false }) gameObject.SetActive(false);
    }
}
