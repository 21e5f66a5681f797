using System.CommandLine;
using System.Runtime.InteropServices;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Desktop;

public static partial class Program
{
    public const int BadArguments = 2;

    /// <summary>The exit code of a run that a fault nobody caught ended (the report is written first).</summary>
    public const int Crashed = 70;

    /// <summary>What the start has to tell the player once the window is up (where the last crash's report is).</summary>
    internal static string? StartNotice { get; private set; }

    public static int Main(string[] args)
    {
        // Before any text is touched: a Linux without libicu starts without it rather than not at all.
        SystemIcu.StartWithoutIfMissing();
        // The engine's state, in one context: named after the game, stamped with the build's version, speaking
        // the machine's language until the player's choice is read.
        EngineContext.Begin(new EngineSetup { applicationName = GameSession.Name, version = BuildInfo.Version });
        // A windowed program on Windows has no console: started from one, it writes into that one.
        if (OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception fault) ReportCrash(fault);
        };
        var root = CommandLine.Build(Play);
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors) Console.Error.WriteLine(error.Message);
            Console.Error.WriteLine("Run with --help to see the options.");
            return BadArguments;
        }
        try
        {
            return parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (Exception fault)
        {
            ReportCrash(fault);
            return Crashed;
        }
    }

    /// <summary>How long a signal waits for the game to begin closing before it ends the process.</summary>
    internal static readonly TimeSpan SignalGrace = TimeSpan.FromSeconds(5);

    private static readonly SignalGuard Signals = new(
        Application.Quit, () => Application.quitting, GameSession.WaitForWrites, Environment.Exit, SignalGrace);

    private static void QuitCleanly(PosixSignalContext context)
    {
        context.Cancel = true;
        // The shell's way: 128 and the signal's number.
        int number = context.Signal switch
        {
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGHUP => 1,
            _ => 15,
        };
        Signals.Received(context.Signal.ToString(), 128 + number);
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
        Paths.Use(dataDir, chosen: options.DataDir != null);
        Log.Begin($"{BuildInfo.NameAndVersion} on {BuildInfo.System}, started {new SystemClock().utcNow:u}");
        if (SystemIcu.Missing)
            Log.Info("This system has no ICU library (libicu): figures are grouped the international way (1,234.5) in every language. Install libicu to have them in your language's style.");
        if (attempt.Failure != null) Log.Warning($"The data directory {dataDir} cannot be locked ({attempt.Failure}); another copy of the game could use it at the same time.");
        if (CrashReport.TakeNotice() is string report)
        {
            StartNotice = report;
            Log.Info($"The last run stopped on a fault. Its report: {report}");
        }
        if (options.Seed is int seed) GameRandom.Seed(seed);
        if (options.ClockOffset != TimeSpan.Zero) Clock.current = new ShiftedClock(new SystemClock(), options.ClockOffset);
        Sound.muted = options.Mute;
        GameSession.RunLanguage = options.Language;
        GameSession.SpeakStoredLanguage();
        Log.Info($"The game speaks {Language.code}; the system's language is {(Language.systemUiCulture.Name is { Length: > 0 } name ? name : "not set")}.");
        // Logging out, a terminal's Ctrl+C or a kill ends the run as closing the window does, saving first.
        using var term = OnSignal(PosixSignal.SIGTERM);
        using var interrupt = OnSignal(PosixSignal.SIGINT);
        using var hangUp = OnSignal(PosixSignal.SIGHUP);
        var warmup = new CodeWarmup(CodeWarmup.GameAssemblies, Rehearsal.Run);
        return options.Headless ? HeadlessHost.Run(options, warmup) : WindowHost.Run(options, warmup);
    }

    // A signal the system does not have (Windows knows only its console's few) is simply not listened for.
    private static PosixSignalRegistration? OnSignal(PosixSignal signal)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, QuitCleanly);
        }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException)
        {
            return null;
        }
    }

    private static void ReportCrash(Exception fault)
    {
        var path = CrashReport.Write(fault, new SystemClock().utcNow, GameSession.Secrets());
        Console.Error.WriteLine(path == null
            ? Log.Printable($"{BuildInfo.Name} stopped on a fault it did not expect, and could not write its report: {fault.Message}")
            : Log.Printable($"{BuildInfo.Name} stopped on a fault it did not expect: {fault.Message} A report is in {path}"));
    }

    private const int AttachParentProcess = -1;

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
