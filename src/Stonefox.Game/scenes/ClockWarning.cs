using Stonefox.Engine;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;
using Stonefox.Game.Audio;
using Stonefox.Game.Effects;
using Stonefox.Game.Score;
using Stonefox.Game.State;

namespace Stonefox.Game.Scenes;

/// <summary>
/// The last ten seconds of the level clock, seen and heard: the clock's plate pulses with each second, its
/// figures turn red, and each second ticks. Only while the clock runs (not once the level is won, nor while
/// the game is paused). Reduce motion keeps the colour and the tick and leaves the plate still.
/// </summary>
internal sealed class ClockWarning : Component
{
    /// <summary>From this reading of the clock on ("00:10") the last seconds are marked.</summary>
    public const int FromSecond = 10;
    public const float PulseScale = 0.16f;
    public static readonly Color Urgent = Color.Hex(0xFF6A4D);

    private readonly List<(GameObject Plate, Vec3 Scale, Label Text, Color Colour)> _plates = new();
    private int _lastSecond = int.MaxValue;

    protected override void Start()
    {
        foreach (var name in new[] { "TimePlateV", "TimePlateH" })
        {
            var plate = Objects.Find(name);
            if (plate is null) continue;
            var label = plate.GetChild(1).GetComponent<Label>();
            if (label is not null) _plates.Add((plate, plate.localScale, label, label.color));
        }
    }

    /// <summary>The whole seconds the clock shows, as its "mm:ss" reading does.</summary>
    public static int Shown(float timer) => (int)MathF.Floor(timer);

    protected override void Update()
    {
        float timer = ScoreManager.timer;
        bool running = timer > 1 && Prefs.GetInt(Keys.StopTime) == 0 && Prefs.GetInt(Keys.NoGameOver) == 0 && Time.timeScale > 0;
        int second = Shown(timer);
        bool last = running && second <= FromSecond;
        // One tick a second, from "00:10" to "00:01".
        if (last && second < _lastSecond)
        {
            var tick = Live(Sound.instance) ? Sound.instance!.tick : null;
            tick?.Play();
        }
        _lastSecond = running ? second : int.MaxValue;
        // Big as the second turns, settling over the second.
        float into = 1f - (timer - second);
        float pulse = last && EffectSettings.Full ? PulseScale * (1f - into) * (1f - into) : 0f;
        foreach (var (plate, scale, text, colour) in _plates)
        {
            plate.localScale = new Vec3(scale.x * (1 + pulse), scale.y * (1 + pulse), scale.z);
            text.color = last || (timer < 1 && Prefs.GetInt(Keys.NoGameOver) == 0) ? Urgent : colour;
        }
    }
}
