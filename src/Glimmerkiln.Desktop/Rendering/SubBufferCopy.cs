using System.Runtime.InteropServices;

namespace Glimmerkiln.Desktop.Rendering;

/// <summary>
/// Puts rectangles of the window's back buffer on screen without swapping the buffers (GLX's
/// GLX_MESA_copy_sub_buffer, which Mesa's software renderers offer). The back buffer is then never swapped away,
/// so it keeps the last picture drawn and a frame need draw only what changed, then show only that. Where the
/// extension is missing (another driver, Wayland, Windows, macOS) there is none, and frames are composed in a
/// picture of their own instead (see <see cref="FrameTarget"/>).
/// </summary>
internal sealed unsafe class SubBufferCopy
{
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> copy;
    private readonly delegate* unmanaged<nint> currentDrawable;
    private readonly nint display;

    private SubBufferCopy(nint display, delegate* unmanaged<nint> currentDrawable, delegate* unmanaged<nint, nint, int, int, int, int, void> copy)
    {
        this.display = display;
        this.currentDrawable = currentDrawable;
        this.copy = copy;
    }

    /// <summary>The copy, for the window whose OpenGL context is current; none where it cannot be had.</summary>
    public static SubBufferCopy? TryCreate()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("GLIMMERKILN_NO_SUB_BUFFER") == "1") return null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var getDisplay)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var getDrawable)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var queryExtensions)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc))
            return null;
        // A context made through EGL (Wayland) has no GLX display.
        nint display = ((delegate* unmanaged<nint>)getDisplay)();
        var drawable = (delegate* unmanaged<nint>)getDrawable;
        if (display == 0 || drawable() == 0) return null;
        var names = Marshal.PtrToStringAnsi(((delegate* unmanaged<nint, int, nint>)queryExtensions)(display, 0));
        if (names == null || !names.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
        nint copy;
        fixed (byte* name = "glXCopySubBufferMESA\0"u8) copy = ((delegate* unmanaged<byte*, nint>)getProc)(name);
        return copy == 0 ? null : new SubBufferCopy(display, drawable, (delegate* unmanaged<nint, nint, int, int, int, int, void>)copy);
    }

    /// <summary>Shows the back buffer's pixels of <paramref name="r"/> (from the window's bottom left).</summary>
    public void Show(PixelRect r)
    {
        if (r.IsEmpty) return;
        copy(display, currentDrawable(), r.X, r.Y, r.Width, r.Height);
    }
}
