using System.Globalization;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop;

/// <summary>
/// A terminal's Ctrl+C, a logout or a kill asks the game to close as closing the window does, saving first. A
/// game that does not begin closing within a few seconds, or a second signal, ends the process once the saves
/// already handed to the writer are on disk (a bounded wait): a stuck game never swallows the signals meant to end it.
/// </summary>
internal sealed class SignalGuard(Action requestQuit, Func<bool> closing, Action waitForSaves, Action<int> end, TimeSpan grace)
{
    /// <summary>How long the saves on their way to disk are waited for before the process ends.</summary>
    public static readonly TimeSpan SaveWait = TimeSpan.FromSeconds(3);

    private int received;
    private int ended;

    /// <summary>A signal has come; <paramref name="exitCode"/> is the code the process ends with if it must be ended.</summary>
    public void Received(string signal, int exitCode)
    {
        if (Interlocked.Increment(ref received) == 1)
        {
            requestQuit();
            _ = Task.Delay(grace).ContinueWith(_ =>
            {
                if (!closing()) End($"The game did not begin closing within {grace.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s of {signal}; it ends now.", exitCode);
            }, TaskScheduler.Default);
            return;
        }
        End($"A second {signal} came; the game ends now.", exitCode);
    }

    private void End(string why, int exitCode)
    {
        if (Interlocked.Exchange(ref ended, 1) == 1) return;
        Log.Warning(why);
        // The last save attempt: what the writer holds goes to disk, unless the disk itself is what is stuck.
        Task.Run(waitForSaves).Wait(SaveWait);
        end(exitCode);
    }
}
