using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Window;

/// <summary>The keys a desktop player expects to work.</summary>
[Flags]
internal enum KeyCommand
{
    None = 0,
    /// <summary>Esc: close what is open, or open the settings menu.</summary>
    Back = 1,
    /// <summary>P: pause or resume.</summary>
    Pause = 2,
    /// <summary>F11: full screen or back to the window.</summary>
    FullScreen = 4,
    /// <summary>F12: a screenshot into the data directory.</summary>
    Screenshot = 8,
}

internal static class KeyCommands
{
    /// <summary>
    /// The commands pressed since the last frame. Raylib queues every key press, so a key tapped and let go
    /// between two frames (as a quick tap or a scripted key does) is still seen.
    /// </summary>
    public static KeyCommand Read()
    {
        var commands = KeyCommand.None;
        for (var key = GetKeyPressed(); key != 0; key = GetKeyPressed())
        {
            commands |= (Rl.KeyboardKey)key switch
            {
                Rl.KeyboardKey.Escape => KeyCommand.Back,
                Rl.KeyboardKey.P => KeyCommand.Pause,
                Rl.KeyboardKey.F11 => KeyCommand.FullScreen,
                Rl.KeyboardKey.F12 => KeyCommand.Screenshot,
                _ => KeyCommand.None,
            };
        }
        return commands;
    }
}
