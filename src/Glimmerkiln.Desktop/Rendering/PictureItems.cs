namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// A picture as a list of the things in it, each with the numbers its pixels depend on and the window pixels
/// it covers. Two lists compared give the pixels that differ: those of every thing that changed, appeared or
/// went, where it was and where it is. It allocates nothing once its lists have grown to the picture's size.
/// </summary>
internal sealed class PictureItems
{
    private readonly record struct Item(long Key, int Start, int End, PixelRect Covers);

    private readonly ViewSignature values = new();
    private readonly List<Item> items = new();
    private long openKey;
    private int openStart = -1;
    private PixelRect openCovers;

    /// <summary>The numbers of the thing being written (see <see cref="Begin"/>).</summary>
    public ViewSignature Values => values;

    public int Count => items.Count;

    public void Clear()
    {
        values.Clear();
        items.Clear();
        openStart = -1;
    }

    /// <summary>Starts a thing; its numbers go into <see cref="Values"/> until <see cref="End"/>.</summary>
    /// <param name="key">Which thing it is, the same from picture to picture (its kind and identity).</param>
    public void Begin(long key)
    {
        openKey = key;
        openStart = values.Count;
        openCovers = default;
    }

    /// <summary>The thing being written covers these pixels too.</summary>
    public void Cover(PixelRect rect) => openCovers = openCovers.Union(rect);

    public void End()
    {
        items.Add(new Item(openKey, openStart, values.Count, openCovers));
        openStart = -1;
    }

    /// <summary>A thing with one number and its pixels, in one go.</summary>
    public void Add(long key, float value, PixelRect covers)
    {
        Begin(key);
        values.Add(value);
        Cover(covers);
        End();
    }

    public void CopyFrom(PictureItems other)
    {
        values.CopyFrom(other.values);
        items.Clear();
        items.AddRange(other.items);
    }

    /// <summary>
    /// Whether the two pictures differ, and where: into <paramref name="region"/> (when given) go the pixels of
    /// every thing that changed (before and now), appeared (now) or went (before). Things are matched in order
    /// by key, so a list in the same order as before is compared in one pass.
    /// </summary>
    public static bool Differ(PictureItems now, PictureItems before, DirtyRegion? region)
    {
        bool any = false;
        int j = 0;
        for (int i = 0; i < now.items.Count; i++)
        {
            var a = now.items[i];
            int k = j;
            while (k < before.items.Count && before.items[k].Key != a.Key) k++;
            if (k == before.items.Count)
            {
                any = true;
                region?.Add(a.Covers);
                continue;
            }
            for (int m = j; m < k; m++)
            {
                any = true;
                region?.Add(before.items[m].Covers);
            }
            var b = before.items[k];
            if (a.Covers != b.Covers || !now.values.SameRange(a.Start, a.End, before.values, b.Start, b.End))
            {
                any = true;
                region?.Add(a.Covers);
                region?.Add(b.Covers);
            }
            j = k + 1;
        }
        for (int m = j; m < before.items.Count; m++)
        {
            any = true;
            region?.Add(before.items[m].Covers);
        }
        return any;
    }
}
