using System.Diagnostics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop;

/// <summary>Opens addresses in the player's browser through the desktop's own opener.</summary>
internal sealed class BrowserUrlOpener : IUrlOpener
{
    public void Open(Uri address)
    {
        var start = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? new ProcessStartInfo("xdg-open", address.AbsoluteUri)
            : new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open {address}: {e.Message}");
        }
    }
}
