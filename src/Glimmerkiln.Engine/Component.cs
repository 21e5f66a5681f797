using System.Collections.Concurrent;
using System.Reflection;

namespace Glimmerkiln.Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="GameObject"/>. The scene calls the lifecycle methods:
/// <see cref="Awake"/> when created on an active object (or when the object is first activated),
/// <see cref="Start"/> at scene start or before the first frame, then <see cref="Update"/> every frame and
/// <see cref="FixedUpdate"/> every 0.02 s physics step, and <see cref="OnDestroy"/> when destroyed.
/// </summary>
public abstract class Component
{
    /// <summary>The scene object this component is attached to, for its whole life.</summary>
    public GameObject gameObject { get; internal set; } = null!;
    /// <summary>The object's place in the world: where this component's object stands.</summary>
    public Transform transform => gameObject.transform;

    private bool enabledValue = true;

    /// <summary>A disabled component gets no Update or FixedUpdate; a disabled collider is not hit.</summary>
    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (value == enabledValue) return;
            enabledValue = value;
            visualVersion++;
            // A component that never started may start now.
            if (value) gameObject?.scene.StartsMayBeDue();
        }
    }

    /// <summary>
    /// Rises whenever a property of this component that shows on screen changes, so a renderer that kept the
    /// number with its picture knows, by comparing one number, that the picture is stale.
    /// </summary>
    public int visualVersion { get; private set; }

    /// <summary>Sets a property that shows on screen: the version rises when the value changes.</summary>
    protected void SetVisual<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        visualVersion++;
    }

    /// <summary>Something this component shows changed in a way a single property does not tell.</summary>
    protected void VisualChanged() => visualVersion++;

    internal bool awoken;
    internal bool started;
    internal bool destroyed;
    internal long order;

    /// <summary>Destroyed, or its object waits for the end of the frame to go: no more callbacks.</summary>
    internal bool outOfLifecycle => destroyed || gameObject.isDestroyPending;

    /// <summary>
    /// Called once when the component is added to an active object, or when its object is first activated; set up
    /// here what others may ask for in their Start.
    /// </summary>
    protected internal virtual void Awake() { }
    /// <summary>
    /// Called once before the component's first Update: at scene start, or before the next frame for one added
    /// later.
    /// </summary>
    protected internal virtual void Start() { }
    /// <summary>
    /// Called once a frame while the component is enabled and its object active; <see cref="Time.deltaTime"/> is the
    /// frame's length.
    /// </summary>
    protected internal virtual void Update() { }
    /// <summary>
    /// Called every 0.02 s physics step of game time (several or none in a frame) while enabled and active.
    /// </summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>
    /// Called once when the component's object is destroyed, at the end of the frame it was asked to go.
    /// </summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>The application lost (true) or regained (false) focus.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>The application is closing; the last chance to keep anything.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>This object's trigger collider started touching <paramref name="other"/>, or the reverse.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>The pointer was pressed and released over this object's collider.</summary>
    protected internal virtual void OnMouseUpAsButton() { }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this object or below it, depth first; inactive objects
    /// only when <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(GameObject obj) => obj.scene.Destroy(obj);

    /// <summary>Copies a template with all its children and components; the copy is active.</summary>
    public static GameObject Instantiate(GameObject template) => template.scene.Instantiate(template);

    /// <summary>Calls <paramref name="action"/> first after <paramref name="first"/> seconds of game time, then every <paramref name="every"/> seconds.</summary>
    public void InvokeRepeating(Action action, float first, float every) =>
        gameObject.scene.AddTimer(this, action, first, every);

    /// <summary>Stops every repeating call this component started with <see cref="InvokeRepeating"/>.</summary>
    public void CancelInvoke() => gameObject.scene.CancelTimers(this);

    /// <summary>
    /// Called on the copy after <see cref="Instantiate"/> cloned this component field by field; engine
    /// components that hold mutable state give the copy its own.
    /// </summary>
    protected internal virtual void OnCloned() { }

    internal Component CloneFor(GameObject target)
    {
        var copy = (Component)MemberwiseClone();
        copy.gameObject = target;
        copy.awoken = false;
        copy.started = false;
        copy.destroyed = false;
        return copy;
    }

    // The fields of each component type that can hold an object of a hierarchy, looked up once per type: a copy
    // made in play (a drop, a piece on the shelf) then asks reflection for nothing, and no field of a value type
    // is boxed to be looked at.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();

    /// <summary>Fields whose values are objects of a copied hierarchy are pointed at the copies.</summary>
    internal void RemapReferences(Dictionary<object, object> map)
    {
        foreach (var f in ReferenceFields.GetOrAdd(GetType(), static t => ReferenceFieldsOf(t)))
        {
            var value = f.GetValue(this);
            if (value == null) continue;
            if (map.TryGetValue(value, out var mapped)) { f.SetValue(this, mapped); continue; }
            if (value is Array arr && IsSceneType(arr.GetType().GetElementType()))
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                }
                f.SetValue(this, copy);
            }
        }
    }

    // A value type holds no object of a hierarchy, nor does text: only the other fields are looked at.
    private static FieldInfo[] ReferenceFieldsOf(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) fields.Add(f);
        return fields.ToArray();
    }

    private static bool IsSceneType(Type? t) =>
        t != null && (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t));
}
