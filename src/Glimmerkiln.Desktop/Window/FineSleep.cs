using System.Runtime.InteropServices;

namespace Glimmerkiln.Desktop.Window;

/// <summary>The C library's sleep to the nanosecond (Linux), which the system keeps to some tens of µs.</summary>
internal static partial class FineSleep
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    private static bool missing;

    /// <returns>False where the C library has no such sleep (and then never again tried).</returns>
    public static bool For(long nanoseconds)
    {
        if (missing) return false;
        var span = new TimeSpec { seconds = nanoseconds / 1_000_000_000, nanoseconds = nanoseconds % 1_000_000_000 };
        try
        {
            // Cut short by a signal, it simply ends early: the frame's wait yields out the rest.
            _ = NanoSleep(in span, 0);
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            missing = true;
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "nanosleep")]
    private static partial int NanoSleep(in TimeSpec request, nint remaining);
}
