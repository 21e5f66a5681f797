using System.CommandLine;
using Glimmerkiln.Workshop;
using SaveManager;

namespace Glimmerkiln.Desktop;

/// <summary>The options and commands the game takes.</summary>
internal static class CommandLine
{
    /// <summary>Far enough for any return a player or a test wants to see; the clock never leaves its range.</summary>
    public static readonly TimeSpan MaxClockOffset = TimeSpan.FromDays(3650);

    public static RootCommand Build(Func<GameOptions, int> play)
    {
        var dataDir = new Option<string>("--data-dir") { Description = "Keep the save, preferences and log in DIR.", HelpName = "DIR" };
        var frames = new Option<int?>("--frames") { Description = "Quit after N frames.", HelpName = "N" };
        var screenshot = new Option<string>("--screenshot") { Description = "Save the last frame as a PNG file.", HelpName = "FILE" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window, at a fixed 1/60 s frame." };
        var seed = new Option<int?>("--seed") { Description = "Seed the game's random numbers.", HelpName = "N" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the game play its own rounds through the pointer, at a steady 1/60 s frame." };
        var rounds = new Option<int?>("--rounds") { Description = "With --autoplay: quit after N stored pieces.", HelpName = "N" };
        var station = new Option<string>("--station")
        {
            Description = "Snap the camera to a station after start-up: " + string.Join(", ", GameSession.StationNames) + ".",
            HelpName = "NAME",
        };
        var stopAt = new Option<string>("--stop-at")
        {
            Description = "Quit SECONDS into the first time the round reaches PHASE (shovel, color, blow, shape, cure, showoff, ...).",
            HelpName = "PHASE[:SECONDS]",
        };
        var mute = new Option<bool>("--mute") { Description = "Play without sound this run." };
        var clockOffset = new Option<double?>("--clock-offset")
        {
            Description = "Run the game's clock SECONDS ahead of the machine's, as if that much time had passed (may be negative).",
            HelpName = "SECONDS",
        };
        var demo = new Option<bool>("--demo") { Description = "Show the renderer's still demonstration scene instead of the workshop." };
        var stats = new Option<bool>("--stats") { Description = "At exit, print frame-time percentiles per phase and the garbage collections." };

        frames.Validators.Add(result =>
        {
            if (result.Tokens.Count == 1 && int.TryParse(result.Tokens[0].Value, out int n) && n < 1)
                result.AddError("--frames must be at least 1.");
        });
        rounds.Validators.Add(result =>
        {
            if (result.Tokens.Count == 1 && int.TryParse(result.Tokens[0].Value, out int n) && n < 1)
                result.AddError("--rounds must be at least 1.");
        });
        station.Validators.Add(result =>
        {
            if (result.Tokens.Count == 1 && !GameSession.TryParseStation(result.Tokens[0].Value, out _))
                result.AddError($"Unknown station '{result.Tokens[0].Value}'. Stations: {string.Join(", ", GameSession.StationNames)}.");
        });
        clockOffset.Validators.Add(result =>
        {
            if (result.Tokens.Count == 1 && double.TryParse(result.Tokens[0].Value, System.Globalization.CultureInfo.InvariantCulture, out double s)
                && (!double.IsFinite(s) || Math.Abs(s) > MaxClockOffset.TotalSeconds))
                result.AddError($"--clock-offset must be a number of seconds within {MaxClockOffset.TotalDays:0} days.");
        });
        stopAt.Validators.Add(result =>
        {
            if (result.Tokens.Count == 1 && !GameSession.TryParseStopAt(result.Tokens[0].Value, out _))
                result.AddError($"--stop-at takes a phase and optional seconds, like shape:8; got '{result.Tokens[0].Value}'.");
        });

        var root = new RootCommand("Glimmerkiln, a glass-blowing game.")
        {
            dataDir, frames, screenshot, headless, seed, autoplay, rounds, station, stopAt, mute, clockOffset, demo, stats,
        };
        root.SetAction(parsed =>
        {
            if (parsed.GetValue(rounds) != null && !parsed.GetValue(autoplay))
            {
                Console.Error.WriteLine("--rounds counts the pieces the game stores by itself; it needs --autoplay.");
                return Program.BadArguments;
            }
            CamTransitionController.CamPosition? snap = null;
            if (parsed.GetValue(station) is string name && GameSession.TryParseStation(name, out var at)) snap = at;
            (GameStageHandler.Phase, float)? stop = null;
            if (parsed.GetValue(stopAt) is string text && GameSession.TryParseStopAt(text, out var s)) stop = s;
            return play(new GameOptions
            {
                DataDir = parsed.GetValue(dataDir),
                Frames = parsed.GetValue(frames),
                Screenshot = parsed.GetValue(screenshot),
                Headless = parsed.GetValue(headless),
                Seed = parsed.GetValue(seed),
                Stats = parsed.GetValue(stats),
                Mute = parsed.GetValue(mute),
                ClockOffset = TimeSpan.FromSeconds(parsed.GetValue(clockOffset) ?? 0),
                Session = new SessionOptions
                {
                    Seed = parsed.GetValue(seed),
                    Station = snap,
                    Autoplay = parsed.GetValue(autoplay),
                    Rounds = parsed.GetValue(rounds),
                    StopAt = stop,
                    Demo = parsed.GetValue(demo),
                },
            });
        });

        var file = new Argument<string>("FILE") { Description = "The save file to print." };
        var inspect = new Command("inspect", "Print a save file as JSON.") { file };
        inspect.SetAction(parsed => Inspect(parsed.GetValue(file)!));
        var save = new Command("save", "Work with save files.") { inspect };
        root.Subcommands.Add(save);
        return root;
    }

    private static int Inspect(string path)
    {
        try
        {
            Console.WriteLine(SaveInspector.ToJson(path));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
