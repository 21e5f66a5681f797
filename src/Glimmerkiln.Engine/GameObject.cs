namespace Glimmerkiln.Engine;

/// <summary>
/// A scene object: a name, a <see cref="Transform"/>, a list of components and an active flag.
/// A bare object serves as a marker (a pose in the scene); an inactive one as a template for
/// <see cref="Component.Instantiate"/>.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> componentList = new();
    private bool activeSelfValue = true;

    /// <summary>Creates an object in the active scene.</summary>
    public GameObject(string name = "GameObject") : this(Scene.active ?? throw new InvalidOperationException("No scene is active."), name) { }

    /// <summary>Creates an object in <paramref name="scene"/>, active, at the origin, with no parent.</summary>
    public GameObject(Scene scene, string name)
    {
        this.scene = scene;
        this.name = name;
        transform = new Transform(this);
        scene.Register(this);
    }

    /// <summary>
    /// The object's name, which <see cref="Transform.Find"/> and <see cref="Scene.Find"/> look for.
    /// </summary>
    public string name { get; set; }
    /// <summary>The object's place in the world and in the hierarchy.</summary>
    public Transform transform { get; }
    /// <summary>The scene the object lives in, for its whole life.</summary>
    public Scene scene { get; }

    /// <summary>The layer a camera's culling mask selects; 0 is the default layer.</summary>
    public int layer { get; set; }

    /// <summary>
    /// The object's own active flag, whatever its parents' are; see <see cref="activeInHierarchy"/>.
    /// </summary>
    public bool activeSelf => activeSelfValue;

    /// <summary>Active itself and every parent active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelfValue) return false;
            return !isDestroyed;
        }
    }

    /// <summary>Destroyed at the end of an earlier frame: gone from the scene.</summary>
    public bool isDestroyed { get; internal set; }

    /// <summary>Marked for destruction at the end of this frame.</summary>
    public bool isDestroyPending { get; internal set; }

    internal void SetActiveSilently(bool value) => activeSelfValue = value;

    /// <summary>The attached components in the order they were added, destroyed ones until the frame ends.</summary>
    public IReadOnlyList<Component> components => componentList;

    /// <summary>
    /// Shows or hides the object and everything under it; waking it runs the Awake of components that never woke. A
    /// panel that fades out goes on drawing, out of play, until its fade ends.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelfValue == value) return;
        bool wasShown = activeInHierarchy;
        activeSelfValue = value;
        var rect = GetComponent<RectTransform>();
        if (!value)
        {
            // A panel that fades out goes on drawing, out of play, until its fade ends.
            if (wasShown && rect is { fadesOut: true }) rect.BeginLeaving();
            return;
        }
        rect?.StopLeaving();
        scene.AwakeHierarchy(this);
        scene.StartsMayBeDue();
    }

    /// <summary>
    /// Adds a new component of type <typeparamref name="T"/>; on an active object its Awake runs at once.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component made by the caller, its settings given in an initializer; one component has one object.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.gameObject is not null) throw new InvalidOperationException($"The {typeof(T).Name} is on '{component.gameObject.name}' already.");
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component c)
    {
        c.gameObject = this;
        componentList.Add(c);
        scene.RegisterComponent(c);
    }

    internal void RemoveComponentForDestroy(Component c) => componentList.Remove(c);

    /// <summary>The first live component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in componentList)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    /// <summary>
    /// The first live component of type <typeparamref name="T"/> on this object or below it, depth first; inactive
    /// objects only when <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Every live component of type <typeparamref name="T"/> on this object and below it, depth first, in a new list;
    /// inactive objects only when <paramref name="includeInactive"/>.
    /// </summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;
    }

    private static void Collect<T>(GameObject go, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeInHierarchy) return;
        foreach (var c in go.componentList)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in go.transform.children)
            Collect(child.gameObject, list, includeInactive);
    }

    /// <summary>The object's name, for logs.</summary>
    public override string ToString() => name;
}
