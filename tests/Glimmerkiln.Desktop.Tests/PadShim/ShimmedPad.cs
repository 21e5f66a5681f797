using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>
/// A common gamepad (a wired Xbox 360 controller) plugged into the game through its real device path: the game
/// is started with a small preloaded library (padshim.c, built here with the machine's C compiler) that shows it
/// a device under /dev/input and answers the evdev queries about it, and the test writes the pad's input events
/// into the pipe that stands for the device. Nothing is created under /dev.
/// </summary>
public sealed class ShimmedPad : IDisposable
{
    // Codes from linux/input-event-codes.h.
    public const ushort BtnA = 0x130, BtnB = 0x131, BtnX = 0x133, BtnY = 0x134, BtnTl = 0x136, BtnTr = 0x137, BtnSelect = 0x13a, BtnStart = 0x13b;
    private const ushort EvSyn = 0, EvKey = 1, EvAbs = 3;
    private const ushort AbsX = 0, AbsY = 1, AbsZ = 2, AbsRz = 5, AbsHat0X = 0x10, AbsHat0Y = 0x11;

    private readonly FileStream pipe;
    private readonly byte[] record = new byte[24];

    private ShimmedPad(string library, string pipePath, FileStream pipe)
    {
        Library = library;
        PipePath = pipePath;
        this.pipe = pipe;
    }

    /// <summary>Why no pad can be plugged in here (no C compiler), or null when it can.</summary>
    public static string? Unavailable { get; } = OnPath("gcc") ? null : "gcc is not installed; install gcc and libc6-dev to build the gamepad shim.";

    public string Library { get; }
    public string PipePath { get; }

    /// <summary>What the game's environment needs for the pad to be plugged in.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["LD_PRELOAD"] = Library,
        ["GLIMMERKILN_PAD_PIPE"] = PipePath,
    };

    /// <summary>Builds the library into <paramref name="work"/> and makes the pipe the pad writes into.</summary>
    public static ShimmedPad Create(string work)
    {
        Directory.CreateDirectory(work);
        var library = Path.Combine(work, "padshim.so");
        var source = Path.Combine(AppContext.BaseDirectory, "PadShim", "padshim.c");
        Run("gcc", "-shared", "-fPIC", "-O2", "-o", library, source, "-ldl");
        // The pipe's folder stands in for /dev/input, and the pipe in it for the pad's device, event0.
        var folder = Path.Combine(work, "input");
        Directory.CreateDirectory(folder);
        var pipePath = Path.Combine(folder, "event0");
        if (mkfifo(pipePath, 0x180) != 0) throw new IOException($"mkfifo {pipePath} failed: errno {Marshal.GetLastPInvokeError()}");
        // Opened for reading and writing, so this never waits for the game to open its end.
        var stream = new FileStream(pipePath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
        return new ShimmedPad(library, pipePath, stream);
    }

    public void Button(ushort code, bool down)
    {
        Write(EvKey, code, down ? 1 : 0);
        Report();
    }

    /// <summary>The left stick: x right, y up, each -1..1.</summary>
    public void Stick(Vector2 push)
    {
        Write(EvAbs, AbsX, Axis(push.X));
        // The device's y grows toward the player.
        Write(EvAbs, AbsY, Axis(-push.Y));
        Report();
    }

    /// <summary>A trigger (left or right) pulled all the way, or let go.</summary>
    public void Trigger(bool right, bool pulled)
    {
        Write(EvAbs, right ? AbsRz : AbsZ, pulled ? 255 : 0);
        Report();
    }

    /// <summary>The d-pad: -1, 0 or 1 along each side (y up).</summary>
    public void Dpad(int x, int y)
    {
        Write(EvAbs, AbsHat0X, x);
        Write(EvAbs, AbsHat0Y, -y);
        Report();
    }

    /// <summary>Everything back to rest.</summary>
    public void LetGo()
    {
        foreach (var code in new[] { BtnA, BtnB, BtnX, BtnY, BtnTl, BtnTr, BtnSelect, BtnStart }) Write(EvKey, code, 0);
        Write(EvAbs, AbsX, 0);
        Write(EvAbs, AbsY, 0);
        Write(EvAbs, AbsZ, 0);
        Write(EvAbs, AbsRz, 0);
        Write(EvAbs, AbsHat0X, 0);
        Write(EvAbs, AbsHat0Y, 0);
        Report();
    }

    public void Dispose() => pipe.Dispose();

    private static int Axis(float v) => (int)Math.Round(Math.Clamp(v, -1, 1) * 32767);

    private void Report() => Write(EvSyn, 0, 0);

    // struct input_event on 64-bit Linux: a timeval (two longs), then type, code and value.
    private void Write(ushort type, ushort code, int value)
    {
        Array.Clear(record);
        BitConverter.TryWriteBytes(record.AsSpan(16), type);
        BitConverter.TryWriteBytes(record.AsSpan(18), code);
        BitConverter.TryWriteBytes(record.AsSpan(20), value);
        pipe.Write(record);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    private static void Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start.");
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed: {err.Result}");
    }

    private static bool OnPath(string name) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));
}
