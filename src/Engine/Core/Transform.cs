namespace Dischetto.Engine;

/// <summary>
/// Position, rotation and scale, optionally under a parent. World values are derived from
/// the local ones on demand; the hierarchies here are shallow.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public Transform? parent => _parent;
    public IReadOnlyList<Transform> children => _children;

    /// <summary>The physics of a rigid body on this object, which knows its last two steps.</summary>
    internal PhysicsBody? interpolated;

    private bool _posed;
    private Vector3 _posedPosition;
    private Quaternion _posedRotation = Quaternion.Identity;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            interpolated?.PoseWritten();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            interpolated?.PoseWritten();
        }
    }
    public Vector3 localScale { get; set; } = Vector3.One;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        var pos = position;
        var rot = rotation;
        bool wasActive = gameObject.activeInHierarchy;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        interpolated?.PoseWritten();
        if (worldPositionStays)
        {
            position = pos;
            rotation = rot;
        }
        if (wasActive != gameObject.activeInHierarchy) gameObject.NotifyActiveChanged();
    }

    internal void RemoveFromParent()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    public Vector3 position
    {
        get => _parent is null ? localPosition : _parent.TransformPoint(localPosition);
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => _parent is null ? localRotation : Quaternion.Normalize(_parent.rotation * localRotation);
        set => localRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
    }

    /// <summary>World rotation as Euler angles in degrees, applied z, then x, then y.</summary>
    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    public Vector3 lossyScale => _parent is null ? localScale : _parent.lossyScale * localScale;

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 TransformPoint(Vector3 local) => position + Vector3.Transform(local * lossyScale, rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = lossyScale;
        var v = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        return new Vector3(Div(v.X, s.X), Div(v.Y, s.Y), Div(v.Z, s.Z));
    }

    /// <summary>
    /// Where the object is drawn. Logic reads <see cref="position"/>, the pose of the last physics
    /// step; a rigid body (and whatever hangs under it) is drawn between its last two steps instead,
    /// so it glides at any frame rate. Once the game moves it itself, it is drawn where it was put.
    /// </summary>
    public Vector3 drawnPosition
    {
        get
        {
            if (_posed) return _posedPosition;
            if (interpolated is not null && interpolated.TryDrawnPose(this, out var p, out _)) return p;
            return _parent is null ? localPosition : _parent.DrawnTransformPoint(localPosition);
        }
    }

    /// <summary>The rotation the object is drawn with (see <see cref="drawnPosition"/>).</summary>
    public Quaternion drawnRotation
    {
        get
        {
            if (_posed) return _posedRotation;
            if (interpolated is not null && interpolated.TryDrawnPose(this, out _, out var r)) return r;
            return _parent is null ? localRotation : Quaternion.Normalize(_parent.drawnRotation * localRotation);
        }
    }

    /// <summary>
    /// Draws the object, and what hangs under it, at this world pose instead of where it is, until
    /// <see cref="ClearDrawnPose"/>: the view can show a recording while play goes on underneath.
    /// Logic, physics and the pointer still see <see cref="position"/>.
    /// </summary>
    public void ShowDrawnPose(Vector3 worldPosition, Quaternion worldRotation)
    {
        _posed = true;
        _posedPosition = worldPosition;
        _posedRotation = worldRotation;
    }

    /// <summary>Drawn where it is again (see <see cref="ShowDrawnPose"/>).</summary>
    public void ClearDrawnPose() => _posed = false;

    /// <summary>A pose given by <see cref="ShowDrawnPose"/> is drawn instead of the object's own.</summary>
    public bool drawnPoseShown => _posed;

    /// <summary>The local-to-world matrix the object is drawn with (see <see cref="drawnPosition"/>).</summary>
    public Matrix4x4 drawnLocalToWorldMatrix =>
        Matrix4x4.CreateScale(lossyScale) * Matrix4x4.CreateFromQuaternion(drawnRotation) * Matrix4x4.CreateTranslation(drawnPosition);

    private Vector3 DrawnTransformPoint(Vector3 local) => drawnPosition + Vector3.Transform(local * lossyScale, drawnRotation);

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
