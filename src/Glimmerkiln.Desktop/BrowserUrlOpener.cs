using System.Collections.Concurrent;
using System.Diagnostics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop;

/// <summary>
/// Opens addresses in the player's browser through the desktop's own opener: xdg-open on Linux and the other
/// Unix desktops, open on macOS, the shell's handler for web addresses on Windows. An address that could not be
/// opened (no opener, or one that gave up: no browser) is logged and kept for the window to show the player.
/// </summary>
internal sealed class BrowserUrlOpener : IUrlOpener
{
    // An opener still running after this has handed the address on (some wait for the browser they started).
    private static readonly TimeSpan OpenerLimit = TimeSpan.FromSeconds(30);

    private readonly ConcurrentQueue<Uri> failed = new();
    private readonly string? opener;

    /// <param name="opener">A program to hand addresses to in place of the system's opener (the tests' stand-ins).</param>
    public BrowserUrlOpener(string? opener = null) => this.opener = opener;

    public void Open(Uri address)
    {
        var start = StartFor(address, OperatingSystem.IsWindows() && opener == null, OperatingSystem.IsMacOS());
        if (opener != null) start.FileName = opener;
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Fail(address, e.Message);
            return;
        }
        // Windows' shell may hand the address to a browser already running and start no process of its own.
        if (process != null) Watching = Watch(process, address);
    }

    /// <summary>The oldest address that could not be opened and is not yet shown, or null.</summary>
    public Uri? TakeFailure() => failed.TryDequeue(out var address) ? address : null;

    /// <summary>The last watch begun on an opener, for tests to wait on.</summary>
    internal Task Watching { get; private set; } = Task.CompletedTask;

    private async Task Watch(Process process, Uri address)
    {
        using (process)
        {
            using var limit = new CancellationTokenSource(OpenerLimit);
            try
            {
                await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (process.ExitCode != 0) Fail(address, $"{Path.GetFileName(process.StartInfo.FileName)} ended with exit code {process.ExitCode}");
        }
    }

    private void Fail(Uri address, string why)
    {
        Log.Warning($"Could not open {address}: {why}");
        failed.Enqueue(address);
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
