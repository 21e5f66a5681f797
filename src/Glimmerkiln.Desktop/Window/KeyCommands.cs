namespace Glimmerkiln.Desktop.Window;

/// <summary>What the desktop's keys and the gamepad's Start do, apart from the play.</summary>
[Flags]
internal enum KeyCommand
{
    None = 0,
    /// <summary>Esc, or the back key or button: close what is open, or open the settings menu.</summary>
    Back = 1,
    /// <summary>P, or the pause key or button: pause or resume.</summary>
    Pause = 2,
    /// <summary>F11: full screen or back to the window.</summary>
    FullScreen = 4,
    /// <summary>F12: a screenshot into the data directory.</summary>
    Screenshot = 8,
    /// <summary>The gamepad's Start: open or shut the settings menu.</summary>
    Settings = 16,
}
