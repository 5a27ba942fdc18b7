using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;
using NVec2 = System.Numerics.Vector2;

namespace Dischetto.Engine;

/// <summary>
/// A private copy of the physics world to try things in: the same bodies, shapes, materials, masses
/// and damping as the live world when copied, stepped the same way (fast bodies in sub-steps,
/// colliders meeting only where their depths overlap), without touching the live world or calling
/// any behaviour. Bodies are addressed by index, found from the objects they copy. What the game
/// does to bodies between steps (its own rules of drag, stopping in nets) is the caller's to apply.
/// </summary>
public sealed class PhysicsSandbox
{
    private readonly struct State(AVec2 position, float angle, AVec2 velocity, float spin, bool awake)
    {
        public readonly AVec2 position = position, velocity = velocity;
        public readonly float angle = angle, spin = spin;
        public readonly bool awake = awake;
    }

    private World _world = new(AVec2.Zero);
    private readonly List<Body> _bodies = new(64);
    private readonly List<GameObject> _owners = new(64);
    private State[] _saved = Array.Empty<State>();
    private readonly List<(Collider a, Collider b)> _touches = new(16);

    public int count => _bodies.Count;

    /// <summary>How many first touches the last <see cref="Step"/> had, sensors included.</summary>
    public int touchCount => _touches.Count;

    /// <summary>The <paramref name="i"/>th first touch of the last step, in the order they began.</summary>
    public (Collider a, Collider b) Touch(int i) => _touches[i];

    private World NewWorldWithCallbacks()
    {
        var w = new World(AVec2.Zero);
        w.ContactManager.BeginContact = OnBeginContact;
        w.ContactManager.ContactFilter = PhysicsWorld.ZRangesMeet;
        return w;
    }

    /// <summary>
    /// Makes the copy the live world as it stands now, positions as the objects' transforms have them.
    /// When the live world holds the same bodies as at the last copy, their states are copied over
    /// in place; only a changed set of bodies builds the copy anew.
    /// </summary>
    public void CopyFrom(PhysicsWorld live)
    {
        if (!SameBodies(live)) Rebuild(live);
        int i = 0;
        foreach (var pb in live.bodies)
        {
            if (!Copied(pb)) continue;
            var body = _bodies[i++];
            var t = pb.owner.transform;
            var p = t.position;
            body.SetTransform(new AVec2(p.X, p.Y), PhysicsWorld.ZAngle(t.rotation));
            if (body.BodyType != BodyType.Dynamic) continue;
            var src = pb.body;
            body.LinearDamping = src.LinearDamping;
            body.AngularDamping = src.AngularDamping;
            body.IsBullet = src.IsBullet;
            var rb = pb.rigidbody;
            var v = rb?.velocity ?? default;
            body.LinearVelocity = new AVec2(v.X, v.Y);
            body.AngularVelocity = rb?.angularVelocity.Z ?? 0f;
            body.Awake = src.Awake || v.X != 0f || v.Y != 0f;
        }
        _touches.Clear();
    }

    private static bool Copied(PhysicsBody pb) => !pb.owner.destroyed && pb.owner.activeInHierarchy;

    private static int LiveFixtures(Body body)
    {
        int n = 0;
        foreach (var f in body.FixtureList)
            if (f.Tag is Collider { isLive: true }) n++;
        return n;
    }

    /// <summary>The live world has the bodies of the last copy, in the same order, with as many live fixtures.</summary>
    private bool SameBodies(PhysicsWorld live)
    {
        int i = 0;
        foreach (var pb in live.bodies)
        {
            if (!Copied(pb)) continue;
            if (i >= _bodies.Count || _owners[i] != pb.owner || _bodies[i].BodyType != pb.body.BodyType
                || _bodies[i].FixtureList.Count != LiveFixtures(pb.body)) return false;
            i++;
        }
        return i == _bodies.Count && _bodies.Count > 0;
    }

    private void Rebuild(PhysicsWorld live)
    {
        _world = NewWorldWithCallbacks();
        _bodies.Clear();
        _owners.Clear();
        foreach (var pb in live.bodies)
        {
            if (!Copied(pb)) continue;
            var src = pb.body;
            var body = _world.CreateBody(AVec2.Zero, 0f, src.BodyType);
            foreach (var f in src.FixtureList)
            {
                if (f.Tag is not Collider { isLive: true } c) continue;
                var copy = body.CreateFixture(f.Shape.Clone());
                copy.Restitution = f.Restitution;
                copy.Friction = f.Friction;
                copy.IsSensor = f.IsSensor;
                copy.Tag = c;
            }
            if (src.BodyType == BodyType.Dynamic)
            {
                body.FixedRotation = src.FixedRotation;
                body.Mass = src.Mass;
                if (!src.FixedRotation) body.Inertia = src.Inertia;
                body.SleepingAllowed = true;
            }
            _bodies.Add(body);
            _owners.Add(pb.owner);
        }
        _saved = new State[_bodies.Count];
    }

    /// <summary>The copy of this object's body, or −1.</summary>
    public int IndexOf(GameObject go) => _owners.IndexOf(go);

    public GameObject Owner(int i) => _owners[i];
    public NVec2 Position(int i) => new(_bodies[i].Position.X, _bodies[i].Position.Y);
    public NVec2 Velocity(int i) => new(_bodies[i].LinearVelocity.X, _bodies[i].LinearVelocity.Y);

    public void SetVelocity(int i, NVec2 v)
    {
        var b = _bodies[i];
        b.LinearVelocity = new AVec2(v.X, v.Y);
        if (v != NVec2.Zero) b.Awake = true;
    }

    /// <summary>An instant change of momentum, as <see cref="Rigidbody.AddImpulse"/> gives it.</summary>
    public void AddImpulse(int i, NVec2 impulse)
    {
        var b = _bodies[i];
        if (b.BodyType != BodyType.Dynamic || b.Mass <= 0f) return;
        SetVelocity(i, Velocity(i) + impulse / b.Mass);
    }

    public void SetDrag(int i, float drag) => _bodies[i].LinearDamping = drag;

    /// <summary>Puts a body elsewhere, at rest (for instance out of the way of what is being tried).</summary>
    public void SetPosition(int i, NVec2 position)
    {
        var b = _bodies[i];
        b.SetTransform(new AVec2(position.X, position.Y), b.Rotation);
        if (b.BodyType != BodyType.Static)
        {
            b.LinearVelocity = AVec2.Zero;
            b.AngularVelocity = 0f;
        }
    }

    /// <summary>The fastest dynamic body's speed.</summary>
    public float FastestSpeed()
    {
        float best = 0f;
        foreach (var b in _bodies)
        {
            if (b.BodyType != BodyType.Dynamic || !b.Awake) continue;
            var v = b.LinearVelocity;
            best = Math.Max(best, v.X * v.X + v.Y * v.Y);
        }
        return MathF.Sqrt(best);
    }

    /// <summary>Remembers every body's pose and motion, for <see cref="Restore"/>.</summary>
    public void Save()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            _saved[i] = new State(b.Position, b.Rotation, b.LinearVelocity, b.AngularVelocity, b.Awake);
        }
    }

    /// <summary>Puts every body back as it was at the last <see cref="Save"/>.</summary>
    public void Restore()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.BodyType == BodyType.Static) continue;
            var s = _saved[i];
            b.SetTransform(s.position, s.angle);
            b.LinearVelocity = s.velocity;
            b.AngularVelocity = s.spin;
            b.Awake = s.awake;
        }
        _touches.Clear();
    }

    /// <summary>One fixed step, cut into sub-steps by the live world's own rule.</summary>
    public void Step(float dt)
    {
        _touches.Clear();
        PhysicsWorld.StepInSubsteps(_world, dt);
    }

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider a && contact.FixtureB.Tag is Collider b) _touches.Add((a, b));
        return true;
    }
}
