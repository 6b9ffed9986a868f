using Stonefox.Engine;
using Stonefox.Engine.Physics;
using Stonefox.Engine.Store;
using Stonefox.Game;
using Stonefox.Game.Services;
using Stonefox.Game.State;
using Stonefox.Game.Throwing;

namespace Stonefox.Tests.Game;

/// <summary>Runs the real game headless: a virtual screen, a fixed frame time and a scripted pointer.</summary>
internal sealed class GameHarness
{
    public GameRuntime Rt { get; }
    public MemoryPreferences Prefs { get; }
    public CountingAudio Audio { get; } = new();
    public LocalGameServices Services { get; }
    public float Dt { get; set; } = 1f / 60f;

    public GameHarness(int w = 1920, int h = 1080, MemoryPreferences? prefs = null, Action<MemoryPreferences>? seed = null,
        string scene = Names.GameScene, float dt = 1f / 60f)
    {
        Prefs = prefs ?? new MemoryPreferences();
        seed?.Invoke(Prefs);
        Dt = dt;
        Rt = new GameRuntime(w, h, Prefs, seed: 7) { Audio = Audio };
        Services = new LocalGameServices(null, "tester");
        GameSetup.Register(Rt, Services);
        Rt.LoadSceneNow(scene);
    }

    public int W => Rt.ScreenWidth;
    public int H => Rt.ScreenHeight;

    public void Frame()
    {
        Rt.Tick(Dt);
        var i = Rt.Input;
        i.PointerDown = false;
        i.PointerUp = false;
    }

    public void Frames(int n)
    {
        for (int k = 0; k < n; k++) Frame();
    }

    /// <summary>Runs frames until the condition holds; false if it never did within the limit.</summary>
    public bool RunUntil(Func<bool> done, float seconds = 30f)
    {
        int limit = (int)(seconds / Dt);
        for (int k = 0; k < limit; k++)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }

    public void Press(float x, float y)
    {
        Rt.Input.PointerPosition = new Vec2(x, y);
        Rt.Input.PointerDown = true;
        Rt.Input.PointerHeld = true;
        Frame();
    }

    public void MoveTo(float x, float y)
    {
        Rt.Input.PointerPosition = new Vec2(x, y);
        Frame();
    }

    public void Release()
    {
        Rt.Input.PointerHeld = false;
        Rt.Input.PointerUp = true;
        Frame();
    }

    /// <summary>A press at (x, y), a drag by (dx, dy) pixels over a few frames, and the release.</summary>
    public void Drag(float x, float y, float dx, float dy, int steps = 6)
    {
        Press(x, y);
        for (int s = 1; s <= steps; s++) MoveTo(x + dx * s / steps, y + dy * s / steps);
        Release();
    }

    public void Tap(float x, float y)
    {
        Press(x, y);
        Release();
    }

    public GameManager Gm => GameManager.instance!;
    public GameObject Stone => Gm.stone;
    public Rigidbody2D StoneBody => Stone.GetComponent<Rigidbody2D>()!;
    public GameObject Find(string name) => Objects.Find(name) ?? throw new InvalidOperationException($"no object \"{name}\"");

    /// <summary>Waits out the opening run and lets the stone settle, ready to aim.</summary>
    public void WaitUntilReady()
    {
        if (!RunUntil(() => !Gm.firstfoxrun && !Gm.foxrun && Stone.position.y < GameManager.DownHeight
                && StoneBody.velocity.Magnitude < 0.1f, 20))
            throw new InvalidOperationException("the fox never got ready to throw");
    }

    /// <summary>Runs whole frames for about this many seconds of frame time.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Dt));

    /// <summary>A tap at the screen's centre: it re-arms the fox's next run and the turn timer without a throw.</summary>
    public void ArmWithTap() => Tap(W * 0.5f, H * 0.5f);

    /// <summary>Puts the stone somewhere by hand, at rest.</summary>
    public void PlaceStone(float x, float y)
    {
        Stone.position = new Vec3(x, y, 0);
        StoneBody.velocity = Vec2.Zero;
    }

    /// <summary>A fixed box in the field (a stand-in branch or ledge) centred at (x, y).</summary>
    public GameObject AddLedge(float x, float y, float width, float height = 0.24f)
    {
        var o = Rt.Spawn("TestLedge");
        o.position = new Vec3(x, y, 0);
        o.AddComponent<BoxCollider2D>().size = new Vec2(width, height);
        return o;
    }

    /// <summary>The box colliders an object carries, in the order they were added.</summary>
    public IReadOnlyList<BoxCollider2D> Boxes(string objectName) =>
        Find(objectName).Components.OfType<BoxCollider2D>().ToList();

    public IEnumerable<string> Faults => Rt.LogLines.Where(l => l.StartsWith("fault:"));
}
