using System.Numerics;
using Glimmerkiln.Engine;
using Glimmerkiln.Desktop.Rendering;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Window;

/// <summary>
/// What the window draws over the game: the veil and "Paused" while paused, and a short notice (a screenshot
/// saved) that fades after a few seconds of real time, paused or not.
/// </summary>
internal sealed class Overlay(Rl.Font font)
{
    public const string PausedText = "Paused";
    private const double NoticeSeconds = 3;
    private const double FadeSeconds = 0.5;

    private string? notice;
    private string? resumeHint;
    private InputDevice resumeHintDevice;
    private int resumeHintBinding;
    private double noticeShownAt;

    public bool NoticeShowing => notice != null;

    public void Notify(string text)
    {
        notice = text;
        noticeShownAt = GetTime();
    }

    public void DrawPaused(int width, int height)
    {
        DrawRectangle(0, 0, width, height, new Rl.Color(12, 8, 6, 160));
        float size = MathF.Max(28, MathF.Min(width, height) * 0.12f);
        var centre = new Vector2(width / 2f, height / 2f);
        // A plate behind the words keeps them readable over the brightest view.
        float plateWidth = MathF.Min(width * 0.8f, size * 5.2f), plateHeight = size * 2.3f;
        DrawRectangleRounded(new Rl.Rectangle(centre.X - plateWidth / 2, centre.Y - plateHeight * 0.45f, plateWidth, plateHeight), 0.3f, 12, new Rl.Color(20, 14, 10, 215));
        DrawCentred(PausedText, centre + new Vector2(0, size * 0.1f), size, new Rl.Color(255, 236, 210, 255));
        DrawCentred(CurrentResumeHint(), centre + new Vector2(0, size * 1.05f), size * 0.32f, new Rl.Color(235, 215, 190, 230));
    }

    public void DrawNotice(int width, int height)
    {
        if (notice == null) return;
        double age = GetTime() - noticeShownAt;
        if (age > NoticeSeconds)
        {
            notice = null;
            return;
        }
        float alpha = (float)Math.Clamp((NoticeSeconds - age) / FadeSeconds, 0, 1);
        float size = MathF.Max(12, MathF.Min(width, height) * 0.032f);
        var text = MeasureTextEx(font, notice, size, FontTextMeasurer.Spacing(size));
        // A long file name in a narrow window: smaller letters rather than a notice cut at the edges.
        float fits = width * 0.9f / MathF.Max(1, text.X);
        if (fits < 1)
        {
            size *= fits;
            text = MeasureTextEx(font, notice, size, FontTextMeasurer.Spacing(size));
        }
        float pad = size * 0.6f;
        var box = new Rl.Rectangle((width - text.X) / 2 - pad, height - text.Y - pad * 4, text.X + pad * 2, text.Y + pad * 1.4f);
        DrawRectangleRounded(box, 0.4f, 8, new Rl.Color(20, 14, 10, (int)(200 * alpha)));
        DrawCentred(notice, new Vector2(width / 2f, box.Y + box.Height / 2), size, new Rl.Color(255, 240, 220, (int)(255 * alpha)));
    }

    // The hint is made again only when the device or the binding it names changes, not in every paused frame.
    private string CurrentResumeHint()
    {
        var device = Engine.Input.shownDevice;
        int binding = device == InputDevice.Gamepad ? (int)InputBindings.ButtonFor(InputAction.Pause) : (int)InputBindings.KeyFor(InputAction.Pause);
        if (resumeHint == null || device != resumeHintDevice || binding != resumeHintBinding)
        {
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
        return "Press " + name + " to resume";
    }

    private void DrawCentred(string text, Vector2 centre, float size, Rl.Color color)
    {
        float spacing = FontTextMeasurer.Spacing(size);
        var measured = MeasureTextEx(font, text, size, spacing);
        DrawTextEx(font, text, centre - measured / 2, size, spacing, color);
    }
}
