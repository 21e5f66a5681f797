using System.Diagnostics;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>
/// The X display the window tests draw on: the session's own when DISPLAY is set, otherwise a virtual
/// server started for these tests and stopped after them.
/// </summary>
public sealed class XServer : IDisposable
{
    private readonly Process? xvfb;

    public XServer() : this(null)
    {
    }

    private XServer((int width, int height)? screen)
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (screen == null && !string.IsNullOrEmpty(own))
        {
            Display = own;
            return;
        }
        var (width, height) = screen ?? (1280, 1024);
        try
        {
            // Xvfb picks a free display number itself and writes it to the descriptor we name.
            var start = new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            xvfb = Process.Start(start);
            if (xvfb == null)
            {
                Unavailable = "Xvfb did not start.";
                return;
            }
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            var line = xvfb.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int number))
            {
                Unavailable = "Xvfb started but never named its display.";
                Stop();
                return;
            }
            Display = ":" + number;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Unavailable = $"No X server is available and Xvfb cannot be started ({e.Message}); install xvfb to run the window tests.";
        }
    }

    /// <summary>A virtual server of its own with one monitor of this size, whatever display the session has.</summary>
    public static XServer WithMonitor(int width, int height) => new((width, height));

    public string? Display { get; }

    /// <summary>The virtual server's process, when these tests started one (a test may stop it to hang the game on it).</summary>
    public int? ProcessId => xvfb?.Id;

    /// <summary>Why no display could be had, or null when there is one.</summary>
    public string? Unavailable { get; }

    public void Dispose() => Stop();

    private void Stop()
    {
        if (xvfb == null) return;
        try
        {
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
                xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // It had already gone.
        }
        xvfb.Dispose();
    }
}
