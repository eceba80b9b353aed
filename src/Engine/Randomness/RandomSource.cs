namespace Engine.Randomness;

/// <summary>Uniform random numbers for the game; seedable so that tests and benchmarks repeat exactly.</summary>
public sealed class RandomSource
{
    private readonly Random random;

    /// <summary>An unseeded source.</summary>
    public RandomSource() => random = new Random();

    /// <summary>A source that repeats the same numbers for the same seed.</summary>
    public RandomSource(int seed) => random = new Random(seed);

    /// <summary>An integer with <paramref name="minInclusive"/> ≤ n &lt; <paramref name="maxExclusive"/>; an empty range gives <paramref name="minInclusive"/>.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A real number with both bounds possible.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive) return minInclusive;
        const int steps = 1 << 24;
        var u = random.Next(steps + 1) / (float)steps;
        return minInclusive + (maxInclusive - minInclusive) * u;
    }
}
