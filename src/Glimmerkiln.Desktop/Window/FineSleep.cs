using System.Runtime.InteropServices;

namespace Glimmerkiln.Desktop.Window;

/// <summary>The C library's sleep to the nanosecond (Linux), which the system keeps to some tens of µs.</summary>
internal static partial class FineSleep
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    public static void For(long nanoseconds)
    {
        var span = new TimeSpec { Seconds = nanoseconds / 1_000_000_000, Nanoseconds = nanoseconds % 1_000_000_000 };
        // Cut short by a signal, it simply ends early: the frame's wait yields out the rest.
        _ = NanoSleep(in span, 0);
    }

    [LibraryImport("libc", EntryPoint = "nanosleep")]
    private static partial int NanoSleep(in TimeSpec request, nint remaining);
}
