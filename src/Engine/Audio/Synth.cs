namespace Inkblade.Engine;

public enum Waveform { Sine, Square, Saw, Triangle, Noise }

/// <summary>Attack, decay and release in seconds; sustain is a level 0..1 held until the release.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Level <paramref name="t"/> seconds after the start of a note whose release begins at <paramref name="hold"/>.</summary>
    public float Level(float t, float hold)
    {
        if (t < 0) return 0;
        if (t < hold) return Held(t);
        if (Release <= 0) return 0;
        float r = (t - hold) / Release;
        return r >= 1 ? 0 : Held(hold) * (1 - r);
    }

    float Held(float t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Decay) return 1 - (1 - Sustain) * (t / Decay);
        return Sustain;
    }
}

/// <summary>
/// One sounding voice of a recipe: an oscillator or noise, a pitch sweep, an envelope and simple filters.
/// Noise is white, or with a frequency holds each random value for 1/frequency seconds (a coarser, lower rumble).
/// </summary>
public sealed record SynthVoice
{
    public Waveform Wave { get; init; } = Waveform.Sine;
    /// <summary>Hz at the start; 0 means 440 Hz for a tone and white for noise.</summary>
    public float Frequency { get; init; }
    /// <summary>Hz at the end of the voice (0: no sweep); the sweep is exponential, as the ear hears pitch.</summary>
    public float EndFrequency { get; init; }
    /// <summary>Seconds into the clip.</summary>
    public float Start { get; init; }
    /// <summary>Seconds until the release begins.</summary>
    public float Hold { get; init; } = 0.1f;
    public Envelope Envelope { get; init; } = new(0.005f, 0.05f, 0.7f, 0.08f);
    public float Gain { get; init; } = 0.5f;
    /// <summary>Share of the period a square wave is high.</summary>
    public float Duty { get; init; } = 0.5f;
    /// <summary>Cut-off in Hz (0: off); two poles, so it is audible.</summary>
    public float LowPass { get; init; }
    /// <summary>Cut-off in Hz (0: off).</summary>
    public float HighPass { get; init; }
    /// <summary>Pitch wobble: rate in Hz and depth in semitones.</summary>
    public float VibratoRate { get; init; }
    public float VibratoDepth { get; init; }
    /// <summary>Loudness swell: rate in Hz and depth 0..1.</summary>
    public float TremoloRate { get; init; }
    public float TremoloDepth { get; init; }
    public uint Seed { get; init; } = 1;

    public float Duration => Hold + Envelope.Release;
}

/// <summary>A clip described by its voices; rendered once at start-up.</summary>
public sealed class SynthRecipe
{
    public const int DefaultSampleRate = 22050;

    /// <summary>Seconds; 0 lasts until the last voice has died away.</summary>
    public float Length { get; init; }
    /// <summary>Tails past the end wrap onto the start, so the clip repeats without a seam.</summary>
    public bool Loop { get; init; }
    /// <summary>Final level, after a mix too loud has been brought down to <see cref="Synth.Ceiling"/>.</summary>
    public float Gain { get; init; } = 1f;
    /// <summary>44100 or 22050.</summary>
    public int SampleRate { get; init; } = DefaultSampleRate;
    public IReadOnlyList<SynthVoice> Voices { get; init; } = Array.Empty<SynthVoice>();

    public float RenderedLength
    {
        get
        {
            if (Length > 0) return Length;
            float end = 0;
            foreach (var v in Voices) end = MathF.Max(end, v.Start + v.Duration);
            return end;
        }
    }

    public AudioClip Render(string name) => Synth.Render(name, this);
}

/// <summary>Turns recipes into PCM.</summary>
public static class Synth
{
    /// <summary>Loudest sample of a mix; louder mixes are scaled down to it rather than clipped (before the recipe's gain).</summary>
    public const float Ceiling = 0.95f;

    public static float NoteFrequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>"C4", "F#3", "Bb2" to a MIDI number (C4 = 60); -1 when it is no note.</summary>
    public static int ParseNote(ReadOnlySpan<char> s)
    {
        if (s.Length < 2) return -1;
        int semitone = char.ToUpperInvariant(s[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -100,
        };
        if (semitone < 0) return -1;
        int i = 1;
        if (s[i] == '#') { semitone++; i++; }
        else if (s[i] == 'b') { semitone--; i++; }
        if (i >= s.Length || !int.TryParse(s[i..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int octave) || octave > 9)
            return -1;
        return 12 * (octave + 1) + semitone;
    }

    public static AudioClip Render(string name, SynthRecipe recipe)
    {
        int rate = recipe.SampleRate;
        if (rate is not (22050 or 44100)) throw new ArgumentException("sample rate must be 22050 or 44100 Hz", nameof(recipe));
        int length = Math.Max(1, (int)MathF.Round(recipe.RenderedLength * rate));
        var mix = new float[length];
        foreach (var v in recipe.Voices) RenderVoice(v, mix, rate, recipe.Loop);

        float peak = 0;
        for (int i = 0; i < mix.Length; i++) peak = MathF.Max(peak, MathF.Abs(mix[i]));
        float scale = (peak > Ceiling ? Ceiling / peak : 1f) * recipe.Gain;
        var pcm = new short[length];
        for (int i = 0; i < length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(mix[i] * scale * short.MaxValue), short.MinValue, short.MaxValue);
        return new AudioClip(name, pcm, rate, recipe.Loop);
    }

    static void RenderVoice(SynthVoice v, float[] mix, int rate, bool wrap)
    {
        if (v.Gain == 0 || v.Duration <= 0) return;
        int start = (int)MathF.Round(v.Start * rate);
        int count = (int)MathF.Ceiling(v.Duration * rate);
        float dt = 1f / rate;
        bool white = v.Wave == Waveform.Noise && v.Frequency <= 0;
        float f0 = v.Frequency > 0 ? v.Frequency : 440f;
        float f1 = v.EndFrequency > 0 && !white ? v.EndFrequency : f0;
        // exponential sweep as a per-sample factor
        float sweep = f0, sweepStep = MathF.Exp(MathF.Log(f1 / f0) / (v.Duration * rate));
        float vibrato = v.VibratoDepth / 12f * MathF.Log(2f);
        float lpA = v.LowPass > 0 ? OnePole(v.LowPass, rate) : 0;
        float hpA = v.HighPass > 0 ? OnePole(v.HighPass, rate) : 0;
        float lp1 = 0, lp2 = 0, hp = 0;
        double phase = 0;
        uint rng = v.Seed == 0 ? 0x9E3779B9u : v.Seed;
        float held = 0;
        for (int n = 0; n < count; n++)
        {
            int at = start + n;
            if (at >= mix.Length)
            {
                if (!wrap) break;
                at %= mix.Length;
            }
            float t = n * dt;
            float level = v.Envelope.Level(t, v.Hold);
            if (level <= 0 && t >= v.Hold) break;

            float freq = sweep;
            sweep *= sweepStep;
            if (v.VibratoDepth != 0) freq *= MathF.Exp(vibrato * MathF.Sin(2 * MathF.PI * v.VibratoRate * t));
            double step = freq * dt;
            float p = (float)phase;
            float x;
            switch (v.Wave)
            {
                case Waveform.Sine: x = MathF.Sin(2 * MathF.PI * p); break;
                case Waveform.Square: x = p < v.Duty ? 1f : -1f; break;
                case Waveform.Saw: x = 2 * p - 1; break;
                case Waveform.Triangle: x = p < 0.5f ? 4 * p - 1 : 3 - 4 * p; break;
                default:
                    // white noise, or sample-and-hold noise when its period is longer than a sample
                    if (white || n == 0 || phase + step >= 1) held = NextNoise(ref rng);
                    x = held;
                    break;
            }
            phase += step;
            phase -= Math.Floor(phase);

            if (lpA > 0) { lp1 += lpA * (x - lp1); lp2 += lpA * (lp1 - lp2); x = lp2; }
            if (hpA > 0) { hp += hpA * (x - hp); x -= hp; }
            if (v.TremoloDepth != 0) level *= 1 - v.TremoloDepth * (0.5f + 0.5f * MathF.Sin(2 * MathF.PI * v.TremoloRate * t));
            mix[at] += x * level * v.Gain;
        }
    }

    static float OnePole(float cutoff, int rate) => 1 - MathF.Exp(-2 * MathF.PI * MathF.Min(cutoff, rate * 0.45f) / rate);

    static float NextNoise(ref uint s)
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s & 0xFFFFFF) / (float)0x800000 - 1f;
    }
}
