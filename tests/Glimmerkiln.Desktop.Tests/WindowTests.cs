using System.Numerics;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;
using StbImageSharp;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>The built game in a real window on an X server: what it draws and how it ends.</summary>
[Collection("Scene")]
public sealed class WindowTests : IClassFixture<XServer>, IDisposable
{
    private readonly XServer x;
    private readonly string work = Path.Combine(Path.GetTempPath(), "glimmerkiln-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests(XServer x)
    {
        this.x = x;
        Directory.CreateDirectory(work);
    }

    public void Dispose() => Directory.Delete(work, recursive: true);

    [Fact]
    public void ScreenshotShowsTheRingedBallTheCoinCounterAndKeepsRightOnTheRight()
    {
        if (x.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        var png = Path.Combine(work, "out.png");
        var run = GameProcess.Run(x.Display, "--demo", "--frames", "60", "--screenshot", png, "--data-dir", Path.Combine(work, "D"));

        Assert.True(run.ExitCode == 0, run.ToString());
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));

        // The ball fills the middle of the window with several distinctly coloured rings.
        var centre = Hues(image, 150, 330, 390, 590);
        var ringHues = centre.Where(h => h.Value >= 150).Select(h => h.Key).ToList();
        Assert.True(ringHues.Count >= 3, $"hue buckets with colour in the centre: {Describe(centre)}");

        // The coin icon sits in the counter at the top.
        var top = Hues(image, 140, 30, 400, 110);
        Assert.True(top.GetValueOrDefault(1) + top.GetValueOrDefault(2) >= 200, $"hue buckets at the top: {Describe(top)}");

        // The blue block stands at +x in the scene: it must be drawn right of the middle, not mirrored.
        var left = Hues(image, 0, 400, 270, 700);
        var right = Hues(image, 270, 400, 540, 700);
        Assert.True(right.GetValueOrDefault(7) > 500 && left.GetValueOrDefault(7) < right.GetValueOrDefault(7) / 4,
            $"blue left {left.GetValueOrDefault(7)}, right {right.GetValueOrDefault(7)}");

        // The picture agrees with the camera the pointer goes through: the ball's waist ring and the block are
        // drawn where the engine projects them.
        var (waist, block) = DemoScreenPoints();
        Assert.Equal(9, HueAt(image, waist));
        Assert.Equal(7, HueAt(image, block));
    }

    [Fact]
    public void AScreenshotThatCannotBeWrittenIsAFailedRun()
    {
        if (x.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        // The path is taken by a folder, so no picture can be written there.
        var taken = Path.Combine(work, "taken.png");
        Directory.CreateDirectory(taken);
        var run = GameProcess.Run(x.Display, "--demo", "--frames", "5", "--screenshot", taken, "--data-dir", Path.Combine(work, "D"));

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("The screenshot could not be written to " + taken, run.Stderr);
    }

    [Fact]
    public void HeadlessRunsWithoutAnyDisplay()
    {
        var run = GameProcess.Run(null, "--headless", "--frames", "600", "--data-dir", Path.Combine(work, "D"));
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":5987")]
    public void WithoutADisplayTheWindowSaysSoAndTouchesNothing(string? display)
    {
        Assert.False(File.Exists($"/tmp/.X11-unix/X{display?.TrimStart(':')}"), "the display is meant to have no X server");
        var data = Path.Combine(work, "D");
        var run = GameProcess.Run(display, "--frames", "2", "--data-dir", data);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("The window could not be opened", run.Stderr);
        // Only the log, and the lock taken before anything else so that a second copy touches nothing.
        Assert.False(Directory.Exists(data) && Directory.EnumerateFileSystemEntries(data).Any(e => !e.EndsWith(".log") && !Path.GetFileName(e).StartsWith(DataDirectoryLock.FileName, StringComparison.Ordinal)), run.ToString());
    }

    [Fact]
    public void StatsPrintFrameTimesPerPhaseAndCollectionsAtExitHeadless()
    {
        var run = GameProcess.Run(null, "--headless", "--autoplay", "--stop-at", "color:1", "--seed", "2", "--stats", "--data-dir", Path.Combine(work, "D"));
        Assert.True(run.ExitCode == 0, run.ToString());
        AssertStatsTable(run, "Shovel", "Color");
    }

    [Fact]
    public void StatsPrintFrameTimesInTheWindowToo()
    {
        if (x.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        var run = GameProcess.Run(x.Display, "--autoplay", "--frames", "40", "--seed", "2", "--stats", "--data-dir", Path.Combine(work, "D"));
        Assert.True(run.ExitCode == 0, run.ToString());
        AssertStatsTable(run, "Shovel");

        // The first frame counted is the workshop's own, drawn once the window was open and the workshop built.
        var steps = StartupSteps(run);
        Assert.True(steps["options read"] < steps["window open"], run.Stdout);
        Assert.True(steps["window open"] <= steps["renderer ready"], run.Stdout);
        Assert.True(steps["workshop built (beside the window)"] <= steps["first frame done"], run.Stdout);
        Assert.True(steps["renderer ready"] <= steps["first frame done"], run.Stdout);
    }

    // "Start-up, seconds after the process started: options read 0.070, window open 0.236, ..."
    private static Dictionary<string, double> StartupSteps(GameRun run)
    {
        const string prefix = "Start-up, seconds after the process started: ";
        var line = run.Stdout.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith(prefix));
        Assert.True(line != null, $"no start-up line:\n{run.Stdout}");
        return line![prefix.Length..].TrimEnd('.').Split(", ").ToDictionary(
            step => step[..step.LastIndexOf(' ')],
            step => double.Parse(step[(step.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void AssertStatsTable(GameRun run, params string[] phases)
    {
        var lines = run.Stdout.Split('\n').Select(l => l.TrimEnd()).ToList();
        Assert.Contains(lines, l => l.StartsWith("phase") && l.Contains("p95") && l.Contains("p99") && l.Contains("worst"));
        foreach (var phase in phases.Append("all"))
            Assert.True(lines.Any(l => l.StartsWith(phase + " ")), $"no row for {phase}:\n{run.Stdout}");
        Assert.Contains(lines, l => l.StartsWith("Collections: gen0 ") && l.Contains("gen1") && l.Contains("gen2"));
    }

    [Fact]
    public void AnUnwritableDataDirectoryWarnsAndTheGameGoesOn()
    {
        var blocker = Path.Combine(work, "file");
        File.WriteAllText(blocker, "");
        var run = GameProcess.Run(null, "--headless", "--frames", "5", "--data-dir", Path.Combine(blocker, "D"));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("cannot be written", run.Stderr);
    }

    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--frames|zero", "--frames takes a whole number of at least 1; got 'zero'.")]
    [InlineData("--frames|0", "--frames takes a whole number of at least 1; got '0'.")]
    [InlineData("--render-scale|2", "--render-scale")]
    [InlineData("--frames|99999999999", "--frames takes a whole number of at least 1; got '99999999999'.")]
    [InlineData("--seed|x", "--seed takes a whole number; got 'x'.")]
    [InlineData("--autoplay|--rounds|two", "--rounds takes a whole number of at least 1; got 'two'.")]
    [InlineData("--clock-offset|soon", "--clock-offset must be a number of seconds within 3650 days; got 'soon'.")]
    [InlineData("--headless|--screenshot|a.png", "--screenshot")]
    [InlineData("--headless|--data-dir|", "--data-dir needs the name of a folder; it was given an empty one.")]
    [InlineData("--headless|--data-dir| ", "--data-dir needs the name of a folder; it was given an empty one.")]
    public void BadArgumentsSayWhatIsWrongInThePlayersWordsAndExitTwo(string args, string message)
    {
        var run = GameProcess.Run(null, args.Split('|'));
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Stderr);
        // Not the parser's own wording, which names .NET types.
        Assert.DoesNotContain("System.", run.Stderr);
    }

    [Theory]
    [InlineData("--station|nowhere", "shovel, color, blow, shape, cure, showoff, store")]
    [InlineData("--rounds|3", "--autoplay")]
    [InlineData("--stop-at|lunch", "--stop-at")]
    [InlineData("--stop-at|cure:NaN", "--stop-at")]
    [InlineData("--stop-at|cure:1e308", "--stop-at")]
    public void BadSessionOptionsSayWhatIsWrongAndExitTwo(string args, string named)
    {
        var run = GameProcess.Run(null, args.Split('|'));
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(named, run.Stderr);
    }

    [Fact]
    public void AGameWithASaveOpensAtTheShelvesWithTheStartButton()
    {
        if (x.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        var data = Path.Combine(work, "D");
        // The game plays and stores one piece by itself, which writes the save.
        var played = GameProcess.Run(null, "--headless", "--autoplay", "--rounds", "1", "--seed", "3", "--data-dir", data);
        Assert.True(played.ExitCode == 0, played.ToString());
        Assert.True(File.Exists(Path.Combine(data, "glimmerkiln.vbsv")), played.ToString());

        var inspect = GameProcess.Run(null, "save", "inspect", Path.Combine(data, "glimmerkiln.vbsv"));
        Assert.True(inspect.ExitCode == 0, inspect.ToString());
        Assert.Contains("\"level\": 2", inspect.Stdout);

        var png = Path.Combine(work, "store.png");
        var run = GameProcess.Run(x.Display, "--frames", "40", "--screenshot", png, "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.ToString());
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);

        // The orange start button stands at the bottom centre.
        var button = Hues(image, 170, 800, 370, 880);
        Assert.True(button.GetValueOrDefault(0) + button.GetValueOrDefault(1) > 5000, $"hue buckets at the start button: {Describe(button)}");
    }

    [Theory]
    [InlineData("pipe", "it is a pipe, not a regular file")]
    [InlineData("link to pipe", "it is a pipe, not a regular file")]
    [InlineData("/dev/zero", "it is a device, not a regular file")]
    [InlineData("link to /dev/zero", "it is a device, not a regular file")]
    [InlineData("empty", "it is empty")]
    public void InspectingAPipeADeviceOrAnEmptyFileRefusesItAtOnceAndSaysWhich(string what, string says)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) Assert.Skip("pipes and devices are files only on Linux and macOS");
        var pipe = Path.Combine(work, "pipe.vbsv");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe)) mkfifo.WaitForExit();
        var file = Path.Combine(work, "inspected.vbsv");
        switch (what)
        {
            case "pipe": file = pipe; break;
            case "/dev/zero": file = "/dev/zero"; break;
            // A relative link, as `ln -s pipe.vbsv` makes: its target is found from the link's own folder.
            case "link to pipe": File.CreateSymbolicLink(file, "pipe.vbsv"); break;
            case "link to /dev/zero": File.CreateSymbolicLink(file, "/dev/zero"); break;
            case "empty": File.WriteAllBytes(file, []); break;
        }
        // Opened, a pipe with no writer would keep the command waiting for ever.
        var run = GameProcess.Run(null, "save", "inspect", file);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains($"{file} is not a readable save: {says}", run.Stderr);
    }

    [Fact]
    public void InspectingADamagedSaveSaysSoAndFails()
    {
        var file = Path.Combine(work, "broken.vbsv");
        File.WriteAllBytes(file, [0, 1, 0, 0, 0, 255]);
        var run = GameProcess.Run(null, "save", "inspect", file);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("broken.vbsv", run.Stderr);
    }

    // Counts the clearly coloured pixels of a region by hue, in twelve buckets of 30 degrees (0 red, 1-2 orange
    // and gold, 4 green, 7 blue, 9 purple); grey, dark and washed-out pixels are left out.
    internal static Dictionary<int, int> Hues(ImageResult image, int x0, int y0, int x1, int y1)
    {
        var buckets = new Dictionary<int, int>();
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int o = (y * image.Width + x) * 4;
                float r = image.Data[o] / 255f, g = image.Data[o + 1] / 255f, b = image.Data[o + 2] / 255f;
                float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
                if (max < 0.25f || (max - min) / max < 0.4f) continue;
                float d = max - min;
                float hue = max == r ? (g - b) / d : max == g ? 2 + (b - r) / d : 4 + (r - g) / d;
                int bucket = (int)((hue * 60 + 360) % 360 / 30);
                buckets[bucket] = buckets.GetValueOrDefault(bucket) + 1;
            }
        }
        return buckets;
    }

    private static (Vector2 waist, Vector2 block) DemoScreenPoints()
    {
        Screen.width = 540;
        Screen.height = 960;
        var scene = new Scene();
        DemoScene.Build(scene);
        var camera = Camera.main!;
        Vector2 At(string name, Vector3 local)
        {
            var p = camera.WorldToScreenPoint(scene.Find(name)!.transform.TransformPoint(local));
            return new Vector2(p.X, p.Y);
        }
        // The waist sits on the edge between two bands of rings; look a little into the band past it.
        return (At("Glass Ball", new Vector3(0, 0, 0.095f)), At("Block", Vector3.Zero));
    }

    // The hue bucket of the 5 x 5 pixels about a screen point (origin bottom left), or -1 where they are not coloured.
    private static int HueAt(ImageResult image, Vector2 screen)
    {
        int x = (int)screen.X, y = image.Height - 1 - (int)screen.Y;
        var hues = Hues(image, x - 2, y - 2, x + 3, y + 3);
        return hues.Count == 0 ? -1 : hues.MaxBy(h => h.Value).Key;
    }

    internal static string Describe(Dictionary<int, int> buckets) =>
        string.Join(", ", buckets.OrderBy(b => b.Key).Select(b => $"{b.Key * 30}°: {b.Value}"));
}
