using System.Runtime.InteropServices;

namespace Glimmerkiln.Desktop.Window;

/// <summary>
/// Whether the X server the window is to open on answers. Raylib goes on after the windowing library failed to
/// reach it, and crashes, so the game asks first. The connection is held until the window is open: a virtual X
/// server with no other client resets itself when its last one leaves, and the window would wait for that.
/// </summary>
internal static unsafe class XServerProbe
{
    private static nint held;
    private static delegate* unmanaged[Cdecl]<nint, int> close;

    /// <summary>True when no X display is named (there is nothing to ask) or the named one answers.</summary>
    public static bool Reach()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeDisplay))
            return false;
        var display = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
        if (display == 0) return false;
        close = (delegate* unmanaged[Cdecl]<nint, int>)closeDisplay;
        held = display;
        return true;
    }

    /// <summary>Lets the connection go; once the window is open, on the thread that waited for <see cref="Reach"/>.</summary>
    public static void Release()
    {
        if (held == 0) return;
        close(held);
        held = 0;
    }
}
