/*
 * Turns rows of text tokens into timed synth voices and renders them as one looping clip. ToRecipe
 * lays every track on a shared grid of steps: a note token becomes a copy of the track's
 * instrument with its own pitch and timing, and a drum hit goes through AddDrum, which builds its
 * voices from fixed settings. Render hands the finished recipe to the synth, which mixes the
 * voices. Nothing is cached, so each StepCount, ToRecipe or Render call parses the patterns again.
 */
namespace Inkblade.Engine;

public enum Drum { None, Kick, Snare, HiHat, OpenHat }

/// <summary>
/// One line of a step sequence. A note track's pattern holds notes ("C4", "F#3", "Bb2"), "-" to hold the last note
/// one more step and "." to rest; a drum track's pattern holds "x" (hit), "X" (accent) and ".". Tokens are
/// separated by spaces; "|" marks bars for the reader and is skipped. A track shorter than the longest repeats.
/// </summary>
public sealed record SequenceTrack
{
    public string Pattern { get; init; } = "";
    /// <summary>The note track's sound; each note takes its pitch, start and hold.</summary>
    public SynthVoice? Instrument { get; init; }
    /// <summary>
    /// Any value but None makes this a drum track, and then Instrument, Transpose and Gate are not
    /// read.
    /// </summary>
    public Drum Drum { get; init; }
    /// <summary>Semitones added to every note.</summary>
    public int Transpose { get; init; }
    /// <summary>Share of its steps a note sounds before its release.</summary>
    public float Gate { get; init; } = 0.85f;
    public float Gain { get; init; } = 1f;
}

/// <summary>A step sequencer of notes and drums that renders to a seamless loop.</summary>
public sealed class StepSequence
{
    public float Bpm { get; init; } = 120f;
    public int StepsPerBeat { get; init; } = 4;
    public IReadOnlyList<SequenceTrack> Tracks { get; init; } = Array.Empty<SequenceTrack>();
    public float Gain { get; init; } = 1f;
    /// <summary>
    /// Rendering throws unless this is 22050 or 44100.
    /// </summary>
    public int SampleRate { get; init; } = SynthRecipe.DefaultSampleRate;

    /// <summary>
    /// At 120 beats a minute and 4 steps a beat this is 60 / 480 = 0.125 s.
    /// </summary>
    public float StepSeconds => 60f / (Bpm * StepsPerBeat);

    /// <summary>
    /// Length of the longest track in steps; 0 when there are no tracks or they hold only blanks
    /// and bars.
    /// </summary>
    public int StepCount
    {
        get
        {
            int n = 0;
            foreach (var t in Tracks) n = Math.Max(n, Tokens(t.Pattern).Count);
            return n;
        }
    }

    public SynthRecipe ToRecipe()
    {
        if (Bpm <= 0 || StepsPerBeat <= 0) throw new InvalidOperationException("a sequence needs a positive tempo");
        int steps = StepCount;
        if (steps == 0) throw new InvalidOperationException("a sequence needs at least one step");
        float step = StepSeconds;
        var voices = new List<SynthVoice>();
        // Each note or hit takes the next seed, so repeated noise hits differ while a render stays
        // repeatable; reordering tracks changes their noise.
        uint seed = 1;
        foreach (var track in Tracks)
        {
            var tokens = Tokens(track.Pattern);
            if (tokens.Count == 0) continue;
            for (int s = 0; s < steps; s++)
            {
                string tok = tokens[s % tokens.Count];
                float start = s * step;
                if (track.Drum != Drum.None)
                {
                    if (tok is "x" or "X") AddDrum(voices, track.Drum, start, track.Gain * (tok == "X" ? 1.35f : 1f), seed++);
                    else if (tok != ".") throw new FormatException($"drum step '{tok}' is not x, X or .");
                    continue;
                }
                // A "-" after a note was already counted into that note's length; after a rest it
                // stays silent.
                if (tok is "." or "-") continue;
                int midi = Synth.ParseNote(tok);
                if (midi < 0) throw new FormatException($"'{tok}' is not a note");
                // The hold follows the pattern into its repeat but stops at the last step. With "-
                // C4" over 4 steps, the note at step 1 lasts 2 steps and the one at step 3 lasts
                // 1.
                int length = 1;
                while (s + length < steps && tokens[(s + length) % tokens.Count] == "-") length++;
                var inst = track.Instrument ?? new SynthVoice { Wave = Waveform.Square, Gain = 0.25f };
                // The copy leaves the shared instrument untouched. Its sweep is dropped because
                // EndFrequency is a fixed pitch in Hz, which would not follow the note.
                voices.Add(inst with
                {
                    Frequency = Synth.NoteFrequency(midi + track.Transpose),
                    EndFrequency = 0,
                    Start = start,
                    Hold = MathF.Max(0.01f, length * step * track.Gate),
                    Gain = inst.Gain * track.Gain,
                    Seed = seed++,
                });
            }
        }
        // The explicit length keeps the loop on the grid: release tails past the last step wrap
        // onto the start instead of lengthening the clip.
        return new SynthRecipe { Length = steps * step, Loop = true, Gain = Gain, SampleRate = SampleRate, Voices = voices };
    }

    public AudioClip Render(string name) => ToRecipe().Render(name);

    static List<string> Tokens(string pattern)
    {
        var list = new List<string>();
        // Bars need spaces around them: "C4|D4" stays one token and is rejected as a note.
        foreach (var t in pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (t != "|") list.Add(t);
        return list;
    }

    static void AddDrum(List<SynthVoice> voices, Drum drum, float start, float gain, uint seed)
    {
        switch (drum)
        {
            case Drum.Kick:
                // The pitch falls from 160 to 42 Hz over hold plus release, 0.08 s.
                voices.Add(new SynthVoice
                {
                    Wave = Waveform.Sine,
                    Frequency = 160,
                    EndFrequency = 42,
                    Start = start,
                    Hold = 0.02f,
                    Envelope = new(0.001f, 0.2f, 0f, 0.06f),
                    Gain = 0.9f * gain
                });
                break;
            case Drum.Snare:
                // With no frequency set the noise is white, and the two filters keep a band of it.
                voices.Add(new SynthVoice
                {
                    Wave = Waveform.Noise,
                    Start = start,
                    Hold = 0.02f,
                    HighPass = 900,
                    LowPass = 7000,
                    Envelope = new(0.001f, 0.13f, 0f, 0.05f),
                    Gain = 0.5f * gain,
                    Seed = seed
                });
                voices.Add(new SynthVoice
                {
                    Wave = Waveform.Triangle,
                    Frequency = 200,
                    EndFrequency = 140,
                    Start = start,
                    Hold = 0.02f,
                    Envelope = new(0.001f, 0.08f, 0f, 0.03f),
                    Gain = 0.35f * gain
                });
                break;
            case Drum.HiHat:
            case Drum.OpenHat:
                // Only the decay differs: when the release starts at 0.01 s, the level is about
                // 0.96 open and 0.8 closed.
                bool open = drum == Drum.OpenHat;
                voices.Add(new SynthVoice
                {
                    Wave = Waveform.Noise,
                    Start = start,
                    Hold = 0.01f,
                    HighPass = 6500,
                    Envelope = new(0.001f, open ? 0.22f : 0.045f, 0f, 0.03f),
                    Gain = 0.22f * gain,
                    Seed = seed
                });
                break;
        }
    }
}
