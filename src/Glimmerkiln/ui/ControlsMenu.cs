using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// The controls page: the key and the gamepad button of each action the player can bind. Choosing one waits
/// for the next key or button pressed and binds it (a key the game keeps for itself is refused with a word);
/// Esc gives up the wait, and Esc goes back whatever is bound.
/// </summary>
public sealed class ControlsMenu : Component
{
    public static string ChooseText => Language.Text("Controls.Choose");
    public static string RefusedText => Language.Text("Controls.Refused");

    /// <summary>The page's header names the back control of the device in use: Esc for the keys and the mouse, the pad's back button.</summary>
    public static string ChooseFor(InputDevice device)
    {
        var back = InputBindings.ButtonFor(InputAction.Back);
        return device == InputDevice.Gamepad && back != PadButton.None
            ? Language.Format("Controls.ChoosePad", InputGlyphs.ButtonName(back))
            : ChooseText;
    }

    /// <summary>Each action's name beside its cells; they keep one size, the one the longest needs.</summary>
    public RichLabel[] actionNames = Array.Empty<RichLabel>();
    public RichLabel[] keyCaptions = Array.Empty<RichLabel>();
    public RichLabel[] buttonCaptions = Array.Empty<RichLabel>();
    public UIGlyph[] buttonGlyphs = Array.Empty<UIGlyph>();
    public RichLabel prompt = null!;

    private InputAction? waitingFor;
    private bool waitingForButton;
    private long waitingSince;
    private int shownLanguage = -1;
    private InputDevice shownDevice;
    // The text size and the page's zoom the captions, glyphs and names were last sized for.
    private (float textScale, float zoom) sizedFor;
    // The names' versions once evened: a name said anew in another language is evened again.
    private int evenedVersion = -1;

    public bool IsOpen => gameObject.activeSelf;

    /// <summary>The page waits for the new key or button of this action.</summary>
    public InputAction? WaitingFor => waitingFor;

    protected override void Update()
    {
        if (shownLanguage != Language.version || shownDevice != Input.shownDevice || sizedFor != SizeKey() || NamesVersion() != evenedVersion) Refresh();
        if (waitingFor is not InputAction action) return;
        // The press that chose the row is not the new binding.
        if (gameObject.scene.frameCount <= waitingSince) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            Input.ConsumePresses();
            StopWaiting();
            return;
        }
        bool bound;
        if (waitingForButton)
        {
            var button = Input.FirstButtonDown();
            if (button == PadButton.None) return;
            bound = InputBindings.Bind(action, button);
        }
        else
        {
            var key = Input.FirstKeyDown();
            if (key == Key.None) return;
            bound = InputBindings.Bind(action, key);
        }
        // The press was the page's answer: it must not also hold, click or go back.
        Input.ConsumePresses();
        if (!bound)
        {
            prompt.text = RefusedText;
            return;
        }
        StopWaiting();
    }

    protected override void OnDestroy()
    {
        if (waitingFor != null) Input.capturingBinding = false;
    }

    public static string ActionName(InputAction action) => Language.Text(ActionKey(action));

    /// <summary>The key of an action's name in the translations.</summary>
    public static string ActionKey(InputAction action) => "Action." + action;

    public void Open()
    {
        gameObject.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        StopWaiting();
        gameObject.SetActive(false);
    }

    /// <summary>Esc on the page: a wait ends first, then the page closes.</summary>
    public void Back()
    {
        if (waitingFor != null) StopWaiting();
        else Close();
    }

    public void WaitForKey(InputAction action) => Wait(action, button: false);

    public void WaitForButton(InputAction action) => Wait(action, button: true);

    public void ResetToDefaults()
    {
        StopWaiting();
        InputBindings.ResetToDefaults();
        Refresh();
    }

    /// <summary>Shows every action's key and button as bound now.</summary>
    public void Refresh()
    {
        shownLanguage = Language.version;
        shownDevice = Input.shownDevice;
        foreach (var action in InputBindings.actions)
        {
            int i = (int)action;
            if (i < keyCaptions.Length) Caption(keyCaptions[i], KeyText(action));
            // The gamepad's buttons as the pad shows them; a cell with none bound says so in words.
            var bound = InputBindings.ButtonFor(action);
            bool drawn = i < buttonGlyphs.Length && bound != PadButton.None;
            if (i < buttonGlyphs.Length) buttonGlyphs[i].button = bound;
            if (i < buttonCaptions.Length) Caption(buttonCaptions[i], drawn ? "" : InputGlyphs.ButtonName(bound));
        }
        if (waitingFor == null) prompt.text = ChooseFor(Input.shownDevice);
        sizedFor = SizeKey();
        for (int i = 0; i < buttonGlyphs.Length; i++) FitGlyph(buttonGlyphs[i]);
        EvenNames();
    }

    /// <summary>The font size of an action's name at the usual text size.</summary>
    public const float NameSize = 46;

    private (float, float) SizeKey() => (Ui.textScale, GetComponent<RectTransform>()?.zoomInHierarchy ?? 1);

    // A glyph with a long name (Select) is wider than high: it keeps inside its cell, a margin in.
    private static void FitGlyph(UIGlyph glyph)
    {
        var rt = glyph.GetComponent<RectTransform>();
        var cell = glyph.transform.parent?.gameObject.GetComponent<RectTransform>();
        if (rt == null || cell == null) return;
        float high = glyph.height, wide = high * MathF.Max(1, glyph.current.aspect);
        float zoom = MathF.Min(1, MathF.Min(GlyphShare * cell.sizeDelta.Y / high, CaptionShare * cell.sizeDelta.X / wide));
        if (rt.zoom != zoom) rt.zoom = zoom;
    }

    // Every action's name at the size the one that needs the most room fits at, so none reads smaller.
    private void EvenNames()
    {
        if (actionNames.Length == 0) return;
        float share = 1;
        foreach (var name in actionNames)
        {
            name.fontSize = NameSize;
            name.Layout();
            share = MathF.Min(share, name.layoutFontSize / MathF.Max(name.scaledFontSize, 1e-3f));
        }
        if (share < 1)
            foreach (var name in actionNames) name.fontSize = NameSize * share;
        evenedVersion = NamesVersion();
    }

    private int NamesVersion()
    {
        int sum = 0;
        foreach (var name in actionNames) sum += name.version;
        return sum;
    }

    /// <summary>The font size of a binding's caption, smaller for a long key name so it stays on its button.</summary>
    public const float CaptionSize = 44;

    // The share of its cell's width a caption or glyph keeps to, and of its height a glyph keeps to.
    private const float CaptionShare = 0.8f, GlyphShare = 0.8f;

    // A key's name in some languages (Umschalt+Tab, Retour arr.), or at a large text size, is longer than its
    // button is wide: it gives up some size and keeps a margin either side.
    private static void Caption(RichLabel caption, string text)
    {
        caption.text = text;
        var cell = caption.transform.parent?.gameObject.GetComponent<RectTransform>();
        caption.fontSize = CaptionSize;
        if (cell == null || text.Length == 0) return;
        // The caption is drawn at its font size times the text size or its panel's zoom, in a cell grown by the zoom.
        float room = cell.sizeDelta.X * cell.zoomInHierarchy * CaptionShare;
        float wide = RichLabel.measurer.Width(text, caption.scaledFontSize);
        if (wide > room && room > 0) caption.fontSize = CaptionSize * room / wide;
    }

    // The focus goes back with Shift and the next key, bound or not.
    private static string KeyText(InputAction action)
    {
        var key = InputBindings.KeyFor(action);
        if (action == InputAction.FocusPrevious && key == Key.None)
            return InputGlyphs.KeyName(Key.LeftShift) + "+" + InputGlyphs.KeyName(InputBindings.KeyFor(InputAction.FocusNext));
        return InputGlyphs.KeyName(key);
    }

    private void Wait(InputAction action, bool button)
    {
        waitingFor = action;
        waitingForButton = button;
        waitingSince = gameObject.scene.frameCount;
        Input.capturingBinding = true;
        prompt.text = Language.Format(button ? "Controls.PressButton" : "Controls.PressKey", ActionName(action));
    }

    private void StopWaiting()
    {
        waitingFor = null;
        Input.capturingBinding = false;
        Refresh();
    }
}
