/*
 * Puts the Blink component on a sprite in a one-object scene, steps the runtime at 60 frames a
 * second and reads the sprite's enabled flag, before and after each switch and across a pause.
 */
using Stonefox.Engine.Rendering;
using Stonefox.Examples;

namespace Stonefox.Tests.Engine;

/// <summary>The README's component example, built from the README itself, does what the README says it does.</summary>
public sealed class ReadmeExampleTests
{
    [Fact]
    public void Blink_shows_and_hides_its_picture_every_half_second_of_game_time_and_stands_still_while_paused()
    {
        SpriteRenderer sprite = null!;
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            var o = GameRuntime.Current.Spawn("blinker");
            sprite = o.AddComponent<SpriteRenderer>();
            o.AddComponent<Blink>();
        }
        ));
        rt.LoadSceneNow("S");
        var seen = new List<bool>();
        void Seconds(float s)
        {
            for (int i = 0; i < Math.Round(s * 60); i++)
            {
                rt.Tick(1 / 60f);
                seen.Add(sprite.enabled);
            }
        }

        // The checks fall at 0.4, 0.6, 1.1 and, after the pause, 1.6 s of game time. Each is about
        // 0.1 s away from a switch, so rounding in the summed frame times cannot decide the
        // result.
        Seconds(0.4f);
        Assert.All(seen, Assert.True);
        Seconds(0.2f);
        Assert.False(sprite.enabled, "hidden after half a second");
        Seconds(0.5f);
        Assert.True(sprite.enabled, "shown again after a whole second");

        rt.TimeScale = 0;
        Seconds(2f);
        Assert.True(sprite.enabled, "it blinked while the game stood still");
        rt.TimeScale = 1;
        Seconds(0.5f);
        Assert.False(sprite.enabled, "it stopped blinking after the pause");
    }
}
