namespace Glimmerkiln.Desktop.Tests;

/// <summary>
/// A frame drawn only where its picture changed must show what a frame drawn whole shows. The built game, told to
/// check, draws every such frame a second time whole and reports any pixel that differs.
/// </summary>
[Collection("Scene")]
public sealed class PartialFrameTests : IClassFixture<XServer>, IDisposable
{
    private static readonly Dictionary<string, string> Checking = new() { ["GLIMMERKILN_CHECK_PARTS"] = "1" };
    private readonly XServer x;
    private readonly string work = Path.Combine(Path.GetTempPath(), "glimmerkiln-parts-" + Guid.NewGuid().ToString("N"));

    public PartialFrameTests(XServer x)
    {
        this.x = x;
        Directory.CreateDirectory(work);
    }

    public void Dispose() => Directory.Delete(work, recursive: true);

    // The shelves with coins rising from the pieces on them (three rounds played first, a day back so no
    // welcome-back panel covers them); the shape station (ball, tongs, pattern view); the colour station
    // (drops); the furnace.
    [Theory]
    [InlineData("--station", "store", "--frames", "240", "--clock-offset", "-86400")]
    [InlineData("--autoplay", "--seed", "3", "--stop-at", "shape:3")]
    [InlineData("--autoplay", "--seed", "3", "--stop-at", "color:2.6")]
    [InlineData("--autoplay", "--seed", "3", "--stop-at", "blow:2")]
    public void Frames_drawn_in_part_show_what_whole_frames_show(params string[] station)
    {
        if (x.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        var data = Path.Combine(work, "D");
        if (station.Contains("store"))
        {
            var played = GameProcess.Run(null, "--headless", "--seed", "3", "--autoplay", "--rounds", "3", "--data-dir", data);
            Assert.True(played.ExitCode == 0, played.ToString());
        }
        var run = GameProcess.RunWith(x.Display, Checking, [.. station, "--mute", "--render-scale", "1", "--stats", "--data-dir", data]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("differ from the whole", run.Stderr);
        var share = System.Text.RegularExpressions.Regex.Match(run.Stdout, @"Drawn in part: ([0-9.]+) %");
        Assert.True(share.Success, run.ToString());
        // At the shelves nothing but the coins, the Start button and the money moves: nearly every frame is drawn in part.
        if (station.Contains("store"))
            Assert.True(double.Parse(share.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 50, share.Value);
    }

    // Paused at the shelves, nothing in the game moves, but the mouse moving over the window is drawn: only its
    // part of the window is drawn again, veiled there, while the rest keeps the veil it was given. A veil laid
    // twice, or missed, differs.
    [Fact]
    public void A_paused_window_drawn_in_part_shows_the_veil_as_a_whole_frame_does()
    {
        if (x.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        if (GameWindow.Unavailable is string noXdotool) Assert.Skip(noXdotool);
        var data = Path.Combine(work, "D");
        var played = GameProcess.Run(null, "--headless", "--seed", "3", "--autoplay", "--rounds", "3", "--data-dir", data);
        Assert.True(played.ExitCode == 0, played.ToString());
        using var game = GameProcess.LaunchWith(x.Display, Checking,
            "--station", "store", "--clock-offset", "-86400", "--mute", "--render-scale", "1", "--stats", "--data-dir", data);
        var window = GameWindow.Find(x.Display!, game, TimeSpan.FromSeconds(60));
        window.Key("p");
        game.WaitForFrames(10, TimeSpan.FromSeconds(60));
        // Across the words on the veil's plate, and over the shelves.
        foreach (var (px, py) in new[] { (150, 470), (270, 480), (400, 520), (100, 200), (300, 650) }) window.MoveMouse(px, py);
        game.WaitForFrames(10, TimeSpan.FromSeconds(60));
        window.RequestClose();
        var run = game.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("differ from the whole", run.Stderr);
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(run.Stdout, @"Drawn in part: [1-9]"), run.ToString());
    }
}
