using System.Numerics;
using Glimmerkiln.Desktop.Rendering;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop;

/// <summary>
/// The game in a window: each frame hands the scene the window size, the mouse and the focus, runs the
/// scene's frame, then draws it. Everything loaded onto the GPU is freed before the window closes.
/// </summary>
internal static class WindowHost
{
    public const int StartWidth = 540;
    public const int StartHeight = 960;
    public const string Title = "Glimmerkiln";
    public const float LongestFrame = 0.1f;
    public const double TargetFrameTime = 1.0 / 60;

    public static int Run(GameOptions options)
    {
        SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        if (!OpenWindow())
        {
            Console.Error.WriteLine("The window could not be opened: no display or no OpenGL 3.3. Run with --headless, or under xvfb-run -a.");
            return 1;
        }
        // Under --stats the loop keeps its own pace, so the time spent waiting for the next frame is not counted.
        SetTargetFPS(options.Stats ? 0 : 60);
        SetExitKey(Rl.KeyboardKey.Null);

        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var cache = new GpuCache();
        ShaderLibrary? shaders = null;
        UiRenderer? ui = null;
        var measurerBefore = RichLabel.Measurer;
        var openerBefore = Application.UrlOpener;
        var rumbleBefore = Haptics.Device;
        try
        {
            shaders = new ShaderLibrary(Path.Combine(assets, "shaders"));
            ui = new UiRenderer(cache, Path.Combine(assets, "fonts", "DejaVuSans.ttf"));
            RichLabel.Measurer = ui.Measurer;
            Application.UrlOpener = new BrowserUrlOpener();
            Haptics.Device = new GamepadRumble();
            var renderer = new SceneRenderer(cache, shaders);
            UpdateScreen();
            var session = GameScene.Start(options);
            var stats = options.Stats ? new StatsRecorder() : null;
            Loop(session, renderer, ui, cache, options, stats);
            session.Scene.SetFocus(false);
            session.Scene.Quit();
            stats?.Report(Console.Out);
            return 0;
        }
        finally
        {
            RichLabel.Measurer = measurerBefore;
            Application.UrlOpener = openerBefore;
            Haptics.Device = rumbleBefore;
            ui?.Dispose();
            shaders?.Dispose();
            cache.Dispose();
            CloseWindow();
        }
    }

    private static bool OpenWindow()
    {
        // Without a display the windowing library fails in ways that take the process down; say so first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return false;
        // Multisampling first; a driver without a multisampled visual gets a plain window.
        SetConfigFlags(Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.Msaa4xHint);
        InitWindow(StartWidth, StartHeight, Title);
        if (IsWindowReady()) return true;
        SetConfigFlags(Rl.ConfigFlags.ResizableWindow);
        InitWindow(StartWidth, StartHeight, Title);
        return IsWindowReady();
    }

    private static void Loop(GameSession session, SceneRenderer renderer, UiRenderer ui, GpuCache cache, GameOptions options, StatsRecorder? stats)
    {
        var scene = session.Scene;
        long frames = 0;
        bool captured = false;
        while (!WindowShouldClose())
        {
            stats?.BeginFrame(session);
            UpdateScreen();
            var mouse = GetMousePosition();
            scene.SetFocus(IsWindowFocused() && !IsWindowMinimized());
            // A game that plays itself runs at a steady 1/60 s, so a seeded run shows the same frames every time.
            float dt = session.Autoplaying ? HeadlessHost.FrameTime : MathF.Min(GetFrameTime(), LongestFrame);
            session.Frame(dt, new Vector2(mouse.X, Screen.height - mouse.Y),
                IsMouseButtonDown(Rl.MouseButton.Left), IsMouseButtonDown(Rl.MouseButton.Right));
            stats?.LogicDone();
            frames++;

            bool last = session.Finished || (options.Frames is int limit && frames >= limit);
            captured = Draw(scene, renderer, ui, cache, last ? options.Screenshot : null);
            if (stats != null)
            {
                double spent = stats.FrameDone();
                if (spent < TargetFrameTime) WaitTime(TargetFrameTime - spent);
            }
            if (last) break;
        }
        // Closed by the window manager: draw once more so the screenshot is the last thing seen.
        if (options.Screenshot != null && !captured) Draw(scene, renderer, ui, cache, options.Screenshot);
    }

    private static bool Draw(Scene scene, SceneRenderer renderer, UiRenderer ui, GpuCache cache, string? screenshot)
    {
        renderer.RenderTargets(scene);
        BeginDrawing();
        renderer.RenderMain(scene, Screen.width, Screen.height);
        ui.Render(scene, Screen.height);
        if (screenshot != null) Screenshot.Save(screenshot, Screen.width, Screen.height);
        EndDrawing();
        cache.EndFrame();
        return screenshot != null;
    }

    private static void UpdateScreen()
    {
        Screen.width = Math.Max(1, GetScreenWidth());
        Screen.height = Math.Max(1, GetScreenHeight());
    }
}
