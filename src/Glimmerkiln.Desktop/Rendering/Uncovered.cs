namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// The pixels of some rectangles that no opaque widget covers: where the HUD is drawn over the view with an
/// image that fills its rectangle (the Start button flashing), the view beneath is hidden, so it need not be
/// copied there first. It allocates nothing once its lists have grown.
/// </summary>
internal sealed class Uncovered
{
    // A cover smaller than this saves less than the copies its cut costs.
    public const long SmallestCover = 2048;
    // Past this many pieces the rectangles are copied whole.
    public const int MostPieces = 24;

    private readonly List<PixelRect> pieces = new();
    private readonly List<PixelRect> next = new();

    /// <summary>The pixels of <paramref name="rects"/> outside every one of <paramref name="covers"/>, as rectangles that do not overlap one another more than the given ones do.</summary>
    public ReadOnlySpan<PixelRect> Of(ReadOnlySpan<PixelRect> rects, IReadOnlyList<PixelRect> covers)
    {
        pieces.Clear();
        foreach (var r in rects) pieces.Add(r);
        foreach (var cover in covers)
        {
            if (cover.Area < SmallestCover) continue;
            next.Clear();
            foreach (var piece in pieces) Cut(piece, cover, next);
            if (next.Count > MostPieces) break;
            pieces.Clear();
            pieces.AddRange(next);
        }
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pieces);
    }

    // What of r lies outside c: the rows below and above it, and the columns beside it in between.
    private static void Cut(PixelRect r, PixelRect c, List<PixelRect> into)
    {
        var inside = r.Intersect(c);
        if (inside.IsEmpty)
        {
            into.Add(r);
            return;
        }
        AddIfAny(into, new PixelRect(r.X, r.Y, r.Width, inside.Y - r.Y));
        AddIfAny(into, new PixelRect(r.X, inside.Top, r.Width, r.Top - inside.Top));
        AddIfAny(into, new PixelRect(r.X, inside.Y, inside.X - r.X, inside.Height));
        AddIfAny(into, new PixelRect(inside.Right, inside.Y, r.Right - inside.Right, inside.Height));
    }

    private static void AddIfAny(List<PixelRect> into, PixelRect r)
    {
        if (!r.IsEmpty) into.Add(r);
    }
}
