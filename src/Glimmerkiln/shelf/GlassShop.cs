using Glimmerkiln.Engine;

namespace Glimmerkiln.Shelves;

/// <summary>The shop's registration: which shelf system the scene's shop shows.</summary>
public sealed class GlassShop : SingleInstanceComponent<GlassShop>
{
    public ShelfSystem shelfSystem = null!;

    internal static void ResetStatics() => instance = null;
}
