namespace Glimmerkiln.Engine;

/// <summary>The frame and physics-step times of the active scene, in seconds of game time.</summary>
public static class Time
{
    /// <summary>The fixed physics step.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>The current frame's time; inside a physics step, the step time.</summary>
    public static float deltaTime => Scene.active?.deltaTime ?? 0f;

    /// <summary>Game time since the scene started.</summary>
    public static float time => Scene.active?.gameTime ?? 0f;

    /// <summary>Frames the scene has run.</summary>
    public static long frameCount => Scene.active?.frameCount ?? 0;
}
