/*
 * Checks particle emitters and trails by stepping a scene by hand and comparing counts, positions
 * and ages with worked-out figures. The emitter tests build their scene through the Emitter
 * helper, call Play unless the emitter starts by itself, then step the host and read the live
 * particles. The trail test moves an object a little before each step and reads back the recorded
 * points. Ranges and tolerances leave room for rounding and for motion computed in steps.
 */
using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.Engine;

[Collection("Scene")]
public sealed class PlaybackTests
{
    /// <summary>
    /// The host's constructor runs the callback, which fills in the emitter before it is returned.
    /// setUp also runs in there, so settings such as playOnAwake are in place before the scene
    /// starts. The caller must dispose the host.
    /// </summary>
    private static (TestHost host, ParticleEmitter emitter) Emitter(Action<ParticleEmitter> setUp)
    {
        ParticleEmitter emitter = null!;
        var host = new TestHost(_ =>
        {
            var go = new GameObject("Sand");
            go.transform.position = new Vector3(1, 2, 3);
            // Forward is world +x.
            go.transform.rotation = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
            emitter = go.AddComponent<ParticleEmitter>();
            setUp(emitter);
        });
        return (host, emitter);
    }

    [Fact]
    public void Stopped_emitter_lets_its_particles_finish_and_a_cleared_one_loses_them_at_once()
    {
        var (host, e) = Emitter(e => { e.rateOverTime = 60; e.startLifetime = 0.5f; });
        using var _ = host;
        e.Play();
        host.Step(30);
        // At 60 a second, thirty steps of a sixtieth make about 30 particles, the oldest just
        // reaching their half second of life.
        Assert.InRange(e.particleCount, 25, 31);

        e.Stop();
        Assert.False(e.isEmitting);
        host.Step();
        // An emitter counts as playing while particles live, even though it stopped emitting at
        // once.
        Assert.True(e.isPlaying);
        Assert.True(e.particleCount > 20);
        host.Step(30);
        Assert.Equal(0, e.particleCount);
        Assert.False(e.isPlaying);

        e.Play();
        host.Step(10);
        e.Clear();
        Assert.Equal(0, e.particleCount);
        // Clearing removes the particles but does not stop the emitter, so ten more steps bring
        // about ten new ones.
        Assert.True(e.isEmitting);
        host.Step(10);
        Assert.InRange(e.particleCount, 9, 11);
    }

    [Fact]
    public void Particles_leave_from_the_emitters_world_position_along_its_forward_axis_and_fall_under_gravity()
    {
        var (host, e) = Emitter(e =>
        {
            // With no steady rate the burst is the sole source, and Play releases it at once,
            // before any step.
            e.rateOverTime = 0;
            e.burstCount = 20;
            e.startSpeed = 2;
            e.spread = 10;
            e.startLifetime = 5;
            e.startColor = new Color(1, 0, 0, 1);
            e.endColor = new Color(0, 0, 1, 0);
        });
        using var _ = host;
        e.Play();
        Assert.Equal(20, e.particleCount);
        Assert.All(e.particles, p => Assert.Equal(new Vector3(1, 2, 3), p.position));
        // The spread is the angle in degrees between the axis and the edge of the cone; the extra
        // 0.01 allows for rounding.
        Assert.All(e.particles, p => Assert.True(Vector3.Dot(Vector3.Normalize(p.velocity), Vector3.UnitX) > MathF.Cos(10.01f * MathUtil.Deg2Rad), $"{p.velocity} is outside the cone"));

        e.gravity = new Vector3(0, -10, 0);
        host.Step(60, 1 / 60f);
        Assert.All(e.particles, p =>
        {
            // A second of flight: x at the steady forward speed, y falling from the launch speed.
            Assert.InRange(p.position.X, 2.9f, 3.01f);
            Assert.Equal(1 + p.velocity.X, p.position.X, 1e-3f);
            // One second of gravity took 10 from the vertical speed, so adding it back gives the
            // launch speed. The fall is half of 10 times one squared, which is 5; moving in
            // sixtieths is off by about 0.08, within the tolerance of 0.1.
            float launchY = p.velocity.Y + 10;
            Assert.Equal(2 + launchY - 5, p.position.Y, 0.1f);
            // One second of a five-second life is 0.2, so red has gone from 1 to 0.8 and blue from
            // 0 to 0.2.
            Assert.Equal(0.2f, p.normalizedAge, 0.01f);
            Assert.Equal(0.8f, p.color.r, 0.01f);
            Assert.Equal(0.2f, p.color.b, 0.01f);
        });
    }

    [Fact]
    public void Non_looping_emitter_bursts_on_each_play_and_stops_after_its_duration()
    {
        var (host, e) = Emitter(e => { e.loop = false; e.duration = 0.25f; e.burstCount = 8; e.rateOverTime = 40; e.startLifetime = 2; });
        using var _ = host;
        e.Play();
        // Playing again while it still emits must not burst again: 8 particles, not 16.
        e.Play();
        Assert.Equal(8, e.particleCount);
        host.Step(30);
        Assert.False(e.isEmitting);
        // A quarter second at 40 a second adds 10 to the burst, and with two seconds of life none
        // has died yet.
        Assert.Equal(8 + 10, e.particleCount);

        // Emission has ended, so this Play bursts anew on top of the living particles.
        e.Play();
        Assert.Equal(8 + 10 + 8, e.particleCount);
    }

    [Fact]
    public void Emitter_set_to_play_on_awake_starts_with_the_scene()
    {
        var (host, e) = Emitter(e => e.playOnAwake = true);
        using var _ = host;
        Assert.True(e.isEmitting);
    }

    [Fact]
    public void Trail_keeps_the_recent_positions_and_forgets_them_after_its_time()
    {
        Trail trail = null!;
        using var host = new TestHost(_ =>
        {
            var drop = new GameObject("Drop");
            trail = drop.AddComponent<Trail>();
            trail.time = 0.5f;
            trail.startWidth = 0.2f;
            trail.endWidth = 0;
        });
        var drop = trail.gameObject;

        for (int i = 0; i < 20; i++)
        {
            drop.transform.position = new Vector3(0, -0.1f * i, 0);
            host.Step(0.05f);
        }
        var points = trail.points;
        Assert.Equal(new Vector3(0, -1.9f, 0), points[^1].position);
        Assert.Equal(0f, points[^1].age);
        Assert.All(points, p => Assert.True(p.age < 0.5f));
        // Half a second at 0.05 s a step is ten points, give or take one for rounding.
        Assert.InRange(points.Count, 9, 11);
        for (int i = 1; i < points.Count; i++) Assert.True(points[i].age < points[i - 1].age, "points run from oldest to newest");
        // WidthAt takes an age in seconds: 0.25 is half of the trail's time, so the width is
        // halfway from 0.2 to 0.
        Assert.Equal(0.1f, trail.WidthAt(0.25f), 1e-4f);

        // Standing still the trail shrinks to the object itself.
        host.Step(40, 0.05f);
        Assert.All(trail.points, p => Assert.Equal(new Vector3(0, -1.9f, 0), p.position));

        trail.Clear();
        Assert.Empty(trail.points);
    }
}
