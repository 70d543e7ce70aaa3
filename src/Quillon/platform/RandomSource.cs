namespace Quillon.Platform;

/// <summary>A seeded pseudo-random source; the same seed gives the same sequence.</summary>
public sealed class RandomSource(int seed)
{
    private readonly Random random = new(seed);

    public int Seed { get; } = seed;

    /// <summary>A whole number in [min, max); min when max &lt;= min.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A number in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max <= min)
            return min;
        // 2^24 + 1 equally spaced steps reach max exactly.
        return min + (max - min) * (random.Next(0, (1 << 24) + 1) / (float)(1 << 24));
    }

    /// <summary>A number in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
