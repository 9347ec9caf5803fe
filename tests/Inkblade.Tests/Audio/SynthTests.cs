/*
 * Renders clips and measures their samples, so pitch, loudness and timing are checked as numbers
 * without playing a sound. Rms turns a range of samples into a share of full scale and
 * ZeroCrossings turns it into a measure of frequency; neither keeps anything between calls. The
 * built-in sounds are taken by name, one test case each, while the remaining tests build small
 * recipes, envelopes, notes and step sequences by hand and compare the result with worked values.
 */
using Inkblade.Engine;

namespace Inkblade.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Covers s[from..to), where a negative to means the end of the span. Dividing by
    /// short.MaxValue puts a full-scale square wave near 1 and a full-scale sine near 0.71. An
    /// empty range gives 0, as the divisor is held at 1 or more.
    /// </summary>
    static float Rms(ReadOnlySpan<short> s, int from = 0, int to = -1)
    {
        if (to < 0) to = s.Length;
        double sum = 0;
        for (int i = from; i < to; i++) sum += (double)s[i] * s[i];
        return (float)Math.Sqrt(sum / Math.Max(1, to - from)) / short.MaxValue;
    }

    /// <summary>
    /// Zero counts as positive here, so silence gives no crossings. A tone crosses twice per cycle,
    /// so the count over half a second is about equal to its mean frequency in Hz.
    /// </summary>
    static int ZeroCrossings(ReadOnlySpan<short> s, int from, int to)
    {
        int n = 0;
        for (int i = from + 1; i < to; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    public static TheoryData<string> DefaultNames()
    {
        var d = new TheoryData<string>();
        foreach (var n in DefaultSounds.EffectNames) d.Add(n);
        foreach (var n in DefaultSounds.MusicNames) d.Add(n);
        foreach (var n in DefaultSounds.AmbienceNames) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(DefaultNames))]
    public void Default_clips_sound_last_as_described_and_do_not_clip(string name)
    {
        // Single throws when a name is missing or held by two clips, so this also checks that clip
        // names do not repeat.
        var clip = DefaultSounds.Clips.Single(c => c.Name == name);
        var recipe = DefaultSounds.Recipe(name);
        Assert.Equal((int)MathF.Round(recipe.RenderedLength * clip.SampleRate), clip.SampleCount);
        Assert.InRange(clip.Length, 0.01f, 20f);
        Assert.True(Rms(clip.Samples) > 0.01f, $"{name} is nearly silent");
        int peak = 0;
        // The sample is widened to int first because Math.Abs on a short throws for -32768.
        foreach (var s in clip.Samples) peak = Math.Max(peak, Math.Abs((int)s));
        Assert.InRange(peak, 1, (int)(Synth.Ceiling * short.MaxValue) + 1);
        bool isLoop = !DefaultSounds.EffectNames.Contains(name);
        Assert.Equal(isLoop, clip.MadeToLoop);
        // loops are heard all through, not just at the start
        if (isLoop) Assert.True(Rms(clip.Samples, clip.SampleCount * 3 / 4) > 0.01f);
    }

    [Fact]
    public void Sweep_rises_and_a_loop_wraps_its_tail_onto_its_start()
    {
        // With no attack, decay or release and a sustain of 1, the clip is just the one-second
        // hold, so 22050 samples also pins the default sample rate.
        var sweep = new SynthRecipe
        {
            Voices = new[] { new SynthVoice { Frequency = 200, EndFrequency = 800, Hold = 1f, Envelope = new(0, 0, 1, 0) } },
        }.Render("sweep");
        Assert.Equal(22050, sweep.SampleCount);
        int half = sweep.SampleCount / 2;
        // The expected counts fit a sweep that rises by equal ratios: 400 Hz at half way, with a
        // mean of 200 / ln 2, about 288. A straight-line rise would be at 500 Hz by then and
        // average 350, outside the first range.
        int first = ZeroCrossings(sweep.Samples, 0, half), second = ZeroCrossings(sweep.Samples, half, sweep.SampleCount);
        // 200..400 Hz then 400..800 Hz over half a second each: about 288 and 577 crossings
        Assert.InRange(first, 260, 320);
        Assert.InRange(second, 540, 610);

        // The voice runs from 0.9 s to 1.1 s in a recipe of 1 s. Looped, its last 0.1 s lands on
        // the first tenth of the clip; not looped, it is cut off and that tenth stays silent.
        var late = new SynthVoice { Wave = Waveform.Square, Frequency = 300, Start = 0.9f, Hold = 0.2f, Envelope = new(0, 0, 1, 0) };
        var looped = new SynthRecipe { Length = 1f, Loop = true, Voices = new[] { late } }.Render("l");
        var cut = new SynthRecipe { Length = 1f, Voices = new[] { late } }.Render("c");
        int tenth = looped.SampleRate / 10;
        Assert.True(Rms(looped.Samples, 0, tenth) > 0.5f);
        Assert.Equal(0f, Rms(cut.Samples, 0, tenth));
        Assert.Equal(looped.SampleCount, cut.SampleCount);

        Assert.Throws<ArgumentException>(() => new SynthRecipe { SampleRate = 8000 }.Render("x"));
        Assert.Equal(44100, new SynthRecipe { SampleRate = 44100, Length = 1 }.Render("y").SampleCount);
    }

    /// <summary>
    /// The envelope rises for 0.1 s, falls to 0.5 by 0.2 s, holds until 1 s and then releases over
    /// 0.2 s. At 0.15 s that is 1 - 0.5 * 0.5 = 0.75, and at 1.1 s it is 0.5 * 0.5 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.00f, 0.0f)]
    [InlineData(0.05f, 0.5f)]   // half way up the attack
    [InlineData(0.10f, 1.0f)]
    [InlineData(0.15f, 0.75f)]  // half way down to the sustain
    [InlineData(0.50f, 0.5f)]   // sustained
    [InlineData(1.10f, 0.25f)]  // half way through the release
    [InlineData(1.20f, 0.0f)]
    public void Envelope_levels(float t, float expected) =>
        Assert.Equal(expected, new Envelope(0.1f, 0.1f, 0.5f, 0.2f).Level(t, hold: 1f), 3);

    /// <summary>
    /// The number is 12 * (octave + 1) plus the semitone above C, so F#3 is 48 + 6 = 54. A result
    /// of -1 marks text that is no note: an unknown letter, a missing octave or a negative one.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("c5", 72)]
    [InlineData("H2", -1)]
    [InlineData("C", -1)]
    [InlineData("C#", -1)]
    [InlineData("C-1", -1)]
    public void Note_names(string note, int midi) => Assert.Equal(midi, Synth.ParseNote(note));

    [Fact]
    public void Sequence_length_follows_tempo_and_the_longest_track_and_drums_repeat()
    {
        var seq = new StepSequence
        {
            Bpm = 120,
            StepsPerBeat = 4,
            Tracks = new[]
            {
                new SequenceTrack { Pattern = "C4 - . E4 | G4 - - - | . . . . | A4 . . ." },
                new SequenceTrack { Drum = Drum.Kick, Pattern = "x . . ." },
            },
        };
        // The bars in the pattern take no step, and the four-step drum track is repeated to fill
        // the sixteen steps of the longer one.
        Assert.Equal(16, seq.StepCount);
        var recipe = seq.ToRecipe();
        Assert.Equal(2f, recipe.Length, 4); // 16 steps of 1/8 s
        Assert.True(recipe.Loop);
        // four notes, the kick on every fourth step
        Assert.Equal(4, recipe.Voices.Count(v => v.Wave == Waveform.Square));
        Assert.Equal(new[] { 0f, 0.5f, 1f, 1.5f }, recipe.Voices.Where(v => v.Wave == Waveform.Sine).Select(v => v.Start));
        var g = recipe.Voices.First(v => v.Wave == Waveform.Square && MathF.Abs(v.Frequency - 392f) < 1f);
        // G4 is on step 4, counted from 0, and 4 * 0.125 s = 0.5 s.
        Assert.Equal(0.5f, g.Start, 4);
        Assert.Equal(4 * 0.125f * 0.85f, g.Hold, 4); // held four steps, less the gate

        var clip = seq.Render("s");
        Assert.Equal(2 * 22050, clip.SampleCount);
        // The range is 1.5 s to 2 s, steps 12 to 15, where A4 and the last kick start.
        Assert.True(Rms(clip.Samples, 3 * 22050 / 2, 2 * 22050) > 0.005f); // the rest bar still has its kick

        // Text that cannot be read as a note or a drum step is a FormatException; a sequence with
        // no tracks is an InvalidOperationException.
        Assert.Throws<FormatException>(() => new StepSequence { Tracks = new[] { new SequenceTrack { Pattern = "C4 Q9" } } }.ToRecipe());
        Assert.Throws<FormatException>(() => new StepSequence { Tracks = new[] { new SequenceTrack { Drum = Drum.Snare, Pattern = "x o" } } }.ToRecipe());
        Assert.Throws<InvalidOperationException>(() => new StepSequence().ToRecipe());
    }
}
