using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>
/// The game's window on the test's X display, driven as a player would: clicks and taps through xdotool, held
/// keys through the X server's test extension, and
/// the close button's request (the window manager's WM_DELETE_WINDOW message) sent straight to the window.
/// </summary>
public sealed class GameWindow
{
    private static readonly TimeSpan FrameLimit = TimeSpan.FromSeconds(60);

    private readonly string display;
    private readonly RunningGame game;

    private GameWindow(string display, RunningGame game, ulong id)
    {
        this.display = display;
        this.game = game;
        Id = id;
    }

    public ulong Id { get; }

    /// <summary>Why the window cannot be driven here (no xdotool), or null when it can.</summary>
    public static string? Unavailable { get; } = OnPath("xdotool") ? null : "xdotool is not installed; install it to drive the game's window.";

    /// <summary>Waits for the game process's window to appear and draw its first frame.</summary>
    public static GameWindow Find(string display, RunningGame game, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        // A frame is drawn only in a window that is open; each try after that waits for the next frame.
        for (long frame = 1; watch.Elapsed < limit; frame = game.Frame + 1)
        {
            game.WaitForFrame(frame, limit - watch.Elapsed);
            var (exit, output) = Xdotool(display, "search", "--onlyvisible", "--pid", game.Id.ToString(), "--name", "^Glimmerkiln$");
            if (exit == 0 && ulong.TryParse(output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(), out var id))
                return new GameWindow(display, game, id);
        }
        throw new TimeoutException($"No game window appeared within {limit.TotalSeconds} s.");
    }

    /// <summary>Presses and releases a key, then waits until the game has done a frame with it.</summary>
    public void Key(string key)
    {
        Run("key", "--window", Id.ToString(), key);
        game.WaitForFrames(2, FrameLimit);
    }

    /// <summary>
    /// A press and release with nothing in between, quicker than any frame, where the game has seen the pointer
    /// arrive; then waits until the game has done a frame with the click.
    /// </summary>
    public void Click(int x, int y)
    {
        Run("mousemove", "--window", Id.ToString(), x.ToString(), y.ToString());
        game.WaitForFrames(2, FrameLimit);
        Run("click", "1");
        game.WaitForFrames(2, FrameLimit);
    }

    /// <summary>Moves the mouse over the window, with no button down, and waits until the game has done a frame with it.</summary>
    public void MoveMouse(int x, int y)
    {
        Run("mousemove", "--window", Id.ToString(), x.ToString(), y.ToString());
        game.WaitForFrames(2, FrameLimit);
    }

    /// <summary>
    /// The window destroyed by another X client with no close request first, as a window manager's kill or
    /// <c>xdotool windowclose</c> does.
    /// </summary>
    public void Destroy() => Run("windowclose", Id.ToString());

    /// <summary>Gives the window a new size, as a player dragging its corner does, and waits for a frame at it.</summary>
    public void Resize(int width, int height)
    {
        Run("windowsize", Id.ToString(), width.ToString(), height.ToString());
        game.WaitForFrames(3, FrameLimit);
    }

    /// <summary>Presses a key and keeps it down, as a player's finger does, until <see cref="KeyUp"/>; the focused window gets it.</summary>
    public void KeyDown(string key) => FakeKey(key, press: true);

    public void KeyUp(string key) => FakeKey(key, press: false);

    /// <summary>A press and a release at once, to the focused window; returns without waiting for a frame.</summary>
    public void Tap(string key) => Run("key", key);

    /// <summary>What the window manager sends when the player clicks the close button.</summary>
    public void RequestClose()
    {
        var connection = XOpenDisplay(display);
        if (connection == 0) throw new InvalidOperationException($"Cannot open display {display}.");
        try
        {
            var message = new ClientMessage
            {
                type = ClientMessageType,
                display = connection,
                window = (nuint)Id,
                messageType = (nuint)XInternAtom(connection, "WM_PROTOCOLS", false),
                format = 32,
                data0 = XInternAtom(connection, "WM_DELETE_WINDOW", false),
            };
            if (XSendEvent(connection, (nuint)Id, false, 0, ref message) == 0) throw new InvalidOperationException("The close request could not be sent.");
            XFlush(connection);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    // A key held or let go at the moment the hand means it, through the X server's test extension as xdotool
    // does, but without starting a process for each: on a loaded machine starting xdotool takes a good part of
    // a second, and a hand sweeping the arrows would hold each one that much longer than it meant to.
    private void FakeKey(string key, bool press)
    {
        var connection = XOpenDisplay(display);
        if (connection == 0) throw new InvalidOperationException($"Cannot open display {display}.");
        try
        {
            var keysym = XStringToKeysym(key);
            byte code = keysym == 0 ? (byte)0 : XKeysymToKeycode(connection, keysym);
            if (code == 0) throw new ArgumentException($"No key named {key} on display {display}.", nameof(key));
            if (XTestFakeKeyEvent(connection, code, press, 0) == 0) throw new InvalidOperationException($"The X server took no {(press ? "press" : "release")} of {key}.");
            XSync(connection, false);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    private void Run(params string[] args)
    {
        var (exit, output) = Xdotool(display, args);
        if (exit != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {output}");
    }

    private static (int exit, string output) Xdotool(string? display, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            if (display != null) start.Environment["DISPLAY"] = display;
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            return (p.ExitCode, output.Result + errors.Result);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    private const int ClientMessageType = 33;

    // XClientMessageEvent, padded to the size of Xlib's event union.
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct ClientMessage
    {
        public int type;
        public nuint serial;
        public int sendEvent;
        public nint display;
        public nuint window;
        public nuint messageType;
        public int format;
        public nint data0;
        public nint data1;
        public nint data2;
        public nint data3;
        public nint data4;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern nint XInternAtom(nint display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, nuint window, bool propagate, nint mask, ref ClientMessage message);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, bool discard);

    [DllImport("libX11.so.6")]
    private static extern nuint XStringToKeysym(string name);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(nint display, nuint keysym);

    // libXtst comes with xdotool, which the window tests need anyway.
    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(nint display, uint keycode, bool isPress, nuint delay);
}
