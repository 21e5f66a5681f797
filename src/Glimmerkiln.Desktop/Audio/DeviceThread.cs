using System.Runtime.InteropServices;

namespace Glimmerkiln.Desktop.Audio;

/// <summary>
/// The audio device's own thread, as seen from the mixing callback that runs on it. When the sound server
/// goes away, the audio library's thread can be left waiting on a connection that will never answer, and
/// closing the device waits for that thread for ever. A signal with a handler that does nothing wakes it from
/// its wait, so it sees that it is being closed and ends. Linux only; elsewhere closing is simply waited for,
/// within a limit.
/// </summary>
internal static partial class DeviceThread
{
    // The user signal the game has no other use for; caught, so its default (ending the process) never happens.
    private const int WakeSignal = 10;
    private static int id;
    private static PosixSignalRegistration? caught;

    /// <summary>Called on the device's thread: remembers which thread it is.</summary>
    public static void Note()
    {
        if (id == 0 && OperatingSystem.IsLinux()) id = gettid();
    }

    /// <summary>
    /// Runs <paramref name="close"/> on a worker and wakes the device's thread until it is done, for at most
    /// <paramref name="limit"/>; false when it never finished (the device is then left as it is).
    /// </summary>
    public static bool CloseWithin(Action close, TimeSpan limit)
    {
        int thread = id;
        id = 0;
        var closing = Task.Run(close);
        if (!OperatingSystem.IsLinux() || thread == 0) return closing.Wait(limit);
        try
        {
            caught ??= PosixSignalRegistration.Create((PosixSignal)WakeSignal, context => context.Cancel = true);
        }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException)
        {
            return closing.Wait(limit);
        }
        int process = Environment.ProcessId;
        var step = TimeSpan.FromMilliseconds(50);
        for (var waited = TimeSpan.Zero; !closing.Wait(step); waited += step)
        {
            if (waited >= limit) return false;
            // The thread may already have ended: then there is nothing to wake, and the call fails harmlessly.
            tgkill(process, thread, WakeSignal);
        }
        return true;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int gettid();

    [LibraryImport("libc", SetLastError = true)]
    private static partial int tgkill(int process, int thread, int signal);
}
