using Inkblade.Engine;

namespace Inkblade.Tests;

/// <summary>Whole numbers from a script (each checked against its range); reals at the middle of theirs unless scripted.</summary>
sealed class ScriptedRandom : IRandom
{
    readonly Queue<int> _ints;
    readonly Queue<float> _reals;

    public ScriptedRandom(IEnumerable<int> ints, IEnumerable<float>? reals = null)
    {
        _ints = new Queue<int>(ints);
        _reals = new Queue<float>(reals ?? Array.Empty<float>());
    }

    public readonly List<(int min, int max)> Asked = new();

    public int Range(int minInclusive, int maxExclusive)
    {
        Asked.Add((minInclusive, maxExclusive));
        if (maxExclusive <= minInclusive) return minInclusive; // an empty range gives its lower bound, as the game's does
        if (_ints.Count == 0) throw new InvalidOperationException($"no scripted draw left for [{minInclusive}, {maxExclusive})");
        int v = _ints.Dequeue();
        if (v < minInclusive || v >= maxExclusive) throw new InvalidOperationException($"scripted {v} is outside [{minInclusive}, {maxExclusive})");
        return v;
    }

    public float Range(float minInclusive, float maxInclusive) =>
        _reals.Count > 0 ? _reals.Dequeue() : (minInclusive + maxInclusive) / 2f;

    public float Value => 0.5f;
    public int Left => _ints.Count;
}
