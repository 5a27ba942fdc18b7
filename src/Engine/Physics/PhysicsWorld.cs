using nkast.Aether.Physics2D.Collision.Shapes;
using Vector3 = System.Numerics.Vector3;
using Quaternion = System.Numerics.Quaternion;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;
using NVec2 = System.Numerics.Vector2;

namespace Dischetto.Engine;

/// <summary>One physics body per object that has colliders or a rigid body.</summary>
internal sealed class PhysicsBody
{
    public readonly GameObject owner;
    public readonly Body body;
    private readonly PhysicsWorld _world;
    public Rigidbody? rigidbody;
    /// <summary>The pose written to the transform by the last step (or taken from it when the game moved it).</summary>
    public NVec2 syncedPosition;
    public float syncedAngle;
    /// <summary>The pose before the last step: drawing goes from here to the synced pose.</summary>
    public NVec2 previousPosition;
    public float previousAngle;

    public PhysicsBody(GameObject owner, Body body, PhysicsWorld world)
    {
        this.owner = owner;
        this.body = body;
        _world = world;
    }

    /// <summary>The object's transform was written to, by a step or by the game.</summary>
    public void PoseWritten() => _world.bodyPoseWrites++;

    /// <summary>
    /// The pose to draw: between the last two steps by how far the clock is into the next one. False
    /// when the game has moved the object since the step (a ball put back on its spot): draw it there.
    /// </summary>
    public bool TryDrawnPose(Transform t, out Vector3 position, out Quaternion rotation)
    {
        position = t.position;
        rotation = t.rotation;
        if (rigidbody is { driven: true }) return false; // where its driver put it this frame
        if (position.X != syncedPosition.X || position.Y != syncedPosition.Y) return false;
        float a = _world.interpolation;
        var p = NVec2.Lerp(previousPosition, syncedPosition, a);
        position = new Vector3(p.X, p.Y, position.Z);
        float behind = (previousAngle - syncedAngle) * (1f - a);
        if (behind != 0f) rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, behind) * rotation);
        return true;
    }

    public NVec2 LinearVelocity => new(body.LinearVelocity.X, body.LinearVelocity.Y);
    public float AngularVelocity => body.AngularVelocity;

    public void SetVelocity(NVec2 v)
    {
        body.LinearVelocity = new AVec2(v.X, v.Y);
        if (v != NVec2.Zero) body.Awake = true;
    }

    public void SetSpin(float w)
    {
        body.AngularVelocity = w;
        if (w != 0) body.Awake = true;
    }

    public void ApplySettings()
    {
        var rb = rigidbody;
        if (rb is null) return;
        body.BodyType = rb.isKinematic || rb.driven ? BodyType.Kinematic : BodyType.Dynamic;
        body.LinearDamping = rb.drag;
        body.AngularDamping = rb.angularDrag;
        body.IsBullet = rb.continuousCollision;
        body.FixedRotation = rb.freezeRotation;
        if (body.BodyType == BodyType.Dynamic)
        {
            float inertiaPerMass = body.Mass > 0 && body.Inertia > 0 ? body.Inertia / body.Mass : 0.125f;
            body.Mass = rb.mass;
            if (!rb.freezeRotation) body.Inertia = inertiaPerMass * rb.mass;
        }
    }
}

/// <summary>
/// Rigid-body physics in the x-y plane. Game code moves objects through their transforms and
/// rigid bodies; this class keeps the physics bodies in step with them and reports first contacts
/// and trigger entries after each step.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World _world = new(AVec2.Zero);
    private readonly Dictionary<GameObject, PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _bodyList = new();
    private readonly HashSet<GameObject> _dirty = new();
    private readonly List<GameObject> _dirtyBuffer = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _scratch = new(4);
    private readonly List<(Collider a, Collider b)> _contacts = new(32);
    private readonly List<RaycastHit> _hits = new(16);
    private readonly Runtime _runtime;

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        // sub-stepping (see StepInSubsteps) stands in for the package's allocating time-of-impact solver
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.ContactFilter = ZRangesMeet;
    }

    public int bodyCount => _bodyList.Count;
    /// <summary>The bodies as they stand, for <see cref="PhysicsSandbox"/> to copy.</summary>
    internal IReadOnlyList<PhysicsBody> bodies => _bodyList;

    /// <summary>How far the clock is into the next physics step, from 0 to 1: where between their last two steps bodies are drawn.</summary>
    public float interpolation { get; internal set; } = 1f;
    public IReadOnlyList<Collider> colliders => _colliders;

    internal void Register(Component c)
    {
        if (c is Collider col && !_colliders.Contains(col)) _colliders.Add(col);
        MarkDirty(c.gameObject);
    }

    internal void Unregister(Component c)
    {
        if (c is Collider col) _colliders.Remove(col);
        MarkDirty(c.gameObject);
    }

    internal void MarkDirty(GameObject go)
    {
        if (go.attached || go.isDestroyed) _dirty.Add(go);
    }

    internal void ApplyMaterial(Collider c)
    {
        if (!_bodies.TryGetValue(c.gameObject, out var pb)) return; // the body, when made, reads it
        foreach (var f in pb.body.FixtureList)
        {
            if (f.Tag != c) continue;
            f.Restitution = c.material.bounciness;
            f.Friction = c.material.friction;
        }
    }

    internal void Clear()
    {
        foreach (var pb in _bodyList)
        {
            _world.Remove(pb.body);
            pb.owner.transform.interpolated = null;
        }
        _bodyList.Clear();
        _bodies.Clear();
        _dirty.Clear();
        _contacts.Clear();
    }

    /// <summary>
    /// Nearest live collider along the ray. A solid collider wins over a trigger it meets at the same
    /// distance: a disc standing in a goal's volume, their tops level, is what a press on it means.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = 1000f)
    {
        hit = default;
        float best = float.MaxValue;
        var dir = ray.direction.LengthSquared() > 0 ? Vector3.Normalize(ray.direction) : Vector3.UnitZ;
        var r = new Ray(ray.origin, dir);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.isLive) continue;
            var t = c.Raycast(r, maxDistance);
            if (t is float d && Nearer(d, c, best, hit.collider))
            {
                best = d;
                hit = new RaycastHit(c, d, r.GetPoint(d));
            }
        }
        return best < float.MaxValue;
    }

    /// <summary>Hits this close together count as level (the rounding of two ways to meet the same plane).</summary>
    internal const float LevelHits = 1e-4f;

    private static bool Nearer(float d, Collider c, float best, Collider? bestCollider)
    {
        if (bestCollider is null) return d < best;
        if (MathF.Abs(d - best) <= LevelHits && c.isTrigger != bestCollider.isTrigger) return !c.isTrigger;
        return d < best;
    }

    // exact ties only: a tolerance would make the order inconsistent for the sort
    private static int ByDistance(RaycastHit a, RaycastHit b)
    {
        int c = a.distance.CompareTo(b.distance);
        return c != 0 ? c : a.collider.isTrigger.CompareTo(b.collider.isTrigger);
    }

    /// <summary>Every live collider along the ray, nearest first (a solid one before a trigger at the same distance). The list is reused by the next call.</summary>
    public IReadOnlyList<RaycastHit> RaycastAll(Ray ray, float maxDistance = 1000f)
    {
        _hits.Clear();
        var dir = ray.direction.LengthSquared() > 0 ? Vector3.Normalize(ray.direction) : Vector3.UnitZ;
        var r = new Ray(ray.origin, dir);
        foreach (var c in _colliders)
        {
            if (!c.isLive) continue;
            if (c.Raycast(r, maxDistance) is float d) _hits.Add(new RaycastHit(c, d, r.GetPoint(d)));
        }
        _hits.Sort(ByDistance);
        return _hits;
    }

    /// <summary>
    /// After every fixed step, once the bodies' poses are written back to their transforms and the
    /// step's contacts and trigger entries have been reported: for what keeps each step's poses.
    /// </summary>
    public event Action? stepped;

    /// <summary>
    /// Counts the writes to the pose of every object with a rigid body in this world, by the steps
    /// and by the game, and every such body made or taken away: while the count stays the same, none
    /// of them has moved (one under a parent that moved aside). What keeps each step's poses can skip
    /// the steps in which nothing moved.
    /// </summary>
    public int bodyPoseWrites { get; internal set; }

    /// <summary>One fixed step: sync from transforms, simulate, write back, report contacts.</summary>
    internal void Step(float dt)
    {
        RebuildDirty();
        for (int i = 0; i < _bodyList.Count; i++)
        {
            var pb = _bodyList[i];
            PushTransform(pb);
            // after a teleport this is the new spot, so drawing never sweeps across the jump
            pb.previousPosition = pb.syncedPosition;
            pb.previousAngle = pb.syncedAngle;
        }
        _contacts.Clear();
        StepInSubsteps(_world, dt);
        for (int i = 0; i < _bodyList.Count; i++) PullTransform(_bodyList[i]);
        DispatchContacts();
        stepped?.Invoke();
    }

    /// <summary>
    /// One fixed step of <paramref name="world"/>, with continuous collision by sub-stepping: the step
    /// is cut so that no body that asks for it (a bullet: <see cref="Rigidbody.continuousCollision"/>)
    /// moves more than <see cref="MaxTravelPerSubstep"/> at a time, less than a ball's radius plus half
    /// a thin post. (The package's own time-of-impact solver allocates on every check, so it is off.)
    /// The live world and every <see cref="PhysicsSandbox"/> step through here, so a plan tried in a
    /// copy plays out as it will in the match.
    /// </summary>
    internal static void StepInSubsteps(World world, float dt)
    {
        float fastest = 0f;
        foreach (var b in world.BodyList)
        {
            if (!b.IsBullet || b.BodyType != BodyType.Dynamic || !b.Awake) continue;
            var v = b.LinearVelocity;
            fastest = Math.Max(fastest, v.X * v.X + v.Y * v.Y);
        }
        float travel = MathF.Sqrt(fastest) * dt;
        int substeps = Math.Clamp((int)MathF.Ceiling(travel / MaxTravelPerSubstep), 1, MaxSubsteps);
        float h = dt / substeps;
        for (int i = 0; i < substeps; i++) world.Step(h);
    }

    /// <summary>Longest move of a continuous-collision body in one sub-step.</summary>
    public const float MaxTravelPerSubstep = 0.4f;
    internal const int MaxSubsteps = 16;

    internal void RebuildDirty()
    {
        if (_dirty.Count == 0) return;
        _dirtyBuffer.Clear();
        _dirtyBuffer.AddRange(_dirty);
        _dirty.Clear();
        foreach (var go in _dirtyBuffer) Rebuild(go);
    }

    private void Rebuild(GameObject go)
    {
        bodyPoseWrites++;
        var rb = go.GetComponent<Rigidbody>();
        NVec2 velocity = NVec2.Zero;
        float spin = 0f;
        if (_bodies.TryGetValue(go, out var old))
        {
            velocity = old.LinearVelocity;
            spin = old.AngularVelocity;
            _world.Remove(old.body);
            _bodies.Remove(go);
            _bodyList.Remove(old);
            if (rb is not null) rb.body = null;
            go.transform.interpolated = null;
        }
        if (rb is not null && rb.velocityDirty)
        {
            velocity = rb.pendingVelocity;
            spin = rb.pendingSpin;
            rb.velocityDirty = false;
        }
        if (go.isDestroyed || !go.activeInHierarchy) return;

        _scratch.Clear();
        go.GetComponents(_scratch);
        bool anyLive = false;
        foreach (var c in _scratch) anyLive |= c.inPhysics;
        if (!anyLive && rb is null) return;

        var pos = go.transform.position;
        float angle = ZAngle(go.transform.rotation);
        var body = _world.CreateBody(new AVec2(pos.X, pos.Y), angle, rb is null ? BodyType.Static : BodyType.Dynamic);
        var pb = new PhysicsBody(go, body, this)
        {
            rigidbody = rb,
            syncedPosition = new NVec2(pos.X, pos.Y),
            syncedAngle = angle,
            previousPosition = new NVec2(pos.X, pos.Y),
            previousAngle = angle,
        };
        body.Tag = pb;
        foreach (var c in _scratch)
        {
            if (!c.inPhysics) continue;
            var f = CreateFixture(body, c);
            if (f is null) continue;
            f.Tag = c;
            f.IsSensor = c.isTrigger;
            f.Restitution = c.material.bounciness;
            f.Friction = c.material.friction;
        }
        if (rb is not null)
        {
            rb.body = pb;
            go.transform.interpolated = pb;
            pb.ApplySettings();
            body.SleepingAllowed = true;
            if (!rb.driven)
            {
                pb.SetVelocity(velocity);
                pb.SetSpin(spin);
            }
        }
        _bodies[go] = pb;
        _bodyList.Add(pb);
    }

    private static Fixture? CreateFixture(Body body, Collider c)
    {
        const float density = 1f;
        switch (c)
        {
            case DiscCollider d when d.WorldRadius > 1e-4f:
                return body.CreateCircle(d.WorldRadius, density);
            case SphereCollider s when s.WorldRadius > 1e-4f:
                return body.CreateCircle(s.WorldRadius, density);
            case BoxCollider b:
                var size = b.WorldSize;
                if (MathF.Abs(size.X) < 1e-4f || MathF.Abs(size.Y) < 1e-4f) return null;
                return body.CreateRectangle(MathF.Abs(size.X), MathF.Abs(size.Y), density, AVec2.Zero);
            default:
                return null;
        }
    }

    internal static float ZAngle(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        return 2f * MathF.Atan2(q.Z, q.W);
    }

    private static void PushTransform(PhysicsBody pb)
    {
        var t = pb.owner.transform;
        var p = t.position;
        var p2 = new NVec2(p.X, p.Y);
        float angle = ZAngle(t.rotation);
        if (NVec2.DistanceSquared(p2, pb.syncedPosition) > 1e-10f || MathF.Abs(angle - pb.syncedAngle) > 1e-6f)
        {
            pb.body.SetTransform(new AVec2(p2.X, p2.Y), angle);
            pb.body.Awake = true;
            pb.syncedPosition = p2;
            pb.syncedAngle = angle;
        }
    }

    private static void PullTransform(PhysicsBody pb)
    {
        if (pb.body.BodyType == BodyType.Static) return;
        var t = pb.owner.transform;
        var bp = pb.body.Position;
        var old = t.position;
        if (old.X != bp.X || old.Y != bp.Y) t.position = new Vector3(bp.X, bp.Y, old.Z);
        float angle = pb.body.Rotation;
        if (MathF.Abs(angle - pb.syncedAngle) > 1e-7f) t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        pb.syncedPosition = new NVec2(bp.X, bp.Y);
        pb.syncedAngle = angle;
    }

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider a && contact.FixtureB.Tag is Collider b) _contacts.Add((a, b));
        return true;
    }

    internal static bool ZRangesMeet(Fixture fa, Fixture fb)
    {
        // a driven body is a copy of another machine's: it meets nothing here
        if (fa.Body.Tag is PhysicsBody { rigidbody.driven: true } || fb.Body.Tag is PhysicsBody { rigidbody.driven: true }) return false;
        if (fa.Tag is not Collider a || fb.Tag is not Collider b) return true;
        float za = a.transform.position.Z, zb = b.transform.position.Z;
        return MathF.Abs(za - zb) <= (a.thickness + b.thickness) * 0.5f;
    }

    private void DispatchContacts()
    {
        for (int i = 0; i < _contacts.Count; i++)
        {
            var (a, b) = _contacts[i];
            if (!a.isLive || !b.isLive) continue;
            if (a.isTrigger || b.isTrigger)
            {
                _runtime.SendTriggerEnter(a.gameObject, b);
                _runtime.SendTriggerEnter(b.gameObject, a);
            }
            else
            {
                _runtime.SendCollisionEnter(a.gameObject, b);
                _runtime.SendCollisionEnter(b.gameObject, a);
            }
        }
        _contacts.Clear();
    }
}

/// <summary>Static access to ray casts in the running engine.</summary>
public static class Physics
{
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = 1000f) =>
        Runtime.Current.Physics.Raycast(ray, out hit, maxDistance);
    public static IReadOnlyList<RaycastHit> RaycastAll(Ray ray, float maxDistance = 1000f) =>
        Runtime.Current.Physics.RaycastAll(ray, maxDistance);
}
