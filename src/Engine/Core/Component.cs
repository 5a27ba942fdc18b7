namespace Dischetto.Engine;

/// <summary>Anything attached to a <see cref="GameObject"/>.</summary>
public abstract class Component
{
    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string tag => gameObject.tag;
    public string name { get => gameObject.name; set => gameObject.name = value; }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>Called once when the component joins a live object (after the screen is built, for screen objects).</summary>
    internal virtual void OnAttached() { }
    /// <summary>Called once when the object is destroyed.</summary>
    internal virtual void OnDetached() { }
    /// <summary>The object's activation in the hierarchy changed.</summary>
    internal virtual void OnActiveChanged() { }
}
