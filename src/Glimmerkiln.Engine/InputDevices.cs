using System.Numerics;

namespace Glimmerkiln.Engine;

/// <summary>The device the player used last; its pointer shows, its glyphs stand in the prompts.</summary>
public enum InputDevice
{
    /// <summary>The mouse, or a touch pad: the pointer shows and no glyphs stand in the prompts.</summary>
    Mouse,

    /// <summary>The keyboard: its keys' glyphs stand in the prompts.</summary>
    Keyboard,

    /// <summary>A gamepad: its buttons' glyphs stand in the prompts.</summary>
    Gamepad,
}

/// <summary>
/// A keyboard key, numbered as the desktop's windowing library numbers them (letters and digits by their
/// ASCII code), so a host passes its key codes straight through.
/// </summary>
public enum Key
{
    /// <summary>No key: what an unbound action has.</summary>
    None = 0,
#pragma warning disable CS1591 // each key is named as it is printed on the keyboard
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0 = 320, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter = 335,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,
#pragma warning restore CS1591
}

/// <summary>A gamepad's buttons in the common layout: the face buttons by where they sit (south is A / Cross).</summary>
[Flags]
public enum PadButton
{
    /// <summary>No button: what an unbound action has.</summary>
    None = 0,

    /// <summary>The lower face button: A on an Xbox pad, Cross on a PlayStation one.</summary>
    South = 1 << 0,
    /// <summary>The right face button: B, or Circle.</summary>
    East = 1 << 1,
    /// <summary>The left face button: X, or Square.</summary>
    West = 1 << 2,
    /// <summary>The upper face button: Y, or Triangle.</summary>
    North = 1 << 3,
    /// <summary>Up on the directional pad.</summary>
    DpadUp = 1 << 4,
    /// <summary>Down on the directional pad.</summary>
    DpadDown = 1 << 5,
    /// <summary>Left on the directional pad.</summary>
    DpadLeft = 1 << 6,
    /// <summary>Right on the directional pad.</summary>
    DpadRight = 1 << 7,
    /// <summary>The left bumper (LB / L1).</summary>
    LeftShoulder = 1 << 8,
    /// <summary>The right bumper (RB / R1).</summary>
    RightShoulder = 1 << 9,
    /// <summary>The small button left of the middle: View, Back or Share.</summary>
    Select = 1 << 10,
    /// <summary>The small button right of the middle: Menu, Start or Options.</summary>
    Start = 1 << 11,
    /// <summary>The left stick pressed in (L3).</summary>
    LeftStick = 1 << 12,
    /// <summary>The right stick pressed in (R3).</summary>
    RightStick = 1 << 13,
    /// <summary>The left trigger (LT / L2), pulled past its first part.</summary>
    LeftTrigger = 1 << 14,
    /// <summary>The right trigger (RT / R2).</summary>
    RightTrigger = 1 << 15,
}

/// <summary>A gamepad as the host reads it before a frame: the left stick (x right, y up, each -1..1) and the buttons held.</summary>
/// <param name="leftStick">The left stick: x right, y up, each -1..1.</param>
/// <param name="held">The buttons held now.</param>
public readonly record struct GamepadState(Vector2 leftStick, PadButton held)
{
    /// <summary>No gamepad: the stick at rest and no button held.</summary>
    public static readonly GamepadState None = default;
}

/// <summary>
/// The keyboard as the host reads it before a frame: the keys held now, and every key pressed since the last
/// frame in order, so a key tapped and let go between two frames still counts. The host fills one and
/// reuses it; <see cref="Input.SetKeyboard"/> copies what it needs.
/// </summary>
public sealed class KeyboardState
{
    internal const int Codes = 512;

    private readonly bool[] down = new bool[Codes];
    private readonly List<Key> pressedKeys = new(8);

    /// <summary>The keys pressed since the last frame, in order; a key pressed twice is there twice.</summary>
    public IReadOnlyList<Key> pressed => pressedKeys;

    /// <summary>Whether <paramref name="key"/> is held now; false for a code outside the keyboard.</summary>
    public bool IsDown(Key key) => InRange(key) && down[(int)key];

    /// <summary>The host's call: <paramref name="key"/> is held now, or not.</summary>
    public void SetDown(Key key, bool isDown)
    {
        if (InRange(key)) down[(int)key] = isDown;
    }

    /// <summary>The host's call: <paramref name="key"/> went down since the last frame.</summary>
    public void AddPress(Key key)
    {
        if (InRange(key)) pressedKeys.Add(key);
    }

    /// <summary>Forgets the presses of the last frame; the held keys stay until set again.</summary>
    public void ClearPresses() => pressedKeys.Clear();

    /// <summary>Forgets every held key and every press.</summary>
    public void Clear()
    {
        Array.Clear(down);
        pressedKeys.Clear();
    }

    internal static bool InRange(Key key) => (int)key is > 0 and < Codes;
}
