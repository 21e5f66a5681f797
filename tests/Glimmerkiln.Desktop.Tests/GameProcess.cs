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
    public static GameRun Run(string? display, params string[] args)
    {
        using var process = Start(display, args);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game ran longer than {Limit.TotalSeconds} s with {string.Join(' ', args)}.\n{stderr.Result}");
        }
        return new GameRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the game and leaves it running; the caller reads its output and ends it.</summary>
    public static Process Start(string? display, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(GameDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        return Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
    }

    /// <summary>Starts the game and leaves it running, for a test that drives its window; disposing it ends it.</summary>
    public static RunningGame Launch(string? display, params string[] args) => new(Start(display, args), string.Join(' ', args));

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

/// <summary>A game process still running; disposing it ends it if the test did not.</summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process process;
    private readonly string args;
    private readonly Task<string> stdout;
    private readonly Task<string> stderr;

    internal RunningGame(Process process, string args)
    {
        this.process = process;
        this.args = args;
        stdout = process.StandardOutput.ReadToEndAsync();
        stderr = process.StandardError.ReadToEndAsync();
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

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
}
