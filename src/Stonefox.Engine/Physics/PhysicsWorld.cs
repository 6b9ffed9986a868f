/*
 * Runs the 2D simulation and keeps Aether bodies and scene objects in agreement. Components enter
 * through Register, which only records them; bodies and fixtures are made by the next Sync. Step
 * spends accumulated game time in fixed slices, each going through Sync (scene to bodies), the
 * Aether step, WriteBack (dynamic bodies to scene) and Dispatch (queued contacts to the runtime).
 * That order matters, since handlers then see the poses the step produced. A per-entry transform
 * version tells moves made by code from those made by WriteBack.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Stonefox.Engine.Physics;

/// <summary>
/// The 2D physics of the runtime over Aether: fixed steps of 0.02 s of game time, bodies kept in step
/// with their scene objects, and contact-begin events queued during a step and handed out after it.
/// </summary>
public sealed class PhysicsWorld
{
    public const float FixedStep = 0.02f;
    /// <summary>At most this much game time is simulated in one frame, so a stall does not snowball.</summary>
    public const float MaxStepPerFrame = 0.25f;

    /// <summary>
    /// Links one scene object to its body. Body stays null until the first sync, and a fixture is
    /// null while its collider is disabled or not yet built. SeenVersion is the transform version
    /// last brought into agreement with the body.
    /// </summary>
    internal sealed class BodyEntry
    {
        public required GameObject Owner;
        public Rigidbody2D? Rb;
        public Body? Body;
        public readonly List<(Collider2D Collider, Fixture? Fixture, FixtureKey Key)> Fixtures = new();
        public int SeenVersion = -1;
    }

    /// <summary>
    /// Holds the values a fixture was built from; record equality makes a change in one of them
    /// show up as a different key.
    /// </summary>
    internal readonly record struct FixtureKey(float A, float B, float C, float D, float Sx, float Sy, float F, float R);

    private readonly World _world = new(new AVec(0f, PhysicsSettings.GravityY));
    /// <summary>
    /// Holds the same entries as the list below: the dictionary finds an entry by object, the list
    /// fixes the order of syncing. Add and remove in both together.
    /// </summary>
    private readonly Dictionary<GameObject, BodyEntry> _entries = new();
    private readonly List<BodyEntry> _order = new();
    /// <summary>
    /// Filled during the Aether step and emptied by Dispatch, because bodies must not be created or
    /// removed while the world is stepping.
    /// </summary>
    private readonly List<(GameObject A, GameObject B)> _contacts = new();
    private double _accumulator;
    private readonly GameRuntime _rt;

    public int StepCount { get; private set; }

    internal PhysicsWorld(GameRuntime rt)
    {
        _rt = rt;
        _world.ContactManager.BeginContact = OnBeginContact;
        // Forgetting a contact once it ends lets the next meeting of the two be judged afresh.
        _world.ContactManager.EndContact = contact => _passingThrough.Remove(contact);
        _world.ContactManager.PreSolve = OnPreSolve;
    }

    private readonly HashSet<Contact> _passingThrough = new();

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return true;
        if (ComesFromBelow(contact.FixtureA, a, contact.FixtureB) || ComesFromBelow(contact.FixtureB, b, contact.FixtureA))
        {
            // Passing up through a one-way collider is no contact at all, until the two separate again.
            _passingThrough.Add(contact);
            contact.Enabled = false;
            return true;
        }
        _contacts.Add((a.gameObject, b.gameObject));
        return true;
    }

    private void OnPreSolve(Contact contact, ref nkast.Aether.Physics2D.Collision.Manifold oldManifold)
    {
        // Aether enables a contact again on each update, so disabling it once at the start would
        // not last while the bodies overlap.
        if (_passingThrough.Contains(contact)) contact.Enabled = false;
    }

    private static bool ComesFromBelow(Fixture platform, Collider2D collider, Fixture other)
    {
        if (!collider.oneWay) return false;
        // With the top face at y = 2, a body at 1.9 counts as coming from below and one at 1.99 as
        // on top. The body's position is compared, not the lower edge of its shape.
        platform.GetAABB(out var box, 0);
        // A little slack, so a body resting exactly on the top face still counts as on top.
        return other.Body.Position.Y < box.UpperBound.Y - 0.02f;
    }

    private BodyEntry EntryFor(GameObject go)
    {
        if (!_entries.TryGetValue(go, out var e))
        {
            e = new BodyEntry { Owner = go };
            _entries[go] = e;
            _order.Add(e);
        }
        return e;
    }

    /// <summary>
    /// Call once per component: a collider registered twice would get two fixtures. Other component
    /// types are ignored.
    /// </summary>
    internal void Register(Component c)
    {
        switch (c)
        {
            case Rigidbody2D rb:
                var e = EntryFor(rb.gameObject);
                e.Rb = rb;
                rb.entry = e;
                break;
            case Collider2D col:
                EntryFor(col.gameObject).Fixtures.Add((col, null, default));
                break;
        }
    }

    internal void Step(float dt)
    {
        // The cap covers the carried remainder too. A dt of 0.05 from empty runs two steps and
        // carries 0.01; a dt of 1 is cut to 0.25 and runs twelve.
        _accumulator = Math.Min(_accumulator + dt, MaxStepPerFrame);
        // The small tolerance keeps rounding from delaying a step that is due.
        while (_accumulator >= FixedStep - 1e-7)
        {
            _accumulator -= FixedStep;
            Sync();
            _world.Step(FixedStep);
            StepCount++;
            WriteBack();
            Dispatch();
        }
    }

    private void Sync()
    {
        // Backwards, so that RemoveAt does not shift entries still to be visited.
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var e = _order[i];
            if (e.Owner.destroyed)
            {
                if (e.Body is not null) _world.Remove(e.Body);
                _entries.Remove(e.Owner);
                _order.RemoveAt(i);
            }
        }
        foreach (var e in _order) SyncEntry(e);
    }

    private void SyncEntry(BodyEntry e)
    {
        var go = e.Owner;
        // A destroyed rigid body counts as none, which turns the body static.
        var rb = e.Rb is { destroyed: false } ? e.Rb : null;
        var kind = rb?.bodyType switch
        {
            BodyKind.Dynamic => BodyType.Dynamic,
            BodyKind.Kinematic => BodyType.Kinematic,
            _ => BodyType.Static,
        };
        var pos = go.position;
        // Scene angles are in degrees, Aether's in radians.
        float angle = go.eulerAngles.z * (MathF.PI / 180f);
        if (e.Body is null)
        {
            e.Body = _world.CreateBody(new AVec(pos.x, pos.y), angle, kind);
            e.Body.Tag = go;
            e.SeenVersion = go.transformVersion;
            if (rb is not null)
            {
                e.Body.IsBullet = rb.bullet;
                e.Body.FixedRotation = rb.fixedRotation;
                e.Body.LinearDamping = rb.linearDamping;
                e.Body.AngularDamping = rb.angularDamping;
                e.Body.IgnoreGravity = true; // gravity, scaled per body, is applied by this class
            }
        }
        var body = e.Body;
        if (body.BodyType != kind) body.BodyType = kind;
        bool active = go.activeInHierarchy && !go.destroyed;

        // Code that moved the object wins over the simulation; fixed colliders follow their object always.
        if (kind != BodyType.Dynamic || go.transformVersion != e.SeenVersion)
        {
            var bp = body.Position;
            if (bp.X != pos.x || bp.Y != pos.y || body.Rotation != angle)
            {
                body.SetTransform(new AVec(pos.x, pos.y), angle);
                if (kind == BodyType.Dynamic) body.Awake = true; // a body put somewhere new must fall from there
            }
            e.SeenVersion = go.transformVersion;
        }

        var scale = go.lossyScale;
        bool rebuilt = false;
        for (int i = 0; i < e.Fixtures.Count; i++)
        {
            var (col, fix, key) = e.Fixtures[i];
            bool want = !col.destroyed && col.enabled;
            var newKey = KeyOf(col, scale);
            // Shapes are not edited in place: a collider that is unwanted or whose key changed
            // loses its fixture, and the next block builds a new one if it is still wanted.
            if (fix is not null && (!want || newKey != key))
            {
                body.Remove(fix);
                fix = null;
                rebuilt = true;
            }
            if (fix is null && want)
            {
                fix = body.CreateFixture(ShapeOf(col, scale));
                fix.Tag = col;
                fix.Friction = col.sharedMaterial?.friction ?? 0.4f;
                fix.Restitution = col.sharedMaterial?.bounciness ?? 0f;
                rebuilt = true;
            }
            e.Fixtures[i] = (col, fix, newKey);
        }
        // Done after the loop so its indices stay valid; the fixtures of these colliders have
        // already left the body.
        e.Fixtures.RemoveAll(static f => f.Collider.destroyed);
        if (rb is not null && kind == BodyType.Dynamic)
        {
            // Adding or removing fixtures makes Aether recompute the mass from shape density, so
            // the chosen mass is set again. It must precede ApplyPending, where an impulse is
            // divided by it.
            if (rebuilt && rb.mass > 0) body.Mass = rb.mass;
            rb.ApplyPending();
            // As in the solver's own gravity: a sleeping body stays asleep, otherwise no body could ever
            // rest and every resting contact would be re-solved (and continuous collision re-run) each step.
            if (active && body.Awake)
            {
                var g = _world.Gravity;
                // At gravityScale 1 a step adds -9.81 * 0.02 = -0.1962 to the vertical velocity.
                float h = FixedStep * rb.gravityScale;
                body.LinearVelocity = new AVec(body.LinearVelocity.X + g.X * h, body.LinearVelocity.Y + g.Y * h);
            }
        }
        if (body.Enabled != active) body.Enabled = active;
    }

    /// <summary>
    /// Includes friction and bounciness, so editing a shared material also rebuilds the fixtures
    /// using it.
    /// </summary>
    private static FixtureKey KeyOf(Collider2D c, Vec3 s) => c switch
    {
        BoxCollider2D b => new(b.offset.x, b.offset.y, b.size.x, b.size.y, s.x, s.y,
            c.sharedMaterial?.friction ?? 0.4f, c.sharedMaterial?.bounciness ?? 0),
        CircleCollider2D ci => new(ci.offset.x, ci.offset.y, ci.radius, 0, s.x, s.y,
            c.sharedMaterial?.friction ?? 0.4f, c.sharedMaterial?.bounciness ?? 0),
        _ => default,
    };

    /// <summary>
    /// Bakes the scale into the shape. Sizes use its absolute value with a floor of 0.005, so a
    /// zero size still gives a valid shape, while offsets keep the sign and mirror with the object.
    /// </summary>
    private static Shape ShapeOf(Collider2D c, Vec3 s)
    {
        switch (c)
        {
            case BoxCollider2D b:
                float hx = MathF.Max(MathF.Abs(b.size.x * s.x) * 0.5f, 0.005f);
                float hy = MathF.Max(MathF.Abs(b.size.y * s.y) * 0.5f, 0.005f);
                var verts = PolygonTools.CreateRectangle(hx, hy, new AVec(b.offset.x * s.x, b.offset.y * s.y), 0f);
                return new PolygonShape(verts, 1f);
            case CircleCollider2D ci:
                // A circle cannot become an ellipse, so the larger scale wins: radius 0.5 at scale
                // (2, 1) gives 1.
                float r = ci.radius * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
                return new CircleShape(MathF.Max(r, 0.005f), 1f) { Position = new AVec(ci.offset.x * s.x, ci.offset.y * s.y) };
            default:
                throw new NotSupportedException(c.GetType().Name);
        }
    }

    private void WriteBack()
    {
        foreach (var e in _order)
        {
            if (e.Body is not { BodyType: BodyType.Dynamic, Enabled: true } b) continue;
            e.Owner.SetPhysicsPose(b.Position.X, b.Position.Y, b.Rotation * (180f / MathF.PI));
            // Recording the version after our own write keeps the next sync from taking it for a
            // move by code.
            e.SeenVersion = e.Owner.transformVersion;
        }
    }

    private void Dispatch()
    {
        for (int i = 0; i < _contacts.Count; i++)
        {
            var (a, b) = _contacts[i];
            // Each side is told about the other, in the order the contacts began.
            _rt.DeliverContact(a, b);
            _rt.DeliverContact(b, a);
        }
        _contacts.Clear();
    }
}
