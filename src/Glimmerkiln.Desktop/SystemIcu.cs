using System.Runtime.InteropServices;

namespace Glimmerkiln.Desktop;

/// <summary>
/// On Linux, .NET writes numbers in the player's culture (and compares texts) through the system's ICU library
/// (libicu), which some systems lack; without it the runtime would end the game at its first text. Asked
/// first thing, before any text is touched: where no ICU can be loaded, the game starts in .NET's invariant
/// globalization instead, and its figures are grouped the international way (1,234,567.8) in every language.
/// </summary>
internal static class SystemIcu
{
    // The ICU versions the runtime looks for (it loads the newest it finds).
    private const int OldestVersion = 50;
    private const int NewestVersion = 120;

    /// <summary>The game started without ICU (set by <see cref="StartWithoutIfMissing"/>).</summary>
    public static bool Missing { get; private set; }

    /// <summary>
    /// Switches globalization to invariant when this is Linux and no ICU can be loaded, unless the player's
    /// environment already decided. Must run before the first culture, text comparison or number format.
    /// </summary>
    public static void StartWithoutIfMissing()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (AppContext.TryGetSwitch("System.Globalization.Invariant", out bool invariant) && invariant) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DOTNET_SYSTEM_GLOBALIZATION_INVARIANT"))) return;
        if (Loadable()) return;
        Missing = true;
        AppContext.SetSwitch("System.Globalization.Invariant", true);
        // The game still names its languages' cultures (for their texts); without ICU they carry invariant data.
        AppContext.SetSwitch("System.Globalization.PredefinedCulturesOnly", false);
    }

    // Both halves of one version, as the runtime needs them: the common library and the internationalisation one.
    private static bool Loadable()
    {
        for (int version = NewestVersion; version >= OldestVersion; version--)
        {
            if (!NativeLibrary.TryLoad($"libicuuc.so.{version}", out var common)) continue;
            bool both = NativeLibrary.TryLoad($"libicui18n.so.{version}", out var i18n);
            if (both) NativeLibrary.Free(i18n);
            NativeLibrary.Free(common);
            if (both) return true;
        }
        return false;
    }
}
