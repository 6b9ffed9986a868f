using Stonefox.Game.Throwing;

namespace Stonefox.Tests.Game.Throwing;

/// <summary>
/// One speed sampler a frame: during a pause they all fall due at the same moment. They are merged,
/// so memory stays flat, but item 1 of <c>stoneVel</c> must still change exactly as one sampler per frame would.
/// </summary>
public class SpeedSamplerTests
{
    /// <summary>The one-sampler-per-frame model, checked after each frame.</summary>
    private sealed class Model
    {
        private readonly List<double> _due = new();
        public float Value;
        public void AfterFrame(double now, float speed)
        {
            if (_due.RemoveAll(d => now + 1e-9 >= d) > 0) Value = speed;
            _due.Add(now + 1.0);
        }
    }

    [Fact]
    public void Item_one_follows_one_sampler_a_frame_through_a_throw_and_a_pause()
    {
        var g = new GameHarness();
        var model = new Model();
        void Step(Action frame)
        {
            frame();
            model.AfterFrame(g.Rt.GameTime, g.StoneBody.velocity.Magnitude);
            Assert.Equal(model.Value, g.Gm.stoneVel[1]);
        }
        for (int i = 0; i < 90; i++) Step(g.Frame);
        g.WaitUntilReady(); // (the model restarts below; the first second is covered above)
        model = new Model();
        for (int i = 0; i < 70; i++) Step(g.Frame);

        Step(() => g.Press(960, 600));
        for (int s = 1; s <= 6; s++) Step(() => g.MoveTo(960 - 50 * s, 600 - 60 * s));
        Step(g.Release);
        for (int i = 0; i < 20; i++) Step(g.Frame);
        g.Rt.TimeScale = 0;
        for (int i = 0; i < 300; i++) Step(g.Frame);
        g.Rt.TimeScale = 1;
        var seen = new HashSet<float>();
        for (int i = 0; i < 150; i++) { Step(g.Frame); seen.Add(g.Gm.stoneVel[1]); }
        Assert.True(seen.Count > 10, "the samples should follow the flying stone");
    }

    [Fact]
    public void A_long_pause_does_not_pile_up_samplers()
    {
        var g = new GameHarness();
        g.WaitUntilReady();
        int before = g.Rt.Routines.Count;
        g.Rt.TimeScale = 0;
        g.Frames(3000);
        Assert.InRange(g.Rt.Routines.Count, 0, before + 5);
        Assert.InRange(g.Gm.PendingSamplers, 0, 62);
        g.Rt.TimeScale = 1;
        g.Seconds(1.1f);
        Assert.InRange(g.Gm.PendingSamplers, 0, 62);
    }

    /// <summary>Samplers that fall due together are one entry; distinct ones each fall due once, in order, however many wait.</summary>
    [Fact]
    public void Samplers_fall_due_in_order_and_those_due_together_count_once()
    {
        var s = new SpeedSamplers();
        for (int i = 1; i <= 300; i++) s.Add(i); // more than fit at first
        for (int k = 0; k < 500; k++) s.Add(301); // a pause: all due at the same moment
        Assert.Equal(301, s.Pending);

        Assert.False(s.TakeDue(0.5));
        Assert.True(s.TakeDue(1));
        Assert.Equal(300, s.Pending);
        Assert.False(s.TakeDue(1.5), "nothing more is due until the next second");
        Assert.True(s.TakeDue(250.5));
        Assert.Equal(51, s.Pending);
        s.Add(400); // taken in after the ring wrapped round
        Assert.True(s.TakeDue(301));
        Assert.Equal(1, s.Pending);
        Assert.True(s.TakeDue(400));
        Assert.Equal(0, s.Pending);
        Assert.False(s.TakeDue(1000));
    }
}
