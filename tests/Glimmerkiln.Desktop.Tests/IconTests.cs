/*
 * Checks the painted icon in each form the game gives it: raw pixels, a PNG, a Windows icon, a Mac
 * icon and the property on the live window. The pixels from GameIcon.Paint are the reference: one
 * test checks their look, and the PNG and window tests compare against them pixel by pixel. The
 * two container tests walk the bytes by hand and pass each embedded image to PngSize, which reads
 * the dimensions from its header. The window test alone starts a game, on the display of the
 * shared XServer fixture, and is skipped when a tool it needs is absent.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Glimmerkiln.Engine;
using StbImageSharp;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>The icon the game paints for itself, and the files each system's icon is made of.</summary>
[Collection("Scene")]
public sealed class IconTests : IClassFixture<XServer>
{
    private readonly XServer x;

    public IconTests(XServer x) => this.x = x;

    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(512)]
    public void TheIconIsAGlowingGlassPieceOnAClearGround(int size)
    {
        var pixels = GameIcon.Paint(size);
        // Maps fractions of the width and height to a row-major index, each coordinate cut down to
        // a whole pixel. At size 16, (0.5, 0.72) gives column 7, row 10, so index 10 * 16 + 7 =
        // 167; scaling by size - 1 keeps 1 on the last pixel.
        Color32 At(float u, float v) => pixels[(int)(v * (size - 1)) * size + (int)(u * (size - 1))];

        // Nothing is painted in the corners, so the icon sits on any panel or desktop.
        Assert.All(new[] { At(0, 0), At(1, 0), At(0, 1), At(1, 1) }, corner => Assert.True(corner.a < 8, $"corner alpha {corner.a}"));
        // The belly is solid, hot orange low down; the neck is cool clear glass, bluer than it is red.
        var belly = At(0.5f, 0.72f);
        var neck = At(0.5f, 0.3f);
        Assert.Equal(255, belly.a);
        Assert.True(belly.r > 200 && belly.r > belly.b + 80, $"belly {belly.r},{belly.g},{belly.b}");
        Assert.Equal(255, neck.a);
        Assert.True(neck.b > neck.r + 40, $"neck {neck.r},{neck.g},{neck.b}");
    }

    [Fact]
    public void TheWindowsIconHoldsEverySizeAsAPngOfThatSize()
    {
        var ico = GameIcon.Ico();
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // The directory follows a 6-byte header, 16 bytes per image, so entry 2 starts at byte
            // 38.
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // One byte cannot hold 256, so the format writes that width as 0.
            int size = entry[0] == 0 ? 256 : entry[0];
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.True(offset + length <= ico.Length, $"image {i} runs past the end of the file");
            Assert.Equal((size, size), PngSize(ico.AsSpan(offset, length)));
            sizes.Add(size);
        }
        // Compares order as well as content: the directory must list the sizes in the order of
        // WindowsSizes.
        Assert.Equal(GameIcon.WindowsSizes, sizes);
    }

    [Fact]
    public void TheMacIconHoldsEverySlotFrom16To1024Pixels()
    {
        var icns = GameIcon.Icns();
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var slots = new Dictionary<string, int>();
        for (int at = 8; at < icns.Length;)
        {
            string type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            // A slot's length counts its own 8-byte header, so a length above 8 means there is an
            // image to read and also that the walk moves forward and ends.
            Assert.True(length > 8 && at + length <= icns.Length, $"slot {type} has a length of {length}");
            slots[type] = PngSize(icns.AsSpan(at + 8, length - 8)).Width;
            at += length;
        }
        Assert.Equal(16, slots["icp4"]);
        Assert.Equal(32, slots["ic11"]);
        Assert.Equal(128, slots["ic07"]);
        Assert.Equal(512, slots["ic09"]);
        Assert.Equal(1024, slots["ic10"]);
    }

    [Fact]
    public void APngOfTheIconShowsThePaintedPixels()
    {
        var png = ImageResult.FromMemory(GameIcon.Png(32), ColorComponents.RedGreenBlueAlpha);
        var painted = GameIcon.Paint(32);
        Assert.Equal((32, 32), (png.Width, png.Height));
        for (int i = 0; i < painted.Length; i++)
        {
            var p = painted[i];
            // Four bytes per pixel in the order red, green, blue, alpha: pixel 3 starts at byte
            // 12.
            Assert.Equal((p.r, p.g, p.b, p.a), (png.Data[i * 4], png.Data[i * 4 + 1], png.Data[i * 4 + 2], png.Data[i * 4 + 3]));
        }
    }

    [Fact]
    public void TheWindowShowsThePaintedIcon()
    {
        if (x.Unavailable != null) Assert.Skip(x.Unavailable);
        if (GameWindow.Unavailable != null) Assert.Skip(GameWindow.Unavailable);
        if (!OnPath("xprop")) Assert.Skip("xprop is not installed (x11-utils); it reads the window's icon.");
        var data = Path.Combine(Path.GetTempPath(), "glimmerkiln-icon-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = GameProcess.Launch(x.Display, "--frames", "100000", "--mute", "--data-dir", data);
            var window = GameWindow.Find(x.Display!, game, TimeSpan.FromSeconds(60));
            // The icon is set just after the window opens; the window may show a moment before.
            var watch = Stopwatch.StartNew();
            // This pair stands for "not asked yet", so the first query goes out without waiting
            // for a frame.
            var (exit, output) = (1, "");
            // A zero exit is not enough: xprop can succeed while the property is not set, and then
            // prints no equals sign.
            while (watch.Elapsed < TimeSpan.FromSeconds(20) && !(exit == 0 && output.Contains('=')))
            {
                if (exit != 1 || output.Length != 0) game.WaitForFrames(1, TimeSpan.FromSeconds(20));
                (exit, output) = Run("xprop", x.Display!, "-id", window.Id.ToString(), "-notype", "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON");
            }
            Assert.True(exit == 0 && output.Contains('='), output);

            // The property is the width, the height, then one ARGB number per pixel.
            var numbers = output[(output.IndexOf('=') + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .Select(n => Convert.ToUInt32(n, n.StartsWith("0x") ? 16 : 10)).ToArray();
            Assert.Equal(WindowHost.IconSize, (int)numbers[0]);
            Assert.Equal(WindowHost.IconSize, (int)numbers[1]);
            var painted = GameIcon.Paint(WindowHost.IconSize);
            // Alpha goes in the top byte: a 255, r 200, g 100, b 50 becomes 0xFFC86432.
            var expected = painted.Select(p => (uint)p.a << 24 | (uint)p.r << 16 | (uint)p.g << 8 | p.b).ToArray();
            Assert.Equal(expected, numbers[2..(2 + expected.Length)]);
        }
        finally
        {
            // The game is disposed on leaving the try block, before this delete runs.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, tool)));

    private static (int Width, int Height) PngSize(ReadOnlySpan<byte> png)
    {
        // The size fields fill bytes 16 to 23, after the 8-byte signature and the header chunk's
        // length and type, so the length check must come before the reads.
        Assert.True(png.Length > 24 && png[1] == 'P' && png[2] == 'N' && png[3] == 'G', "not a PNG");
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(png[16..]), (int)BinaryPrimitives.ReadUInt32BigEndian(png[20..]));
    }

    private static (int Exit, string Output) Run(string tool, string display, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        // Error text is appended so that a failed query shows its reason in the test's message.
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}
