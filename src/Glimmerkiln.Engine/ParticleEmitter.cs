using System.Numerics;
using System.Runtime.InteropServices;

namespace Glimmerkiln.Engine;

/// <summary>Where new particles start and which way they fly.</summary>
public enum EmitterShape
{
    /// <summary>From the emitter's position along its forward axis, within a cone of <see cref="ParticleEmitter.spread"/> degrees.</summary>
    Cone,

    /// <summary>From anywhere inside a ball of radius <see cref="ParticleEmitter.spread"/>, flying outward.</summary>
    Sphere,
}

/// <summary>One live particle in world space.</summary>
public struct Particle
{
    /// <summary>Where the particle is, in world units.</summary>
    public Vector3 position;
    /// <summary>World units per second.</summary>
    public Vector3 velocity;
    /// <summary>Seconds since the particle was born.</summary>
    public float age;
    /// <summary>Seconds the particle lives; it goes when its age reaches this.</summary>
    public float lifetime;
    /// <summary>The colour it is drawn with now, blended from start to end colour by its age.</summary>
    public Color color;
    /// <summary>Its drawn width in world units now.</summary>
    public float size;

    /// <summary>How far through its life the particle is, 0 at birth and 1 at death.</summary>
    public readonly float normalizedAge => lifetime > 0 ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A small CPU particle system: particles are born at the emitter's world position (a burst on
/// <see cref="Play"/>, then <see cref="rateOverTime"/> per second while emitting), fly along its forward
/// axis under gravity and fade from <see cref="startColor"/> to <see cref="endColor"/>. The renderer draws
/// <see cref="particles"/>. Particles live in a pool that stops growing once the system is steady.
/// </summary>
public sealed class ParticleEmitter : Component, IPlayback
{
    private List<Particle> particleList = new();
    private float emitDebt;
    private float playTime;

    /// <summary>Particles born per second while emitting.</summary>
    public float rateOverTime { get; set; } = 10f;

    /// <summary>Particles born at once when <see cref="Play"/> starts emission.</summary>
    public int burstCount { get; set; }

    /// <summary>Seconds a particle lives.</summary>
    public float startLifetime { get; set; } = 1f;

    /// <summary>World units per second at birth.</summary>
    public float startSpeed { get; set; } = 1f;

    /// <summary>Diameter in world units.</summary>
    public float startSize { get => startSizeValue; set => SetVisual(ref startSizeValue, value); }
    private float startSizeValue = 0.05f;

    /// <summary>A particle's size at the end of its life, as a multiple of its start size: smoke swells, sparks shrink.</summary>
    public float endSizeScale { get => endSizeScaleValue; set => SetVisual(ref endSizeScaleValue, value); }
    private float endSizeScaleValue = 1f;

    /// <summary>Light that adds to what is behind it (flame, sparks) rather than covering it (sand, smoke).</summary>
    public bool additive { get => additiveValue; set => SetVisual(ref additiveValue, value); }
    private bool additiveValue;

    /// <summary>The picture of one particle; none draws a soft round dot.</summary>
    public Texture2D? texture { get => textureValue; set => SetVisual(ref textureValue, value); }
    private Texture2D? textureValue;

    /// <summary>The colour of a particle at birth.</summary>
    public Color startColor { get => startColorValue; set => SetVisual(ref startColorValue, value); }
    private Color startColorValue = Color.White;
    /// <summary>The colour a particle fades to by its death; transparent white unless set.</summary>
    public Color endColor { get => endColorValue; set => SetVisual(ref endColorValue, value); }
    private Color endColorValue = new(1, 1, 1, 0);

    /// <summary>World acceleration on every particle, units per second squared.</summary>
    public Vector3 gravity { get; set; }

    /// <summary>Where new particles start and which way they fly.</summary>
    public EmitterShape shape { get; set; } = EmitterShape.Cone;

    /// <summary>The cone's half angle in degrees, or the sphere's radius in world units.</summary>
    public float spread { get; set; } = 15f;

    /// <summary>A looping emitter emits until stopped; otherwise it stops emitting after <see cref="duration"/> seconds.</summary>
    public bool loop { get; set; } = true;
    /// <summary>Seconds a one-shot emitter goes on emitting after <see cref="Play"/>.</summary>
    public float duration { get; set; } = 1f;

    /// <summary>Starts emitting when the scene starts, or in the first frame of an emitter made later (a copy, say).</summary>
    public bool playOnAwake { get; set; }

    /// <summary>No particle is born while this many live.</summary>
    public int maxParticles { get; set; } = 1000;

    /// <summary>New particles are being born.</summary>
    public bool isEmitting { get; private set; }

    /// <summary>Emitting, or particles still in flight.</summary>
    public bool isPlaying => isEmitting || particleList.Count > 0;

    /// <summary>How many particles are alive now.</summary>
    public int particleCount => particleList.Count;

    /// <summary>The live particles, for drawing.</summary>
    public IReadOnlyList<Particle> particles => particleList;

    /// <summary>The live particles without an enumerator, for drawing every frame.</summary>
    public ReadOnlySpan<Particle> particleSpan => CollectionsMarshal.AsSpan(particleList);

    /// <inheritdoc/>
    protected internal override void Start()
    {
        if (playOnAwake) Play();
    }

    /// <inheritdoc/>
    protected internal override void OnCloned()
    {
        particleList = new List<Particle>();
        isEmitting = false;
        emitDebt = 0;
        playTime = 0;
    }

    /// <summary>Starts emission with a burst; does nothing while already emitting.</summary>
    public void Play()
    {
        if (isEmitting) return;
        isEmitting = true;
        playTime = 0;
        emitDebt = 0;
        Emit(burstCount);
    }

    /// <summary>Stops emission; particles in flight live out their lives.</summary>
    public void Stop() => isEmitting = false;

    /// <summary>Removes every live particle at once; emission goes on if it was on.</summary>
    public void Clear()
    {
        particleList.Clear();
        emitDebt = 0;
    }

    /// <summary>Births <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || startLifetime <= 0) return;
        // Room for as many as live at once at this rate, made in one step: no growing, and no garbage, while it runs.
        int steady = Math.Min(maxParticles, (int)(rateOverTime * startLifetime * 1.5f) + burstCount + count + 8);
        if (particleList.Capacity < steady) particleList.Capacity = steady;
        var origin = transform.position;
        var rotation = transform.rotation;
        for (int i = 0; i < count && particleList.Count < maxParticles; i++)
        {
            var (offset, direction) = shape == EmitterShape.Sphere ? SphereStart() : (Vector3.Zero, ConeDirection());
            particleList.Add(new Particle
            {
                position = origin + Vector3.Transform(offset, rotation),
                velocity = Vector3.Transform(direction, rotation) * startSpeed,
                lifetime = startLifetime,
                color = startColor,
                size = startSize,
            });
        }
    }

    void IPlayback.Advance(float dt)
    {
        if (dt <= 0) return;
        Simulate(dt);
        if (!isEmitting) return;

        float emitTime = dt;
        if (!loop && playTime + dt >= duration)
        {
            emitTime = MathF.Max(0, duration - playTime);
            isEmitting = false;
        }
        playTime += dt;
        if (rateOverTime <= 0) return;
        emitDebt += rateOverTime * emitTime;
        int born = (int)emitDebt;
        emitDebt -= born;
        Emit(born);
    }

    private void Simulate(float dt)
    {
        var span = CollectionsMarshal.AsSpan(particleList);
        int count = span.Length;
        var g = gravity;
        for (int i = 0; i < count;)
        {
            ref var p = ref span[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // Swap the last live particle into the hole; order means nothing to the renderer.
                span[i] = span[--count];
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            p.color = Color.Lerp(startColor, endColor, p.age / p.lifetime);
            i++;
        }
        if (count < particleList.Count) particleList.RemoveRange(count, particleList.Count - count);
    }

    private Vector3 ConeDirection()
    {
        float half = Math.Clamp(spread, 0f, 180f) * MathUtil.Deg2Rad;
        // Uniform over the cap of the cone, not bunched at its axis.
        float cosTheta = GameRandom.Range(MathF.Cos(half), 1f);
        float sinTheta = MathF.Sqrt(MathF.Max(0, 1 - cosTheta * cosTheta));
        float phi = GameRandom.Range(0f, MathF.Tau);
        return new Vector3(sinTheta * MathF.Cos(phi), sinTheta * MathF.Sin(phi), cosTheta);
    }

    private (Vector3 offset, Vector3 direction) SphereStart()
    {
        var dir = RandomUnit();
        float r = MathF.Max(0, spread) * MathF.Cbrt(GameRandom.Range(0f, 1f));
        return (dir * r, dir);
    }

    private static Vector3 RandomUnit()
    {
        float z = GameRandom.Range(-1f, 1f);
        float phi = GameRandom.Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }
}
