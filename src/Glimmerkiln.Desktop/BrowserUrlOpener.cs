using System.Diagnostics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop;

/// <summary>
/// Opens addresses in the player's browser through the desktop's own opener: xdg-open on Linux and the other
/// Unix desktops, open on macOS, the shell's handler for web addresses on Windows.
/// </summary>
internal sealed class BrowserUrlOpener : IUrlOpener
{
    public void Open(Uri address)
    {
        try
        {
            using var process = Process.Start(StartFor(address, OperatingSystem.IsWindows(), OperatingSystem.IsMacOS()));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open {address}: {e.Message}");
        }
    }

    /// <summary>How the address is handed over on a system; the address is always one whole argument.</summary>
    public static ProcessStartInfo StartFor(Uri address, bool windows, bool macOS)
    {
        if (windows) return new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
        var start = new ProcessStartInfo(macOS ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        return start;
    }
}
