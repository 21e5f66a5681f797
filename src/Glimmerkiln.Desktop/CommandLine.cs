using System.CommandLine;

namespace Glimmerkiln.Desktop;

/// <summary>The options and commands the game takes.</summary>
internal static class CommandLine
{
    public static RootCommand Build(Func<GameOptions, int> play)
    {
        var dataDir = new Option<string>("--data-dir") { Description = "Keep the save, preferences and log in DIR.", HelpName = "DIR" };
        var frames = new Option<int?>("--frames") { Description = "Quit after N frames.", HelpName = "N" };
        var screenshot = new Option<string>("--screenshot") { Description = "Save the last frame as a PNG file.", HelpName = "FILE" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window, at a fixed 1/60 s frame." };
        var seed = new Option<int?>("--seed") { Description = "Seed the game's random numbers.", HelpName = "N" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the game play its own rounds (not available yet)." };
        var rounds = new Option<int?>("--rounds") { Description = "With --autoplay: quit after N stored pieces (not available yet).", HelpName = "N" };

        frames.Validators.Add(result =>
        {
            if (result.Tokens.Count == 1 && int.TryParse(result.Tokens[0].Value, out int n) && n < 1)
                result.AddError("--frames must be at least 1.");
        });

        var root = new RootCommand("Glimmerkiln, a glass-blowing game.")
        {
            dataDir, frames, screenshot, headless, seed, autoplay, rounds,
        };
        root.SetAction(parsed =>
        {
            if (parsed.GetValue(autoplay) || parsed.GetValue(rounds) != null)
                return NotAvailable(parsed.GetValue(autoplay) ? "--autoplay" : "--rounds");
            return play(new GameOptions
            {
                DataDir = parsed.GetValue(dataDir),
                Frames = parsed.GetValue(frames),
                Screenshot = parsed.GetValue(screenshot),
                Headless = parsed.GetValue(headless),
                Seed = parsed.GetValue(seed),
            });
        });

        var file = new Argument<string>("FILE") { Description = "The save file to print." };
        var inspect = new Command("inspect", "Print a save file as JSON (not available yet).") { file };
        inspect.SetAction(_ => NotAvailable("save inspect"));
        var save = new Command("save", "Work with save files.") { inspect };
        root.Subcommands.Add(save);
        return root;
    }

    private static int NotAvailable(string what)
    {
        Console.Error.WriteLine($"{what} is not available yet in this build of Glimmerkiln.");
        return Program.BadArguments;
    }
}
