/*
 * Builds a small physics and UI scene in the current runtime and supplies the two components that
 * keep it moving. Build spawns the ground, the stone and a canvas, then ties them together: the
 * stone's ContactCounter writes to a label on the canvas, and the button calls that same counter
 * to put the stone back. Clock runs by itself as a routine started with its component. Each
 * component holds its own count and only pushes text to its label.
 */
using System.Collections;
using Stonefox.Engine.Physics;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;

namespace Stonefox.Game.Demo;

/// <summary>
/// A small scene that touches every part of the engine the desktop program relies on: a stone falling
/// and bouncing on the ground, a contact counter, a button that drops the stone again and a ticking clock.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>
    /// Shared by Build and ResetStone, so each drop starts from the same height. The ground's top
    /// is at y = -6 and the stone's radius is 0.7, so its centre falls from 6 to about -5.3 before
    /// the first touch.
    /// </summary>
    internal static readonly Vec3 DropPoint = new(0, 6, 0);
    private static readonly Sprite StoneArt = new("stone", 1.4f, 1.4f);
    private static readonly Sprite GroundArt = new("ground", 4f, 3f, 0.5f, 1f);
    private static readonly Sprite ButtonArt = new("button", 420, 140);

    public static void Build()
    {
        var rt = GameRuntime.Current;

        var ground = rt.Spawn("Ground");
        ground.position = new Vec3(0, -6, 0);
        ground.AddComponent(new SpriteRenderer { sprite = GroundArt, fill = SpriteFill.TileX });
        // The box hangs below the pivot, level with the top edge of the ground art.
        ground.AddComponent(new BoxCollider2D { size = new Vec2(200, 3), offset = new Vec2(0, -1.5f) });

        var stone = rt.Spawn("Stone");
        stone.position = DropPoint;
        stone.AddComponent(new SpriteRenderer { sprite = StoneArt, sortingOrder = 1 });
        stone.AddComponent(new Rigidbody2D { mass = 1f });
        stone.AddComponent(new CircleCollider2D { radius = 0.7f, sharedMaterial = new PhysicsMaterial2D(0.4f, 0.55f) });
        var counter = stone.AddComponent(new ContactCounter());

        var canvas = rt.Spawn("Canvas");
        canvas.AddComponent(new UiRoot());

        counter.label = AddLabel(canvas, "Contacts", new Vec2(0.5f, 1f), new Vec2(0, -40), new Vec2(1200, 110), 64, TextAlign.Center);
        // Written here because the counter sets the text only when a contact begins, which leaves
        // the label blank until the first landing.
        counter.label.text = "Contacts: 0";

        var clockLabel = AddLabel(canvas, "Clock", new Vec2(0f, 1f), new Vec2(40, -40), new Vec2(600, 90), 48, TextAlign.Left);
        canvas.AddComponent(new Clock { label = clockLabel });

        var buttonObj = canvas.AddChild("ResetButton");
        buttonObj.AddComponent(new UiElement
        {
            anchor = new Vec2(1, 0), pivot = new Vec2(1, 0), offset = new Vec2(-40, 40), size = new Vec2(420, 140),
        });
        buttonObj.AddComponent(new Image { sprite = ButtonArt, preserveAspect = false });
        var button = buttonObj.AddComponent(new Button());
        var caption = buttonObj.AddChild("Text");
        caption.AddComponent(new UiElement { size = new Vec2(420, 140) });
        caption.AddComponent(new Label { text = "Drop again", fontSize = 52 });
        button.AddListener(counter.ResetStone);
    }

    /// <summary>
    /// The anchor doubles as the pivot, so the offset is the gap between a screen edge and the
    /// label's matching edge: anchor (0, 1) with offset (40, -40) insets the top left corner by 40
    /// each way.
    /// </summary>
    private static Label AddLabel(GameObject canvas, string name, Vec2 anchor, Vec2 offset, Vec2 size, float fontSize, TextAlign align)
    {
        var o = canvas.AddChild(name);
        o.AddComponent(new UiElement { anchor = anchor, pivot = anchor, offset = offset, size = size });
        return o.AddComponent(new Label { fontSize = fontSize, align = align });
    }
}

/// <summary>Counts the contacts its object begins and shows the count.</summary>
public sealed class ContactCounter : Component
{
    public Label? label;
    public int Contacts { get; private set; }

    protected override void OnContactBegin(GameObject other)
    {
        Contacts++;
        if (label is not null) label.text = "Contacts: " + Contacts;
    }

    /// <summary>
    /// Replaces the velocity, so the speed of the last fall is not carried over; the small random
    /// sideways push varies the bounces. Contacts is left alone and counts on across drops.
    /// </summary>
    public void ResetStone()
    {
        gameObject.position = DemoScene.DropPoint;
        gameObject.localEulerAngles = Vec3.Zero;
        if (GetComponent<Rigidbody2D>() is { } rb) rb.velocity = new Vec2(Rand.Range(-1.5f, 1.5f), 0);
    }
}

/// <summary>Writes the whole seconds since the scene began, once a second.</summary>
public sealed class Clock : Component
{
    private static readonly WaitSeconds OneSecond = new(1f);
    public Label? label;
    public int Seconds { get; private set; }

    protected override void Start() => StartRoutine(Run());

    /// <summary>
    /// The text is written before the wait, so "Clock: 0 s" shows at once and Seconds counts
    /// completed waits.
    /// </summary>
    private IEnumerator Run()
    {
        while (true)
        {
            if (label is not null) label.text = "Clock: " + Seconds + " s";
            yield return OneSecond;
            Seconds++;
        }
    }
}
