using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>
/// The window knows the game only through its session: every type of the game the desktop's code names is of
/// the session's namespace, so the game's components, phases and panels can change without the window noticing.
/// </summary>
public sealed class LayerTests
{
    [Fact]
    public void The_desktop_names_no_type_of_the_game_outside_the_sessions_namespace()
    {
        string game = typeof(GameSession).Assembly.GetName().Name!;
        string session = typeof(GameSession).Namespace!;
        var named = GameTypesNamedBy(typeof(Program).Assembly.Location, game).ToList();
        Assert.Contains(typeof(GameSession).FullName!, named);
        var outside = named.Where(n => !n.StartsWith(session + ".", StringComparison.Ordinal)).Distinct().Order().ToList();
        Assert.True(outside.Count == 0, "the desktop names these types of the game: " + string.Join(", ", outside));
    }

    // The full names of the types of assembly `game` that the assembly at `path` refers to (a nested type by its
    // outermost type's namespace), from its metadata: every member it calls and every type in its signatures.
    private static IEnumerable<string> GameTypesNamedBy(string path, string game)
    {
        using var file = File.OpenRead(path);
        using var pe = new PEReader(file);
        var md = pe.GetMetadataReader();
        foreach (var handle in md.TypeReferences)
        {
            var type = md.GetTypeReference(handle);
            var outer = type;
            bool nested = false;
            while (outer.ResolutionScope.Kind == HandleKind.TypeReference)
            {
                outer = md.GetTypeReference((TypeReferenceHandle)outer.ResolutionScope);
                nested = true;
            }
            if (outer.ResolutionScope.Kind != HandleKind.AssemblyReference) continue;
            if (md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)outer.ResolutionScope).Name) != game) continue;
            yield return md.GetString(outer.Namespace) + "." + md.GetString(outer.Name) + (nested ? "+" + md.GetString(type.Name) : "");
        }
    }
}
