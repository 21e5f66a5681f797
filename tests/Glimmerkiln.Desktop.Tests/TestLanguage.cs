using System.Globalization;
using System.Runtime.CompilerServices;
using Glimmerkiln.Engine;
using Glimmerkiln.UI;

namespace Glimmerkiln.Desktop.Tests;

internal static class TestLanguage
{
    // The tests that read the game's texts in this process read the English ones, whatever language the machine
    // running them speaks, and look them up in the game's translations as the game does from its first frame.
    [ModuleInitializer]
    internal static void SpeakEnglish()
    {
        Language.SystemUiCulture = CultureInfo.GetCultureInfo("en-US");
        Language.SystemCulture = CultureInfo.GetCultureInfo("en-US");
        GameTexts.Register();
    }
}
