using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Glimmerkiln.Desktop.Audio;

/// <summary>
/// On a machine without a sound card, Linux's sound library prints dozens of lines while the audio device
/// looks for one. While the device opens, its messages go nowhere; the game says once what it means.
/// </summary>
internal static unsafe class QuietAlsa
{
    public static void While(Action open)
    {
        var setHandler = Find();
        if (setHandler == null)
        {
            open();
            return;
        }
        setHandler(&Ignore);
        try
        {
            open();
        }
        finally
        {
            setHandler(null);
        }
    }

    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int> Find()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library)) return null;
        return NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var set)
            ? (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set
            : null;
    }

    // The library's handler takes a format and its arguments; they are ignored.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
