using Glimmerkiln.Desktop.Audio;
using Glimmerkiln.Desktop.Rendering;
using Glimmerkiln.Desktop.Window;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop;

/// <summary>
/// The game in a window: opens it, starts the workshop beside it and hands both to the <see cref="FrameLoop"/>.
/// The desktop's keys, the pause and the window's place are <see cref="DesktopControls"/>' and
/// <see cref="WindowPlacement"/>'s; the sound is <see cref="SoundDevice"/>'s. Everything loaded onto the GPU or
/// the audio device is freed before the window closes.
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
        NativeHeap.GiveBackFreedMemory();
        SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        NativeLog.Install();
        // Without a display the windowing library fails in ways that take the process down; say so first.
        if (!NamesADisplay()) return NoWindow();
        var displayReached = Task.Run(XServerProbe.Reach);
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        // Opening the window is the slowest part of starting. What needs no window is done on workers meanwhile:
        // the font's glyphs, the audio device and its sounds, the mouse hook's lookup, the window's place from the
        // preferences, the workshop's surfaces, and then the workshop itself, which is the game's own code and
        // touches no GPU.
        SurfaceTextures.StartPainting();
        // The language first: the font carries its letters, in the letterforms of its script.
        GameSession.SpeakStoredLanguage();
        var font = UiRenderer.StartFont(Path.Combine(assets, "fonts"));
        MouseButtonEvents.StartLookup();
        var sound = new SoundDevice(options.PrintCues ? Console.Out : null);
        var placementReading = Task.Run(() => WindowPlacement.Read(StartWidth, StartHeight));
        var iconPainting = Task.Run(() => GameIcon.Paint(IconSize));
        var measurerBefore = RichLabel.measurer;
        var openerBefore = Application.urlOpener;
        var browser = new BrowserUrlOpener();
        Application.urlOpener = browser;
        var rumble = GameSession.RumbleWith(new GamepadRumble().Rumble);
        var starting = Task.Run(() =>
        {
            // Nothing is built, and so nothing written, for a window that cannot open.
            if (!displayReached.GetAwaiter().GetResult()) return null;
            // The workshop is laid out for the window it will be shown in; the preferences are its own from here.
            (Screen.width, Screen.height) = placementReading.GetAwaiter().GetResult().Size;
            RichLabel.measurer = font.Measurer();
            var session = GameScene.Start(options);
            StartupTimeline.Done("workshop built (beside the window)");
            return session;
        });

        GpuCache? cache = null;
        ShaderLibrary? shaders = null;
        UiRenderer? ui = null;
        SceneRenderer? renderer = null;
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
                GameSession.WaitForWrites();
            });
            sound.Settle();
            UpdateScreen();
            var stats = options.Stats ? new StatsRecorder { Passes = PassClock.TryCreate() } : null;
            renderer.Clock = stats?.Passes;
            renderer.Frame.InPlace = SubBufferCopy.TryCreate();
            var controls = new DesktopControls(new Overlay(() => ui.Font), browser);
            if (Program.StartNotice is string report) controls.Notify(() => Language.Format("Notice.Crash", report));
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
            sound.Dispose();
            RichLabel.measurer = measurerBefore;
            Application.urlOpener = openerBefore;
            rumble.Dispose();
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

    /// <summary>The scene's screen takes the window's size, never less than a pixel.</summary>
    internal static void UpdateScreen()
    {
        Screen.width = Math.Max(1, GetScreenWidth());
        Screen.height = Math.Max(1, GetScreenHeight());
    }
}
