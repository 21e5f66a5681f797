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
/// The game in a window: each frame hands the scene the window size, the mouse and the focus, runs the
/// scene's frame, then draws it. The desktop's keys, the pause and the window's place are
/// <see cref="DesktopControls"/>' and <see cref="WindowPlacement"/>'s; the sound is <see cref="RaylibSound"/>'s.
/// Everything loaded onto the GPU or the audio device is freed before the window closes.
/// </summary>
internal static class WindowHost
{
    public const int StartWidth = 540;
    public const int StartHeight = 960;
    public const string Title = "Glimmerkiln";
    public const float LongestFrame = 0.1f;
    public const double TargetFrameTime = 1.0 / 60;

    // The window's icon: the task bar and the window switcher scale it to what they show.
    public const int IconSize = 64;

    public static int Run(GameOptions options, CodeWarmup warmup)
    {
        SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        // Without a display the windowing library fails in ways that take the process down; say so first.
        if (!NamesADisplay()) return NoWindow();
        var displayReached = Task.Run(XServerProbe.Reach);
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        // Opening the window is the slowest part of starting. What needs no window is done on workers meanwhile:
        // the font's glyphs, the audio device and its sounds, the mouse hook's lookup, the window's place from the
        // preferences, the workshop's surfaces, and then the workshop itself, which is the game's own code and
        // touches no GPU.
        SurfaceTextures.StartPainting();
        var font = UiRenderer.StartFont(Path.Combine(assets, "fonts", "DejaVuSans.ttf"));
        MouseButtonEvents.StartLookup();
        var soundOpening = Task.Run(() => Sound.Muted ? null : RaylibSound.Open());
        var placementReading = Task.Run(() => WindowPlacement.Read(StartWidth, StartHeight));
        var iconPainting = Task.Run(() => GameIcon.Paint(IconSize));
        var measurerBefore = RichLabel.Measurer;
        var openerBefore = Application.UrlOpener;
        var rumbleBefore = Haptics.Device;
        Application.UrlOpener = new BrowserUrlOpener();
        Haptics.Device = new GamepadRumble();
        var starting = Task.Run(() =>
        {
            // Nothing is built, and so nothing written, for a window that cannot open.
            if (!displayReached.GetAwaiter().GetResult()) return null;
            // The workshop is laid out for the window it will be shown in; the preferences are its own from here.
            (Screen.width, Screen.height) = placementReading.GetAwaiter().GetResult().Size;
            RichLabel.Measurer = font.Measurer();
            var session = GameScene.Start(options);
            StartupTimeline.Done("workshop built (beside the window)");
            return session;
        });

        GpuCache? cache = null;
        ShaderLibrary? shaders = null;
        UiRenderer? ui = null;
        SceneRenderer? renderer = null;
        RaylibSound? sound = null;
        try
        {
            // No multisampling: on a software renderer it costs more than the whole scene. The renderer smooths
            // edges with a pass of its own.
            if (!displayReached.GetAwaiter().GetResult()) return NoWindow();
            SetConfigFlags(Rl.ConfigFlags.ResizableWindow);
            InitWindow(StartWidth, StartHeight, Title);
            XServerProbe.Release();
            if (!IsWindowReady()) return NoWindow();
            SetIcon(iconPainting.GetAwaiter().GetResult());
            StartupTimeline.Done("window open");
            // The loop keeps its own pace of 60 frames a second, so it knows how long each frame's work took apart
            // from the wait for the next: the render scale and --stats go by the work.
            SetTargetFPS(0);
            SetExitKey(Rl.KeyboardKey.Null);
            var placement = placementReading.GetAwaiter().GetResult();
            placement.Restore();
            MouseButtonEvents.TryInstall();

            cache = new GpuCache();
            shaders = new ShaderLibrary(Path.Combine(assets, "shaders"));
            ui = new UiRenderer(cache, font, shaders.TextRim);
            renderer = new SceneRenderer(cache, shaders, new RenderSettings { FixedScale = options.RenderScale });
            StartupTimeline.Done("renderer ready");
            var session = starting.GetAwaiter().GetResult()!;
            // A window destroyed by another X client ends the loop as a close does; a lost X server ends the
            // game once its last save is written.
            XErrors.Install(() =>
            {
                session.Scene.Quit();
                Glimmerkiln.State.DataSerialization.WaitForWrites();
            });
            sound = soundOpening.GetAwaiter().GetResult();
            Sound.NoDevice = sound == null && !Sound.Muted;
            Sound.Output = sound;
            UpdateScreen();
            var stats = options.Stats ? new StatsRecorder { Passes = PassClock.TryCreate() } : null;
            renderer.Clock = stats?.Passes;
            renderer.Frame.InPlace = SubBufferCopy.TryCreate();
            var controls = new DesktopControls(new Overlay(ui.Font));
            if (Program.StartNotice is string notice) controls.Notify(notice);
            bool pictureKept = new FrameLoop(session, renderer, ui, cache, controls, sound, stats, options, warmup).Run();
            // A destroyed window has no place left to keep; the last one stored stands.
            if (!XErrors.WindowGone) placement.Store();
            session.Scene.SetFocus(false);
            session.Scene.Quit();
            stats?.Report(Console.Out);
            // A run asked for a picture and got none: a script or a test must not take that for success.
            return pictureKept ? 0 : 1;
        }
        finally
        {
            // A start that failed half way still waits for the workers before what they use is taken away; the
            // failure reported is the first one.
            Settle(starting);
            Settle(displayReached);
            XServerProbe.Release();
            sound ??= Settle(soundOpening);
            Sound.Output = null;
            Sound.NoDevice = false;
            sound?.Dispose();
            RichLabel.Measurer = measurerBefore;
            Application.UrlOpener = openerBefore;
            Haptics.Device = rumbleBefore;
            ui?.Dispose();
            renderer?.Dispose();
            shaders?.Dispose();
            cache?.Dispose();
            if (IsWindowReady()) CloseWindow();
        }
    }

    // The windowing library copies the pixels; macOS shows the bundle's icon instead.
    private static unsafe void SetIcon(Color32[] pixels)
    {
        fixed (Color32* data = pixels)
        {
            SetWindowIcon(new Rl.Image { Data = data, Width = IconSize, Height = IconSize, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    private static bool NamesADisplay() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static int NoWindow()
    {
        Console.Error.WriteLine("The window could not be opened: no display or no OpenGL 3.3. Run with --headless, or under xvfb-run -a.");
        return 1;
    }

    // What a worker made, once it is done, or nothing if it failed.
    private static T? Settle<T>(Task<T> work)
    {
        try
        {
            return work.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            return default;
        }
    }

    private static void UpdateScreen()
    {
        Screen.width = Math.Max(1, GetScreenWidth());
        Screen.height = Math.Max(1, GetScreenHeight());
    }

    private sealed class FrameLoop(GameSession session, SceneRenderer renderer, UiRenderer ui, GpuCache cache,
        DesktopControls controls, RaylibSound? sound, StatsRecorder? stats, GameOptions options, CodeWarmup warmup)
    {
        private readonly DeviceReader devices = new();
        private bool cursorShown = true;

        // A picture left alone this long is drawn again all the same, so that nothing the picture's numbers
        // miss (a window uncovered by another) stays wrong on screen for longer.
        private const float LongestStill = 1f;

        // A game left alone at rest - no key, button, stick or pointer touched and nothing changing across the
        // whole window for this long - draws what still moves in parts of it (coins rising, a pulsing button, the
        // money) at half the rate: the picture looks the same, and a laptop left at the shelves stays cool. The
        // first touch, or a change across the window, brings the full rate back in the same frame.
        private const float RestAfter = 2f;
        private const float RestFrameTime = 1f / 30;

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
            bool focusedBefore = false;
            float sinceDrawn = 0, sinceShownWhole = 0, sinceTouched = 0;
            var pointerBefore = Vector2.Zero;
            long previousStart = Stopwatch.GetTimestamp();
            while (!WindowShouldClose() && !XErrors.WindowGone)
            {
                long start = Stopwatch.GetTimestamp();
                float frameSeconds = (float)Stopwatch.GetElapsedTime(previousStart, start).TotalSeconds;
                previousStart = start;
                sinceDrawn += frameSeconds;
                stats?.BeginFrame(session);
                UpdateScreen();
                controls.BeforeFrame(devices.Read(), session);
                // The player's pause, a minimised window and a window in the background all hold the game still.
                var scene = session.Scene;
                bool focused = IsWindowFocused() && !IsWindowMinimized();
                scene.SetPaused(PauseReason.Player, controls.Paused);
                scene.SetFocus(focused);
                bool left = IsMouseButtonDown(Rl.MouseButton.Left), right = IsMouseButtonDown(Rl.MouseButton.Right);
                int quickLeft = MouseButtonEvents.TakeQuickClicks(0, left), quickRight = MouseButtonEvents.TakeQuickClicks(1, right);
                if (!scene.Paused && !session.Autoplaying) PassQuickClicks(quickLeft, quickRight);
                var mouse = GetMousePosition();
                // A game that plays itself runs at a steady 1/60 s, so a seeded run shows the same frames every time.
                float realSeconds = MathF.Min(frameSeconds, LongestFrame);
                float dt = session.Autoplaying ? HeadlessHost.FrameTime : realSeconds;
                session.Frame(dt, new Vector2(mouse.X, Screen.height - mouse.Y), left, right);
                ShowCursorOf(Engine.Input.shownDevice);
                sound?.Update(realSeconds, !scene.Paused);
                stats?.LogicDone();
                frames++;

                bool last = session.Finished || (options.Frames is int limit && frames >= limit);
                captured = last && options.Screenshot != null;
                // A frame that would put the same pixels on screen is not drawn: the window keeps the last picture.
                picture.Take(scene, Screen.width, Screen.height, renderer.Frame.ScaleNow, mouse, controls.Paused);
                bool draw = last || picture.Changed || controls.OverlayMoving || focused != focusedBefore || sinceDrawn >= LongestStill;
                // A frame drawn for the focus or a notice over the game is drawn at once, never left for the next.
                bool touched = devices.Touched || left || right || quickLeft + quickRight > 0 || Engine.Input.mousePosition != pointerBefore
                    || picture.Whole || controls.Paused || controls.OverlayMoving || focused != focusedBefore;
                focusedBefore = focused;
                pointerBefore = Engine.Input.mousePosition;
                sinceTouched = touched ? 0 : sinceTouched + frameSeconds;
                // Half a frame's slack, so that every other frame is drawn however the frames fall.
                if (draw && !last && sinceTouched >= RestAfter && sinceDrawn < RestFrameTime - (float)TargetFrameTime / 2) draw = false;
                // A window shown in parts is shown whole once a second all the same, so that nothing the
                // parts miss (a window uncovered) stays wrong on screen for longer.
                sinceShownWhole += frameSeconds;
                if (sinceShownWhole >= LongestStill) renderer.Frame.ShowWhole = true;
                if (draw)
                {
                    saved = Draw(last ? options.Screenshot : null);
                    if (!renderer.Frame.ShowWhole) sinceShownWhole = 0;
                    picture.Keep();
                    // What was left a frame behind is drawn next frame, whatever else happens.
                    if (renderer.Behind) picture.DrawNext();
                }
                else
                {
                    PollInputEvents();
                }
                stats?.FrameDone(draw, renderer.Frame.ScaleNow);
                if (options.PrintFrames) Console.WriteLine($"frame {frames} {Screen.width}x{Screen.height}");
                double work = Stopwatch.GetElapsedTime(start).TotalSeconds;
                if (draw)
                {
                    renderer.Frame.Scale.Observe((float)work, sinceDrawn, Screen.width * Screen.height);
                    sinceDrawn = 0;
                }
                if (last) break;
                // Started only once the first frame is up, so it takes nothing from the start; it is done long
                // before the first phase change.
                warmup.Start();
                WaitUntil(start, TargetFrameTime);
            }
            // Closed by the window manager: draw once more so the screenshot is the last thing seen.
            if (options.Screenshot != null && !captured && !XErrors.WindowGone) saved = Draw(options.Screenshot);
            return saved;
        }
#pragma warning restore RS0030

        // The system's arrow is the mouse's; the keys and the gamepad have the pointer the game draws.
        private void ShowCursorOf(InputDevice device)
        {
            bool mouse = device == InputDevice.Mouse;
            if (mouse == cursorShown) return;
            cursorShown = mouse;
            if (mouse) ShowCursor(); else HideCursor();
        }

        // Sleeps out the rest of the frame. The last part of a millisecond is waited by yielding, not sleeping,
        // as a sleep is only as fine as a millisecond; raylib's own wait spins longer, which a game at rest pays
        // for in a core kept busy.
#pragma warning disable RS0030 // the window's wait between frames is the one place the game sleeps
        private static void WaitUntil(long start, double seconds)
        {
            long end = start + (long)(seconds * Stopwatch.Frequency);
            long left = end - Stopwatch.GetTimestamp();
            int wholeMilliseconds = (int)(left * 1000 / Stopwatch.Frequency);
            if (wholeMilliseconds > 0) Thread.Sleep(wholeMilliseconds);
            while (Stopwatch.GetTimestamp() < end) Thread.Yield();
        }
#pragma warning restore RS0030

        private static void PassQuickClicks(int left, int right)
        {
            for (int i = 0; i < left; i++) Engine.Input.AddQuickClick(0);
            for (int i = 0; i < right; i++) Engine.Input.AddQuickClick(1);
        }

        // Every frame drawn in part is drawn again whole, and the two compared: where they differ is written out.
        private readonly bool checkParts = Environment.GetEnvironmentVariable("GLIMMERKILN_CHECK_PARTS") == "1";
        private long framesChecked;

        private unsafe void CheckPart(Glimmerkiln.Engine.Scene scene)
        {
            int width = Screen.width, height = Screen.height;
            var part = ReadWindow(width, height);
            renderer.RenderMain(scene, width, height, picture, again: true);
            ui.Render(scene, height);
            renderer.Frame.Present(width, height, renderer.WindowRegion);
            var whole = ReadWindow(width, height);
            framesChecked++;
            int differ = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
            for (int i = 0; i < part.Length; i++)
            {
                if ((part[i] & 0xFFFFFF) == (whole[i] & 0xFFFFFF)) continue;
                differ++;
                int x = i % width, y = i / width;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
            if (differ > 0)
                Console.Error.WriteLine($"frame drawn in part {framesChecked} at {Glimmerkiln.Engine.Time.time:0.000}: {differ} pixels differ from the whole, within x {x0}-{x1}, y {y0}-{y1} (from the top)");
        }

        private static unsafe uint[] ReadWindow(int width, int height)
        {
            Rl.Rlgl.DrawRenderBatchActive();
            var image = LoadImageFromScreen();
            var pixels = new ReadOnlySpan<uint>(image.Data, width * height).ToArray();
            UnloadImage(image);
            return pixels;
        }

        /// <returns>False when <paramref name="screenshot"/> was given and could not be written.</returns>
        private bool Draw(string? screenshot)
        {
            var scene = session.Scene;
            var clock = renderer.Clock;
            clock?.BeginFrame();
            bool targetsDrawn = renderer.RenderTargets(scene);
            clock?.Done("camera images", targetsDrawn);
            BeginDrawing();
            // What is drawn over the game (the pause veil, a notice, a screenshot to take) goes straight to the
            // window with a frame drawn whole.
            bool over = controls.Paused || controls.OverlayMoving;
            var drawing = renderer.RenderMain(scene, Screen.width, Screen.height, over ? null : picture);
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
                renderer.Frame.Present(Screen.width, Screen.height, region);
                clock?.Done("composed window to the window");
            }
            if (checkParts && drawing == FrameDrawing.Part) CheckPart(scene);
            stats?.Drawn(drawing == FrameDrawing.Part, renderer.WindowRegion.Area / (double)((long)Screen.width * Screen.height));
            controls.DrawOver(Screen.width, Screen.height);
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
}
