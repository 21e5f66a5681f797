using System.Numerics;
using Glimmerkiln.Engine;
using CamPosition = Glimmerkiln.Production.CamTransitionController.CamPosition;

namespace Glimmerkiln.Workshop;

/// <summary>How a run of the game is set up from the command line.</summary>
public sealed record SessionOptions
{
    public int? Seed { get; init; }

    /// <summary>Snap the camera to this station once start-up is done.</summary>
    public CamPosition? Station { get; init; }

    /// <summary>The game plays its own rounds through the pointer.</summary>
    public bool Autoplay { get; init; }

    /// <summary>With autoplay: the run is finished after this many stored pieces.</summary>
    public int? Rounds { get; init; }

    /// <summary>Run the renderer's still demonstration scene in place of the workshop.</summary>
    public bool Demo { get; init; }

    /// <summary>The pointer and the prompts are this device's for the whole run, whatever is used.</summary>
    public InputDevice? Device { get; init; }

    /// <summary>The run is finished this many seconds into the first time the round reaches this phase.</summary>
    public (GameStageHandler.Phase phase, float seconds)? StopAt { get; init; }

    /// <summary>
    /// These options with the station and the stop as the command line names them ("shape", "shape:8"); a name
    /// that is neither leaves the option as it was.
    /// </summary>
    public SessionOptions WithNamed(string? station, string? stopAt) => this with
    {
        Station = station != null && GameSession.TryParseStation(station, out var at) ? at : Station,
        StopAt = stopAt != null && GameSession.TryParseStopAt(stopAt, out var stop) ? stop : StopAt,
    };
}

/// <summary>
/// One run of the game, whatever hosts it (the window or the headless loop): builds the workshop, feeds the
/// pointer (the player's, or the autoplayer's) into each frame and says when the run is finished.
/// </summary>
public sealed class GameSession
{
    /// <summary>The game's name, as its data folder and its log are called.</summary>
    public const string Name = "Glimmerkiln";

    private readonly SessionOptions options;
    private Autoplayer? autoplayer;
    private FrameInput input;
    private float timeInStopPhase = -1;

    public GameSession(SessionOptions options)
    {
        this.options = options;
    }

    public Scene Scene { get; private set; } = null!;

    /// <summary>The workshop's objects; null in the demonstration scene.</summary>
    public WorkshopScene? Workshop { get; private set; }

    /// <summary>The game plays itself, so frames need not follow the wall clock.</summary>
    public bool Autoplaying => autoplayer != null;

    /// <summary>Raised under autoplay each time a round's piece has reached its shelf.</summary>
    public event Action<RoundReport>? RoundFinished;

    public bool Finished =>
        Application.quitRequested
        || (options.Rounds is int n && autoplayer != null && autoplayer.RoundsStored >= n)
        || (options.StopAt is { } stop && timeInStopPhase >= stop.seconds);

    /// <summary>The station names the command line takes, lower case.</summary>
    public static IReadOnlyList<string> StationNames { get; } =
        Enum.GetValues<CamPosition>().Where(p => p != CamPosition.Unknown).Select(p => p.ToString().ToLowerInvariant()).ToArray();

    /// <summary>The rows of a run's frame statistics: the round's phases, then the demonstration scene.</summary>
    public static IReadOnlyList<string> StatsPhaseNames { get; } =
        Enum.GetNames<GameStageHandler.Phase>().Append("Demo").ToArray();

    /// <summary>The row of <see cref="StatsPhaseNames"/> the current frame belongs to.</summary>
    public int StatsPhase => Workshop == null ? StatsPhaseNames.Count - 1 : (int)Workshop.stage.currentPhase;

    /// <summary>The name of the round's phase this frame, as <see cref="StatsPhaseNames"/> has it; none in the demonstration scene.</summary>
    public string? PhaseName => Workshop == null ? null : StatsPhaseNames[StatsPhase];

    /// <summary>Whether <paramref name="name"/> names a station the command line takes.</summary>
    public static bool IsStation(string name) => TryParseStation(name, out _);

    /// <summary>Whether <paramref name="text"/> is a stop the command line takes ("shape", "shape:8").</summary>
    public static bool IsStopAt(string text) => TryParseStopAt(text, out _);

    public static bool TryParseStation(string name, out CamPosition station) =>
        Enum.TryParse(name, ignoreCase: true, out station) && station != CamPosition.Unknown && StationNames.Contains(name.ToLowerInvariant());

    public void Start()
    {
        if (options.Seed is int seed) GameRandom.Seed(seed);
        Scene = new Scene();
        if (options.Demo)
        {
            DemoScene.Build(Scene);
            Scene.Start();
            return;
        }
        Workshop = WorkshopBuilder.Build(Scene);
        Scene.Start();
        if (options.Device is InputDevice device)
        {
            Input.UseDevice(device);
            // Shown for the whole run, an autoplayer's mouse included, so a screenshot can show any moment.
            Input.shownDeviceOverride = device;
        }
        if (options.Station is CamPosition station) Workshop.rig.SnapToPosition(station);
        if (options.Autoplay)
        {
            autoplayer = new Autoplayer(Workshop);
            autoplayer.RoundFinished += report => RoundFinished?.Invoke(report);
        }
    }

    /// <summary>One frame with the player's pointer; under autoplay the autoplayer's hand replaces it.</summary>
    /// <summary>
    /// Takes this frame's input, before anything of the frame runs: the keys and the pad reach the engine now,
    /// the pointer with the frame (<see cref="Frame(float)"/>). Returns what the player asked of the window.
    /// </summary>
    public PlayerRequest Begin(in FrameInput frame)
    {
        input = frame;
        if (frame.keys == null && frame.pad == null) return PlayerRequest.None;
        if (frame.keys != null) Input.SetKeyboard(frame.keys);
        if (frame.pad is { } pad) Input.SetGamepad(pad);
        var asked = PlayerRequest.None;
        if (Input.GetActionDown(InputAction.Back)) asked |= PlayerRequest.Back;
        if (Input.GetActionDown(InputAction.Pause)) asked |= PlayerRequest.Pause;
        if (Input.GetButtonDown(PadButton.Start)) asked |= PlayerRequest.Settings;
        return asked;
    }

    /// <summary>
    /// One frame of <paramref name="dt"/> seconds with the input <see cref="Begin"/> took: clicks too quick for a
    /// frame count unless the game is paused or plays itself.
    /// </summary>
    public void Frame(float dt)
    {
        if (!Scene.paused && autoplayer == null)
        {
            for (int i = 0; i < input.quickPrimary; i++) Input.AddQuickClick(0);
            for (int i = 0; i < input.quickSecondary; i++) Input.AddQuickClick(1);
        }
        Frame(dt, input.pointer, input.primary, input.secondary);
    }

    private void Frame(float dt, Vector2 pointer, bool primary, bool secondary)
    {
        if (Scene.paused)
        {
            // A paused game stands still, the autoplayer's hand and the stop clock with it.
            Input.SetState(pointer, primary, secondary);
            Scene.Frame(dt);
            return;
        }
        if (autoplayer != null)
        {
            var intent = autoplayer.Next(dt);
            Input.SetState(intent.position, intent.held, false);
        }
        else
        {
            Input.SetState(pointer, primary, secondary);
        }
        Scene.Frame(dt);

        if (options.StopAt is { } stop && Workshop?.stage.currentPhase == stop.phase)
            timeInStopPhase = timeInStopPhase < 0 ? 0 : timeInStopPhase + dt;
    }

    /// <summary>Back, as Esc or the pad's B asks: closes what is open, or opens the settings menu.</summary>
    public void Back()
    {
        // The demonstration scene has no HUD to open.
        if (Workshop != null) UIHandler.instance?.Back();
    }

    /// <summary>Opens the settings menu, or shuts it, as the pad's Start asks.</summary>
    public void ToggleSettingsMenu()
    {
        if (Workshop != null) UIHandler.instance?.ToggleSettingsMenu();
    }

    /// <summary>Waits until every save begun has been written, flushed and put in place.</summary>
    public static void WaitForWrites() => DataSerialization.WaitForWrites();

    /// <summary>
    /// Hands the game's haptic cues to <paramref name="motors"/> (intensity 0..1, sharpness 0..1, seconds), the
    /// host's rumble, until the returned handle is disposed, which gives the cues back to what had them.
    /// </summary>
    public static IDisposable RumbleWith(Action<float, float, float> motors)
    {
        var before = Haptics.Device;
        Haptics.Device = new HostRumble(motors);
        return new Restore(() => Haptics.Device = before);
    }

    /// <summary>A language for this run (the command line's), in place of the player's choice, which it leaves as it was.</summary>
    public static string? RunLanguage
    {
        get => GameTexts.RunLanguage;
        set => GameTexts.RunLanguage = value;
    }

    /// <summary>Speaks the language of this run, else the one the player chose, else the system's.</summary>
    public static void SpeakStoredLanguage() => GameTexts.UseStored();

    /// <summary>A language's code as the game knows it (any case; "pseudo" is the pseudo-language), or null.</summary>
    public static string? ParseLanguage(string text) => GameTexts.ParseLanguage(text);

    /// <summary>Every text the game can show, in every language, for the font to carry their letters.</summary>
    public static IEnumerable<string> AllTexts() => GameTexts.AllTexts();

    /// <summary>The texts of one language, for the font to carry its letters while it is spoken.</summary>
    public static IEnumerable<string> TextsOf(string code) => GameTexts.TextsOf(code);

    /// <summary>A save file as JSON, as the save inspector prints it.</summary>
    public static string InspectSave(string path) => SaveManager.SaveInspector.ToJson(path);

    /// <summary>The attribution key wherever this installation keeps it (the environment, the settings file), read without failing.</summary>
    public static IEnumerable<string?> Secrets()
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable(AnalyticsSettings.KeyVariable);
        string? fromFile = null;
        try
        {
            fromFile = AnalyticsSettings.Read(_ => null, Path.Combine(Paths.persistentData, AnalyticsSettings.FileName)).attributionDeveloperKey;
        }
        catch (Exception)
        {
            // A report goes out without the file's key hidden only if the file cannot be read, and then it holds none we could know.
        }
        return [fromEnvironment, fromFile];
    }

    /// <summary>The names of the sounds the game raises, for the host to give each its voice.</summary>
    public static class Cues
    {
        public const string ShovelScrape = SoundCues.ShovelScrape;
        public const string DropChime = SoundCues.DropChime;
        public const string BlowBreath = SoundCues.BlowBreath;
        public const string TongsHiss = SoundCues.TongsHiss;
        public const string TorchRoar = SoundCues.TorchRoar;
        public const string CoinTinkle = SoundCues.CoinTinkle;
        public const string ButtonClick = SoundCues.ButtonClick;
        public const string FurnaceHum = SoundCues.FurnaceHum;
    }

    private sealed class HostRumble(Action<float, float, float> motors) : IRumbleDevice
    {
        public void Rumble(HapticPulse pulse) => motors(pulse.intensity, pulse.sharpness, pulse.seconds);
    }

    private sealed class Restore(Action restore) : IDisposable
    {
        public void Dispose() => restore();
    }

    /// <summary>"shape:8" is eight seconds into the shape phase; a phase name alone is its first frame.</summary>
    public static bool TryParseStopAt(string text, out (GameStageHandler.Phase phase, float seconds) stopAt)
    {
        stopAt = default;
        var parts = text.Split(':');
        if (parts.Length > 2 || !Enum.TryParse(parts[0], ignoreCase: true, out GameStageHandler.Phase phase) || int.TryParse(parts[0], out _)) return false;
        float seconds = 0;
        if (parts.Length == 2 && (!float.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out seconds) || !float.IsFinite(seconds) || seconds < 0)) return false;
        stopAt = (phase, seconds);
        return true;
    }
}
