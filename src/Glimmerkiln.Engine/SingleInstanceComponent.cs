namespace Glimmerkiln.Engine;

/// <summary>
/// A component of which one lives at a time, reached through <see cref="instance"/>: one that wakes while
/// another is the instance destroys its own object, and the instance lets go of the name when it is destroyed.
/// </summary>
public abstract class SingleInstanceComponent<T> : Component where T : SingleInstanceComponent<T>
{
    public static T? instance;

    protected internal override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = (T)this;
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
