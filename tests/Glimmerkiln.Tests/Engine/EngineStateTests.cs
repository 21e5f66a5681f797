using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.Engine;

/// <summary>
/// The engine's own state is put back in one place between runs and tests. A type of the engine that keeps
/// state in static members and is not in that place would carry one test's state into the next.
/// </summary>
[Collection("Scene")]
public sealed class EngineStateTests
{
    // Static members that need no reset, each with the reason.
    private static readonly Dictionary<string, string> Kept = new()
    {
        ["Scene.passesOfType"] = "which lifecycle methods a type overrides: the same in every run",
        ["Component.referenceFields"] = "which fields of a type hold references: the same in every run",
        ["Paths.<ApplicationName>k__BackingField"] = "the host names the application once, before anything else",
        ["Application.<Version>k__BackingField"] = "the host stamps the build's version once",
        ["Language"] = "the language is the game's and the player's choice, put back by Language.Reset where a test changes it",
    };

    [Fact]
    public void Every_type_of_the_engine_that_keeps_static_state_is_reset_in_one_place()
    {
        var holders = EngineState.Holders.ToHashSet();
        var missing = MutableStatics()
            .Where(f => !holders.Contains(f.DeclaringType!) && !Kept.ContainsKey(f.DeclaringType!.Name) && !Kept.ContainsKey(Name(f)))
            .Select(Name)
            .ToList();
        Assert.True(missing.Count == 0, "static state the engine's reset leaves alone: " + string.Join(", ", missing));
    }

    [Fact]
    public void The_reset_puts_back_every_plain_static_value_of_the_engine()
    {
        EngineState.Reset();
        var fields = MutableStatics().Where(f => !Kept.ContainsKey(Name(f)) && !Kept.ContainsKey(f.DeclaringType!.Name) && Other(f.FieldType, null) != null).ToList();
        var start = fields.ToDictionary(f => f, f => f.GetValue(null));
        foreach (var f in fields) f.SetValue(null, Other(f.FieldType, start[f]));
        EngineState.Reset();
        var left = fields.Where(f => !Equals(f.GetValue(null), start[f])).Select(f => $"{Name(f)} = {f.GetValue(null)} (was {start[f]})").ToList();
        EngineState.Reset();
        Assert.True(left.Count == 0, "left as a test set them: " + string.Join(", ", left));
    }

    private static string Name(FieldInfo f) => $"{f.DeclaringType!.Name}.{f.Name}";

    // Static fields whose value can change while the game runs: written to, or a collection that is filled.
    private static IEnumerable<FieldInfo> MutableStatics() =>
        typeof(EngineState).Assembly.GetTypes()
            .Where(t => !t.IsGenericTypeDefinition && t.GetCustomAttribute<CompilerGeneratedAttribute>() == null)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && f.GetCustomAttribute<ThreadStaticAttribute>() == null)
            .Where(f => !f.IsInitOnly || (typeof(ICollection).IsAssignableFrom(f.FieldType) && !f.FieldType.IsArray));

    // A different plain value, or null for a value this test does not make up.
    private static object? Other(Type type, object? value)
    {
        var under = Nullable.GetUnderlyingType(type) ?? type;
        return under switch
        {
            _ when under == typeof(bool) => !(bool)(value ?? false),
            _ when under == typeof(int) => (int)(value ?? 0) + 7,
            _ when under == typeof(long) => (long)(value ?? 0L) + 7,
            _ when under == typeof(float) => (float)(value ?? 0f) + 0.375f,
            _ when under == typeof(Vector2) => (Vector2)(value ?? Vector2.Zero) + new Vector2(3, 5),
            _ when under == typeof(string) => (value as string ?? "") + "-set-by-a-test",
            _ when under.IsEnum => Enum.GetValues(under).Cast<object>().FirstOrDefault(v => !v.Equals(value)),
            _ => null,
        };
    }
}
