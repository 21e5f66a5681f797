using System.Runtime.InteropServices;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop.Window;

/// <summary>
/// Xlib's own answer to an error is to print it and end the process on the spot: no save, no log line, and a
/// window destroyed by another client (a window manager's kill, <c>xdotool windowclose</c>) or taken down with
/// its X server ends the game that way. This puts handlers of the game's own in Xlib's place: a window that has
/// gone ends the frame loop as a close would, and a lost server is logged and the game ends after its save is
/// written. Any other error (a shared-memory image refused as the window is resized, say) is logged and the
/// game goes on: only a lost display ends it.
/// </summary>
internal static unsafe class XErrors
{
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;

    private static volatile bool windowGone;
    private static Action? onServerLost;

    /// <summary>The window was destroyed without a close request; the frame loop ends.</summary>
    public static bool WindowGone => windowGone;

    /// <summary>
    /// Installs the handlers, once the window is open (the windowing library sets up its X connection then);
    /// <paramref name="serverLost"/> runs when the connection to the X server is lost, just before the game ends.
    /// </summary>
    public static void Install(Action serverLost)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var setError)
            || !NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var setIoError))
            return;
        onServerLost = serverLost;
        _ = ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, delegate* unmanaged[Cdecl]<nint, nint, int>>)setError)(&OnError);
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int>, nint>)setIoError)(&OnServerLost);
    }

    // XErrorEvent: int type; Display* display; XID resourceid; unsigned long serial; unsigned char error_code,
    // request_code, minor_code.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnError(nint display, nint error)
    {
        byte* codes = (byte*)error + 4 * sizeof(nint);
        Handle(codes[0], codes[1], codes[2]);
        return 0;
    }

    /// <summary>
    /// What an X error does to the game: a window that is gone ends the loop; any other is logged (each kind once,
    /// then counted) and play goes on. Returns whether the window is gone.
    /// </summary>
    internal static bool Handle(byte code, byte request, byte minor)
    {
        if (windowGone) return true;
        if (code is BadWindow or BadDrawable)
        {
            windowGone = true;
            Log.Warning("The game's window was destroyed without a close request (by the window manager or another X client); the game ends as if closed.");
            return true;
        }
        Log.Warning($"The X server refused a request (error {code}, request {request}.{minor}); the game goes on.");
        return false;
    }

    // Xlib ends the process when this returns, so the game's last save is written first.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnServerLost(nint display)
    {
        Log.Warning("The connection to the X server was lost; the game ends.");
        try
        {
            onServerLost?.Invoke();
        }
        catch (Exception e)
        {
            Log.Warning($"The game could not finish cleanly after the X server went: {e.Message}");
        }
        Environment.Exit(0);
        return 0;
    }
}
