namespace Glimmerkiln.Engine;

/// <summary>
/// The engine's own state that outlives a scene, in one place: input, the screen, sound, the preferences, the
/// log, the clock, the data directory, the text measurer, the language and the rest. Each keeps its static
/// facade (the game reads <c>Input.mousePosition</c> as it always has); this is where the host, and every test,
/// puts all of it back as a fresh process finds it. A type of the engine that keeps state of its own in
/// static members belongs in this list, and a test fails when one is left out.
/// </summary>
public static class EngineState
{
    private static readonly (Type holder, Action reset)[] Resets =
    [
        (typeof(Input), Input.Reset),
        (typeof(InputBindings), InputBindings.Forget),
        (typeof(PointerOptions), PointerOptions.Reset),
        (typeof(Screen), Screen.Reset),
        (typeof(Ui), Ui.ResetTextScale),
        (typeof(Sound), Sound.Reset),
        (typeof(Preferences), Preferences.Unload),
        (typeof(Log), Log.Reset),
        (typeof(Clock), () => Clock.Current = new SystemClock()),
        (typeof(Paths), Paths.Forget),
        (typeof(RichLabel), () => RichLabel.Measurer = new ApproximateTextMeasurer()),
        (typeof(Application), Application.Reset),
        (typeof(GameRandom), GameRandom.Unseeded),
        (typeof(Scene), () => Scene.Active = null),
    ];

    /// <summary>The engine's types that keep state of their own in static members, each put back by <see cref="Reset"/>.</summary>
    internal static IEnumerable<Type> Holders => Resets.Select(r => r.holder);

    /// <summary>Puts every piece of the engine's own state back as a fresh process finds it.</summary>
    public static void Reset()
    {
        foreach (var (_, reset) in Resets) reset();
    }
}
