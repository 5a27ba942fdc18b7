namespace Dischetto.Engine;

/// <summary>
/// Game logic attached to an object. The engine calls the overridable hooks in the frame order
/// documented on <see cref="Runtime"/>.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyed;

    /// <summary>Disabled behaviours get no frame callbacks; their routines keep running, as they do in most engines.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (gameObject is not null) Runtime.Current.BehaviourEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    /// <summary>Every frame right after input, before physics and pointer events: for what must follow the pointer before anything reads it.</summary>
    protected internal virtual void EarlyUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnMouseDown() { }
    protected internal virtual void OnMouseDrag() { }
    protected internal virtual void OnMouseUp() { }
    /// <summary>The press on this object ended without a release: something that takes the pointer (a panel) was drawn over it first.</summary>
    protected internal virtual void OnMouseCancel() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine; it runs to its first yield at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine);
#pragma warning disable CA1822 // an instance call, as scripts expect it next to StartCoroutine
    public void StopCoroutine(Coroutine? routine) => RoutineScheduler.Stop(routine);
#pragma warning restore CA1822
    public void StopAllCoroutines() => Runtime.Current.Routines.StopAll(this);

    internal override void OnAttached() => Runtime.Current.AttachBehaviour(this);
    internal override void OnDetached() => Runtime.Current.DetachBehaviour(this);
    internal override void OnActiveChanged() => Runtime.Current.BehaviourActiveChanged(this);
}

/// <summary>What a collision callback receives; valid during the call only (the engine reuses it).</summary>
public sealed class Collision
{
    public Collision(Collider collider) => this.collider = collider;
    public Collider collider { get; internal set; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}
