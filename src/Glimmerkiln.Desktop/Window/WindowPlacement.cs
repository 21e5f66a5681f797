using Glimmerkiln.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Window;

/// <summary>
/// The window's size, position and full-screen state, kept in the preferences between runs. Full screen is
/// a borderless window over the whole monitor, so the monitor keeps its resolution and leaving it gives back
/// the window as it was.
/// </summary>
internal sealed class WindowPlacement
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string FullScreenKey = "WindowFullScreen";

    private const int MinimumSize = 200;
    // Larger than any screen made (an 8K monitor is 7680 x 4320); a kept size past it is no window a player left.
    private const int MaximumSize = 16384;
    // Enough of the title bar must stay on some monitor for the player to grab the window.
    private const int GrabMargin = 60;
    // What a first window leaves of its monitor's height for its title bar and a desktop panel.
    public const int FrameAllowance = 64;
    // A first landscape window takes this share of the room, at the HUD's landscape shape (4:3 to 16:9).
    private const float LandscapeShare = 0.9f;

    private int width;
    private int height;
    private int x;
    private int y;
    private (int width, int height)? storedSize;
    private (int x, int y)? storedPosition;
    private bool storedFullScreen;

    private WindowPlacement(int width, int height, int x, int y)
    {
        this.width = width;
        this.height = height;
        this.x = x;
        this.y = y;
    }

    public static bool IsFullScreen => IsWindowState(Rl.ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Where the last run left the window, read from the preferences before the window is there (on any
    /// thread); a size too small to use is not restored.
    /// </summary>
    public static WindowPlacement Read(int defaultWidth, int defaultHeight)
    {
        var placement = new WindowPlacement(defaultWidth, defaultHeight, 0, 0);
        if (!Preferences.HasKey(WidthKey)) return placement;
        int w = Preferences.GetInt(WidthKey, defaultWidth);
        int h = Preferences.GetInt(HeightKey, defaultHeight);
        if (w >= MinimumSize && h >= MinimumSize) placement.storedSize = (w, h);
        else Log.Warning($"The window's kept size {w} x {h} is too small to use; it opens at {defaultWidth} x {defaultHeight}.");
        if (Preferences.HasKey(XKey)) placement.storedPosition = (Preferences.GetInt(XKey), Preferences.GetInt(YKey));
        placement.storedFullScreen = Preferences.GetInt(FullScreenKey) == 1;
        return placement;
    }

    /// <summary>
    /// The window's size once restored (before full screen), as far as it is known before the window opens: the
    /// workshop is laid out for it then, so never for more than a screen can show.
    /// </summary>
    public (int width, int height) Size => storedSize is var (w, h) ? (Math.Min(w, MaximumSize), Math.Min(h, MaximumSize)) : (width, height);

    /// <summary>
    /// Puts the open window where the last run left it, as far as the monitor it opened on allows: a size larger
    /// than the monitor is cut to it, and a place off every monitor is not restored, each with a warning. A window
    /// far larger than its screen takes the windowing system down with the game.
    /// </summary>
    public void Restore()
    {
        (width, height) = (GetScreenWidth(), GetScreenHeight());
        var position = GetWindowPosition();
        (x, y) = ((int)position.X, (int)position.Y);
        if (storedSize is var (w, h))
        {
            (w, h) = FitMonitor(w, h);
            SetWindowSize(w, h);
            (width, height) = (w, h);
        }
        else
        {
            OpenFirstWindow();
        }
        if (storedPosition is var (px, py))
        {
            if (OnSomeMonitor(px, py, width))
            {
                SetWindowPosition(px, py);
                (x, y) = (px, py);
            }
            else
            {
                Log.Warning($"The window's kept place ({px}, {py}) is on no monitor; it opens where the system puts it.");
            }
        }
        if (storedFullScreen) ToggleBorderlessWindowed();
    }

    /// <summary>Notes the window's place while it is a window, so full screen or minimising does not overwrite it.</summary>
    public void Track()
    {
        if (IsFullScreen || IsWindowMinimized()) return;
        width = GetScreenWidth();
        height = GetScreenHeight();
        var position = GetWindowPosition();
        x = (int)position.X;
        y = (int)position.Y;
    }

    public static void ToggleFullScreen() => ToggleBorderlessWindowed();

    /// <summary>Keeps the place for the next run; called once, as the window closes.</summary>
    public void Store()
    {
        Track();
        SetIfChanged(WidthKey, width);
        SetIfChanged(HeightKey, height);
        SetIfChanged(XKey, x);
        SetIfChanged(YKey, y);
        SetIfChanged(FullScreenKey, IsFullScreen ? 1 : 0);
    }

    // Every change rewrites the preferences file; an unchanged value need not.
    private static void SetIfChanged(string key, int value)
    {
        if (!Preferences.HasKey(key) || Preferences.GetInt(key, value + 1) != value) Preferences.SetInt(key, value);
    }

    /// <summary>
    /// The size of a first window on a monitor of this size: the portrait window the game is laid out for where
    /// the monitor holds it whole with its frame, else a landscape one that does; (0, 0) for a monitor that
    /// reports no size.
    /// </summary>
    public static (int width, int height) FirstSize(int monitorWidth, int monitorHeight, int portraitWidth, int portraitHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (0, 0);
        int roomWidth = monitorWidth - FrameAllowance / 2, roomHeight = monitorHeight - FrameAllowance;
        if (portraitHeight <= roomHeight && portraitWidth <= roomWidth) return (portraitWidth, portraitHeight);
        if (monitorHeight > monitorWidth)
        {
            // A tall monitor too small for the usual window: the same shape, smaller.
            float k = MathF.Min(roomWidth / (float)portraitWidth, roomHeight / (float)portraitHeight);
            return (Even(portraitWidth * k), Even(portraitHeight * k));
        }
        // A wide monitor: a landscape window of 16:9, or as wide as 4:3 allows where the monitor is squarer.
        float w = roomWidth * LandscapeShare, h = roomHeight * LandscapeShare;
        if (w / h > 16f / 9) w = h * 16 / 9;
        else if (w / h < 4f / 3) h = w * 3 / 4;
        return (Math.Max(MinimumSize, Even(w)), Math.Max(MinimumSize, Even(h)));
    }

    private static int Even(float v) => 2 * (int)(v / 2);

    // A first start has no kept size: the window takes a size that fits the monitor it opened on, in the middle of it.
    private void OpenFirstWindow()
    {
        int monitor = GetCurrentMonitor();
        var (w, h) = FirstSize(GetMonitorWidth(monitor), GetMonitorHeight(monitor), width, height);
        if (w <= 0 || (w, h) == (width, height)) return;
        SetWindowSize(w, h);
        var m = GetMonitorPosition(monitor);
        (x, y) = ((int)m.X + (GetMonitorWidth(monitor) - w) / 2, (int)m.Y + (GetMonitorHeight(monitor) - h) / 2);
        SetWindowPosition(x, y);
        (width, height) = (w, h);
        Log.Info($"A first window on a {GetMonitorWidth(monitor)} x {GetMonitorHeight(monitor)} monitor opens at {w} x {h}.");
    }

    // The size cut to the monitor the window opened on; a monitor that reports no size leaves it as it is.
    private static (int w, int h) FitMonitor(int w, int h)
    {
        int monitor = GetCurrentMonitor();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || (w <= mw && h <= mh)) return (w, h);
        var fit = (Math.Max(Math.Min(w, mw), MinimumSize), Math.Max(Math.Min(h, mh), MinimumSize));
        Log.Warning($"The window's kept size {w} x {h} does not fit the monitor ({mw} x {mh}); it opens at {fit.Item1} x {fit.Item2}.");
        return fit;
    }

    private static bool OnSomeMonitor(int px, int py, int w)
    {
        for (int i = 0; i < GetMonitorCount(); i++)
        {
            var m = GetMonitorPosition(i);
            long mw = GetMonitorWidth(i), mh = GetMonitorHeight(i);
            // In long: a kept place near the end of the int range must not wrap round onto a monitor.
            bool across = (long)px + w - GrabMargin >= m.X && (long)px + GrabMargin <= m.X + mw;
            bool down = (long)py + GrabMargin >= m.Y && (long)py + GrabMargin <= m.Y + mh;
            if (across && down) return true;
        }
        return false;
    }
}
