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
        Paths.Use(options.DataDir);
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
