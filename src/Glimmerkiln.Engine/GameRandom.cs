namespace Glimmerkiln.Engine;

/// <summary>The game's one random source, seedable for tests and --seed.</summary>
public static class GameRandom
{
#pragma warning disable RS0030 // the one seedable source of the game
    /// <summary>
    /// Starts the random source over from <paramref name="seed"/>, so a round plays the same again (tests, --seed).
    /// </summary>
    public static void Seed(int seed) => EngineContext.current.random.random = new Random(seed);

    /// <summary>Starts the random source over from a seed of its own, different every run.</summary>
    public static void Unseeded() => EngineContext.current.random.random = new Random();

    /// <summary>The random source of one context: unseeded until the host or a test seeds it.</summary>
    internal sealed class State
    {
        public Random random = new();
    }
#pragma warning restore RS0030

    private static Random random => EngineContext.current.random.random;

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both inclusive.</summary>
    public static float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // NextDouble never gives 1; stretching by a hair makes max reachable.
        double t = Math.Min(1.0, random.NextDouble() * (1.0 + 1e-7));
        return (float)(min + (max - min) * t);
    }

    /// <summary>An integer from <paramref name="min"/> inclusive to <paramref name="max"/> exclusive; min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);
}
