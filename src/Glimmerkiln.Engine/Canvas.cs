namespace Glimmerkiln.Engine;

/// <summary>Marks the root of a widget tree laid out on the reference canvas and scaled to the window.</summary>
public sealed class Canvas : Component
{
    /// <summary>Drawn above canvases with a lower order.</summary>
    public int sortingOrder { get => sortingOrderValue; set => SetVisual(ref sortingOrderValue, value); }
    private int sortingOrderValue;

    /// <summary>
    /// A canvas in the world (a price tag above a piece) rather than over the screen: its rectangle's units are
    /// its transform's, it is drawn where the main camera sees its origin, and it never catches the pointer.
    /// </summary>
    public bool worldSpace { get => worldSpaceValue; set => SetVisual(ref worldSpaceValue, value); }
    private bool worldSpaceValue;
}
