using System.Diagnostics;

namespace Glimmerkiln.Desktop.Tests.Audio;

/// <summary>
/// A sound server for the tests to listen to the game through, as Xvfb is a display for them to look at:
/// PulseAudio started as a user daemon in a folder of its own, with no hardware, one null sink that plays into
/// nothing, and a socket that the game is pointed at through its environment. What the game plays is recorded
/// from the sink's monitor (<see cref="Record"/>). It can be stopped and started again mid-run, on the same
/// socket, as a player's sound server might be.
/// </summary>
public sealed class AudioServer : IDisposable
{
    public const string SinkName = "glimmerkiln";
    public const int Rate = 48000;
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "glimmerkiln-pulse-" + Guid.NewGuid().ToString("N")[..12]);
    private Process? daemon;

    public AudioServer()
    {
        Directory.CreateDirectory(folder);
        Unavailable = Start();
    }

    /// <summary>Why no sound server could be had, or null when there is one.</summary>
    public string? Unavailable { get; private set; }

    private string Socket => Path.Combine(folder, "native");

    /// <summary>What the game's environment needs to play into the sink.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["PULSE_SERVER"] = "unix:" + Socket,
        ["PULSE_SINK"] = SinkName,
        // No cookie, no autospawned second server, no one else's settings.
        ["PULSE_RUNTIME_PATH"] = Path.Combine(folder, "client"),
        ["PULSE_CLIENTCONFIG"] = Path.Combine(folder, "client.conf"),
    };

    /// <summary>Starts the daemon (again) and waits until it answers; the reason when it cannot.</summary>
    public string? Start()
    {
        if (daemon is { HasExited: false }) return null;
        File.WriteAllText(Path.Combine(folder, "client.conf"), "autospawn = no\n");
        var start = new ProcessStartInfo("pulseaudio")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            "--daemonize=no", "-n", "--exit-idle-time=-1", "--use-pid-file=no", "--system=no", "--log-target=stderr",
            "--disable-shm=yes", "-L", $"module-native-protocol-unix socket={Socket} auth-anonymous=1",
            "-L", $"module-null-sink sink_name={SinkName} rate={Rate} format=float32le channels=2",
        }) start.ArgumentList.Add(a);
        // Its own runtime and state folders, so it meets no other server and writes nowhere else.
        start.Environment["XDG_RUNTIME_DIR"] = folder;
        start.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(folder, "server");
        start.Environment["PULSE_STATE_PATH"] = Path.Combine(folder, "state");
        start.Environment["HOME"] = folder;
        start.Environment.Remove("PULSE_SERVER");
        try
        {
            daemon = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"No sound server can be started ({e.Message}); install pulseaudio and pulseaudio-utils to run the sound tests.";
        }
        if (daemon == null) return "pulseaudio did not start.";
        var log = new System.Text.StringBuilder();
        daemon.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        daemon.OutputDataReceived += (_, _) => { };
        daemon.BeginErrorReadLine();
        daemon.BeginOutputReadLine();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < StartLimit)
        {
            if (daemon.HasExited)
            {
                lock (log) return $"pulseaudio stopped as it started (exit {daemon.ExitCode}):\n{log}";
            }
            if (File.Exists(Socket) && Tool("pactl", "info").exit == 0) return null;
            Thread.Sleep(50);
        }
        Stop();
        return $"pulseaudio did not answer within {StartLimit.TotalSeconds} s.";
    }

    /// <summary>Ends the daemon at once, as a crash or a logout would.</summary>
    public void Stop()
    {
        if (daemon == null) return;
        try
        {
            if (!daemon.HasExited)
            {
                daemon.Kill();
                daemon.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        daemon.Dispose();
        daemon = null;
        // A socket left behind would be taken for a server by the next start's check.
        try
        {
            File.Delete(Socket);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Starts recording what the sink plays, from now until the recording is stopped.</summary>
    public Recording Record() => new(Environment);

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private (int exit, string output) Tool(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            foreach (var (k, v) in Environment) start.Environment[k] = v;
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return (-1, "timed out");
            }
            return (p.ExitCode, output.Result + errors.Result);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
