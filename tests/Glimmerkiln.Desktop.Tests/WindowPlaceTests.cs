/*
 * Starts the built game on an X server with a data folder of the test's own, then compares the
 * size of its screenshot with the window values in preferences.json. That file is both input and
 * result: a test may write it first, the game reads it at start and has rewritten it by the time
 * it ends, so the runs within a test depend on their order. xUnit builds a new instance for each
 * case, which gives each an empty folder, while the XServer fixture is shared between them.
 */
using System.Text.Json;
using StbImageSharp;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>The window comes back as the player left it: its size, and full screen after F11.</summary>
[Collection("Scene")]
public sealed class WindowPlaceTests : IClassFixture<XServer>, IDisposable
{
    private readonly XServer x;
    private readonly string data = Path.Combine(Path.GetTempPath(), "glimmerkiln-place-" + Guid.NewGuid().ToString("N"));

    public WindowPlaceTests(XServer x)
    {
        this.x = x;
        Directory.CreateDirectory(data);
    }

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void The_remembered_size_opens_the_window_and_F11_full_screen_is_kept_for_the_next_start_but_a_place_off_every_monitor_is_not()
    {
        if (x.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        if (GameWindow.Unavailable is string noXdotool) Assert.Skip(noXdotool);
        // The place lies far outside the screen while the size is usable, so the run shows that
        // the one is dropped without losing the other.
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            """{ "WindowWidth": 640, "WindowHeight": 480, "WindowX": 90000, "WindowY": 90000, "WindowFullScreen": 0 }""");

        var shot = Path.Combine(data, "shot.png");
        var sized = GameProcess.Run(x.Display, "--frames", "10", "--mute", "--screenshot", shot, "--data-dir", data);
        Assert.True(sized.ExitCode == 0, sized.ToString());
        Assert.Equal((640, 480), Size(shot));
        var kept = Preferences();
        Assert.Equal(640, kept.GetProperty("WindowWidth").GetInt32());
        // Any bound well under the 90000 written above would do; had the game kept that place, it
        // would still stand in the file.
        Assert.True(kept.GetProperty("WindowX").GetInt32() < 5000, $"the window was put off screen: {kept}");

        // No frame limit here: the game has to stay open until the key has been pressed and the
        // close requested.
        using (var game = GameProcess.Launch(x.Display, "--mute", "--data-dir", data))
        {
            var window = GameWindow.Find(x.Display!, game, TimeSpan.FromSeconds(60));
            window.Key("F11");
            // Full screen is the whole of the virtual screen, larger than the window was.
            game.WaitForFrame(game.Frame + 1, TimeSpan.FromSeconds(60), size => size.width > 640 && size.height > 480);
            // Full screen has been seen in a drawn frame by now, so the close cannot overtake the
            // key press.
            window.RequestClose();
            var run = game.WaitForExit(TimeSpan.FromSeconds(60));
            Assert.True(run.ExitCode == 0, run.ToString());
        }
        // The earlier element is a snapshot of the first run's file, so it is read again.
        kept = Preferences();
        Assert.Equal(1, kept.GetProperty("WindowFullScreen").GetInt32());
        // The window's own size is kept under full screen, for the way back.
        Assert.Equal((640, 480), (kept.GetProperty("WindowWidth").GetInt32(), kept.GetProperty("WindowHeight").GetInt32()));

        // No key is sent this time; only the kept WindowFullScreen of 1 can make the picture
        // larger than 640 x 480.
        var full = GameProcess.Run(x.Display, "--frames", "10", "--mute", "--screenshot", shot, "--data-dir", data);
        Assert.True(full.ExitCode == 0, full.ToString());
        var (w, h) = Size(shot);
        Assert.True(w > 640 && h > 480, $"a full-screen start drew {w} x {h}");
    }

    // A first start, with nothing kept, on a monitor of each common size: the window and its frame fit the
    // monitor, landscape where the portrait window would not fit, and that size is kept for the next start.
    [Theory]
    [InlineData(1280, 800, true)]
    [InlineData(1366, 768, true)]
    [InlineData(1920, 1080, false)]
    public void A_first_window_fits_the_monitor_it_opens_on(int monitorWidth, int monitorHeight, bool landscape)
    {
        // The monitor's size is what varies, so each case has a server of its own instead of the
        // shared one.
        using var monitor = XServer.WithMonitor(monitorWidth, monitorHeight);
        if (monitor.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        var shot = Path.Combine(data, "first.png");
        var run = GameProcess.Run(monitor.Display, "--frames", "10", "--mute", "--screenshot", shot, "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.ToString());

        var (w, h) = Size(shot);
        // The frame counts in the height only. On 1920 x 1080 a window 960 high leaves 120 for it;
        // on 1280 x 800 the portrait height alone is already too much.
        Assert.True(w <= monitorWidth && h + Glimmerkiln.Desktop.Window.WindowPlacement.FrameAllowance <= monitorHeight,
            $"a first window of {w} x {h} and its frame do not fit a {monitorWidth} x {monitorHeight} monitor");
        Assert.Equal(landscape, w > h);
        // Only the portrait size is fixed; a landscape one is held just to the limits above.
        if (!landscape) Assert.Equal((540, 960), (w, h));
        var kept = Preferences();
        Assert.Equal((w, h), (kept.GetProperty("WindowWidth").GetInt32(), kept.GetProperty("WindowHeight").GetInt32()));
    }

    /// <summary>
    /// The cases put the width, the height and then both out of range; int.MaxValue also leaves no
    /// room for adding anything to the height in 32 bits.
    /// </summary>
    [Theory]
    [InlineData(100_000_000, 960)]
    [InlineData(960, int.MaxValue)]
    [InlineData(20_000, 20_000)]
    public void A_kept_size_no_monitor_can_show_opens_the_window_cut_to_the_monitor_with_a_warning(int width, int height)
    {
        if (x.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        // With two dollar signs, single braces are plain JSON and double ones insert a value.
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            $$"""{ "WindowWidth": {{width}}, "WindowHeight": {{height}}, "WindowX": 2000000000, "WindowY": -2000000000 }""");

        var shot = Path.Combine(data, "shot.png");
        var run = GameProcess.Run(x.Display, "--frames", "10", "--mute", "--screenshot", shot, "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.ToString());
        // The expected text stops at the bracket, so the test does not depend on the size of the
        // server's screen.
        Assert.Contains($"The window's kept size {width} x {height} does not fit the monitor (", run.Stderr);
        Assert.Contains("The window's kept place (2000000000, -2000000000) is on no monitor", run.Stderr);
        var (w, h) = Size(shot);
        Assert.True(w <= 8192 && h <= 8192, $"the window opened at {w} x {h}");
        // The cut size replaces the impossible one in the file, so the next start reads a size
        // that was really shown.
        var kept = Preferences();
        Assert.Equal((w, h), (kept.GetProperty("WindowWidth").GetInt32(), kept.GetProperty("WindowHeight").GetInt32()));
    }

    /// <summary>
    /// Clone detaches the element from its document, so it stays valid after this method returns
    /// and does not follow later changes to the file.
    /// </summary>
    private JsonElement Preferences() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json"))).RootElement.Clone();

    private static (int, int) Size(string png)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        return (image.Width, image.Height);
    }
}
