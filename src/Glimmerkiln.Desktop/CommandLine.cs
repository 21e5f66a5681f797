/*
 * Turns the arguments the game was started with into one GameOptions value and hands it to the
 * play callback, whose result becomes the exit code. Build declares each option, ties a check to
 * those whose text can be wrong, and returns a command tree for the caller to parse and invoke. A
 * value refused by a parser or validator becomes a parse error, which the library prints instead
 * of running an action, so the root action only sees values that passed. The save inspect and
 * icons commands have actions of their own and do not go through play.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.Globalization;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Desktop;

/// <summary>The options and commands the game takes.</summary>
internal static class CommandLine
{
    /// <summary>Far enough for any return a player or a test wants to see; the clock never leaves its range.</summary>
    public static readonly TimeSpan MaxClockOffset = TimeSpan.FromDays(3650);

    /// <summary>
    /// Building the tree starts nothing: play is called only from the root action, once the
    /// arguments have parsed and no subcommand or --version was asked for. Number options and
    /// --device are nullable, so an option left out reaches GameOptions as null and can be told
    /// from one given as 0.
    /// </summary>
    public static RootCommand Build(Func<GameOptions, int> play)
    {
        var dataDir = new Option<string>("--data-dir") { Description = "Keep the save, preferences and log in DIR.", HelpName = "DIR" };
        var frames = WholeNumber("--frames", "Quit after N frames.", least: 1);
        var screenshot = new Option<string>("--screenshot") { Description = "Save the last frame as a PNG file.", HelpName = "FILE" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window, at a fixed 1/60 s frame." };
        // With int.MinValue as the least, every int passes, negative seeds included.
        var seed = WholeNumber("--seed", "Seed the game's random numbers.", least: int.MinValue);
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the game play its own rounds through the pointer, at a steady 1/60 s frame." };
        var rounds = WholeNumber("--rounds", "With --autoplay: quit after N stored pieces.", least: 1);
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
        var language = new Option<string>("--language")
        {
            Description = "Speak this language for the run, whatever the options page and the system say: "
                + string.Join(", ", Language.All.Select(l => l.code)) + ", or pseudo (every text accented, longer and in brackets).",
            HelpName = "CODE",
        };
        language.Validators.Add(result =>
        {
            // The count is tested first because Tokens[0] exists only when a value was given; an
            // option without its value is left to the library's own error. The same ParseLanguage
            // call converts the code in the root action, so what is accepted here and what is used
            // there cannot drift apart.
            if (result.Tokens.Count == 1 && GameSession.ParseLanguage(result.Tokens[0].Value) == null)
                result.AddError($"Unknown language '{result.Tokens[0].Value}'. Languages: {string.Join(", ", Language.All.Select(l => l.code))}, pseudo.");
        });
        var clockOffset = new Option<double?>("--clock-offset")
        {
            Description = "Run the game's clock SECONDS ahead of the machine's, as if that much time had passed (may be negative).",
            HelpName = "SECONDS",
            CustomParser = result =>
            {
                string text = result.Tokens[0].Value;
                // Parsed with the invariant culture, so 1.5 means the same on every system. The
                // bound applies to both signs: 3650 days are 315360000 seconds, so 315360000 and
                // -315360000 pass and 315360001 is refused. It also keeps the value well inside
                // what TimeSpan.FromSeconds can take in the root action.
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s)
                    && double.IsFinite(s) && Math.Abs(s) <= MaxClockOffset.TotalSeconds)
                    return s;
                // The error is what stops the run; the null after it only fills the return value.
                // Without the error, null would read as an option that was not given, and a
                // mistyped offset would pass unnoticed.
                result.AddError($"--clock-offset must be a number of seconds within {MaxClockOffset.TotalDays:0} days; got '{text}'.");
                return null;
            },
        };
        var demo = new Option<bool>("--demo") { Description = "Show the renderer's still demonstration scene instead of the workshop." };
        var stats = new Option<bool>("--stats") { Description = "At exit, print frame-time percentiles per phase and the garbage collections." };
        var printFrames = new Option<bool>("--print-frames") { Description = "Print a line 'frame N' (in the window 'frame N WIDTHxHEIGHT') once each frame is done, for a script waiting on the game." };
        var steadyFrames = new Option<bool>("--steady-frames") { Description = "Move the game on by a steady 1/60 s each frame, however long the frame took, for a script that paces its input by frames." };
        var printCues = new Option<bool>("--print-cues") { Description = "Print a line 'cue NAME SECONDS ...' for each sound as it is played and 'phase NAME SECONDS' as each phase begins, on the machine's steady clock, for a test listening to the game." };
        var renderScale = new Option<float?>("--render-scale")
        {
            Description = "Draw the 3D view at this share of the window (0.25 to 1) instead of choosing it frame by frame to keep 60 frames a second.",
            HelpName = "SHARE",
            CustomParser = result =>
            {
                string text = result.Tokens[0].Value;
                // Both ends are allowed. NaN parses as a float but fails both comparisons, so it
                // ends in the error below like 0.2 or 1.5.
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float k) && k >= 0.25f && k <= 1f) return k;
                result.AddError($"--render-scale takes a share of the window from 0.25 to 1; got '{text}'.");
                return null;
            },
        };

        var device = new Option<InputDevice?>("--device")
        {
            Description = "Show the pointer and the prompts of a device for the whole run, whatever is used (for screenshots): mouse, keyboard or gamepad.",
            HelpName = "DEVICE",
            CustomParser = result =>
            {
                string text = result.Tokens[0].Value;
                // Enum.TryParse also accepts numbers: 99 would come back as a device that does not
                // exist, which IsDefined catches, and the number of a real device would pass both,
                // which the int test catches. Only names get through, in any case.
                if (Enum.TryParse(text, ignoreCase: true, out InputDevice d) && Enum.IsDefined(d) && !int.TryParse(text, out _)) return d;
                result.AddError($"--device takes mouse, keyboard or gamepad; got '{text}'.");
                return null;
            },
        };

        dataDir.Validators.Add(result =>
        {
            // An empty name would quietly mean the default folder, and so the player's own save.
            if (result.Tokens.Count == 1 && string.IsNullOrWhiteSpace(result.Tokens[0].Value))
                result.AddError("--data-dir needs the name of a folder; it was given an empty one.");
        });
        station.Validators.Add(result =>
        {
            if (result.Tokens.Count == 1 && !GameSession.IsStation(result.Tokens[0].Value))
                result.AddError($"Unknown station '{result.Tokens[0].Value}'. Stations: {string.Join(", ", GameSession.StationNames)}.");
        });
        // This check and the station's only accept or refuse the text. The string itself goes on
        // to WithNamed in the root action, which is where it takes effect.
        stopAt.Validators.Add(result =>
        {
            if (result.Tokens.Count == 1 && !GameSession.IsStopAt(result.Tokens[0].Value))
                result.AddError($"--stop-at takes a phase and optional seconds, like shape:8; got '{result.Tokens[0].Value}'.");
        });

        // An option is recognised only if it stands in this list, so a new one has to be declared
        // above, added here and read in the root action.
        var root = new RootCommand("Glimmerkiln, a glass-blowing game.")
        {
            dataDir, frames, screenshot, headless, seed, autoplay, rounds, station, stopAt, mute, language, clockOffset, demo, stats, printFrames, steadyFrames, printCues, renderScale, device,
        };
        // The help names the program as the player started it (glimmerkiln, Glimmerkiln.exe), not the assembly inside.
        var program = Path.GetFileName(Environment.ProcessPath);
        // Run through the dotnet host, the process is dotnet or dotnet.exe, which is not the
        // game's name, so the library's default stays. It also stays when the process path is
        // unknown, as GetFileName then gives null.
        if (!string.IsNullOrEmpty(program) && !program.StartsWith("dotnet", StringComparison.OrdinalIgnoreCase)) root.HelpName = program;
        // --version answers with the game's name, as a player or a script reading it expects.
        foreach (var option in root.Options)
            if (option is VersionOption version) version.Action = new PrintVersion();
        root.SetAction(parsed =>
        {
            // This rule spans two options, so it is checked here, where both values are known, and
            // not in a validator of one. It returns before play is called, so nothing of the game
            // has started.
            if (parsed.GetValue(rounds) != null && !parsed.GetValue(autoplay))
            {
                Console.Error.WriteLine("--rounds counts the pieces the game stores by itself; it needs --autoplay.");
                return Program.BadArguments;
            }
            // The seed goes to both the game options and the session options, and the two must
            // stay the same value. A missing language stays null, while a missing clock offset
            // becomes zero.
            return play(new GameOptions
            {
                DataDir = parsed.GetValue(dataDir),
                Frames = parsed.GetValue(frames),
                Screenshot = parsed.GetValue(screenshot),
                Headless = parsed.GetValue(headless),
                Seed = parsed.GetValue(seed),
                Stats = parsed.GetValue(stats),
                PrintFrames = parsed.GetValue(printFrames),
                SteadyFrames = parsed.GetValue(steadyFrames),
                PrintCues = parsed.GetValue(printCues),
                RenderScale = parsed.GetValue(renderScale),
                Mute = parsed.GetValue(mute),
                Language = parsed.GetValue(language) is string code ? GameSession.ParseLanguage(code) : null,
                ClockOffset = TimeSpan.FromSeconds(parsed.GetValue(clockOffset) ?? 0),
                Session = new SessionOptions
                {
                    Seed = parsed.GetValue(seed),
                    Autoplay = parsed.GetValue(autoplay),
                    Rounds = parsed.GetValue(rounds),
                    Demo = parsed.GetValue(demo),
                    Device = parsed.GetValue(device),
                }.WithNamed(parsed.GetValue(station), parsed.GetValue(stopAt)),
            });
        });

        var file = new Argument<string>("FILE") { Description = "The save file to print." };
        var inspect = new Command("inspect", "Print a save file as JSON.") { file };
        // FILE is a required argument, so a command line without it fails in parsing and the value
        // is not null here.
        inspect.SetAction(parsed => Inspect(parsed.GetValue(file)!));
        var save = new Command("save", "Work with save files.") { inspect };
        root.Subcommands.Add(save);

        // For the release: the icon files of every system, painted by the same code as the window's icon.
        var iconFolder = new Argument<string>("DIR") { Description = "Where the icon files go." };
        var icons = new Command("icons", "Write the game's icon files (PNGs, .ico, .icns) into DIR.") { iconFolder };
        // Hidden only leaves the command out of the help; it still runs when typed.
        icons.Hidden = true;
        icons.SetAction(parsed =>
        {
            GameIcon.WriteAll(parsed.GetValue(iconFolder)!);
            return 0;
        });
        root.Subcommands.Add(icons);
        return root;
    }

    /// <summary>An option that takes a whole number of at least <paramref name="least"/>, and says so in its own
    /// words when given anything else.</summary>
    private static Option<int?> WholeNumber(string name, string description, int least) => new(name)
    {
        Description = description,
        HelpName = "N",
        CustomParser = result =>
        {
            string text = result.Tokens[0].Value;
            // Only digits with an optional leading sign are taken, so 1e3, 1.0 and 1,000 are
            // refused. So is 3000000000, which does not fit an int. With a least of 1, 0 parses
            // but fails the comparison and gets the same error.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= least) return n;
            // A least of int.MinValue means there is no real lower bound, so the message leaves it
            // out.
            result.AddError(least == int.MinValue
                ? $"{name} takes a whole number; got '{text}'."
                : $"{name} takes a whole number of at least {least}; got '{text}'.");
            return null;
        },
    };

    /// <summary>
    /// Takes the place of the built-in version action on the root's version option. It runs instead
    /// of the root action, so asking for the version never reaches play.
    /// </summary>
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            Console.Out.WriteLine(BuildInfo.NameAndVersion);
            return 0;
        }
    }

    /// <summary>
    /// Returns the exit code: 0 once the JSON is printed, 1 when the file cannot be read or is not
    /// valid data. Other exceptions are not caught here.
    /// </summary>
    private static int Inspect(string path)
    {
        try
        {
            Console.WriteLine(GameSession.InspectSave(path));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The message goes to standard error, so a script that captures standard output gets
            // the JSON or nothing.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
