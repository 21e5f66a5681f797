namespace Glimmerkiln.Engine;

/// <summary>Why the game is paused; several can hold at once.</summary>
[Flags]
public enum PauseReason
{
    /// <summary>Not paused.</summary>
    None = 0,

    /// <summary>The window lost focus or was minimised, as a phone game goes to the background.</summary>
    Background = 1,

    /// <summary>The player paused the game.</summary>
    Player = 2,
}
