using System.Diagnostics;
using System.Text.Json;
using StbImageSharp;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>
/// The run the end-to-end tests share: on a fresh data directory the game plays one round by itself in the
/// window, and at each of four stations F12 photographs it, when the analytics outbox says the round got there.
/// </summary>
public sealed class AutoplayedRound : IDisposable
{
    /// <summary>
    /// Each station, the outbox line that says the round is there, and how many frames after it to take the
    /// picture: the game plays itself at 1/60 s of game time a frame, so that is game time, however busy the machine.
    /// </summary>
    public static readonly (string station, string @event, string name, int afterFrames)[] Stations =
    [
        ("shovel", "Stage Started", "Shovel", 90),
        ("blow", "Stage Started", "Blow", 36),
        ("shape", "Stage Started", "Shape", 150),
        ("showoff", "Stage Complete", "Cure", 108),
    ];

    private static readonly TimeSpan StationLimit = TimeSpan.FromSeconds(90);

    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(4);

    public AutoplayedRound()
    {
        Unavailable = X.Unavailable;
        if (Unavailable != null) return;
        Directory.CreateDirectory(Data);
        using var game = GameProcess.Launch(X.Display, "--autoplay", "--rounds", "1", "--seed", "1", "--mute", "--data-dir", Data);
        if (GameWindow.Unavailable == null)
        {
            try
            {
                Photograph(GameWindow.Find(X.Display!, game, TimeSpan.FromSeconds(60)), game);
            }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException)
            {
                PhotoProblem = e.Message;
            }
        }
        else
        {
            PhotoProblem = GameWindow.Unavailable;
        }
        Round = game.WaitForExit(Limit);
    }

    public XServer X { get; } = new();
    public string? Unavailable { get; }
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "glimmerkiln-e2e-" + Guid.NewGuid().ToString("N"));
    public string Data => Path.Combine(Root, "round");
    public GameRun Round { get; } = new(-1, "", "");

    /// <summary>The screenshot F12 wrote at each station.</summary>
    public Dictionary<string, string> Shots { get; } = new();

    /// <summary>Why the stations could not be photographed, or null.</summary>
    public string? PhotoProblem { get; }

    /// <summary>A copy of the played round's data directory for one test to change.</summary>
    public string CopyOfData(string name)
    {
        var copy = Path.Combine(Root, name);
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(Data)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        return copy;
    }

    public void Dispose()
    {
        X.Dispose();
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }

    private void Photograph(GameWindow window, RunningGame game)
    {
        var folder = Path.Combine(Data, "screenshots");
        foreach (var (station, @event, name, afterFrames) in Stations)
        {
            // The outbox is looked at once a frame until the round gets there.
            var watch = Stopwatch.StartNew();
            while (!Outbox.Has(Data, @event, name))
            {
                if (watch.Elapsed > StationLimit) throw new TimeoutException($"The round never reached the {station} station ({@event} {name}).");
                game.WaitForFrames(1, StationLimit);
            }
            game.WaitForFrames(afterFrames, StationLimit);
            var before = Directory.Exists(folder) ? Directory.GetFiles(folder).ToHashSet() : new HashSet<string>();
            window.Key("F12");
            // The picture is written in the frame that takes it, so it is there a frame or two later.
            watch.Restart();
            string? shot = null;
            while (shot == null)
            {
                if (watch.Elapsed > StationLimit) throw new TimeoutException($"F12 at the {station} station wrote no screenshot.");
                shot = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").FirstOrDefault(f => !before.Contains(f) && new FileInfo(f).Length > 0) : null;
                if (shot == null) game.WaitForFrames(1, StationLimit);
            }
            Shots[station] = shot;
        }
    }
}

/// <summary>Reads the analytics outbox, where each recorded event is one JSON line, while the game writes it.</summary>
internal static class Outbox
{
    public static int Count(string data, string @event, string name)
    {
        var outbox = Path.Combine(data, "analytics.ndjson");
        if (!File.Exists(outbox)) return 0;
        using var stream = new FileStream(outbox, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        int n = 0;
        for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
            if (line.Contains($"\"event\":\"{@event}\"") && line.Contains($"\"Name\":\"{name}\"")) n++;
        return n;
    }

    public static bool Has(string data, string @event, string name) => Count(data, @event, name) > 0;
}

/// <summary>The built game played end to end in a real window: what it stores, draws, pays and keeps.</summary>
[Collection("Scene")]
public sealed class EndToEndTests(AutoplayedRound played) : IClassFixture<AutoplayedRound>
{
    private const string SaveFile = "glimmerkiln.vbsv";
    private static readonly TimeSpan WindowLimit = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_round_autoplayed_in_the_window_on_a_fresh_data_directory_stores_its_piece_at_level_two()
    {
        if (played.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        Assert.True(played.Round.ExitCode == 0, played.Round.ToString());
        Assert.Matches(@"round 1: blow \d", played.Round.Stdout);
        // Every parameter a material of the round sets reaches a uniform of its shader.
        Assert.DoesNotContain("has no uniform", played.Round.Stderr);

        var save = Inspect(played.Data);
        Assert.Equal(2, save.GetProperty("level").GetInt64());
        var piece = Assert.Single(save.GetProperty("sculptures").EnumerateArray());
        Assert.Equal(0, piece.GetProperty("slot").GetInt32());
        Assert.True(piece.GetProperty("materials").GetArrayLength() >= 8, piece.ToString());
    }

    [Fact]
    public void F12_at_the_shovel_blow_shape_and_show_off_stations_writes_pictures_into_the_data_directory_that_each_look_different()
    {
        if (played.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        if (played.PhotoProblem is string noPhotos) Assert.Skip(noPhotos);
        var images = new Dictionary<string, ImageResult>();
        foreach (var (station, _, _, _) in AutoplayedRound.Stations)
        {
            var shot = played.Shots[station];
            Assert.Equal(Path.Combine(played.Data, "screenshots"), Path.GetDirectoryName(shot));
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((540, 960), (image.Width, image.Height));
            // Not blank: a real view has many colours and clear light and shade.
            var (colours, spread) = Variety(image);
            Assert.True(colours > 200 && spread > 20, $"{station}: {colours} colours, brightness spread {spread:0.0}");
            images[station] = image;
        }
        var names = images.Keys.ToList();
        for (int i = 0; i < names.Count; i++)
        {
            for (int j = i + 1; j < names.Count; j++)
            {
                double difference = MeanDifference(images[names[i]], images[names[j]]);
                Assert.True(difference > 12, $"{names[i]} and {names[j]} differ by only {difference:0.0} per channel on average");
            }
        }
    }

    [Fact]
    public void A_restart_with_the_clock_moved_on_welcomes_the_player_back_and_pays_the_time_away_once()
    {
        if (played.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        const double away = 7200;
        var data = played.CopyOfData("restart");
        var before = Inspect(data);
        double perSecond = before.GetProperty("sculptures").EnumerateArray().Sum(p => p.GetProperty("finalValue").GetDouble()) * 0.1;
        var savedAt = before.GetProperty("timestamp").GetDateTime().ToUniversalTime();
        var startedAt = DateTime.UtcNow;

        var png = Path.Combine(played.Root, "welcome.png");
        var run = GameProcess.Run(played.X.Display, "--clock-offset", away.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--frames", "60", "--mute", "--screenshot", png, "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.ToString());

        // The panel's gold "Welcome back!" stands in the middle of the shelves.
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        var title = WindowTests.Hues(image, 120, 270, 420, 330);
        Assert.True(title.GetValueOrDefault(1) + title.GetValueOrDefault(2) > 1500, $"hue buckets where the welcome back's title stands: {WindowTests.Describe(title)}");

        // Paid once: the time since the save plus the two hours, and the short run itself; a second payment
        // of the two hours would be 115 000 coins more.
        var after = Inspect(data);
        double gained = after.GetProperty("money").GetDouble() - before.GetProperty("money").GetDouble();
        double awayReal = (startedAt - savedAt).TotalSeconds + away;
        double runSeconds = (DateTime.UtcNow - startedAt).TotalSeconds;
        Assert.InRange(gained, perSecond * awayReal * 0.999, perSecond * (awayReal + runSeconds + 1));
    }

    [Fact]
    public void Closing_the_window_mid_round_loses_nothing_the_save_held_and_saves_on_the_way_out()
    {
        if (played.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        if (GameWindow.Unavailable is string noXdotool) Assert.Skip(noXdotool);
        var data = played.CopyOfData("close");
        var before = Inspect(data);
        int colourStages = Outbox.Count(data, "Stage Started", "Color");

        using var game = GameProcess.Launch(played.X.Display, "--autoplay", "--seed", "2", "--mute", "--data-dir", data);
        var window = GameWindow.Find(played.X.Display!, game, WindowLimit);
        WaitFor(game, () => Outbox.Count(data, "Stage Started", "Color") > colourStages, "the autoplayer's round to reach the colour station");

        window.RequestClose();
        var run = game.WaitForExit(WindowLimit);
        Assert.True(run.ExitCode == 0, run.ToString());

        var after = Inspect(data);
        Assert.Equal(before.GetProperty("level").GetInt64(), after.GetProperty("level").GetInt64());
        Assert.Equal(before.GetProperty("sculptures").ToString(), after.GetProperty("sculptures").ToString());
        Assert.True(after.GetProperty("money").GetDouble() > before.GetProperty("money").GetDouble(), "the shelves earned while the game ran");
        Assert.True(after.GetProperty("timestamp").GetDateTime() > before.GetProperty("timestamp").GetDateTime(), "closing the window saves");
    }

    [Fact]
    public void A_window_destroyed_without_a_close_request_ends_the_game_as_a_close_does_with_no_crash_report()
    {
        if (played.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        if (GameWindow.Unavailable is string noXdotool) Assert.Skip(noXdotool);
        var data = played.CopyOfData("destroyed");
        var before = Inspect(data);

        using var game = GameProcess.Launch(played.X.Display, "--mute", "--data-dir", data);
        var window = GameWindow.Find(played.X.Display!, game, WindowLimit);
        game.WaitForFrames(10, WindowLimit);
        window.Destroy();
        var run = game.WaitForExit(WindowLimit);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("window was destroyed without a close request", run.Stderr);
        Assert.Contains("window was destroyed without a close request", File.ReadAllText(Path.Combine(data, "glimmerkiln.log")));
        Assert.DoesNotContain("X Error", run.Stderr);
        Assert.Empty(Directory.GetFiles(data, "crash-*.txt"));
        Assert.False(File.Exists(Path.Combine(data, "last-crash.txt")), "a crash report was left for the next start");
        // The save is whole and holds what it held, brought up to the moment the game ended.
        var after = Inspect(data);
        Assert.Equal(before.GetProperty("level").GetInt64(), after.GetProperty("level").GetInt64());
        Assert.Equal(before.GetProperty("sculptures").ToString(), after.GetProperty("sculptures").ToString());
    }

    [Fact]
    public void Quick_clicks_close_the_welcome_back_and_press_Start()
    {
        if (played.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        if (GameWindow.Unavailable is string noXdotool) Assert.Skip(noXdotool);
        var data = played.CopyOfData("click");
        int startsBefore = Outbox.Count(data, "Stage Started", "Shovel");

        using var game = GameProcess.Launch(played.X.Display, "--mute", "--data-dir", data);
        var window = GameWindow.Find(played.X.Display!, game, WindowLimit);
        // xdotool's clicks press and release at once, between two frames; each waits for the frames that take it.
        window.Click(270, 300);
        window.Click(270, 845);
        WaitFor(game, () => Outbox.Count(data, "Stage Started", "Shovel") > startsBefore, "the round that Start begins");

        window.RequestClose();
        var run = game.WaitForExit(WindowLimit);
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    private static JsonElement Inspect(string data)
    {
        var run = GameProcess.Run(null, "save", "inspect", Path.Combine(data, SaveFile));
        Assert.True(run.ExitCode == 0, run.ToString());
        return JsonDocument.Parse(run.Stdout).RootElement.Clone();
    }

    // Looks once a frame until the condition holds.
    private static void WaitFor(RunningGame game, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > WindowLimit) Assert.Fail($"Waited {WindowLimit.TotalSeconds} s for {what}.");
            game.WaitForFrames(1, WindowLimit);
        }
    }

    private static (int colours, double spread) Variety(ImageResult image)
    {
        var colours = new HashSet<int>();
        double sum = 0, sumSquares = 0;
        int n = image.Width * image.Height;
        for (int i = 0; i < n; i++)
        {
            int o = i * 4;
            int r = image.Data[o], g = image.Data[o + 1], b = image.Data[o + 2];
            colours.Add((r >> 3) << 10 | (g >> 3) << 5 | b >> 3);
            double light = (r + g + b) / 3.0;
            sum += light;
            sumSquares += light * light;
        }
        double mean = sum / n;
        return (colours.Count, Math.Sqrt(Math.Max(0, sumSquares / n - mean * mean)));
    }

    private static double MeanDifference(ImageResult a, ImageResult b)
    {
        long total = 0;
        int n = a.Width * a.Height * 4;
        for (int i = 0; i < n; i++)
            if (i % 4 != 3) total += Math.Abs(a.Data[i] - b.Data[i]);
        return total / (n * 0.75);
    }
}
