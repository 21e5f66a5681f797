using System.Numerics;
using Glimmerkiln.Engine;
using EngineClock = Glimmerkiln.Engine.Clock;

namespace Glimmerkiln.Tests;

/// <summary>Tests that build a scene share the engine's class-level state, so they never run side by side.</summary>
[CollectionDefinition("Scene", DisableParallelization = true)]
public sealed class SceneCollection { }

/// <summary>
/// Runs a scene without a window: a fake clock, a seeded random source, a fresh data directory and a
/// scripted pointer that reaches the scene through <see cref="Input.SetState"/>, as the window's does.
/// </summary>
public sealed class TestHost : IDisposable
{
    public const int ScreenWidth = 540;
    public const int ScreenHeight = 960;

    private readonly string dataDir;
    private readonly bool ownsDataDir;
    private Vector2 pointer;
    private bool held;
    private bool quickClick;

    /// <summary>The environment of a build with its attribution settings: a made-up key and package.</summary>
    public static readonly Func<string, string?> ConfiguredBuild = name => name switch
    {
        AnalyticsSettings.KeyVariable => "TestKeyForTheTestBuild",
        AnalyticsSettings.PackageVariable => "org.glimmerkiln.tests",
        _ => null,
    };

    public TestHost(Action<Scene> build, int seed = 1, DateTime? utcNow = null, string? dataDir = null, Func<string, string?>? environment = null)
    {
        AnalyticsSettings.Environment = environment ?? ConfiguredBuild;
        // What a test set up before building (a sound output, a link opener) stays; the rest of the engine's
        // state was put back when the last host was disposed.
        Input.Reset();
        Log.ClearRecent();
        Log.echoToStderr = false;
        Application.ResetQuit();
        Preferences.Unload();
        RichLabel.measurer = new ApproximateTextMeasurer();

        Clock = new FakeClock(utcNow ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        EngineClock.current = Clock;
        GameRandom.Seed(seed);

        ownsDataDir = dataDir == null;
        this.dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "glimmerkiln-test-" + Guid.NewGuid().ToString("N"));
        Paths.Use(this.dataDir);

        Screen.width = ScreenWidth;
        Screen.height = ScreenHeight;
        pointer = new Vector2(ScreenWidth / 2f, ScreenHeight / 2f);

        Scene = new Scene();
        build(Scene);
        Scene.Start();
        AnalyticsOutbox.WaitForUpkeep();
    }

    public Scene Scene { get; }
    public FakeClock Clock { get; }
    public string DataDirectory => dataDir;
    public Vector2 Pointer => pointer;
    public bool IsHeld => held;

    /// <summary>The scripted keyboard: what it holds and presses reaches the scene at the next step, as the window's does.</summary>
    public KeyboardState Keyboard { get; } = new();

    /// <summary>The scripted gamepad, as the next step reads it.</summary>
    public GamepadState Gamepad { get; set; }

    /// <summary>A key pressed and let go between two frames, as a tap on a real keyboard often is; steps one frame.</summary>
    public void TapKey(Key key)
    {
        Keyboard.AddPress(key);
        Step();
    }

    /// <summary>A key tapped with Shift held; steps one frame.</summary>
    public void TapShifted(Key key)
    {
        Keyboard.SetDown(Key.LeftShift, true);
        TapKey(key);
        Keyboard.SetDown(Key.LeftShift, false);
    }

    public void HoldKey(Key key)
    {
        Keyboard.SetDown(key, true);
        Keyboard.AddPress(key);
    }

    public void ReleaseKey(Key key) => Keyboard.SetDown(key, false);

    /// <summary>A gamepad button pressed for one frame and let go on the next; steps both.</summary>
    public void PressButton(PadButton button)
    {
        Gamepad = Gamepad with { held = Gamepad.held | button };
        Step();
        Gamepad = Gamepad with { held = Gamepad.held & ~button };
        Step();
    }

    /// <summary>One frame of <paramref name="dt"/> seconds; the clock moves with it.</summary>
    public void Step(float dt = 1 / 60f)
    {
        Clock.Advance(TimeSpan.FromSeconds(dt));
        Input.SetState(pointer, held, false);
        Input.SetKeyboard(Keyboard);
        Keyboard.ClearPresses();
        Input.SetGamepad(Gamepad);
        if (quickClick) Input.AddQuickClick(0);
        quickClick = false;
        Scene.Frame(dt);
        // Saves and the outbox's first events are written in the background; a step ends with them on disk, so
        // tests read what was written.
        DataSerialization.WaitForWrites();
        AnalyticsOutbox.WaitForUpkeep();
    }

    public void Step(int frames, float dt = 1 / 60f)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails, naming <paramref name="what"/>, after <paramref name="seconds"/> of game time.</summary>
    /// <returns>The seconds it took.</returns>
    public float StepUntil(Func<bool> condition, float seconds, string what, float dt = 1 / 60f)
    {
        float waited = 0;
        while (!condition())
        {
            if (waited >= seconds)
                Assert.Fail($"Waited {waited:0.###} s of game time for {what}; it did not happen (frame {Scene.frameCount}).");
            Step(dt);
            waited += dt;
        }
        return waited;
    }

    /// <summary>Presses the primary button from the next frame on.</summary>
    public void Hold() => held = true;

    public void Release() => held = false;

    /// <summary>Moves the pointer to a screen point (pixels, origin bottom left) from the next frame on.</summary>
    public void MovePointer(Vector2 screen) => pointer = screen;

    /// <summary>Puts the pointer on the object (its widget rectangle or its collider), presses for one frame and releases on the next.</summary>
    public void Tap(GameObject target)
    {
        MovePointer(ScreenPointOf(target));
        PressAndRelease();
    }

    public void Click(UIButton button)
    {
        var rt = button.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"Button '{button.gameObject.name}' has no rectangle to click.");
        MovePointer(rt.screenRect.center);
        PressAndRelease();
    }

    /// <summary>A press and a release that both fall between two frames, as a quick tap on a touchpad gives;
    /// steps the frame that sees the press and the one that sees the release.</summary>
    public void QuickClick(Vector2 screen)
    {
        MovePointer(screen);
        quickClick = true;
        Step();
        Step();
    }

    public void QuickTap(GameObject target) => QuickClick(ScreenPointOf(target));

    public void QuickClick(UIButton button) => QuickClick(ScreenPointOf(button.gameObject));

    /// <summary>The window loses focus.</summary>
    public void Pause() => Scene.SetFocus(false);

    public void Resume() => Scene.SetFocus(true);

    public void Dispose()
    {
        DataSerialization.WaitForWrites();
        AnalyticsSettings.Environment = Environment.GetEnvironmentVariable;
        // Everything of the engine's own back as a fresh process has it, in one place: a fresh context of the
        // tests' setup. The data directory stays where the test can still read what the game left there.
        string data = Paths.persistentData;
        EngineContext.Reset();
        Paths.Point(data);
        if (!ownsDataDir) return;
        try
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary directory harms no later test.
        }
    }

    private void PressAndRelease()
    {
        Hold();
        Step();
        Release();
        Step();
    }

    public static Vector2 ScreenPointOf(GameObject target)
    {
        var rt = target.GetComponent<RectTransform>();
        if (rt != null) return rt.screenRect.center;

        var collider = target.GetComponent<Collider>() ?? throw new InvalidOperationException($"'{target.name}' has neither a widget rectangle nor a collider to tap.");
        var cam = Camera.main ?? throw new InvalidOperationException("No main camera to tap through.");
        var screen = cam.WorldToScreenPoint(collider.WorldBounds().center);
        if (screen.Z <= 0) throw new InvalidOperationException($"'{target.name}' is behind the main camera.");
        return new Vector2(screen.X, screen.Y);
    }
}
