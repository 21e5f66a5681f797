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
    // Enough of the title bar must stay on some monitor for the player to grab the window.
    private const int GrabMargin = 60;

    private int width;
    private int height;
    private int x;
    private int y;

    private WindowPlacement(int width, int height, int x, int y)
    {
        this.width = width;
        this.height = height;
        this.x = x;
        this.y = y;
    }

    public static bool IsFullScreen => IsWindowState(Rl.ConfigFlags.BorderlessWindowMode);

    /// <summary>Puts the open window where the last run left it; a place off every monitor is not restored.</summary>
    public static WindowPlacement Restore()
    {
        var position = GetWindowPosition();
        var placement = new WindowPlacement(GetScreenWidth(), GetScreenHeight(), (int)position.X, (int)position.Y);
        if (!Preferences.HasKey(WidthKey)) return placement;

        int w = Preferences.GetInt(WidthKey, placement.width);
        int h = Preferences.GetInt(HeightKey, placement.height);
        if (w >= MinimumSize && h >= MinimumSize)
        {
            SetWindowSize(w, h);
            (placement.width, placement.height) = (w, h);
        }
        if (Preferences.HasKey(XKey))
        {
            int px = Preferences.GetInt(XKey), py = Preferences.GetInt(YKey);
            if (OnSomeMonitor(px, py, placement.width))
            {
                SetWindowPosition(px, py);
                (placement.x, placement.y) = (px, py);
            }
        }
        if (Preferences.GetInt(FullScreenKey) == 1) ToggleBorderlessWindowed();
        return placement;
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

    private static bool OnSomeMonitor(int px, int py, int w)
    {
        for (int i = 0; i < GetMonitorCount(); i++)
        {
            var m = GetMonitorPosition(i);
            int mw = GetMonitorWidth(i), mh = GetMonitorHeight(i);
            bool across = px + w - GrabMargin >= m.X && px + GrabMargin <= m.X + mw;
            bool down = py + GrabMargin >= m.Y && py + GrabMargin <= m.Y + mh;
            if (across && down) return true;
        }
        return false;
    }
}
