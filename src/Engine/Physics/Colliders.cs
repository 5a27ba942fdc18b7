namespace Dischetto.Engine;

/// <summary>A body moved by physics in the x-y plane.</summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _isKinematic;
    private bool _isBullet = true;
    internal PhysicsBody? body;
    internal Vector2 pendingVelocity;
    internal float pendingSpin;
    internal bool velocityDirty;

    public float mass
    {
        get => _mass;
        set { _mass = value > 1e-4f && float.IsFinite(value) ? value : 1e-4f; body?.ApplySettings(); }
    }

    /// <summary>Linear drag: the speed is multiplied by (1 − step × drag) each physics step.</summary>
    public float drag
    {
        get => _drag;
        set { _drag = Math.Max(0f, float.IsFinite(value) ? value : 0f); body?.ApplySettings(); }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = Math.Max(0f, float.IsFinite(value) ? value : 0f); body?.ApplySettings(); }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; body?.ApplySettings(); }
    }

    /// <summary>
    /// Continuous collision, so fast shots never pass through anything: while such a body moves fast,
    /// the physics step is cut into sub-steps short enough for it. Off, the body gets none: only for
    /// bodies too big or too slow to cross anything in one step.
    /// </summary>
    public bool continuousCollision
    {
        get => _isBullet;
        set { _isBullet = value; body?.ApplySettings(); }
    }

    private bool _driven;

    /// <summary>
    /// Moved from outside, as a copy of a body that another machine's physics moves: physics never
    /// moves it, it pushes nothing and triggers nothing, impulses are ignored, and its pose and
    /// velocity are what <see cref="Drive"/> last set. It is drawn exactly there.
    /// </summary>
    public bool driven
    {
        get => _driven;
        set
        {
            if (_driven == value) return;
            if (value) pendingVelocity = body?.LinearVelocity ?? pendingVelocity;
            _driven = value;
            if (value)
            {
                body?.SetVelocity(Vector2.Zero);
                body?.SetSpin(0f);
            }
            body?.ApplySettings();
        }
    }

    /// <summary>Puts a driven body where the machine that moves it has it, turned <paramref name="angle"/> radians about z, moving so.</summary>
    public void Drive(Vector2 position, float angle, Vector2 velocity, float spin)
    {
        if (!_driven) return;
        var t = transform;
        t.position = new Vector3(position, t.position.Z);
        if (!_freezeRotation) t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        pendingVelocity = velocity;
        pendingSpin = spin;
    }

    private bool _freezeRotation;
    public bool freezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; body?.ApplySettings(); }
    }

    /// <summary>Velocity in the pitch plane (z is always 0).</summary>
    public Vector3 velocity
    {
        get
        {
            if (velocityDirty || body is null || _driven) return new Vector3(pendingVelocity, 0f);
            return new Vector3(body.LinearVelocity, 0f);
        }
        set
        {
            pendingVelocity = new Vector2(value.X, value.Y);
            if (_driven) return;
            if (body is not null) body.SetVelocity(pendingVelocity);
            else velocityDirty = true;
        }
    }

    /// <summary>Spin about the z axis in radians per second (x and y are always 0).</summary>
    public Vector3 angularVelocity
    {
        get => new(0f, 0f, _driven ? pendingSpin : body?.AngularVelocity ?? pendingSpin);
        set
        {
            pendingSpin = value.Z;
            if (_driven) return;
            if (body is not null) body.SetSpin(pendingSpin);
            else velocityDirty = true;
        }
    }

    /// <summary>An instant change of momentum: velocity changes by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (!float.IsFinite(impulse.X) || !float.IsFinite(impulse.Y) || _driven) return;
        var v = velocity;
        velocity = v + new Vector3(impulse.X, impulse.Y, 0f) / _mass;
    }

    internal override void OnAttached() => Runtime.Current.Physics.Register(this);
    internal override void OnDetached() => Runtime.Current.Physics.Unregister(this);
    internal override void OnActiveChanged() => Runtime.Current.Physics.MarkDirty(gameObject);
}

/// <summary>Bounciness and grip of a collider's surface.</summary>
public sealed record PhysicsMaterial(float bounciness = 0.5f, float friction = 0.2f);

public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    private PhysicsMaterial _material = new();
    /// <summary>Depth of the collider along z, for ray casts and for deciding whether two colliders meet.</summary>
    public float thickness = 1f;

    public bool enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; Changed(); }
    }

    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Changed(); }
    }

    private bool _raycastOnly;
    /// <summary>
    /// Seen by ray casts only: no body in the physics world and no contacts. For what only the pointer
    /// must meet, such as a panel over the pitch, which then costs the physics nothing.
    /// </summary>
    public bool raycastOnly
    {
        get => _raycastOnly;
        set { if (_raycastOnly == value) return; _raycastOnly = value; Changed(); }
    }

    /// <summary>Changed in place on a live body, so touching objects get no second first contact.</summary>
    public PhysicsMaterial material
    {
        get => _material;
        set
        {
            var m = value ?? new PhysicsMaterial();
            if (m == _material) return;
            _material = m;
            if (gameObject is not null) Runtime.Current.Physics.ApplyMaterial(this);
        }
    }

    // settings made before the collider joins an object (an object initialiser) wait for it
    private void Changed()
    {
        if (gameObject is not null) Runtime.Current.Physics.MarkDirty(gameObject);
    }

    public bool isLive => _enabled && !gameObject.isDestroyed && gameObject.activeInHierarchy;
    internal bool inPhysics => !_raycastOnly && isLive;

    /// <summary>Distance along the ray to this collider, or null when missed.</summary>
    public abstract float? Raycast(Ray ray, float maxDistance);

    internal override void OnAttached() => Runtime.Current.Physics.Register(this);
    internal override void OnDetached() => Runtime.Current.Physics.Unregister(this);
    internal override void OnActiveChanged() => Runtime.Current.Physics.MarkDirty(gameObject);

    protected (Vector3 localOrigin, Vector3 localDir) ToLocal(Ray ray)
    {
        var inv = Quaternion.Inverse(transform.rotation);
        var o = Vector3.Transform(ray.origin - transform.position, inv);
        var d = Vector3.Transform(ray.direction, inv);
        return (o, d);
    }
}

/// <summary>A box of <see cref="size"/> (scaled by the object's scale), centred on the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
    public Vector3 WorldSize => size * Vector3.Abs(transform.lossyScale);

    public override float? Raycast(Ray ray, float maxDistance)
    {
        var (o, d) = ToLocal(ray);
        var half = WorldSize * 0.5f;
        half.Z = Math.Max(half.Z, thickness * 0.5f);
        return RayMath.Slab(o, d, -half, half, maxDistance);
    }
}

/// <summary>A sphere; in the plane a circle of <see cref="radius"/> × the object's largest x-y scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
    public float WorldRadius => radius * Math.Max(MathF.Abs(transform.lossyScale.X), MathF.Abs(transform.lossyScale.Y));

    public override float? Raycast(Ray ray, float maxDistance)
    {
        float r = WorldRadius;
        var oc = ray.origin - transform.position;
        float b = Vector3.Dot(oc, ray.direction);
        float c = oc.LengthSquared() - r * r;
        float disc = b * b - c;
        if (disc < 0) return null;
        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        if (t < 0) t = -b + sq;
        return t >= 0 && t <= maxDistance ? t : null;
    }
}

/// <summary>A flat cylinder with its axis along z: a circle of <see cref="radius"/> × the object's x scale in the plane, <see cref="Collider.thickness"/> deep.</summary>
public sealed class DiscCollider : Collider
{
    public float radius = 0.5f;
    public float WorldRadius => radius * MathF.Abs(transform.lossyScale.X);

    public override float? Raycast(Ray ray, float maxDistance)
    {
        var (o, d) = ToLocal(ray);
        float r = WorldRadius, hz = thickness * 0.5f; // its own depth: what a mesh looks like is no business of physics
        float best = float.MaxValue;
        // caps
        if (MathF.Abs(d.Z) > 1e-9f)
        {
            foreach (float zc in stackalloc float[] { -hz, hz })
            {
                float t = (zc - o.Z) / d.Z;
                if (t < 0 || t > maxDistance) continue;
                var p = o + d * t;
                if (p.X * p.X + p.Y * p.Y <= r * r && t < best) best = t;
            }
        }
        // side
        float a = d.X * d.X + d.Y * d.Y;
        if (a > 1e-12f)
        {
            float b = o.X * d.X + o.Y * d.Y, c = o.X * o.X + o.Y * o.Y - r * r;
            float disc = b * b - a * c;
            if (disc >= 0)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                if (t >= 0 && t <= maxDistance && MathF.Abs(o.Z + d.Z * t) <= hz && t < best) best = t;
            }
        }
        // origin inside
        if (best == float.MaxValue && o.X * o.X + o.Y * o.Y <= r * r && MathF.Abs(o.Z) <= hz) best = 0;
        return best == float.MaxValue ? null : best;
    }
}

internal static class RayMath
{
    public static float? Slab(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxDistance)
    {
        float tmin = 0f, tmax = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return null;
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = Math.Max(tmin, t1);
            tmax = Math.Min(tmax, t2);
            if (tmin > tmax) return null;
        }
        return tmin;
    }
}

public readonly record struct RaycastHit(Collider collider, float distance, Vector3 point)
{
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}
