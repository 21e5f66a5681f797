/*
 * Uses reflection to check that the engine's changing state hangs on EngineContext, so that
 * replacing the context replaces the state. One side scans the assembly's static fields and holds
 * them against the Kept list; the other walks the objects a context holds, overwrites their plain
 * fields with made-up values and compares them after a reset with a newly built context. The
 * remaining tests go through the facades and the language. They change the current context, which
 * the whole process shares, so they run in the Scene collection, one after another, and put a
 * fresh context or the tests' setup back at the end.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.Engine;

/// <summary>
/// The engine's own state lives in one context, and a reset is a fresh context. A type of the engine that
/// keeps state in a static member of its own would carry one run's or one test's state into the next.
/// </summary>
[Collection("Scene")]
public sealed class EngineContextTests
{
    // Static members of the engine that are no state of a run, each with the reason.
    private static readonly Dictionary<string, string> Kept = new()
    {
        [$"{nameof(EngineContext)}.<{nameof(EngineContext.current)}>k__BackingField"] = "the one pointer to the context the facades read",
        ["Scene.PassesOfType"] = "which lifecycle methods a type overrides: the same in every run",
        ["Component.ReferenceFields"] = "which fields of a type hold references: the same in every run",
        ["SingleInstanceComponent`1.instance"] = "the game's components' own instance, which the game resets with its class-level state",
        ["FocusNavigator.DownTheScreen"] = "a comparer that keeps nothing",
        ["FocusNavigator.AlongRow"] = "a comparer that keeps nothing",
        ["Noise.Perm"] = "the noise's fixed permutation, filled once",
        ["InputBindings.AllActions"] = "the values of the actions' enum",
        ["Language.All"] = "the languages the game speaks",
        ["FocusRing.order"] = "a scratch list of the thread's, cleared before each use",
        ["FocusRing.texts"] = "a scratch list of the thread's, cleared before each use",
        ["FocusRing.marks"] = "a scratch list of the thread's, cleared before each use",
        ["Ui.hitTestOrder"] = "a scratch list of the thread's, cleared before each use",
        ["Png.keptBuffer"] = "a scratch buffer of the thread's, written before each read",
        ["Png.oneByte"] = "a scratch buffer of the thread's, written before each read",
    };

    /// <summary>
    /// A new static field that can change fails here by name until it moves into the context or
    /// gets an entry in Kept with its reason.
    /// </summary>
    [Fact]
    public void No_type_of_the_engine_keeps_state_in_a_static_member_outside_the_context()
    {
        var outside = MutableStatics().Select(Name).Where(name => !Kept.ContainsKey(name)).ToList();
        Assert.True(outside.Count == 0, "static state outside the engine's context: " + string.Join(", ", outside));
    }

    /// <summary>
    /// The opposite check: a Kept entry whose field was renamed, removed or made unchangeable no
    /// longer turns up in the scan and fails, so an outdated excuse cannot cover a later field of
    /// that name.
    /// </summary>
    [Fact]
    public void What_the_reasons_name_is_still_there()
    {
        var names = MutableStatics().Select(Name).ToHashSet();
        Assert.DoesNotContain(Kept.Keys, k => !names.Contains(k));
    }

    [Fact]
    public void After_a_reset_every_piece_of_the_engine_reads_as_a_fresh_context_of_the_same_setup()
    {
        EngineContext.Reset();
        var pieces = Pieces().ToList();
        // Without this, a reflection filter that matches nothing would let the test pass with
        // nothing compared.
        Assert.NotEmpty(pieces);
        // The yardstick is built from the current setup, so values that depend on the setup agree,
        // and it is read before anything is changed.
        var fresh = Values(new EngineContext(EngineContext.current.setup), pieces);
        // Every plain value of every piece changed, as a run or a test would leave it.
        foreach (var piece in pieces)
        {
            var state = piece.GetValue(EngineContext.current)!;
            // Other is given the present value so that the new one differs from it; a field
            // written with its own value would prove nothing about the reset.
            foreach (var f in PlainFields(state)) f.SetValue(state, Other(f.FieldType, f.GetValue(state)));
        }
        EngineContext.Reset();
        var left = Values(EngineContext.current, pieces).Where(v => !Equals(v.Value, fresh[v.Key]))
            .Select(v => $"{v.Key} = {v.Value} (fresh: {fresh[v.Key]})").ToList();
        // This comes before the assertion because a failing assertion throws and would skip it.
        EngineContext.Reset();
        Assert.True(left.Count == 0, "left as a run set them: " + string.Join(", ", left));
    }

    [Fact]
    public void The_facades_read_the_current_context()
    {
        EngineContext.Reset();
        // These four values differ from the defaults expected after the reset, 540, 1, 1 and
        // false, so a facade that does not follow the context shows up.
        Screen.width = 1234;
        Ui.textScale = 1.5f;
        Sound.masterVolume = 0.25f;
        PointerOptions.holdToToggle = true;
        var before = EngineContext.current;
        EngineContext.Reset();
        Assert.NotSame(before, EngineContext.current);
        Assert.Equal((540, 1f, 1f, false), (Screen.width, Ui.textScale, Sound.masterVolume, PointerOptions.holdToToggle));
        // Putting the old context back brings its values with it: a reset swaps the object and
        // does not wipe the one that was current.
        EngineContext.Use(before);
        Assert.Equal((1234, 1.5f, 0.25f, true), (Screen.width, Ui.textScale, Sound.masterVolume, PointerOptions.holdToToggle));
        EngineContext.Reset();
    }

    [Fact]
    public void A_context_speaks_its_setups_language_not_the_machines()
    {
        // Austrian German tells the two results apart: the language code is the bare de, while the
        // culture keeps its region as de-AT. The texts are those of the tests' setup.
        var german = new EngineSetup
        {
            systemCulture = System.Globalization.CultureInfo.GetCultureInfo("de-AT"),
            systemUiCulture = System.Globalization.CultureInfo.GetCultureInfo("de-AT"),
            texts = TestEngine.Setup.texts,
        };
        // Held in a local because Begin below replaces the current context, and its setup with it.
        var tests = EngineContext.current.setup;
        try
        {
            EngineContext.Begin(german);
            // Use(null) names no language, so the choice falls to the setup's culture.
            Language.Use(null);
            Assert.Equal(("de", "de-AT"), (Language.code, Language.culture.Name));
            EngineContext.Begin(tests);
            Language.Use(null);
            Assert.Equal(("en", "en-US"), (Language.code, Language.culture.Name));
        }
        finally
        {
            // In a finally block, since a failed assertion would otherwise leave German as the
            // language for the tests that follow.
            EngineContext.Begin(tests);
        }
    }

    /// <summary>
    /// The name has no namespace, so two types with the same simple name share an entry in Kept. A
    /// generic type carries its arity, as in SingleInstanceComponent`1.
    /// </summary>
    private static string Name(FieldInfo f) => $"{f.DeclaringType!.Name}.{f.Name}";

    // The pieces a context holds.
    private static IEnumerable<FieldInfo> Pieces() =>
        typeof(EngineContext).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => f.GetCustomAttribute<CompilerGeneratedAttribute>() == null && !f.FieldType.IsValueType);

    /// <summary>
    /// Keys read piece.field and come out alike for two contexts of the same make-up, which lets
    /// the reset test look up fresh[v.Key]. A piece that is null in the context throws here.
    /// </summary>
    private static Dictionary<string, object?> Values(EngineContext context, List<FieldInfo> pieces) =>
        pieces.SelectMany(piece => PlainFields(piece.GetValue(context)!).Select(f => (name: $"{piece.Name}.{f.Name}", value: f.GetValue(piece.GetValue(context)))))
            .ToDictionary(v => v.name, v => v.value);

    /// <summary>
    /// Asking Other with null tests the type alone: an int gives 7 and is taken, a list gives null
    /// and is passed over. Backing fields of settable properties are included, private fields of a
    /// base class are not, as GetFields does not return those.
    /// </summary>
    private static IEnumerable<FieldInfo> PlainFields(object state) =>
        state.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => !f.IsInitOnly && Other(f.FieldType, null) != null);

    // Static fields whose value can change while the game runs: written to, or a readonly one of a type whose
    // contents can change (a list, an array, a dictionary). Compiler-made caches of lambdas and constants are
    // no state of the engine's.
    private static IEnumerable<FieldInfo> MutableStatics() =>
        typeof(EngineContext).Assembly.GetTypes()
            .Where(t => t.GetCustomAttribute<CompilerGeneratedAttribute>() == null && !t.Name.StartsWith('<'))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral)
            .Where(f => !f.IsInitOnly || !Unchangeable(f.FieldType));

    /// <summary>
    /// Asked only about readonly fields, and judged by the declared type. Anything not named here
    /// counts as changeable, so even a comparer without state needs its entry in Kept.
    /// </summary>
    private static bool Unchangeable(Type type) =>
        type.IsValueType || type == typeof(string) || type == typeof(Type) || typeof(Delegate).IsAssignableFrom(type);

    // A different plain value, or null for a value this test does not make up.
    private static object? Other(Type type, object? value)
    {
        // A nullable type is treated as the type inside it, so a null int? counts as 0 and becomes
        // 7.
        var under = Nullable.GetUnderlyingType(type) ?? type;
        // For example 540 becomes 547, 1f becomes 1.375f, true becomes false and a null string
        // becomes the bare suffix. An enum takes its first listed value that is not the present
        // one.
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
