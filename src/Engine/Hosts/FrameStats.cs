namespace Inkblade.Engine;

/// <summary>
/// Frame times in a fixed histogram of 0.1 ms bins (the last bin holds everything from 100 ms up): mean, percentiles
/// and the worst frame over any number of frames, without keeping them or allocating per frame.
/// </summary>
public sealed class FrameStats
{
    const double BinsPerMs = 10;
    readonly int[] _bins = new int[1001];
    double _sum;

    public int Count { get; private set; }
    public double MaxMs { get; private set; }
    public double MeanMs => Count == 0 ? 0 : _sum / Count;

    public void Add(double ms)
    {
        if (double.IsNaN(ms) || ms < 0) return;
        _bins[(int)Math.Min(_bins.Length - 1, ms * BinsPerMs)]++;
        _sum += ms;
        if (ms > MaxMs) MaxMs = ms;
        Count++;
    }

    /// <summary>The time that <paramref name="fraction"/> of the frames stay within (the top of its bin).</summary>
    public double Percentile(double fraction)
    {
        if (Count == 0) return 0;
        long need = (long)Math.Ceiling(Math.Clamp(fraction, 0, 1) * Count);
        long seen = 0;
        for (int i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen >= need && seen > 0) return i == _bins.Length - 1 ? MaxMs : Math.Min(MaxMs, (i + 1) / BinsPerMs);
        }
        return MaxMs;
    }

    /// <summary>Frames over <paramref name="ms"/>.</summary>
    public int CountOver(double ms)
    {
        int n = 0;
        for (int i = (int)Math.Min(_bins.Length - 1, ms * BinsPerMs) + 1; i < _bins.Length; i++) n += _bins[i];
        return n;
    }

    public void Reset() { Array.Clear(_bins); _sum = 0; Count = 0; MaxMs = 0; }

    public override string ToString() =>
        $"{Count} frames, mean {MeanMs:0.00} ms ({(MeanMs > 0 ? 1000 / MeanMs : 0):0.0} fps), p50 {Percentile(0.5):0.0} ms, p99 {Percentile(0.99):0.0} ms, max {MaxMs:0.0} ms, {CountOver(17):0} over 17 ms";
}
