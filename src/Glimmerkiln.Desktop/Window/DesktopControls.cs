using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Desktop.Window;

/// <summary>
/// What the desktop's keys do: Esc (or B) closes what is open (the pause, an item panel, the settings menu) or
/// opens the settings menu, the gamepad's Start opens and shuts the settings menu, P pauses and resumes, F11 switches full screen, F12 saves a screenshot where the
/// system keeps pictures (Paths.pictures) and says where. It also says, over the game, when a link could not be opened.
/// </summary>
internal sealed class DesktopControls(Overlay overlay, BrowserUrlOpener? opener = null)
{
    // Long enough to read the address and type it into a browser by hand.
    private const double LinkNoticeSeconds = 12;

    private bool screenshotWanted;

    /// <summary>The player paused: the game stands still and the veil says so.</summary>
    public bool Paused { get; private set; }

    /// <summary>What is drawn over the game changes from frame to frame: a notice fading, a screenshot to take.</summary>
    public bool OverlayMoving => screenshotWanted || overlay.NoticeShowing;

    /// <summary>A short notice over the game, such as where the last crash's report is.</summary>
    public void Notify(Func<string> text) => overlay.Notify(text);

    public void BeforeFrame(KeyCommand commands, GameSession session)
    {
        if (opener != null && opener.TakeFailure() is Uri address)
            overlay.Notify(() => Language.Format("Notice.LinkFailed", address.AbsoluteUri), LinkNoticeSeconds);
        if (commands.HasFlag(KeyCommand.Back)) Back(session);
        if (commands.HasFlag(KeyCommand.Settings)) Settings(session);
        if (commands.HasFlag(KeyCommand.Pause)) Paused = !Paused;
        if (commands.HasFlag(KeyCommand.FullScreen)) WindowPlacement.ToggleFullScreen();
        if (commands.HasFlag(KeyCommand.Screenshot)) screenshotWanted = true;
    }

    /// <summary>
    /// Drawn over the finished game picture: the pause veil (unless <paramref name="veil"/> is false: it was drawn
    /// with the picture, see <see cref="DrawVeil"/>), then a wanted screenshot, then the notice (not in the shot).
    /// </summary>
    public void DrawOver(int width, int height, bool veil = true)
    {
        if (veil) DrawVeil(width, height);
        if (screenshotWanted)
        {
            screenshotWanted = false;
            TakeScreenshot(width, height);
        }
        overlay.DrawNotice(width, height);
    }

    /// <summary>The pause veil and its words while paused, within the scissor where one is set.</summary>
    public void DrawVeil(int width, int height)
    {
        if (Paused) overlay.DrawPaused(width, height);
    }

    private void Back(GameSession session)
    {
        if (Paused)
        {
            Paused = false;
            return;
        }
        session.Back();
    }

    // Start opens the settings menu from anywhere, over a pause too, and shuts it again.
    private void Settings(GameSession session)
    {
        Paused = false;
        session.ToggleSettingsMenu();
    }

    private void TakeScreenshot(int width, int height)
    {
#pragma warning disable RS0030 // a screenshot is named by the machine's local time, whatever the game's clock says
        var now = DateTime.Now;
#pragma warning restore RS0030
        // Where the system keeps pictures; where that cannot be made, in the data directory.
        var folder = Paths.pictures;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The pictures folder {folder} cannot be made ({e.Message}); the screenshot goes into the data directory.");
            folder = Paths.picturesFallback;
        }
        var path = FreeName(folder, now);
        if (Screenshot.Save(path, width, height))
            overlay.Notify(() => Language.Format("Notice.Screenshot", Paths.ForPlayer(path)));
        else
            overlay.Notify(() => Language.Text("Notice.ScreenshotFailed"));
    }

    // Named by the local time it was taken; a second shot within the same second gets a number.
    private static string FreeName(string folder, DateTime now)
    {
        var stem = "glimmerkiln-" + now.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.png");
        return path;
    }
}
