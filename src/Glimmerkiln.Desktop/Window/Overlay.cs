using System.Numerics;
using Glimmerkiln.Engine;
using Glimmerkiln.Desktop.Rendering;
using Glimmerkiln.Workshop;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Window;

/// <summary>
/// What the window draws over the game: the veil and "Paused" while paused, and a short notice (a screenshot
/// saved) that fades after a few seconds of real time, paused or not.
/// </summary>
internal sealed class Overlay(Func<Rl.Font> font)
{
    private const double NoticeSeconds = 3;
    private const double FadeSeconds = 0.5;

    private string? notice;
    private Func<string>? noticeText;
    private int noticeLanguage;
    private string? resumeHint;
    private InputDevice resumeHintDevice;
    private int resumeHintBinding;
    private int resumeHintLanguage;
    private double noticeShownAt;
    private double noticeSeconds = NoticeSeconds;

    public bool NoticeShowing => notice != null;

    /// <summary>Shows the notice <paramref name="text"/> makes, made again in a language chosen while it shows.</summary>
    public void Notify(Func<string> text, double seconds = NoticeSeconds)
    {
        noticeText = text;
        noticeLanguage = Language.version;
        notice = text();
        noticeShownAt = GetTime();
        noticeSeconds = seconds;
    }

    public void DrawPaused(int width, int height)
    {
        DrawRectangle(0, 0, width, height, new Rl.Color(12, 8, 6, 160));
        // A plate behind the words keeps them readable over the brightest view.
        var veil = OverlayLayout.Paused(width, height, CurrentResumeHint());
        DrawRectangleRounded(ToWindow(veil.Plate, height), 0.3f, 12, new Rl.Color(20, 14, 10, 215));
        DrawLine(veil.Title, height, new Rl.Color(255, 236, 210, 255));
        DrawLine(veil.Hint, height, new Rl.Color(235, 215, 190, 230));
    }

    private OverlayNotice? noticeLaidOut;
    private (string text, int width, int height, float textScale) noticeLaidFor;

    public void DrawNotice(int width, int height)
    {
        if (notice == null) return;
        double age = GetTime() - noticeShownAt;
        if (age > noticeSeconds)
        {
            notice = null;
            noticeText = null;
            return;
        }
        if (noticeLanguage != Language.version && noticeText != null)
        {
            noticeLanguage = Language.version;
            notice = noticeText();
        }
        float alpha = (float)Math.Clamp((noticeSeconds - age) / FadeSeconds, 0, 1);
        // Laid out again only when the notice, the window or the text size changes: wrapping measures it often.
        if (noticeLaidOut is not { } shown || noticeLaidFor != (notice, width, height, Ui.textScale))
        {
            shown = OverlayLayout.Notice(width, height, notice);
            (noticeLaidOut, noticeLaidFor) = (shown, (notice, width, height, Ui.textScale));
        }
        DrawRectangleRounded(ToWindow(shown.Box, height), 0.4f, 8, new Rl.Color(20, 14, 10, (int)(200 * alpha)));
        foreach (var line in shown.Lines) DrawLine(line, height, new Rl.Color(255, 240, 220, (int)(255 * alpha)));
    }

    // The hint is made again only when the device or the binding it names changes, not in every paused frame.
    private string CurrentResumeHint()
    {
        var device = Engine.Input.shownDevice;
        int binding = device == InputDevice.Gamepad ? (int)InputBindings.ButtonFor(InputAction.Pause) : (int)InputBindings.KeyFor(InputAction.Pause);
        if (resumeHint == null || device != resumeHintDevice || binding != resumeHintBinding || resumeHintLanguage != Language.version)
        {
            resumeHintLanguage = Language.version;
            resumeHint = ResumeHint(device);
            resumeHintDevice = device;
            resumeHintBinding = binding;
        }
        return resumeHint;
    }

    /// <summary>Names the pause binding of the device in use, so a player who moved Pause to another key reads that key.</summary>
    public static string ResumeHint(InputDevice device)
    {
        string name = device == InputDevice.Gamepad
            ? InputGlyphs.ButtonName(InputBindings.ButtonFor(InputAction.Pause))
            : InputGlyphs.KeyName(InputBindings.KeyFor(InputAction.Pause));
        return Language.Format("Pause.Resume", name);
    }

    private void DrawLine(OverlayLine line, int height, Rl.Color color)
    {
        float spacing = FontTextMeasurer.Spacing(line.Size);
        var drawn = font();
        var measured = MeasureTextEx(drawn, line.Text, line.Size, spacing);
        var centre = new Vector2(line.Centre.X, height - line.Centre.Y);
        DrawTextEx(drawn, line.Text, centre - measured / 2, line.Size, spacing, color);
    }

    // The layout's rectangles have y up, as the HUD's; the window's run down from its top.
    private static Rl.Rectangle ToWindow(Rect r, int height) => new(r.x, height - r.yMax, r.width, r.height);
}
