namespace Glimmerkiln.Engine;

/// <summary>What a prompt asks of the player, whatever device they hold.</summary>
public enum Prompt
{
    /// <summary>Hold the pointer down (the primary mouse button, the hold key, the hold button).</summary>
    Hold,
    /// <summary>Move the pointer (the mouse, the arrows, the left stick).</summary>
    Move,
    /// <summary>Activate what is pointed at or focused (a click, Enter, the hold button).</summary>
    Activate,
    /// <summary>Open the settings (Esc, the gamepad's Start).</summary>
    Settings,
}

/// <summary>How a glyph is drawn: the renderer draws each shape in code, with the glyph's label in it.</summary>
public enum GlyphShape
{
    /// <summary>No glyph: nothing is drawn.</summary>
    None,
    /// <summary>A mouse with its left button lit.</summary>
    MouseButton,
    /// <summary>A mouse with arrows beside it: move it.</summary>
    MouseMove,
    /// <summary>A key cap with the key's name.</summary>
    Key,
    /// <summary>A round face button in its common colour (south green, east red, west blue, north yellow).</summary>
    FaceButton,
    /// <summary>A rounded pill with the button's name (shoulders, Select, Start, the stick clicks).</summary>
    PadButton,
    /// <summary>The left stick seen from above.</summary>
    Stick,
}

/// <summary>One glyph: its shape, the text in it, and for a gamepad button which button it is.</summary>
/// <param name="shape">How the glyph is drawn.</param>
/// <param name="label">The text in it: a key's or a button's name; empty for the mouse.</param>
/// <param name="button">The gamepad button it shows, for its colour; none otherwise.</param>
public readonly record struct Glyph(GlyphShape shape, string label, PadButton button = PadButton.None)
{
    /// <summary>Its width over its height: a key cap or a pill widens with its name, the rest are round.</summary>
    public float aspect => shape is GlyphShape.Key or GlyphShape.PadButton && label.Length > 1 ? 0.45f + 0.3f * label.Length : 1f;
}

/// <summary>The glyph of each prompt on each device, from the player's bindings, and the names of keys and buttons.</summary>
public static class InputGlyphs
{
    /// <summary>A key's or a pill's name stands this share of the glyph's height; a face button's letter <see cref="FaceLabelShare"/>.</summary>
    public const float LabelShare = 0.46f;
    /// <summary>A face button's letter stands this share of the glyph's height.</summary>
    public const float FaceLabelShare = 0.6f;

    /// <summary>
    /// The smallest glyph the HUD draws, in canvas units at the usual text size: its name's capitals stand at
    /// least 12 pixels high at 1280 x 800, as the HUD's smallest text does.
    /// </summary>
    public const float MinCanvasHeight = 76f;

    /// <summary>The smallest glyph height in pixels now: it grows with the window and with the text size.</summary>
    public static float minHeight => MinCanvasHeight * Ui.scaleFactor * Ui.textScale;

    /// <summary>The ink of a key cap's and a pill's parts, and what the name is written in on each.</summary>
    public static readonly Color Ink = new Color32(24, 18, 14, 255);
    /// <summary>The light colour: a key cap's face, and the names written on the pills.</summary>
    public static readonly Color Cap = new Color32(245, 238, 226, 255);
    /// <summary>The dark face of a pill and of the stick, on which the name is written in <see cref="Cap"/>.</summary>
    public static readonly Color PillFace = new Color32(60, 58, 66, 255);

    /// <summary>A face button's colour in the common layout: south green, east red, west blue, north yellow.</summary>
    public static Color FaceColor(PadButton button) => button switch
    {
        PadButton.South => new Color32(84, 170, 60, 255),
        PadButton.East => new Color32(206, 58, 48, 255),
        PadButton.West => new Color32(48, 110, 208, 255),
        _ => new Color32(226, 182, 36, 255),
    };

    /// <summary>The face button's inner disc, where its letter stands.</summary>
    public static Color FaceInner(PadButton button)
    {
        var c = FaceColor(button);
        return new Color(c.r * 0.7f, c.g * 0.7f, c.b * 0.7f, 1);
    }

    /// <summary>The letter on a face button: white or dark ink, whichever stands out more from its colour.</summary>
    public static Color FaceLabel(PadButton button)
    {
        var inner = FaceInner(button);
        return Color.ContrastRatio(Color.White, inner) >= Color.ContrastRatio(Ink, inner) ? Color.White : Ink;
    }

    /// <summary>
    /// The glyph that <paramref name="prompt"/> shows for <paramref name="device"/>, from the player's bindings; none
    /// for a prompt the device has no glyph for.
    /// </summary>
    public static Glyph For(Prompt prompt, InputDevice device) => device switch
    {
        InputDevice.Keyboard => prompt switch
        {
            Prompt.Hold => KeyGlyph(InputBindings.KeyFor(InputAction.Hold)),
            Prompt.Move => new Glyph(GlyphShape.Key, "\u2190\u2191\u2192"),
            Prompt.Activate => new Glyph(GlyphShape.Key, KeyName(Key.Enter)),
            Prompt.Settings => new Glyph(GlyphShape.Key, KeyName(Key.Escape)),
            _ => default,
        },
        InputDevice.Gamepad => prompt switch
        {
            Prompt.Hold or Prompt.Activate => ButtonGlyph(InputBindings.ButtonFor(InputAction.Hold)),
            Prompt.Move => new Glyph(GlyphShape.Stick, "L"),
            Prompt.Settings => ButtonGlyph(PadButton.Start),
            _ => default,
        },
        _ => prompt switch
        {
            Prompt.Hold or Prompt.Activate => new Glyph(GlyphShape.MouseButton, ""),
            Prompt.Move => new Glyph(GlyphShape.MouseMove, ""),
            Prompt.Settings => new Glyph(GlyphShape.Key, KeyName(Key.Escape)),
            _ => default,
        },
    };

    /// <summary>A key cap with the key's name (<see cref="KeyName"/>); none for <see cref="Key.None"/>.</summary>
    public static Glyph KeyGlyph(Key key) => key == Key.None ? default : new Glyph(GlyphShape.Key, KeyName(key));

    /// <summary>
    /// A round face button or a named pill for <paramref name="button"/>; none for <see cref="PadButton.None"/>.
    /// </summary>
    public static Glyph ButtonGlyph(PadButton button) => button switch
    {
        PadButton.None => default,
        PadButton.South or PadButton.East or PadButton.West or PadButton.North => new Glyph(GlyphShape.FaceButton, ButtonName(button), button),
        _ => new Glyph(GlyphShape.PadButton, ButtonName(button), button),
    };

    private static string?[] keyNames => EngineContext.current.glyphs.keyNames;

    /// <summary>The keys' names as one context's language writes them, found at first use.</summary>
    internal sealed class State
    {
        public readonly string?[] keyNames = new string?[KeyboardState.Codes];
    }

    /// <summary>Forgets the key names worked out so far: the language they are named in changed.</summary>
    public static void ForgetNames() => Array.Clear(keyNames);

    /// <summary>A key's name as its cap shows it; worked out once per key, so drawing a prompt makes no garbage.</summary>
    public static string KeyName(Key key)
    {
        if (!KeyboardState.InRange(key)) return NameOf(key);
        return keyNames[(int)key] ??= NameOf(key);
    }

    private static string NameOf(Key key) => key switch
    {
        Key.None => "\u2014",
        >= Key.A and <= Key.Z => ((char)key).ToString(),
        >= Key.D0 and <= Key.D9 => ((char)key).ToString(),
        >= Key.F1 and <= Key.F12 => "F" + (key - Key.F1 + 1),
        >= Key.Keypad0 and <= Key.Keypad9 => Language.Format("Key.Numpad", key - Key.Keypad0),
        Key.Space => Language.Text("Key.Space"),
        Key.Escape => Language.Text("Key.Escape"),
        Key.Enter or Key.KeypadEnter => Language.Text("Key.Enter"),
        Key.Tab => Language.Text("Key.Tab"),
        Key.Backspace => Language.Text("Key.Backspace"),
        Key.Insert => Language.Text("Key.Insert"),
        Key.Delete => Language.Text("Key.Delete"),
        Key.Left => "\u2190",
        Key.Right => "\u2192",
        Key.Up => "\u2191",
        Key.Down => "\u2193",
        Key.PageUp => Language.Text("Key.PageUp"),
        Key.PageDown => Language.Text("Key.PageDown"),
        Key.Home => Language.Text("Key.Home"),
        Key.End => Language.Text("Key.End"),
        Key.LeftShift or Key.RightShift => Language.Text("Key.Shift"),
        Key.LeftControl or Key.RightControl => Language.Text("Key.Ctrl"),
        Key.LeftAlt or Key.RightAlt => Language.Text("Key.Alt"),
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Minus => "-",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.Backslash => "\\",
        Key.RightBracket => "]",
        Key.Grave => "`",
        _ => Language.Format("Key.Other", (int)key),
    };

    /// <summary>The common layout's names: A, B, X, Y on the face, LB and RB on the shoulders, LT and RT the triggers.</summary>
    public static string ButtonName(PadButton button) => button switch
    {
        PadButton.None => "\u2014",
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.DpadUp => "D-pad up",
        PadButton.DpadDown => "D-pad down",
        PadButton.DpadLeft => "D-pad left",
        PadButton.DpadRight => "D-pad right",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.Select => "Select",
        PadButton.Start => "Start",
        PadButton.LeftStick => "LS",
        PadButton.RightStick => "RS",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        _ => button.ToString(),
    };
}

/// <summary>
/// A prompt's glyph on the HUD: the renderer draws, in the widget's rectangle, the glyph of the device the
/// player used last, so the same prompt shows a mouse button, a key or a gamepad button.
/// </summary>
public sealed class UIGlyph : Component
{
    /// <summary>Which prompt the glyph stands for.</summary>
    public Prompt prompt { get; set; }

    /// <summary>Shown only for the keys and the gamepad (a shortcut a mouse player does not need).</summary>
    public bool hideForMouse { get; set; }

    /// <summary>Its height in canvas units at the usual text size; it grows with the text size, and is never below the smallest legible glyph.</summary>
    public float size { get; set; } = InputGlyphs.MinCanvasHeight;

    /// <summary>A gamepad button shown as it stands, whatever the device in use (a binding on the controls page); none shows nothing.</summary>
    public PadButton? button { get; set; }

    /// <summary>The glyph to draw now; <see cref="GlyphShape.None"/> for none.</summary>
    public Glyph current => button is { } b ? InputGlyphs.ButtonGlyph(b)
        : hideForMouse && Input.shownDevice == InputDevice.Mouse ? default : InputGlyphs.For(prompt, Input.shownDevice);

    /// <summary>The height it stands at now, in canvas units.</summary>
    public float height => MathF.Max(size, InputGlyphs.MinCanvasHeight) * Ui.textScale;

    /// <inheritdoc/>
    protected internal override void Update() => Fit();

    /// <summary>Gives its rectangle the height it stands at now (whoever places it may call this first).</summary>
    public void Fit()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        float h = height;
        if (rt.sizeDelta.Y != h) rt.sizeDelta = new System.Numerics.Vector2(h * rt.sizeDelta.X / MathF.Max(1e-3f, rt.sizeDelta.Y), h);
    }
}
