using System.Globalization;
using System.Resources;

namespace Glimmerkiln.Engine;

/// <summary>
/// What the host tells the engine once, before anything runs: the application's name (its data folder and log
/// file are called after it), the build's version, the machine's cultures and where the texts are. A fresh
/// <see cref="EngineContext"/> keeps the setup of the one it replaces, so a reset between tests forgets the
/// game's state but not who the host is.
/// </summary>
public sealed record EngineSetup
{
    /// <summary>The application's name, as its data folder is called; unnamed, the entry program's own name stands in.</summary>
    public string? applicationName { get; init; }

    /// <summary>The build's version (0.1.1-dev+1a2b3c4 between releases).</summary>
    public string version { get; init; } = "0.0.0-dev";

    /// <summary>The system's culture, for numbers: the machine's, or a fixed one a test gives.</summary>
    public CultureInfo systemCulture { get; init; } = CultureInfo.CurrentCulture;

    /// <summary>The system's UI language, what the game speaks unless the player chose: the machine's, or a fixed one a test gives.</summary>
    public CultureInfo systemUiCulture { get; init; } = CultureInfo.CurrentUICulture;

    /// <summary>Where the texts are looked up, if the host knows them from the start.</summary>
    public ResourceManager? texts { get; init; }
}
