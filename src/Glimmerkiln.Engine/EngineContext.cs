namespace Glimmerkiln.Engine;

/// <summary>
/// The engine's own state, in one instance the host makes at start-up: input and its bindings, the pointer's
/// options, the screen, the text size, sound, the preferences, the log, the clock, the data directory, the
/// text measurer, the quit flags, the random source, the active scene and the language. The static facades the
/// game reads (<c>Input.mousePosition</c>, <c>Screen.width</c>, <c>Clock.current</c>, ...) forward to
/// <see cref="current"/>, so a new context is a fresh process as far as the engine knows; <see cref="Reset"/> is
/// how the host and every test put the engine back, in one place. The game's own class-level state (its
/// components' <c>instance</c>s) is the game's and is not here.
/// </summary>
public sealed class EngineContext
{
    /// <summary>The context the static facades read; the process starts with one made from the machine's setup.</summary>
    public static EngineContext current { get; private set; } = new(new EngineSetup());

    internal Input.State input = new();
    internal readonly InputBindings.State bindings = new();
    internal readonly PointerOptions.State pointerOptions = new();
    internal readonly Screen.State screen = new();
    internal readonly Ui.State ui = new();
    internal Sound.State sound = new();
    internal Preferences.State preferences = new();
    internal readonly Log.State log = new();
    internal readonly Paths.State paths = new();
    internal readonly Application.State application;
    internal readonly Clock.State clock = new();
    internal readonly RichLabel.State text = new();
    internal readonly GameRandom.State random = new();
    internal readonly Scene.State scenes = new();
    internal readonly Language.State language;
    internal readonly InputGlyphs.State glyphs = new();

    /// <summary>A fresh engine for a host that has told it <paramref name="setup"/>.</summary>
    public EngineContext(EngineSetup setup)
    {
        this.setup = setup;
        application = new Application.State(setup);
        language = new Language.State(setup);
    }

    /// <summary>What the host told the engine: kept by every context that replaces this one.</summary>
    public EngineSetup setup { get; }

    /// <summary>Makes a fresh context of <paramref name="setup"/> the current one: what a host does once, at start-up.</summary>
    public static EngineContext Begin(EngineSetup setup) => Use(new EngineContext(setup));

    /// <summary>
    /// Puts every piece of the engine's own state back as a fresh process finds it, by making a fresh context of
    /// the same setup the current one.
    /// </summary>
    public static EngineContext Reset() => Begin(current.setup);

    /// <summary>Makes <paramref name="context"/> the one the facades read, numbers written in its language's culture.</summary>
    public static EngineContext Use(EngineContext context)
    {
        current = context;
        System.Globalization.CultureInfo.CurrentCulture = context.language.culture;
        return context;
    }
}
