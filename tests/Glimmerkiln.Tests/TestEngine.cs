using System.Globalization;
using System.Runtime.CompilerServices;
using Glimmerkiln.Engine;
using Glimmerkiln.UI;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Tests;

internal static class TestEngine
{
    /// <summary>
    /// The engine the tests run in: named as the game, reading the English texts whatever language the machine
    /// running them speaks (a test that wants another language chooses it, as a player would). Every reset
    /// between tests makes a fresh context of this setup.
    /// </summary>
    internal static readonly EngineSetup Setup = new()
    {
        applicationName = GameSession.Name,
        systemCulture = CultureInfo.GetCultureInfo("en-US"),
        systemUiCulture = CultureInfo.GetCultureInfo("en-US"),
        texts = GameTexts.Resources,
    };

    [ModuleInitializer]
    internal static void Begin() => EngineContext.Begin(Setup);
}
