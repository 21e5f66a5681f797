using Glimmerkiln.Engine;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.UI;

/// <summary>
/// In the tutorial round, shows the hand that mimes the current working phase's gesture (hold at the shovel
/// and the blowpipe, drag at the colour, shape and cure stations). In any round, the shape hand comes back when
/// the tongs have stayed away from the ball for a while before any shaping. No hand at any other time, nor
/// while the settings menu is open. The hands are sized for the window and follow it when it is resized.
/// </summary>
public sealed class TutorialHands : Component
{
    public TappingHand shovelHand = null!;
    public TappingHand colorHand = null!;
    public TappingHand blowHand = null!;
    public TappingHand shapeHand = null!;
    public TappingHand cureHand = null!;

    /// <summary>A hand's width as a fraction of the window's shorter side...</summary>
    public float sizeOfShorterSide = 0.24f;

    /// <summary>...but no more layout units than this, so that in a landscape window it stays in scale with the HUD.</summary>
    public float maxSize = 300;

    /// <summary>Seconds of the shape phase with the tongs away from the ball, before any shaping, that bring the shape hand back.</summary>
    public float shapeReminderAfter = 4f;

    private TappingHand? shown;
    private int sizedForWidth;
    private int sizedForHeight;
    private float tongsAwaySeconds;

    /// <summary>The hand on show now, if any.</summary>
    public TappingHand? Shown => shown;

    protected override void Start()
    {
        foreach (var hand in Hands) hand.gameObject.SetActive(false);
        ResizeHands();
    }

    protected override void Update()
    {
        if (Screen.width != sizedForWidth || Screen.height != sizedForHeight) ResizeHands();

        var stage = GameStageHandler.instance;
        bool shaping = stage != null && stage.currentPhase == Phase.Shape;
        tongsAwaySeconds = shaping && GlassBall.instance is { TongsOnBall: false } ? tongsAwaySeconds + Time.deltaTime : 0;
        // An open settings menu has the player's attention; the hand waits behind it.
        bool menuOpen = UIHandler.instance?.settingsMenu is { activeSelf: true };
        // The blow's verdict is read first; the next gesture follows it.
        bool verdictShown = BlowResult.instance is { Showing: true };
        TappingHand? wanted = null;
        if (stage != null && !menuOpen && !verdictShown)
            wanted = Master.Tutorial ? HandFor(stage.currentPhase) : ReminderFor(stage);
        if (wanted == shown) return;
        shown?.gameObject.SetActive(false);
        shown = wanted;
        if (wanted == null) return;
        wanted.gameObject.SetActive(true);
        wanted.GetComponent<TongsHand>()?.Follow();
        // A hand shown again starts its gesture from the beginning.
        wanted.ResetHandToStart();
    }

    public TappingHand? HandFor(Phase phase) => phase switch
    {
        Phase.Shovel => shovelHand,
        Phase.Color => colorHand,
        Phase.Blow => blowHand,
        Phase.Shape => shapeHand,
        Phase.Cure => cureHand,
        _ => null,
    };

    // A player who has not found the tongs could wait at the shape station for ever: nothing ends it before shaping.
    private TappingHand? ReminderFor(GameStageHandler stage) =>
        stage.currentPhase == Phase.Shape && !stage.shapeStarted && tongsAwaySeconds >= shapeReminderAfter ? shapeHand : null;

    private IEnumerable<TappingHand> Hands => new[] { shovelHand, colorHand, blowHand, shapeHand, cureHand };

    private void ResizeHands()
    {
        sizedForWidth = Screen.width;
        sizedForHeight = Screen.height;
        float size = Math.Min(maxSize, sizeOfShorterSide * Math.Min(Screen.width, Screen.height) / Ui.scaleFactor);
        foreach (var hand in Hands) hand.Resize(size);
    }
}
