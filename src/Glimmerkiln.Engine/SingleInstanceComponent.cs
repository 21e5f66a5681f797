namespace Glimmerkiln.Engine;

/// <summary>
/// A component of which one lives at a time, reached through <see cref="instance"/>: one that wakes while
/// another is the instance destroys its own object, and the instance lets go of the name when it is destroyed.
/// </summary>
public abstract class SingleInstanceComponent<T> : Component where T : SingleInstanceComponent<T>
{
    /// <summary>
    /// The live one, or null before it wakes and after it is destroyed; what the game's components call each other
    /// by.
    /// </summary>
    public static T? instance;

    /// <summary>
    /// Becomes the instance, or destroys its own object when another is already; an override calls this first.
    /// </summary>
    protected internal override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = (T)this;
    }

    /// <summary>Lets go of <see cref="instance"/> when this one holds it; an override calls this too.</summary>
    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
