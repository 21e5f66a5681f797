namespace Glimmerkiln.Engine;

/// <summary>
/// The live components of one type in a scene, as <see cref="Scene.FindAll{T}"/> finds them. Walked with
/// foreach it is a struct all the way, so a renderer that looks up its cameras, lights and emitters every frame
/// makes no garbage; as an <see cref="IEnumerable{T}"/> (LINQ) it works as any sequence does.
/// </summary>
public readonly struct ComponentsOf<T>(List<Component> components) : IEnumerable<T> where T : Component
{
    public Enumerator GetEnumerator() => new(components);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator(List<Component> components) : IEnumerator<T>
    {
        private List<Component>.Enumerator inner = components.GetEnumerator();

        [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "foreach reads Current by name")]
        public T Current { get; private set; } = null!;

        readonly object System.Collections.IEnumerator.Current => Current;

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

        public readonly void Reset() => throw new NotSupportedException("A scene's components are walked once, from the start.");

        public void Dispose() => inner.Dispose();
    }
}
