using System.Diagnostics;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>What a finished run of the built game left behind.</summary>
public sealed record GameRun(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit {ExitCode}\nstdout:\n{Stdout}\nstderr:\n{Stderr}";
}

/// <summary>Starts the built game, Glimmerkiln.Desktop.dll beside this solution, as a child process.</summary>
public static class GameProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public static string GameDll { get; } = FindGameDll();

    /// <summary>Runs the game; <paramref name="display"/> null runs it with no display at all.</summary>
    public static GameRun Run(string? display, params string[] args) => RunWith(display, null, args);

    /// <summary>Runs the game with these variables set in its environment.</summary>
    public static GameRun RunWith(string? display, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        RunWithin(Limit, display, environment, args);

    /// <summary>Runs the game, which fails the test if it has not ended within <paramref name="limit"/>.</summary>
    public static GameRun RunWithin(TimeSpan limit, string? display, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        Wait(Start(display, args, environment), limit, args);

    /// <summary>Runs a copy of the game built elsewhere (an install made for a test), within <paramref name="limit"/>.</summary>
    public static GameRun RunDllWithin(string dll, TimeSpan limit, string? display, params string[] args) =>
        Wait(Start(display, args, null, dll), limit, args);

    private static GameRun Wait(Process started, TimeSpan limit, string[] args)
    {
        using var process = started;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The game ran longer than {limit.TotalSeconds} s with {string.Join(' ', args)}.\n{stderr.Result}");
        }
        return new GameRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the game and leaves it running; the caller reads its output and ends it.</summary>
    public static Process Start(string? display, params string[] args) => Start(display, args, null);

    private static Process Start(string? display, string[] args, IReadOnlyDictionary<string, string>? environment, string? dll = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll ?? GameDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        return Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
    }

    /// <summary>
    /// Starts the game and leaves it running, for a test that drives its window; disposing it ends it. The game
    /// prints its frames, so the test can wait on them.
    /// </summary>
    public static RunningGame Launch(string? display, params string[] args) =>
        new(Start(display, ["--print-frames", .. args]), string.Join(' ', args));

    /// <summary>As <see cref="Launch"/>, with these environment variables set for the game.</summary>
    public static RunningGame LaunchWith(string? display, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        new(Start(display, ["--print-frames", .. args], environment), string.Join(' ', args));

    // The test runs from tests/<project>/bin/<configuration>/<framework>; the game is built to the same pair under src.
    private static string FindGameDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name;
        string configuration = here.Parent?.Name ?? "Debug";
        for (var dir = here; dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Glimmerkiln.slnx"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "Glimmerkiln.Desktop", "bin", configuration, framework, "Glimmerkiln.Desktop.dll");
            if (File.Exists(dll)) return dll;
            throw new FileNotFoundException($"The game is not built at {dll}.");
        }
        throw new DirectoryNotFoundException($"No Glimmerkiln.slnx above {here.FullName}.");
    }
}

/// <summary>
/// A game process still running; disposing it ends it if the test did not. Started with --print-frames, it
/// says when each frame is done, and a test waits for the frames it needs instead of for the clock.
/// </summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process process;
    private readonly string args;
    private readonly Task<string> stdout;
    private readonly Task<string> stderr;
    private readonly object gate = new();
    private long frame;
    private (int width, int height) windowSize;
    private readonly List<string> lines = new();

    internal RunningGame(Process process, string args)
    {
        this.process = process;
        this.args = args;
        stdout = ReadOutput(process.StandardOutput);
        stderr = process.StandardError.ReadToEndAsync();
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>The last frame the game said was done; 0 before the first.</summary>
    public long Frame
    {
        get { lock (gate) return frame; }
    }

    /// <summary>
    /// Waits until the game has finished frame <paramref name="target"/> and, if <paramref name="window"/> is
    /// given, until its window's size (width, height) satisfies it; returns the frame the game has got to.
    /// </summary>
    public long WaitForFrame(long target, TimeSpan limit, Func<(int width, int height), bool>? window = null)
    {
        var deadline = DateTime.UtcNow + limit;
        lock (gate)
        {
            while (frame < target || (window != null && !window(windowSize)))
            {
                if (stdout.IsCompleted) throw new InvalidOperationException($"The game ended at frame {frame}, before frame {target}:\n{Ended()}");
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                    throw new TimeoutException($"The game did not get to frame {target} as asked within {limit.TotalSeconds} s: it is at frame {frame}, {windowSize.width} x {windowSize.height}.");
                Monitor.Wait(gate, left);
            }
            return frame;
        }
    }

    /// <summary>Waits until the game has printed a line (other than a frame's) that satisfies <paramref name="wanted"/>; returns it.</summary>
    public string WaitForLine(Func<string, bool> wanted, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        lock (gate)
        {
            while (true)
            {
                if (lines.FirstOrDefault(wanted) is string line) return line;
                if (stdout.IsCompleted) throw new InvalidOperationException($"The game ended at frame {frame} before printing the line waited for:\n{Ended()}");
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) throw new TimeoutException($"The game did not print the line waited for within {limit.TotalSeconds} s: it is at frame {frame}, having printed:\n{string.Join('\n', lines.TakeLast(12))}");
                Monitor.Wait(gate, left);
            }
        }
    }

    /// <summary>Waits for <paramref name="count"/> more frames than the game has done now.</summary>
    public long WaitForFrames(long count, TimeSpan limit) => WaitForFrame(Frame + count, limit);

    public GameRun WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The game ran longer than {limit.TotalSeconds} s with {args}.\n{stderr.Result}");
        }
        return new GameRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Ends the game at once, as a power cut or the task manager would.</summary>
    public void Kill() => process.Kill(entireProcessTree: true);

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It had already gone.
        }
        process.Dispose();
    }

    // Everything the game printed but its frame lines, which only say how far it has got.
    private async Task<string> ReadOutput(StreamReader output)
    {
        var kept = new System.Text.StringBuilder();
        try
        {
            for (var line = await output.ReadLineAsync(); line != null; line = await output.ReadLineAsync())
            {
                var parts = line.Split(' ');
                if (parts.Length is 2 or 3 && parts[0] == "frame" && long.TryParse(parts[1], out long n))
                {
                    var size = parts.Length == 3 ? parts[2].Split('x') : [];
                    lock (gate)
                    {
                        frame = n;
                        if (size.Length == 2 && int.TryParse(size[0], out int w) && int.TryParse(size[1], out int h)) windowSize = (w, h);
                        Monitor.PulseAll(gate);
                    }
                    continue;
                }
                kept.AppendLine(line);
                lock (gate)
                {
                    lines.Add(line);
                    Monitor.PulseAll(gate);
                }
            }
        }
        finally
        {
            lock (gate) Monitor.PulseAll(gate);
        }
        return kept.ToString();
    }

    private string Ended()
    {
        process.WaitForExit(5000);
        return stderr.IsCompleted ? stderr.Result : "";
    }
}
