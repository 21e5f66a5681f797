using System.Numerics;
using Glimmerkiln.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Window;

/// <summary>
/// Reads the keyboard and the first connected gamepad before each frame, for the frame's input. Every key
/// press Raylib queued since the last frame is kept, so a key tapped and let go between two frames (a quick
/// tap, a scripted key) still counts. F11 and F12 are the window's own and come back as commands.
/// </summary>
internal sealed class DeviceReader
{
    private const int MaxGamepads = 4;

    private static readonly Key[] Watched = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly (Rl.GamepadButton raylib, PadButton pad)[] PadButtons =
    {
        (Rl.GamepadButton.RightFaceDown, PadButton.South),
        (Rl.GamepadButton.RightFaceRight, PadButton.East),
        (Rl.GamepadButton.RightFaceLeft, PadButton.West),
        (Rl.GamepadButton.RightFaceUp, PadButton.North),
        (Rl.GamepadButton.LeftFaceUp, PadButton.DpadUp),
        (Rl.GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (Rl.GamepadButton.LeftFaceLeft, PadButton.DpadLeft),
        (Rl.GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (Rl.GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (Rl.GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (Rl.GamepadButton.MiddleLeft, PadButton.Select),
        (Rl.GamepadButton.MiddleRight, PadButton.Start),
        (Rl.GamepadButton.LeftThumb, PadButton.LeftStick),
        (Rl.GamepadButton.RightThumb, PadButton.RightStick),
        (Rl.GamepadButton.LeftTrigger2, PadButton.LeftTrigger),
        (Rl.GamepadButton.RightTrigger2, PadButton.RightTrigger),
    };

    private readonly KeyboardState keys = new();

    /// <summary>Whether the player touched the keys or the gamepad in the frame last read.</summary>
    public bool Touched { get; private set; }

    /// <summary>The keys of the frame last read.</summary>
    public KeyboardState Keys => keys;

    /// <summary>The first gamepad as the frame last read found it.</summary>
    public GamepadState Pad { get; private set; }

    // A stick left alone rests within this of its centre.
    private const float RestingStick = 0.2f;

    /// <summary>Reads this frame's keys and gamepad; returns the window's own commands pressed since the last frame.</summary>
    public KeyCommand Read()
    {
        var commands = KeyCommand.None;
        keys.ClearPresses();
        for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed())
        {
            var key = (Key)code;
            keys.AddPress(key);
            if (key == Key.F11) commands |= KeyCommand.FullScreen;
            if (key == Key.F12) commands |= KeyCommand.Screenshot;
        }
        bool anyDown = false;
        foreach (var key in Watched)
        {
            bool down = IsKeyDown((Rl.KeyboardKey)(int)key);
            keys.SetDown(key, down);
            anyDown |= down;
        }
        var pad = ReadGamepad();
        Pad = pad;
        Touched = anyDown || keys.pressed.Count > 0 || pad.held != 0 || pad.leftStick.LengthSquared() > RestingStick * RestingStick;
        return commands;
    }

    private static GamepadState ReadGamepad()
    {
        for (int i = 0; i < MaxGamepads; i++)
        {
            if (!IsGamepadAvailable(i)) continue;
            var held = PadButton.None;
            foreach (var (raylib, pad) in PadButtons)
                if (IsGamepadButtonDown(i, raylib)) held |= pad;
            // The windowing library's stick points down for a push toward the player; the engine's y is up.
            var stick = new Vector2(GetGamepadAxisMovement(i, Rl.GamepadAxis.LeftX), -GetGamepadAxisMovement(i, Rl.GamepadAxis.LeftY));
            return new GamepadState(stick, held);
        }
        return GamepadState.None;
    }
}
