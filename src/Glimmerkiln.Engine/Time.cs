namespace Glimmerkiln.Engine;

/// <summary>The frame and physics-step times of the active scene, in seconds of game time.</summary>
public static class Time
{
    /// <summary>The fixed physics step.</summary>
    public const float fixedDeltaTime = 0.02f;

    /// <summary>The current frame's time; inside a physics step, the step time.</summary>
    public static float deltaTime => Scene.Active?.DeltaTime ?? 0f;

    /// <summary>Game time since the scene started.</summary>
    public static float time => Scene.Active?.GameTime ?? 0f;

    public static long frameCount => Scene.Active?.FrameCount ?? 0;
}
