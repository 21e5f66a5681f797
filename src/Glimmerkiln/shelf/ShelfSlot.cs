using Glimmerkiln.Engine;

namespace Glimmerkiln.Shelves;

/// <summary>A place on a shelf for one sculpture; it is empty when its object has no child.</summary>
public sealed class ShelfSlot : Component
{
    public int index = -1;

    public bool IsEmpty => transform.childCount == 0;
}
