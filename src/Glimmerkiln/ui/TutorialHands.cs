using Glimmerkiln.Engine;
using Phase = GameStageHandler.Phase;

/// <summary>
/// In the tutorial round, shows the hand that mimes the current working phase's gesture (hold at the shovel
/// and the blowpipe, drag at the colour, shape and cure stations); no hand at any other time, nor while the
/// settings menu is open. The hands are sized for the window and follow it when it is resized.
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

    private TappingHand? shown;
    private int sizedForWidth;
    private int sizedForHeight;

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
        // An open settings menu has the player's attention; the hand waits behind it.
        bool menuOpen = UIHandler.instance?.settingsMenu is { activeSelf: true };
        var wanted = Master.Tutorial && stage != null && !menuOpen ? HandFor(stage.currentPhase) : null;
        if (wanted == shown) return;
        shown?.gameObject.SetActive(false);
        shown = wanted;
        if (wanted == null) return;
        wanted.gameObject.SetActive(true);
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

    private IEnumerable<TappingHand> Hands => new[] { shovelHand, colorHand, blowHand, shapeHand, cureHand };

    private void ResizeHands()
    {
        sizedForWidth = Screen.width;
        sizedForHeight = Screen.height;
        float size = Math.Min(maxSize, sizeOfShorterSide * Math.Min(Screen.width, Screen.height) / Ui.ScaleFactor);
        foreach (var hand in Hands) hand.Resize(size);
    }
}
