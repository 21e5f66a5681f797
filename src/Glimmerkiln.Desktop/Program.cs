using System.CommandLine;
using System.Runtime.InteropServices;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Desktop;

public static class Program
{
    public const int BadArguments = 2;

    public static int Main(string[] args)
    {
        var root = CommandLine.Build(Play);
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors) Console.Error.WriteLine(error.Message);
            Console.Error.WriteLine("Run with --help to see the options.");
            return BadArguments;
        }
        return parsed.Invoke();
    }

    private static void QuitCleanly(PosixSignalContext context)
    {
        context.Cancel = true;
        Application.Quit();
    }

    private static int Play(GameOptions options)
    {
        StartupTimeline.Done("options read");
        if (options.Headless && options.Screenshot != null)
        {
            Console.Error.WriteLine("--screenshot needs the window; it cannot be used with --headless.");
            return BadArguments;
        }
        // Before anything is read or written there: a second copy leaves the directory exactly as it found it.
        string dataDir = Paths.Resolve(options.DataDir);
        var attempt = DataDirectoryLock.Take(dataDir);
        if (attempt.HeldElsewhere)
        {
            Console.Error.WriteLine(DataDirectoryLock.Message(attempt.Holder));
            return 1;
        }
        using var dataLock = attempt.Lock;
        Paths.Use(dataDir);
        if (attempt.Failure != null) Log.Warning($"The data directory {dataDir} cannot be locked ({attempt.Failure}); another copy of the game could use it at the same time.");
        if (options.Seed is int seed) GameRandom.Seed(seed);
        if (options.ClockOffset != TimeSpan.Zero) Clock.Current = new ShiftedClock(new SystemClock(), options.ClockOffset);
        Sound.Muted = options.Mute;
        // Logging out, a terminal's Ctrl+C or a kill ends the run as closing the window does, saving first.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitCleanly);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitCleanly);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, QuitCleanly);
        var warmup = new CodeWarmup(CodeWarmup.GameAssemblies, Rehearsal.Run);
        return options.Headless ? HeadlessHost.Run(options, warmup) : WindowHost.Run(options, warmup);
    }
}
