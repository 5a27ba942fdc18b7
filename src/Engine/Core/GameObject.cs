namespace Dischetto.Engine;

/// <summary>A thing in the current screen: name, tag, activation, a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    internal bool destroyed;
    internal bool attached;
    internal long serial;

    public GameObject(string name = "GameObject", string tag = "Untagged")
    {
        this.name = name;
        this.tag = tag;
        transform = new Transform(this);
        Runtime.Current.Register(this);
    }

    public string name { get; set; }
    public string tag { get; set; }
    public Transform transform { get; }
    /// <summary>Objects that survive screen loads.</summary>
    public bool persistent { get; internal set; }
    public IReadOnlyList<Component> components => _components;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeSelf && !destroyed && (transform.parent is null || transform.parent.gameObject.activeInHierarchy);
    public bool isDestroyed => destroyed;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{name}'");
        component.gameObject = this;
        _components.Add(component);
        if (attached) component.OnAttached();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) into.Add(t);
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].gameObject.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        bool before = activeInHierarchy;
        _activeSelf = value;
        if (before != activeInHierarchy) NotifyActiveChanged();
    }

    internal void NotifyActiveChanged()
    {
        for (int i = 0; i < _components.Count; i++) _components[i].OnActiveChanged();
        var kids = transform.children;
        int n = kids.Count;
        if (n == 0) return;
        // OnEnable / OnDisable may add or move children: walk a copy (pooled, no garbage)
        var copy = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
        try
        {
            for (int i = 0; i < n; i++) copy[i] = kids[i];
            for (int i = 0; i < n; i++)
            {
                var child = copy[i].gameObject;
                if (child._activeSelf && child.transform.parent == transform) child.NotifyActiveChanged();
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Transform>.Shared.Return(copy);
        }
    }

    internal void Attach()
    {
        if (attached) return;
        attached = true;
        // components added by an Awake in this loop are attached by AddComponent itself
        int n = _components.Count;
        for (int i = 0; i < n; i++) _components[i].OnAttached();
    }

    internal void Detach()
    {
        for (int i = 0; i < _components.Count; i++) _components[i].OnDetached();
    }

    // Lookups over the live objects of the current screen.
    public static GameObject? Find(string name) => Runtime.Current.FindByName(name);
    public static GameObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);
    /// <summary>Active objects with the tag, in creation order.</summary>
    public static List<GameObject> FindGameObjectsWithTag(string tag) => Runtime.Current.FindAllWithTag(tag);
    public static void Destroy(GameObject? obj, float delaySeconds = 0f) => Runtime.Current.Destroy(obj, delaySeconds);
    public static void DontDestroyOnLoad(GameObject obj) => obj.persistent = true;

    /// <summary>An active copy of a template and its children: names, tags, transforms and a clone of each cloneable component.</summary>
    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation)
    {
        var copy = new GameObject(template.name + "(Clone)", template.tag);
        copy.transform.localScale = template.transform.localScale;
        copy.transform.position = position;
        copy.transform.rotation = rotation;
        foreach (var c in template._components)
            if (c is ICloneableComponent cc) copy.AddComponent(cc.CloneComponent());
        foreach (var child in template.transform.children) CloneChild(child.gameObject, copy.transform);
        return copy;
    }

    private static void CloneChild(GameObject template, Transform parent)
    {
        var copy = new GameObject(template.name, template.tag);
        copy._activeSelf = template._activeSelf;
        copy.transform.SetParent(parent, worldPositionStays: false);
        copy.transform.localPosition = template.transform.localPosition;
        copy.transform.localRotation = template.transform.localRotation;
        copy.transform.localScale = template.transform.localScale;
        foreach (var c in template._components)
            if (c is ICloneableComponent cc) copy.AddComponent(cc.CloneComponent());
        foreach (var child in template.transform.children) CloneChild(child.gameObject, copy.transform);
    }

    public override string ToString() => $"{name} [{tag}]";
}

/// <summary>Components that <see cref="GameObject.Instantiate"/> can copy.</summary>
public interface ICloneableComponent
{
    Component CloneComponent();
}
