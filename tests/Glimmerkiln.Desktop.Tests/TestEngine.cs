using System.Globalization;
using System.Runtime.CompilerServices;
using Glimmerkiln.Engine;
using Glimmerkiln.UI;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Desktop.Tests;

internal static class TestEngine
{
    // The tests that read the game's texts in this process read the English ones, whatever language the machine
    // running them speaks, and look them up in the game's translations as the game does from its first frame.
    [ModuleInitializer]
    internal static void Begin() => EngineContext.Begin(new EngineSetup
    {
        applicationName = GameSession.Name,
        systemCulture = CultureInfo.GetCultureInfo("en-US"),
        systemUiCulture = CultureInfo.GetCultureInfo("en-US"),
        texts = GameTexts.Resources,
    });
}
