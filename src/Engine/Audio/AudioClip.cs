namespace Inkblade.Engine;

/// <summary>Mono 16-bit PCM, made once and never changed, so clips can be shared freely.</summary>
public sealed class AudioClip
{
    readonly short[] _samples;

    public AudioClip(string name, short[] samples, int sampleRate, bool madeToLoop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        MadeToLoop = madeToLoop;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount => _samples.Length;
    /// <summary>Seconds.</summary>
    public float Length => _samples.Length / (float)SampleRate;
    /// <summary>Its end joins its start without a seam.</summary>
    public bool MadeToLoop { get; }
    public ReadOnlySpan<short> Samples => _samples;

    internal short[] Buffer => _samples;

    /// <summary>The same sound under another name (the sample data is shared).</summary>
    public AudioClip WithName(string name) => name == Name ? this : new AudioClip(name, _samples, SampleRate, MadeToLoop);

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
