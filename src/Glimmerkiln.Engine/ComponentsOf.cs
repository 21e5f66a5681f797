namespace Glimmerkiln.Engine;

/// <summary>
/// The live components of one type in a scene, as <see cref="Scene.FindAll{T}"/> finds them. Walked with
/// foreach it is a struct all the way, so a renderer that looks up its cameras, lights and emitters every frame
/// makes no garbage; as an <see cref="IEnumerable{T}"/> (LINQ) it works as any sequence does.
/// </summary>
public readonly struct ComponentsOf<T>(List<Component> components) : IEnumerable<T> where T : Component
{
    /// <summary>Walks the live components of the type, in creation order, without allocating.</summary>
    public Enumerator GetEnumerator() => new(components);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// The allocation-free walk foreach takes over <see cref="ComponentsOf{T}"/>; skips destroyed components.
    /// </summary>
    public struct Enumerator(List<Component> components) : IEnumerator<T>
    {
        private List<Component>.Enumerator inner = components.GetEnumerator();

        /// <summary>The component the walk stands on.</summary>
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "foreach reads Current by name")]
        public T Current { get; private set; } = null!;

        readonly object System.Collections.IEnumerator.Current => Current;

        /// <summary>Steps to the next live component of the type; false at the end.</summary>
        public bool MoveNext()
        {
            while (inner.MoveNext())
            {
                if (inner.Current is T found && !found.destroyed)
                {
                    Current = found;
                    return true;
                }
            }
            return false;
        }

        /// <summary>Not supported: a walk runs once, from the start.</summary>
        public readonly void Reset() => throw new NotSupportedException("A scene's components are walked once, from the start.");

        /// <summary>Ends the walk of the scene's list.</summary>
        public void Dispose() => inner.Dispose();
    }
}
