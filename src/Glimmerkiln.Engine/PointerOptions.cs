namespace Glimmerkiln.Engine;

/// <summary>
/// The player's pointer settings, as the input layer reads them each frame: whether a press toggles the hold
/// instead of lasting while the button is down, and how fast the stick and the keys move the drawn pointer.
/// The game writes them from its stored options.
/// </summary>
public static class PointerOptions
{
    /// <summary>The slowest pointer speed the options offer: half the usual.</summary>
    public const float MinSpeed = 0.5f;
    /// <summary>The fastest pointer speed the options offer: twice the usual.</summary>
    public const float MaxSpeed = 2f;

    /// <summary>One press starts holding and the next one ends it, for every hold in the round.</summary>
    public static bool holdToToggle { get => Current.holdToToggle; set => Current.holdToToggle = value; }

    /// <summary>How fast the stick and the keys move the pointer: 1 is the usual speed, clamped to <see cref="MinSpeed"/>..<see cref="MaxSpeed"/>.</summary>
    public static float pointerSpeed
    {
        get => Current.speed;
        set => Current.speed = Math.Clamp(float.IsNaN(value) ? 1f : value, MinSpeed, MaxSpeed);
    }

    /// <summary>Back to the usual settings, as at program start.</summary>
    public static void Reset() => EngineContext.current.pointerOptions.Reset();

    private static State Current => EngineContext.current.pointerOptions;

    /// <summary>The pointer's settings in one context.</summary>
    internal sealed class State
    {
        public bool holdToToggle;
        public float speed = 1f;

        public void Reset()
        {
            holdToToggle = false;
            speed = 1f;
        }
    }
}
