namespace Inkblade.Engine;

/// <summary>The game's random source: whole-number ranges exclude the upper bound, real ranges include both ends.</summary>
public interface IRandom
{
    int Range(int minInclusive, int maxExclusive);
    float Range(float minInclusive, float maxInclusive);
    /// <summary>0..1, both included.</summary>
    float Value { get; }
}

public sealed class RandomSource : IRandom
{
    readonly Random _r;
    public RandomSource() { _r = new Random(); }
    public RandomSource(int seed) { _r = new Random(seed); }

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _r.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive) return minInclusive;
        return minInclusive + (maxInclusive - minInclusive) * Value;
    }

    // 2^24 + 1 outcomes so that 1 itself can come out.
    public float Value => _r.Next(0, (1 << 24) + 1) / (float)(1 << 24);
}
