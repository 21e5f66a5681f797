using Glimmerkiln.Engine;

namespace Glimmerkiln.Shelves;

/// <summary>A shelf of two slots; shelf k holds slots 2k and 2k + 1.</summary>
public sealed class Shelf : Component
{
    public int index;
    public ShelfSlot slotOne = null!;
    public ShelfSlot slotTwo = null!;

    public ShelfSlot? GetNextEmptySlot() => slotOne.IsEmpty ? slotOne : slotTwo.IsEmpty ? slotTwo : null;

    public void IndexSlots(int shelfIndex)
    {
        index = shelfIndex;
        slotOne.index = 2 * shelfIndex;
        slotTwo.index = 2 * shelfIndex + 1;
    }

    public int GetIndexOfSlot(bool _slotOne) => 2 * index + (_slotOne ? 0 : 1);
}
