using System.Diagnostics;
using StbImageSharp;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>
/// A language chosen on the options page draws at once in its own letterforms: Japanese chosen in a game that
/// started in Chinese reads as a game started in Japanese does, not with the Chinese shapes of the characters the
/// two languages share.
/// </summary>
[Collection("Scene")]
public sealed class LanguageSwitchTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    private readonly XServer x = new();
    private readonly string work = Path.Combine(Path.GetTempPath(), "glimmerkiln-languages-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        x.Dispose();
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
    }

    [Fact]
    public void Japanese_chosen_in_a_Chinese_game_shows_the_options_page_as_a_Japanese_start_does()
    {
        if (x.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        if (GameWindow.Unavailable is string noXdotool) Assert.Skip(noXdotool);
        // From Chinese, the last of the list, Enter on the language row goes round to Japanese in ten steps.
        var switched = OptionsPage("zh-Hans", presses: 10);
        var started = OptionsPage("ja", presses: 0);
        Assert.Equal((started.Width, started.Height), (switched.Width, switched.Height));
        // The page's rows under the language's own: captions, sliders and switches, every one in Japanese. The
        // game behind the opaque page moves on its own, so the page alone is compared.
        int differing = 0, inked = 0;
        for (int y = started.Height * 30 / 100; y < started.Height * 92 / 100; y++)
        {
            for (int xx = started.Width * 12 / 100; xx < started.Width * 88 / 100; xx++)
            {
                int at = (y * started.Width + xx) * 4;
                int most = 0;
                for (int c = 0; c < 3; c++) most = Math.Max(most, Math.Abs(started.Data[at + c] - switched.Data[at + c]));
                if (most > 24) differing++;
                if (started.Data[at] > 200 && started.Data[at + 1] > 200) inked++;
            }
        }
        Assert.True(inked > 2000, $"only {inked} bright texels: the options page is not where it was looked for");
        Assert.True(differing < 40, $"{differing} texels of the options page differ between a switch to Japanese and a Japanese start");
    }

    // The options page of a game started in the language, after Enter on its language row so many times, as F12 took it.
    private ImageResult OptionsPage(string language, int presses)
    {
        var data = Path.Combine(work, language);
        Directory.CreateDirectory(data);
        using var game = GameProcess.Launch(x.Display, "--data-dir", data, "--language", language, "--station", "store",
            "--clock-offset", "-86400", "--seed", "1", "--mute");
        var window = GameWindow.Find(x.Display!, game, TimeSpan.FromSeconds(60));
        game.WaitForFrame(60, Limit);
        // The settings menu, and its Options row, by the keys.
        foreach (var key in new[] { "Escape", "Down", "Down", "Down", "Return" })
        {
            window.Key(key);
            game.WaitForFrames(10, Limit);
        }
        for (int i = 0; i < presses; i++)
        {
            window.Key("Return");
            game.WaitForFrames(4, Limit);
        }
        game.WaitForFrames(30, Limit);
        var folder = Path.Combine(data, "screenshots");
        window.Key("F12");
        var watch = Stopwatch.StartNew();
        string? shot = null;
        while (shot == null)
        {
            if (watch.Elapsed > Limit) throw new TimeoutException("F12 wrote no screenshot.");
            shot = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").FirstOrDefault(f => new FileInfo(f).Length > 0) : null;
            if (shot == null) game.WaitForFrames(1, Limit);
        }
        game.WaitForFrames(2, Limit);
        window.RequestClose();
        game.WaitForExit(Limit);
        return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
    }
}
