using System.Diagnostics;
using System.Numerics;
using Glimmerkiln.Desktop.Audio;
using Glimmerkiln.Desktop.Rendering;
using Glimmerkiln.Desktop.Window;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop;

/// <summary>
/// The window's frames: each hands the scene the window size, the mouse and the focus, runs the scene's frame,
/// then draws it whole, in part or not at all, and waits out the rest of the frame's time.
/// </summary>
internal sealed class FrameLoop(GameSession session, SceneRenderer renderer, UiRenderer ui, GpuCache cache,
    DesktopControls controls, SoundDevice sound, StatsRecorder? stats, GameOptions options, CodeWarmup warmup)
{
    private readonly DeviceReader devices = new();
    // Every frame drawn in part is drawn again whole, and the two compared, when a developer asks.
    private readonly PartCheck? partCheck = PartCheck.Asked ? new PartCheck(renderer, ui) : null;
    private bool cursorShown = true;
    private string? phasePrinted;

    private readonly DrawPolicy policy = new();
    private FrameDrawing drawnAs;

    private readonly PictureSignature picture = new()
    {
        // Every frame drawn whole, as a picture drawn in parts must look.
        AlwaysWhole = Environment.GetEnvironmentVariable("GLIMMERKILN_WHOLE_FRAMES") == "1",
    };

    /// <returns>False when a screenshot was asked for and could not be written.</returns>
#pragma warning disable RS0030 // the window's frames keep pace with the machine's clock
    public bool Run()
    {
        long frames = 0;
        bool captured = false;
        bool saved = true;
        long previousStart = Stopwatch.GetTimestamp();
        while (!WindowShouldClose() && !XErrors.WindowGone)
        {
            long start = Stopwatch.GetTimestamp();
            float frameSeconds = (float)Stopwatch.GetElapsedTime(previousStart, start).TotalSeconds;
            previousStart = start;
            stats?.BeginFrame(session);
            WindowHost.UpdateScreen();
            // The frame's input, read from every device at once and handed to the session as one value.
            var commands = devices.Read();
            bool left = IsMouseButtonDown(Rl.MouseButton.Left), right = IsMouseButtonDown(Rl.MouseButton.Right);
            int quickLeft = MouseButtonEvents.TakeQuickClicks(0, left), quickRight = MouseButtonEvents.TakeQuickClicks(1, right);
            var mouse = GetMousePosition();
            var asked = session.Begin(new FrameInput(new Vector2(mouse.X, Screen.height - mouse.Y), left, right, quickLeft, quickRight, devices.Keys, devices.Pad));
            controls.BeforeFrame(commands | Commands(asked), session);
            // The player's pause, a minimised window and a window in the background all hold the game still.
            var scene = session.Scene;
            bool focused = IsWindowFocused() && !IsWindowMinimized();
            scene.SetPaused(PauseReason.Player, controls.Paused);
            scene.SetFocus(focused);
            // A game that plays itself runs at a steady 1/60 s, so a seeded run shows the same frames every time;
            // so does one whose input a script paces by frames.
            float realSeconds = MathF.Min(frameSeconds, WindowHost.LongestFrame);
            float dt = session.Autoplaying || options.SteadyFrames ? HeadlessHost.FrameTime : realSeconds;
            session.Frame(dt);
            ShowCursorOf(Engine.Input.shownDevice);
            sound.Update(realSeconds, !scene.paused);
            if (options.PrintCues) PrintPhase();
            stats?.LogicDone();
            frames++;

            bool last = session.Finished || (options.Frames is int limit && frames >= limit);
            captured = last && options.Screenshot != null;
            // A frame that would put the same pixels on screen is not drawn: the window keeps the last picture.
            picture.Take(scene, Screen.width, Screen.height, renderer.Frame.ScaleNow, mouse, controls.Paused);
            var decision = policy.Decide(new FrameFacts
            {
                Seconds = frameSeconds,
                Last = last,
                PictureChanged = picture.Changed,
                PictureWhole = picture.Whole,
                OverlayMoving = controls.OverlayMoving,
                Focused = focused,
                Touched = devices.Touched || left || right || quickLeft + quickRight > 0,
                Pointer = Engine.Input.mousePosition,
                PictureHeld = renderer.Frame.Holds(Screen.width, Screen.height),
            });
            if (decision.ShowWhole) renderer.Frame.ShowWhole = true;
            bool draw = decision.Draws, shownWhole = false;
            if (draw)
            {
                bool showingWhole = renderer.Frame.ShowWhole;
                saved = Draw(last ? options.Screenshot : null, decision.Draw == FrameDraw.Whole);
                shownWhole = showingWhole || drawnAs != FrameDrawing.Part;
                picture.Keep();
                // What was left a frame behind is drawn next frame, whatever else happens.
                if (renderer.Behind) picture.DrawNext();
            }
            else
            {
                if (decision.Draw == FrameDraw.ShowAgain)
                {
                    renderer.Frame.ShowAgain(Screen.width, Screen.height);
                    policy.Drawn(shownWhole: true);
                }
                PollInputEvents();
            }
            stats?.FrameDone(draw, renderer.Frame.ScaleNow);
            if (options.PrintFrames) Console.WriteLine($"frame {frames} {Screen.width}x{Screen.height}");
            double work = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (draw)
            {
                renderer.Frame.Scale.Observe((float)work, policy.SinceDrawn, Screen.width * Screen.height);
                policy.Drawn(shownWhole);
            }
            if (last) break;
            // Started only once the first frame is up, so it takes nothing from the start; it is done long
            // before the first phase change.
            warmup.Start();
            WaitUntil(start, policy.FrameTime(pacedByFrames: session.Autoplaying || options.SteadyFrames));
        }
        // Closed by the window manager: draw once more so the screenshot is the last thing seen.
        if (options.Screenshot != null && !captured && !XErrors.WindowGone)
            saved = Draw(options.Screenshot, controls.Paused || controls.OverlayMoving);
        return saved;
    }
#pragma warning restore RS0030

    // The system's arrow is the mouse's; the keys and the gamepad have the pointer the game draws.
    // With --print-cues, the moment each phase of a round begins, on the clock the cues are timed by.
    private void PrintPhase()
    {
        var phase = session.PhaseName;
        if (phase == phasePrinted) return;
        phasePrinted = phase;
        if (phase != null) Console.WriteLine(FormattableString.Invariant($"phase {phase.ToLowerInvariant()} {RaylibSound.Now():0.00000}"));
    }

    private void ShowCursorOf(InputDevice device)
    {
        bool mouse = device == InputDevice.Mouse;
        if (mouse == cursorShown) return;
        cursorShown = mouse;
        if (mouse) ShowCursor(); else HideCursor();
    }

    // Sleeps out the rest of the frame. A sleep of whole milliseconds is only as fine as a millisecond, so on
    // Linux the rest is slept to within a tenth of a millisecond of the end by the system's own fine sleep, and
    // only that last bit is waited by yielding; raylib's own wait spins longer, which a game at rest pays for in
    // a core kept busy.
#pragma warning disable RS0030 // the window's wait between frames is the one place the game sleeps
    private static void WaitUntil(long start, double seconds)
    {
        long end = start + (long)(seconds * Stopwatch.Frequency);
        long left = end - Stopwatch.GetTimestamp();
        long nanoseconds = left * 1_000_000_000 / Stopwatch.Frequency - YieldedNanoseconds;
        if (!OperatingSystem.IsLinux() || (nanoseconds > 0 && !FineSleep.For(nanoseconds)))
        {
            int wholeMilliseconds = (int)(left * 1000 / Stopwatch.Frequency);
            if (wholeMilliseconds > 0) Thread.Sleep(wholeMilliseconds);
        }
        while (Stopwatch.GetTimestamp() < end) Thread.Yield();
    }

    // What a fine sleep may oversleep by on a busy machine, waited by yielding instead.
    private const long YieldedNanoseconds = 100_000;
#pragma warning restore RS0030

    private void DrawVeil(DirtyRegion region)
    {
        foreach (var r in region.Rects)
        {
            Scissor.Set(r);
            controls.DrawVeil(Screen.width, Screen.height);
        }
        Scissor.Off();
    }

    private static KeyCommand Commands(PlayerRequest asked) =>
        (asked.HasFlag(PlayerRequest.Back) ? KeyCommand.Back : KeyCommand.None)
        | (asked.HasFlag(PlayerRequest.Pause) ? KeyCommand.Pause : KeyCommand.None)
        | (asked.HasFlag(PlayerRequest.Settings) ? KeyCommand.Settings : KeyCommand.None);

    /// <returns>False when <paramref name="screenshot"/> was given and could not be written.</returns>
    /// <param name="whole">Drawn whole straight to the window, with what is drawn over the game.</param>
    private bool Draw(string? screenshot, bool whole)
    {
        var scene = session.Scene;
        var clock = renderer.Clock;
        clock?.BeginFrame();
        bool targetsDrawn = renderer.RenderTargets(scene);
        clock?.Done("camera images", targetsDrawn);
        BeginDrawing();
        // What is drawn over the game (the pause veil, a notice, a screenshot to take) goes straight to the
        // window with a frame drawn whole.
        var drawing = renderer.RenderMain(scene, Screen.width, Screen.height, whole ? null : picture);
        drawnAs = drawing;
        // The back buffer shown in parts is the picture kept: the pause veil goes over what was drawn again, and
        // lies from before over the rest. Composed elsewhere, or drawn straight, it goes over the window whole.
        bool veilInPlace = controls.Paused && drawing != FrameDrawing.Straight && renderer.Frame.InPlace != null;
        if (drawing == FrameDrawing.Straight)
        {
            ui.Render(scene, Screen.height);
            clock?.Done("HUD");
        }
        else
        {
            var region = renderer.WindowRegion;
            foreach (var r in region.Rects)
            {
                ui.Clip = r;
                Scissor.Set(r);
                ui.Render(scene, Screen.height);
            }
            Scissor.Off();
            ui.Clip = null;
            clock?.Done(drawing == FrameDrawing.Part ? "HUD, in part" : "HUD", !region.IsEmpty);
            if (veilInPlace) DrawVeil(region);
            renderer.Frame.Present(Screen.width, Screen.height, region);
            clock?.Done("composed window to the window");
        }
        // Counted before the check, which draws the frame again whole.
        stats?.Drawn(drawing == FrameDrawing.Part, renderer.WindowRegion.Area / (double)((long)Screen.width * Screen.height));
        if (drawing == FrameDrawing.Part) partCheck?.Check(scene, picture, veilInPlace ? DrawVeil : null);
        controls.DrawOver(Screen.width, Screen.height, veil: !veilInPlace);
        clock?.Done("over the game", controls.Paused);
        bool saved = screenshot == null || Screenshot.Save(screenshot, Screen.width, Screen.height);
        // A back buffer shown in parts is kept by not swapping it away.
        if (drawing != FrameDrawing.Straight && renderer.Frame.InPlace != null) PollInputEvents();
        else EndDrawing();
        clock?.Done("swap and input");
        cache.EndFrame();
        return saved;
    }
}
