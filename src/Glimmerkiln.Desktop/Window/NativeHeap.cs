using System.Runtime.InteropServices;

namespace Glimmerkiln.Desktop.Window;

/// <summary>
/// How the C library's heap, which the software renderer draws its pictures and compiles its shaders in, keeps
/// memory (glibc on Linux). By default it serves a large block from its heap once a large one has been freed,
/// and keeps freed memory at the heap's top for later: a window that has drawn a few rounds then holds some
/// 20 MB it no longer uses. Large blocks are mapped on their own instead, so freeing one gives it back, and the
/// heap's top is given back past 128 KB.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1, MmapThreshold = -3;
    private const int Bytes = 128 * 1024;

    public static void GiveBackFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = SetOption(MmapThreshold, Bytes);
            _ = SetOption(TrimThreshold, Bytes);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library (musl): its heap keeps its own ways.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);
}
