using System.Globalization;
using System.Runtime.CompilerServices;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests;

internal static class TestLanguage
{
    // The tests read the English texts whatever language the machine running them speaks; a test that wants
    // another language chooses it, as a player would.
    [ModuleInitializer]
    internal static void SpeakEnglish()
    {
        Language.SystemUiCulture = CultureInfo.GetCultureInfo("en-US");
        Language.SystemCulture = CultureInfo.GetCultureInfo("en-US");
        GameTexts.Register();
    }
}
