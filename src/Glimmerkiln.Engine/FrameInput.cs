using System.Numerics;

namespace Glimmerkiln.Engine;

/// <summary>
/// One frame's input as the host read it from its devices, handed to the game as one value: the pointer (screen
/// pixels, y up) and its buttons, the presses and releases too quick to fall between two frames, the keys and
/// the gamepad. A host without keys or a pad (the headless loop, a test) leaves them out.
/// </summary>
/// <param name="pointer">Where the mouse is.</param>
/// <param name="primary">The primary button is held.</param>
/// <param name="secondary">The secondary button is held.</param>
/// <param name="quickPrimary">Presses of the primary button that went down and up since the last frame.</param>
/// <param name="quickSecondary">The same for the secondary button.</param>
/// <param name="keys">The keys held and pressed since the last frame; none where the host has no keyboard.</param>
/// <param name="pad">The first gamepad; none where the host reads no gamepad.</param>
public readonly record struct FrameInput(Vector2 pointer, bool primary, bool secondary, int quickPrimary = 0, int quickSecondary = 0,
    KeyboardState? keys = null, GamepadState? pad = null);

/// <summary>What the player asked of the window with the keys or the pad in a frame, apart from the play.</summary>
[Flags]
public enum PlayerRequest
{
    /// <summary>Nothing asked.</summary>
    None = 0,

    /// <summary>Esc, or the back key or button: close what is open, or open the settings menu.</summary>
    Back = 1,

    /// <summary>The pause key or button: pause or resume.</summary>
    Pause = 2,

    /// <summary>The gamepad's Start: open or shut the settings menu.</summary>
    Settings = 4,
}
