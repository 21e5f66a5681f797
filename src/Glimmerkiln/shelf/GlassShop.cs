using Glimmerkiln.Engine;

namespace Glimmerkiln.Shelves;

/// <summary>The shop's registration: which shelf system the scene's shop shows.</summary>
public sealed class GlassShop : Component
{
    public static GlassShop? instance;

    public ShelfSystem shelfSystem = null!;

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    internal static void ResetStatics() => instance = null;
}
