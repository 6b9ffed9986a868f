using Stonefox.Engine;
using Stonefox.Engine.Physics;
using Stonefox.Game.Effects;

namespace Stonefox.Game.Throwing;

/// <summary>
/// Aiming without a mouse. The throw controller knows only the pointer, so this plays the pointer for
/// it: the first arrow (or WASD, or a pad's stick) pressed while the stone can be thrown is a press on
/// the stone, the arrows then move the pointer as a drag would (the stone flies the other way), Space
/// or Enter lets go, and Escape brings the pointer back to where it went down before letting go, which
/// throws nothing. A key-aimed throw is therefore the drag of the same vector, through the same rule.
/// Each press of an arrow moves the aim one step, so taps aim exactly whatever the frame rate; an arrow
/// held on glides it on after a moment. It runs before the throw controller in the frame, and writes
/// the pointer the rest of the frame sees.
/// </summary>
public sealed class KeyAim : Component
{
    /// <summary>How far one press moves the aim point, in screen diagonals; with Shift, the fine step.</summary>
    public const float Step = 0.01f, FineStep = 0.002f;
    /// <summary>An arrow held this long (seconds) glides the aim on at this pace (diagonals a second); with Shift, the fine pace.</summary>
    public const float GlideAfter = 0.25f, Pace = 0.3f, FinePace = 0.04f;
    /// <summary>The longest drag the keys make, in screen diagonals: as far as a mouse can drag across the screen.</summary>
    public const float MaxReach = 1f;

    private static readonly SingleInstance<KeyAim> Single = new(InstanceClaim.FirstStays);
    public static KeyAim? instance => Single.Current;

    /// <summary>A key aim is under way: the pointer the game sees is this component's.</summary>
    public bool aiming;
    /// <summary>Where the pretended press went down, and the drag from there, in screen pixels.</summary>
    public Vec2 start, drag;

    private int _cancelling;
    private readonly float[] _heldFor = new float[4];
    private long _tookEscapeFrame = -1;
    private bool _throwWas, _escapeWas;
    private Rigidbody2D? _body;

    /// <summary>Escape belongs to the aim in this frame (it is cancelling one): it opens no dialog.</summary>
    public bool HoldsEscape => aiming || _cancelling > 0 || _tookEscapeFrame == Time.frameCount;

    protected override void Awake()
    {
        Single.Claim(this);
    }

    protected override void Update()
    {
        bool throwKey = Input.KeyHeld(Key.Space) || Input.KeyHeld(Key.Enter), escape = Input.KeyHeld(Key.Escape);
        bool throwPressed = throwKey && !_throwWas, escapePressed = escape && !_escapeWas;
        _throwWas = throwKey;
        _escapeWas = escape;

        var gm = GameManager.instance;
        if (gm is null) return;
        _body ??= gm.stone.GetComponent<Rigidbody2D>();
        var input = GameRuntime.Current.Input;

        if (_cancelling > 0)
        {
            // First a frame held where the press went down (the drag's strength falls to 0), then the release.
            _cancelling--;
            Pointer(input, start, held: _cancelling > 0, up: _cancelling == 0);
            return;
        }
        if (aiming && Input.PointerDown)
        {
            // The mouse took over: its press starts an aim of its own.
            aiming = false;
            return;
        }
        if (aiming && !AimRing.CanAim(gm, _body))
        {
            // A pause or a panel: the aim is dropped without a throw, as a held drag is.
            aiming = false;
            Pointer(input, start + drag, held: false);
            return;
        }
        int x = (Input.KeyHeld(Key.Right) ? 1 : 0) - (Input.KeyHeld(Key.Left) ? 1 : 0);
        int y = (Input.KeyHeld(Key.Up) ? 1 : 0) - (Input.KeyHeld(Key.Down) ? 1 : 0);
        // How long each arrow has been held (0 on the frame it goes down), kept while not aiming too, so the
        // press that takes hold of the stone is that arrow's first step.
        var steps = Vec2.Zero;
        var glide = Vec2.Zero;
        for (int i = 0; i < 4; i++)
        {
            var k = Arrows[i];
            if (!Input.KeyHeld(k))
            {
                _heldFor[i] = -1;
                continue;
            }
            if (_heldFor[i] < 0)
            {
                _heldFor[i] = 0;
                steps += Ways[i];
            }
            else _heldFor[i] += Time.deltaTime;
            if (_heldFor[i] >= GlideAfter) glide += Ways[i];
        }
        if (!aiming)
        {
            if ((x == 0 && y == 0) || Focus.current is not null || Focus.tookKeys || Input.PointerHeld
                || !AimRing.CanAim(gm, _body)) return;
            aiming = true;
            start = GameRuntime.Current.Camera.WorldToScreen((Vec2)gm.stone.position);
            // The press goes down where the stone is; the arrow's first step shows from the next frame on.
            drag = steps * ((Input.KeyHeld(Key.Shift) ? FineStep : Step) * Diagonal());
            Pointer(input, start, held: true, down: true);
            return;
        }
        if (escapePressed)
        {
            aiming = false;
            _cancelling = 1;
            _tookEscapeFrame = Time.frameCount;
            Pointer(input, start, held: true);
            return;
        }
        float diagonal = Diagonal();
        bool fine = Input.KeyHeld(Key.Shift);
        drag += steps * ((fine ? FineStep : Step) * diagonal) + glide * ((fine ? FinePace : Pace) * diagonal * Time.deltaTime);
        float reach = MaxReach * diagonal;
        if (drag.Magnitude > reach) drag = drag.Normalized * reach;
        if (throwPressed)
        {
            aiming = false;
            Pointer(input, start + drag, held: false, up: true);
            return;
        }
        Pointer(input, start + drag, held: true);
    }

    private static float Diagonal() => MathF.Sqrt((float)Screen.width * Screen.width + (float)Screen.height * Screen.height);

    private static readonly Key[] Arrows = [Key.Up, Key.Down, Key.Left, Key.Right];
    private static readonly Vec2[] Ways = [new(0, 1), new(0, -1), new(-1, 0), new(1, 0)];

    private static void Pointer(InputState input, Vec2 at, bool held, bool down = false, bool up = false)
    {
        input.PointerPosition = at;
        input.PointerHeld = held;
        input.PointerDown = down;
        input.PointerUp = up;
    }
}
