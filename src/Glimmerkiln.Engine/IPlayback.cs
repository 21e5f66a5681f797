namespace Glimmerkiln.Engine;

/// <summary>Engine components that advance playback after the timers (animation, particles, trails).</summary>
internal interface IPlayback
{
    void Advance(float dt);
}
