/*
 * Drives a glass-blowing round as a state machine over currentPhase. Update calls one method of a
 * phase class per frame; that method, or an outside call such as AddSand or SendToStore, ends the
 * phase by changing currentPhase and starting a camera move, and the move's callback enters the
 * next phase. The phase classes keep no state of their own: what they share and hand on to one
 * another lives in the public fields here. Initialize has to run before a round starts, because
 * StartProcess and the phases use the renderer and collider it looks up. A round begins in
 * StartProcess and ends back in Phase.Store, where nothing runs until the next start.
 */
using System.Numerics;
using Glimmerkiln.Engine;
using CamPosition = Glimmerkiln.Production.CamTransitionController.CamPosition;

namespace Glimmerkiln.Production;

/// <summary>
/// Runs one round at a time: each working phase, the camera move between stations that ends it, and the
/// completion handler that sets up the next. The phases' own work lives in the phase classes it calls.
/// </summary>
public sealed class GameStageHandler : SingleInstanceComponent<GameStageHandler>
{
    /// <summary>
    /// The values named after two stations are camera moves during which something is animated each
    /// frame. Transition is the wait between Blow and Shape, with no work per frame.
    /// </summary>
    public enum Phase { Shovel, ShovelToColor, Color, ColorToBlow, Blow, Shape, ShapeToCure, Cure, CureToShowOff, ShowOff, ShowOffToStore, Store, Transition }

    /// <summary>
    /// Compared with 1 minus the result of CheckPatternMatch, so a difference of 0.01 or less
    /// counts as complete.
    /// </summary>
    public const float completeShapePercent = 0.99f;
    /// <summary>
    /// Seconds counted from the start of the shape phase, not from the first change to the ball,
    /// though the limit ends the phase only once shaping has started.
    /// </summary>
    public const float maxShapeTime = 120f;
    public const float shapeNoInputTimeout = 6f;
    /// <summary>
    /// Progress per second with no drag: curing then takes 1 / 0.32, about 3.1 seconds.
    /// </summary>
    public const float cureSpeed = 0.32f;
    public const float cureProgresssMax = 1.0f;

    public ShovelAnim shovelAnim = null!;
    public GlassBlowingRod glassBlowingRod = null!;
    public GameObject glassBall = null!;
    public ParticleEmitter glassBallSparkles = null!;
    public GameObject dottedLine = null!;
    public GameObject blowtorch = null!;
    public GameObject guideBall = null!;
    public GameObject shelfSystemObject = null!;
    public GameObject storedGlassBallPrefab = null!;
    public GameObject glassBallOriginalPosition = null!;
    public GameObject rodColorPosition = null!;
    public GameObject rodBlowPosition = null!;
    public GameObject ballCurePosition = null!;
    public GameObject ballShowOffPosition = null!;
    public Phase currentPhase;

    public MeshRenderer glassBallMeshRenderer = null!;
    public MeshCollider glassBallCollider = null!;

    public float sandProgress;
    /// <summary>
    /// Rod pose when the last colour landed, the fixed starting point for the move to the blowing
    /// station. Interpolating from the live pose instead would compound the motion each frame.
    /// </summary>
    public Vector3 rodPosOnColorEnd;
    public Quaternion rodRotOnColorEnd = Quaternion.Identity;
    /// <summary>
    /// Runs up to 1.5 and sets the ball's size, while realBlowProgress stays within 0 to 1 and
    /// drives the warp and stretch.
    /// </summary>
    public float blowProgress;
    public float realBlowProgress;
    /// <summary>
    /// Seconds of air left in the rod: it fills in real time while the player holds and drains at
    /// the same rate after release, up to maxExcessAir.
    /// </summary>
    public float excessAir;
    public float lastBlow = 1;
    public readonly float maxExcessAir = 0.68f;
    public float timeSinceLastShapeInput;
    public float timeSinceLastShapeTick;
    public float shapeTime;
    public float shapeTimeSinceStarted;
    /// <summary>
    /// Match found at the latest shape tick, from 0 to 1 for a perfect one. Zero also means that no
    /// tick has measured yet; the last value becomes part of the finished sculpture.
    /// </summary>
    public float lastPercentShaped;
    public bool shapeStarted;
    public bool shapeButtonShown;
    public Vector3 glassBallShapeEndPos;
    public Quaternion glassBallShapeEndRot = Quaternion.Identity;
    /// <summary>
    /// Shelf slot the finished ball is heading for; null before SendToStore picks one, and also
    /// when the shelves offer none.
    /// </summary>
    public ShelfSlot? nextSlot;
    public float cureProgress;

    private readonly ShovelAndColorPhases shovelAndColor;
    private readonly BlowPhase blow;
    private readonly ShapeCureAndShowOffPhases shapeCureShowOff;

    public GameStageHandler()
    {
        shovelAndColor = new ShovelAndColorPhases(this);
        blow = new BlowPhase(this);
        shapeCureShowOff = new ShapeCureAndShowOffPhases(this);
    }

    /// <summary>
    /// Store and Transition have no case, so in those phases the handler idles until a new round or
    /// a camera callback changes currentPhase.
    /// </summary>
    protected override void Update()
    {
        switch (currentPhase)
        {
            case Phase.Shovel: shovelAndColor.Shovel(); break;
            case Phase.ShovelToColor: shovelAndColor.ShovelToColorTransition(); break;
            case Phase.Color: shovelAndColor.Color(); break;
            case Phase.ColorToBlow: shovelAndColor.ColorToBlowTransition(); break;
            case Phase.Blow: blow.Blow(); break;
            case Phase.Shape: shapeCureShowOff.Shape(); break;
            case Phase.ShapeToCure: shapeCureShowOff.ShapeToCureTransition(); break;
            case Phase.Cure: shapeCureShowOff.Cure(); break;
            case Phase.CureToShowOff: shapeCureShowOff.CureToShowOffTransition(); break;
            case Phase.ShowOff: shapeCureShowOff.ShowOff(); break;
            case Phase.ShowOffToStore: shapeCureShowOff.ShowOffToStoreTransition(); break;
        }
    }

    internal static void ResetStatics() => instance = null;

    public void Initialize()
    {
        glassBallMeshRenderer = glassBall.GetComponent<MeshRenderer>()!;
        glassBallCollider = glassBall.GetComponent<MeshCollider>()!;
        // The tutorial goes straight into a round; otherwise the game opens at the store and waits
        // with the start button showing.
        if (Master.Tutorial)
        {
            StartProcess();
            return;
        }
        currentPhase = Phase.Store;
        CamTransitionController.instance!.Transition(CamPosition.Store, 0.5f);
        UIHandler.instance!.startBlowButton.gameObject.SetActive(true);
    }

    /// <summary>Starts a round: a fresh ball, and the camera on its way to the shovel.</summary>
    public void StartProcess()
    {
        var ui = UIHandler.instance!;
        ui.SetRoundEndTutorialText("", false);
        ui.startBlowButton.gameObject.SetActive(false);
        ui.HideStoreItemUI();

        var ball = glassBall.transform;
        // Detached first, so that the position and scale below are not taken relative to a parent
        // left from an earlier round.
        ball.SetParent(null);
        ball.SetPositionAndRotation(glassBallOriginalPosition.transform.position, glassBallOriginalPosition.transform.rotation);
        ball.localScale = new Vector3(0.05f);
        glassBallCollider.enabled = false;
        // The ball stays hidden until the first AddSand call activates it.
        glassBall.SetActive(false);

        var material = glassBallMeshRenderer.material;
        // These are the starting values that ShovelToColorTransition blends away from; change them
        // together with the constants there.
        material.SetFloat("_Heat", 1);
        material.SetFloat("_Warpedness", 0.6f);
        material.SetFloat("_Squish", 0.6f);
        material.SetFloat("_ZStretch", 0);
        material.SetFloat("_HeightOffset", 0.3f);
        material.SetFloat("_WarpScroll", GameRandom.Range(-1000000f, 1000000f));

        GlassBall.instance!.ResetBall();

        dottedLine.SetActive(false);
        ColorDropper.On = false;
        glassBlowingRod.gameObject.SetActive(false);
        GlassBlowingRod.On = false;

        sandProgress = 0;
        // Set before the camera arrives, so Shovel already runs during the move. The shelves are
        // switched off in the callback, while they remain active on the way.
        currentPhase = Phase.Shovel;
        Input.RenewHold();
        CamTransitionController.instance!.Transition(CamPosition.Shovel, 0.5f, () => StartToShovelTransitionEnd());
    }

    public void StartToShovelTransitionEnd()
    {
        shelfSystemObject.SetActive(false);
        SendStageEvents("Store", "Shovel");
    }

    /// <summary>
    /// These forwarders do not look at currentPhase, so the caller has to call each one during its
    /// own phase.
    /// </summary>
    public void AddSand() => shovelAndColor.AddSand();

    public void EndShapePhase() => shapeCureShowOff.EndShapePhase();

    public void AddCureProgress(float dragDistance) => shapeCureShowOff.AddCureProgress(dragDistance);

    public void SendToStore() => shapeCureShowOff.SendToStore();

    public void BlowToShapeTransition() { }

    public void Store() { }

    /// <summary>Puts a hint on the HUD's line once per change, pulsing, in tutorial mode only unless told.</summary>
    internal void ShowHint(string key, bool everyRound = false)
    {
        if (!everyRound && !Master.Tutorial) return;
        var ui = UIHandler.instance!;
        // Phase methods ask for their hint every frame; comparing with the text on display keeps
        // the pulse from restarting each time.
        if (ui.roundEndTutorialText.text != Language.Text(key)) ui.ShowHint(key);
    }

    /// <summary>The stage events of a finished camera move, each with a parameter map of its own.</summary>
    internal static void SendStageEvents(string? completed, string? started)
    {
        if (completed != null)
            FacebookHandler.LogEvent("Stage Complete", 1, new Dictionary<string, object> { ["Name"] = completed });
        if (started != null)
            FacebookHandler.LogEvent("Stage Started", 1, new Dictionary<string, object> { ["Name"] = started });
    }

    internal static void Move(CamPosition station, float seconds, Action onArrival) =>
        CamTransitionController.instance!.Transition(station, seconds, onArrival);

    internal Material BallMaterial => glassBallMeshRenderer.material;
}
