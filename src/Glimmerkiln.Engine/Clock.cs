namespace Glimmerkiln.Engine;

/// <summary>The UTC wall clock and a monotonic reading, injected so tests can set them.</summary>
public interface IClock
{
    DateTime UtcNow { get; }

    /// <summary>A monotonic reading that never goes back, for stopwatches.</summary>
    TimeSpan Monotonic { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // the one real clock
    public DateTime UtcNow => DateTime.UtcNow;
    public TimeSpan Monotonic => System.Diagnostics.Stopwatch.GetElapsedTime(0);
#pragma warning restore RS0030
}

/// <summary>Another clock's time moved by a fixed amount: a run that starts as if time had passed.</summary>
public sealed class ShiftedClock(IClock inner, TimeSpan offset) : IClock
{
    public DateTime UtcNow => inner.UtcNow + offset;
    public TimeSpan Monotonic => inner.Monotonic;
}

/// <summary>A clock a test moves by hand.</summary>
public sealed class FakeClock(DateTime utcNow) : IClock
{
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
    public TimeSpan Monotonic { get; set; }

    /// <summary>Moves both the wall clock and the monotonic reading.</summary>
    public void Advance(TimeSpan by)
    {
        UtcNow += by;
        Monotonic += by;
    }
}

public static class Clock
{
    /// <summary>The clock every component reads.</summary>
    public static IClock Current { get => EngineContext.Current.clock.current; set => EngineContext.Current.clock.current = value; }

    public static DateTime UtcNow => Current.UtcNow;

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

    public bool IsRunning { get; private set; }

    public TimeSpan Elapsed => accumulated + (IsRunning ? Clock.Current.Monotonic - startedAt : TimeSpan.Zero);
    public long ElapsedMilliseconds => (long)Elapsed.TotalMilliseconds;

    public void Start()
    {
        if (IsRunning) return;
        startedAt = Clock.Current.Monotonic;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        accumulated += Clock.Current.Monotonic - startedAt;
        IsRunning = false;
    }

    public void Restart()
    {
        accumulated = TimeSpan.Zero;
        IsRunning = false;
        Start();
    }
}
