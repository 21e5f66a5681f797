namespace Glimmerkiln.Engine;

/// <summary>The UTC wall clock and a monotonic reading, injected so tests can set them.</summary>
public interface IClock
{
    /// <summary>
    /// The wall clock in UTC: what the save's time stamp and the earnings while away are reckoned by.
    /// </summary>
    DateTime utcNow { get; }

    /// <summary>A monotonic reading that never goes back, for stopwatches.</summary>
    TimeSpan monotonic { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // the one real clock
    /// <summary>The machine's UTC time.</summary>
    public DateTime utcNow => DateTime.UtcNow;
    /// <summary>Time since the machine started, which never goes back.</summary>
    public TimeSpan monotonic => System.Diagnostics.Stopwatch.GetElapsedTime(0);
#pragma warning restore RS0030
}

/// <summary>Another clock's time moved by a fixed amount: a run that starts as if time had passed.</summary>
public sealed class ShiftedClock(IClock inner, TimeSpan offset) : IClock
{
    /// <summary>The other clock's time plus the offset.</summary>
    public DateTime utcNow => inner.utcNow + offset;
    /// <summary>The other clock's reading, unshifted: stopwatches run as they do.</summary>
    public TimeSpan monotonic => inner.monotonic;
}

/// <summary>A clock a test moves by hand.</summary>
public sealed class FakeClock(DateTime utcNow) : IClock
{
    /// <summary>The UTC time the test gave or moved it to.</summary>
    public DateTime utcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
    /// <summary>The reading the test moved it to; zero at the start.</summary>
    public TimeSpan monotonic { get; set; }

    /// <summary>Moves both the wall clock and the monotonic reading.</summary>
    public void Advance(TimeSpan by)
    {
        utcNow += by;
        monotonic += by;
    }
}

/// <summary>The clock the game reads, in place of the machine's: a test or --clock-offset swaps it.</summary>
public static class Clock
{
    /// <summary>The clock every component reads.</summary>
    public static IClock current { get => EngineContext.current.clock.current; set => EngineContext.current.clock.current = value; }

    /// <summary>The current clock's UTC time.</summary>
    public static DateTime utcNow => current.utcNow;

    /// <summary>The clock of one context: the machine's, until a test sets its own.</summary>
    internal sealed class State
    {
        public IClock current = new SystemClock();
    }
}

/// <summary>A stopwatch on the injected clock's monotonic reading.</summary>
public sealed class GameStopwatch
{
    private TimeSpan startedAt;
    private TimeSpan accumulated;

    /// <summary>Whether the stopwatch is timing now.</summary>
    public bool isRunning { get; private set; }

    /// <summary>Time measured so far, through all the runs since the last <see cref="Restart"/>.</summary>
    public TimeSpan elapsed => accumulated + (isRunning ? Clock.current.monotonic - startedAt : TimeSpan.Zero);
    /// <see cref="elapsed"/> in whole milliseconds.
    public long elapsedMilliseconds => (long)elapsed.TotalMilliseconds;

    /// <summary>Starts or goes on timing; does nothing while running.</summary>
    public void Start()
    {
        if (isRunning) return;
        startedAt = Clock.current.monotonic;
        isRunning = true;
    }

    /// <summary>Stops timing and keeps what it measured; does nothing while stopped.</summary>
    public void Stop()
    {
        if (!isRunning) return;
        accumulated += Clock.current.monotonic - startedAt;
        isRunning = false;
    }

    /// <summary>Forgets what it measured and starts timing from zero.</summary>
    public void Restart()
    {
        accumulated = TimeSpan.Zero;
        isRunning = false;
        Start();
    }
}
