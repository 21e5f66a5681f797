namespace Glimmerkiln.Engine;

/// <summary>
/// The player's pointer settings, as the input layer reads them each frame: whether a press toggles the hold
/// instead of lasting while the button is down, and how fast the stick and the keys move the drawn pointer.
/// The game writes them from its stored options.
/// </summary>
public static class PointerOptions
{
    public const float MinSpeed = 0.5f;
    public const float MaxSpeed = 2f;

    private static float speed = 1f;

    /// <summary>One press starts holding and the next one ends it, for every hold in the round.</summary>
    public static bool HoldToToggle { get; set; }

    /// <summary>How fast the stick and the keys move the pointer: 1 is the usual speed, clamped to <see cref="MinSpeed"/>..<see cref="MaxSpeed"/>.</summary>
    public static float PointerSpeed
    {
        get => speed;
        set => speed = Math.Clamp(float.IsNaN(value) ? 1f : value, MinSpeed, MaxSpeed);
    }

    /// <summary>Back to the usual settings, as at program start.</summary>
    public static void Reset()
    {
        HoldToToggle = false;
        speed = 1f;
    }
}
