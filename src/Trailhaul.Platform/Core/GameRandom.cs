namespace Trailhaul.Platform;

/// <summary>The engine's random source; seeded for repeatable runs.</summary>
public sealed class GameRandom(int? seed)
{
    private readonly Random random = seed is { } s ? new Random(s) : new Random();

    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.
    /// An empty range returns <paramref name="minInclusive"/>.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both inclusive.</summary>
    public float Range(float min, float max) => min + ((max - min) * (float)random.NextDouble());

    public double NextDouble() => random.NextDouble();
}
