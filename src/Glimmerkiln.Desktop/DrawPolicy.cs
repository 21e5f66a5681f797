using System.Numerics;
using Glimmerkiln.Desktop.Rendering;

namespace Glimmerkiln.Desktop;

/// <summary>What a window frame knows when it decides whether to draw, as <see cref="DrawPolicy.Decide"/> takes it.</summary>
internal readonly record struct FrameFacts
{
    /// <summary>Seconds since the last frame began.</summary>
    public float Seconds { get; init; }

    /// <summary>The run's last frame (the game quits, or <c>--frames</c> ran out): it is always drawn.</summary>
    public bool Last { get; init; }

    /// <summary>The picture differs from the one last kept on screen.</summary>
    public bool PictureChanged { get; init; }

    /// <summary>The picture changed across the whole window (the camera, the window's size, the pause).</summary>
    public bool PictureWhole { get; init; }

    /// <summary>A notice over the game is coming or going.</summary>
    public bool OverlayMoving { get; init; }

    /// <summary>The window has the focus and is not minimised.</summary>
    public bool Focused { get; init; }

    /// <summary>A key, a mouse button, a quick click, a gamepad button or its stick was touched.</summary>
    public bool Touched { get; init; }

    /// <summary>Where the game's pointer is.</summary>
    public Vector2 Pointer { get; init; }

    /// <summary>The window's back buffer still holds the picture last shown (it was shown in place, not swapped away).</summary>
    public bool PictureHeld { get; init; }
}

/// <summary>How a window frame is drawn, as <see cref="DrawPolicy.Decide"/> chooses.</summary>
internal enum FrameDraw
{
    /// <summary>Nothing on screen would change: the window keeps its picture.</summary>
    Skip,

    /// <summary>Something changed, but the game is at rest and this frame falls between two drawn at the rest rate.</summary>
    SkipAtRest,

    /// <summary>Drawn from the picture's changes: in part where only parts changed (see <see cref="DrawPolicy.MainView"/>).</summary>
    Changes,

    /// <summary>Drawn whole straight to the window, as a notice over the game needs.</summary>
    Whole,

    /// <summary>Nothing changed for a second, and the back buffer still holds the picture: it is shown again whole, not drawn.</summary>
    ShowAgain,
}

/// <summary>The decision for one frame.</summary>
/// <param name="Draw">Whether and how the frame is drawn.</param>
/// <param name="ShowWhole">The next frame presented shows the whole window, though drawn in parts.</param>
internal readonly record struct DrawDecision(FrameDraw Draw, bool ShowWhole)
{
    public bool Draws => Draw is FrameDraw.Changes or FrameDraw.Whole;
}

/// <summary>
/// Whether each window frame is drawn, and how. A frame that would put the same pixels on screen is not drawn;
/// a picture left alone for a second is drawn again all the same (or, where the back buffer still holds it,
/// only shown again), and a window shown in parts is shown whole once a second, so that nothing the picture's
/// numbers miss (a window uncovered by another) stays wrong for longer. A game left alone at rest draws what still moves at the rest rate. It keeps its own clocks, so the
/// frame loop only hands it the frame's facts and tells it what was drawn.
/// </summary>
internal sealed class DrawPolicy
{
    /// <summary>A picture left alone this long is drawn again, and a window shown in parts shown whole.</summary>
    public const float LongestStill = 1f;

    // A game left alone at rest - no key, button, stick or pointer touched and nothing changing across the
    // whole window for this long, paused or not - draws what still moves in parts of it (coins rising, a
    // pulsing button, the money) at half the rate, and its whole frame, logic and all, comes at that rate: the
    // picture looks the same, and a laptop left at the shelves stays cool. The first touch, or a change across
    // the window, brings the full rate back in the same frame.
    public const float RestAfter = 2f;
    public const float RestFrameTime = 1f / 30;

    private float sinceShownWhole, sinceTouched;
    private bool focusedBefore;
    private Vector2 pointerBefore;

    /// <summary>Seconds since the last frame drawn, this one's included.</summary>
    public float SinceDrawn { get; private set; }

    /// <summary>The decision for the frame the facts describe.</summary>
    public DrawDecision Decide(in FrameFacts facts)
    {
        SinceDrawn += facts.Seconds;
        bool focusChanged = facts.Focused != focusedBefore;
        bool changed = facts.Last || facts.PictureChanged || facts.OverlayMoving || focusChanged;
        bool draw = changed || SinceDrawn >= LongestStill;
        // A frame drawn for the focus or a notice over the game is drawn at once, never left for the next.
        bool touched = facts.Touched || facts.Pointer != pointerBefore || facts.PictureWhole
            || facts.OverlayMoving || focusChanged;
        focusedBefore = facts.Focused;
        pointerBefore = facts.Pointer;
        sinceTouched = touched ? 0 : sinceTouched + facts.Seconds;
        sinceShownWhole += facts.Seconds;
        bool showWhole = sinceShownWhole >= LongestStill;
        if (!draw) return new DrawDecision(FrameDraw.Skip, showWhole);
        // Drawn again only for its age: the pixels it would draw are those the back buffer holds.
        if (!changed && facts.PictureHeld) return new DrawDecision(FrameDraw.ShowAgain, showWhole);
        // Half a frame's slack, so that every other frame is drawn however the frames fall.
        if (!facts.Last && sinceTouched >= RestAfter && SinceDrawn < RestFrameTime - (float)WindowHost.TargetFrameTime / 2)
            return new DrawDecision(FrameDraw.SkipAtRest, showWhole);
        // The pause veil is drawn over what changed, so a paused picture is drawn in parts as any other.
        return new DrawDecision(facts.OverlayMoving ? FrameDraw.Whole : FrameDraw.Changes, showWhole);
    }

    /// <summary>The game has been left alone long enough to run at the rest rate.</summary>
    public bool AtRest => sinceTouched >= RestAfter;

    /// <summary>
    /// Seconds from the start of the frame just decided to the start of the next: the rest rate's at rest, as
    /// nothing is drawn in the frames between; the full rate's for a game paced by frames (it plays itself, or a
    /// script drives it), whose frames each stand for a fixed time.
    /// </summary>
    public double FrameTime(bool pacedByFrames) =>
        AtRest && !pacedByFrames ? RestFrameTime : WindowHost.TargetFrameTime;

    /// <summary>The frame was drawn and shown: the whole window, or only the parts that changed.</summary>
    public void Drawn(bool shownWhole)
    {
        SinceDrawn = 0;
        if (shownWhole) sinceShownWhole = 0;
    }

    /// <summary>
    /// How the main view of a frame drawn from the picture's changes is drawn: in part into the composed window
    /// where it can be, whole into it while what the whole picture stands on holds still, else whole straight
    /// into the window (while the camera moves, the next frame changes whole again).
    /// </summary>
    /// <param name="hasPicture">The frame is drawn from the picture's changes, not whole over the game.</param>
    /// <param name="sceneWhole">The 3D view changed whole.</param>
    /// <param name="canDrawPart">The composed window holds the last frame at this window's size and scale.</param>
    /// <param name="globalChanged">What the whole picture stands on changed (the camera moved, say).</param>
    /// <param name="again">The frame is drawn a second time, whole into the composed window, to check the part.</param>
    public static FrameDrawing MainView(bool hasPicture, bool sceneWhole, bool canDrawPart, bool globalChanged, bool again)
    {
        if (hasPicture && !again && !sceneWhole && canDrawPart) return FrameDrawing.Part;
        return hasPicture && (!globalChanged || again) ? FrameDrawing.Whole : FrameDrawing.Straight;
    }
}
