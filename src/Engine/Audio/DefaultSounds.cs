/*
 * Synthesises the built-in effects, music and ambience from recipes written in code, so none of
 * them is loaded from a sound file. Reading Clips triggers RenderAll, which joins the three name
 * lists, looks each name up in Recipe and renders the result. AudioSystem.OnAttach does that read
 * and stores the clips by name, so a later Register under the same name replaces the default for
 * that system alone. Recipe can also be called by itself: effects are built from layered voices
 * through Fx, music comes from the two step sequences, and rain has its own builder.
 */
namespace Inkblade.Engine;

/// <summary>
/// The sounds every runtime starts with. The game registers its own names over or beside them.
/// Rendered once per process: clips are immutable, so every runtime shares them.
/// </summary>
public static class DefaultSounds
{
    /// <summary>
    /// A name here must have a matching, case-sensitive arm in Recipe. Without one, Recipe throws
    /// and no default clip becomes available, not just the misspelt one. Names must also differ
    /// across the three lists, because AudioSystem keys clips by name and a later duplicate would
    /// replace an earlier one.
    /// </summary>
    public static readonly string[] EffectNames =
    {
        "hit", "swoosh", "slash", "punch", "jump", "dash", "coin", "click", "pickup", "explosion", "death", "win", "lose",
        "countdown", "countdown_go",
    };
    /// <summary>
    /// These resolve to the Menu and Battle sequences, not to Fx voices. With 15 effects ahead of
    /// them they take slots 15 and 16 of Clips.
    /// </summary>
    public static readonly string[] MusicNames = { "menu", "battle" };
    /// <summary>
    /// Takes the last slot, 17, after the effects and the music. Its arm in Recipe calls Rain,
    /// which builds a fresh recipe on each call.
    /// </summary>
    public static readonly string[] AmbienceNames = { "rain" };

    /// <summary>
    /// Being lazy matters for more than start-up time. Static fields are initialised in textual
    /// order, so rendering right here would find Menu and Battle still null. The worker threads of
    /// RenderAll would also block on the unfinished type initialiser while it waited for them. In
    /// this mode one thread renders while other readers wait, and an exception from RenderAll is
    /// kept and thrown again on each later read.
    /// </summary>
    static readonly Lazy<AudioClip[]> Rendered = new(RenderAll, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Every default clip, effects first, then music, then ambience.</summary>
    public static IReadOnlyList<AudioClip> Clips => Rendered.Value;

    /// <summary>
    /// Runs as the factory of Rendered, by which time the static fields below have been set. It
    /// returns only when all the clips are done, so a reader of Clips does not see a half-filled
    /// array.
    /// </summary>
    static AudioClip[] RenderAll()
    {
        // The order of the three AddRange calls is the order that Clips promises, since index i in
        // this list becomes index i in the result.
        var names = new List<string>();
        names.AddRange(EffectNames);
        names.AddRange(MusicNames);
        names.AddRange(AmbienceNames);
        var clips = new AudioClip[names.Count];
        // Iterations may finish in any order, but each writes only its own slot and the name list
        // is only read, so no lock is needed and the order holds. Recipes must therefore not share
        // changing state. An exception from Recipe or Render comes out of Parallel.For wrapped in
        // an AggregateException.
        Parallel.For(0, clips.Length, i => clips[i] = Recipe(names[i]).Render(names[i]));
        return clips;
    }

    /// <summary>The recipe of a default clip by name.</summary>
    public static SynthRecipe Recipe(string name) => name switch
    {
        "hit" => Fx(
            new SynthVoice { Wave = Waveform.Noise, Hold = 0.02f, LowPass = 3500, Envelope = new(0.001f, 0.07f, 0f, 0.03f), Gain = 0.8f },
            new SynthVoice
            {
                Wave = Waveform.Square,
                Frequency = 240,
                EndFrequency = 70,
                Hold = 0.06f,
                Duty = 0.3f,
                LowPass = 2500,
                Envelope = new(0.001f, 0.08f, 0.2f, 0.04f),
                Gain = 0.45f
            }),
        "swoosh" => Fx(
            new SynthVoice
            {
                Wave = Waveform.Noise,
                Frequency = 9000,
                EndFrequency = 2500,
                Hold = 0.12f,
                HighPass = 700,
                LowPass = 4500,
                Envelope = new(0.07f, 0.05f, 0.6f, 0.12f),
                Gain = 0.7f
            }),
        "slash" => Fx(
            new SynthVoice
            {
                Wave = Waveform.Noise,
                Frequency = 12000,
                EndFrequency = 3000,
                Hold = 0.07f,
                HighPass = 1200,
                Envelope = new(0.02f, 0.04f, 0.5f, 0.1f),
                Gain = 0.7f
            },
            new SynthVoice
            {
                Wave = Waveform.Sine,
                Frequency = 2600,
                EndFrequency = 1700,
                Start = 0.03f,
                Hold = 0.03f,
                Envelope = new(0.002f, 0.05f, 0.3f, 0.12f),
                Gain = 0.25f
            }),
        "punch" => Fx(
            new SynthVoice { Wave = Waveform.Sine, Frequency = 130, EndFrequency = 48, Hold = 0.05f, Envelope = new(0.001f, 0.1f, 0.3f, 0.06f), Gain = 0.9f },
            new SynthVoice { Wave = Waveform.Noise, Hold = 0.01f, LowPass = 1800, Envelope = new(0.001f, 0.04f, 0f, 0.02f), Gain = 0.6f }),
        "jump" => Fx(
            new SynthVoice
            {
                Wave = Waveform.Square,
                Frequency = 280,
                EndFrequency = 720,
                Hold = 0.12f,
                Duty = 0.25f,
                LowPass = 5000,
                Envelope = new(0.003f, 0.05f, 0.7f, 0.05f),
                Gain = 0.35f
            }),
        "dash" => Fx(
            new SynthVoice
            {
                Wave = Waveform.Noise,
                Frequency = 6000,
                EndFrequency = 1200,
                Hold = 0.12f,
                HighPass = 500,
                Envelope = new(0.01f, 0.05f, 0.7f, 0.08f),
                Gain = 0.6f
            },
            new SynthVoice
            {
                Wave = Waveform.Saw,
                Frequency = 420,
                EndFrequency = 140,
                Hold = 0.1f,
                LowPass = 1800,
                Envelope = new(0.005f, 0.08f, 0.4f, 0.06f),
                Gain = 0.25f
            }),
        "coin" => Fx(
            new SynthVoice { Wave = Waveform.Square, Frequency = 988, Hold = 0.06f, Envelope = new(0.001f, 0.02f, 0.8f, 0.01f), Gain = 0.3f },
            new SynthVoice { Wave = Waveform.Square, Frequency = 1319, Start = 0.07f, Hold = 0.08f, Envelope = new(0.001f, 0.05f, 0.6f, 0.18f), Gain = 0.3f }),
        "click" => Fx(
            new SynthVoice { Wave = Waveform.Sine, Frequency = 1400, EndFrequency = 900, Hold = 0.008f, Envelope = new(0.0005f, 0.01f, 0.3f, 0.02f), Gain = 0.6f },
            new SynthVoice { Wave = Waveform.Noise, Hold = 0.003f, HighPass = 3000, Envelope = new(0.0005f, 0.005f, 0f, 0.005f), Gain = 0.3f }),
        "pickup" => Fx(
            Note(Waveform.Triangle, 84, 0.00f, 0.04f, 0.5f),
            Note(Waveform.Triangle, 88, 0.05f, 0.04f, 0.5f),
            Note(Waveform.Triangle, 91, 0.10f, 0.10f, 0.5f)),
        "explosion" => Fx(
            new SynthVoice
            {
                Wave = Waveform.Noise,
                Frequency = 2500,
                EndFrequency = 160,
                Hold = 0.15f,
                LowPass = 2200,
                Envelope = new(0.002f, 0.3f, 0.35f, 0.5f),
                Gain = 0.9f
            },
            new SynthVoice { Wave = Waveform.Sine, Frequency = 70, EndFrequency = 28, Hold = 0.2f, Envelope = new(0.002f, 0.25f, 0.4f, 0.3f), Gain = 0.8f }),
        "death" => Fx(
            new SynthVoice
            {
                Wave = Waveform.Saw,
                Frequency = 420,
                EndFrequency = 55,
                Hold = 0.55f,
                LowPass = 2400,
                VibratoRate = 9,
                VibratoDepth = 0.6f,
                Envelope = new(0.005f, 0.2f, 0.6f, 0.2f),
                Gain = 0.35f
            },
            new SynthVoice { Wave = Waveform.Noise, Hold = 0.05f, LowPass = 1500, Envelope = new(0.002f, 0.15f, 0f, 0.05f), Gain = 0.4f }),
        "win" => Fx(
            Note(Waveform.Square, 72, 0.00f, 0.12f, 0.22f),
            Note(Waveform.Square, 76, 0.14f, 0.12f, 0.22f),
            Note(Waveform.Square, 79, 0.28f, 0.12f, 0.22f),
            Note(Waveform.Square, 84, 0.42f, 0.55f, 0.24f),
            Note(Waveform.Triangle, 48, 0.00f, 0.36f, 0.4f),
            Note(Waveform.Triangle, 55, 0.42f, 0.55f, 0.4f)),
        "lose" => Fx(
            Note(Waveform.Triangle, 67, 0.00f, 0.22f, 0.45f),
            Note(Waveform.Triangle, 66, 0.25f, 0.22f, 0.45f),
            Note(Waveform.Triangle, 65, 0.50f, 0.22f, 0.45f),
            Note(Waveform.Triangle, 64, 0.75f, 0.6f, 0.45f) with { VibratoRate = 5, VibratoDepth = 0.3f }),
        "countdown" => Fx(
            new SynthVoice { Wave = Waveform.Sine, Frequency = 880, Hold = 0.12f, Envelope = new(0.002f, 0.03f, 0.8f, 0.05f), Gain = 0.6f }),
        "countdown_go" => Fx(
            new SynthVoice { Wave = Waveform.Sine, Frequency = 1760, Hold = 0.3f, Envelope = new(0.002f, 0.05f, 0.8f, 0.12f), Gain = 0.6f },
            new SynthVoice { Wave = Waveform.Square, Frequency = 880, Hold = 0.3f, Duty = 0.25f, LowPass = 3000, Envelope = new(0.002f, 0.05f, 0.6f, 0.12f), Gain = 0.15f }),
        "menu" => Menu.ToRecipe(),
        "battle" => Battle.ToRecipe(),
        "rain" => Rain(),
        _ => throw new ArgumentException($"no default sound '{name}'", nameof(name)),
    };

    /// <summary>
    /// Voices are layers, not a queue: they overlap unless their Start values set them apart. In
    /// "coin" the first voice holds for 0.06 s and the second starts at 0.07 s, so they are heard
    /// as two notes. Length and Loop stay at their defaults, unlike in Rain.
    /// </summary>
    static SynthRecipe Fx(params SynthVoice[] voices) => new() { Voices = voices };

    /// <summary>
    /// Builds one note of a short tune from a MIDI note number, where 12 steps make an octave: the
    /// 72, 76, 79, 84 of "win" climb a major chord to the octave. All notes share one envelope,
    /// whose 0.08 s release follows the hold. The first "win" note holds until 0.12 s and fades
    /// until 0.20 s, overlapping the next one at 0.14 s. Anything else is changed on the result
    /// using "with", as the last note of "lose" does for vibrato.
    /// </summary>
    static SynthVoice Note(Waveform wave, int midi, float start, float hold, float gain) => new()
    {
        Wave = wave,
        Frequency = Synth.NoteFrequency(midi),
        Start = start,
        Hold = hold,
        Gain = gain,
        LowPass = 6000,
        Envelope = new(0.003f, 0.06f, 0.7f, 0.08f),
    };

    /// <summary>
    /// The three pitched patterns have 4 bars of 8 steps, 32 in all. The hi-hat has 8 steps and the
    /// kick 16, which go into 32 exactly 4 times and twice. Keep such whole ratios when editing a
    /// pattern, so that the tracks still line up at the end of a pass.
    /// </summary>
    static readonly StepSequence Menu = new()
    {
        Bpm = 92,
        Gain = 0.55f, // music sits under the effects
        Tracks = new[]
        {
            new SequenceTrack
            {
                // Sets only the timbre; pitch and timing come from the pattern, so no Frequency,
                // Start or Hold is given. The drum tracks name a Drum instead and mark hits with
                // x.
                Instrument = new SynthVoice { Wave = Waveform.Triangle, Envelope = new(0.01f, 0.2f, 0.6f, 0.15f), Gain = 0.5f },
                Pattern = "C3 - - - . . G2 - | A2 - - - . . E2 - | F2 - - - . . C3 - | G2 - - - . . G2 -",
            },
            new SequenceTrack
            {
                Instrument = new SynthVoice { Wave = Waveform.Square, Duty = 0.25f, LowPass = 2400, Envelope = new(0.02f, 0.15f, 0.5f, 0.25f), Gain = 0.16f },
                Pattern = "E5 - G5 - C6 - G5 - | A5 - - - E5 - - - | F5 - A5 - C6 - A5 - | B5 - - - D5 - - -",
            },
            new SequenceTrack
            {
                Instrument = new SynthVoice { Wave = Waveform.Sine, Envelope = new(0.08f, 0.3f, 0.6f, 0.3f), Gain = 0.12f },
                Pattern = "G4 - - - - - - - | E4 - - - - - - - | A4 - - - - - - - | D4 - - - - - - -",
            },
            new SequenceTrack { Drum = Drum.HiHat, Pattern = ". . x . . . x .", Gain = 0.6f },
            new SequenceTrack { Drum = Drum.Kick, Pattern = "x . . . . . . . x . . . . . . .", Gain = 0.6f },
        },
    };

    /// <summary>
    /// The lead sets the length here: its two joined strings make 8 bars, or 64 steps. The bass has
    /// 32 steps and each drum 16, fitting twice and 4 times. The first lead string ends in a bar
    /// mark and a space, which keeps the bars apart where the strings join.
    /// </summary>
    static readonly StepSequence Battle = new()
    {
        Bpm = 140,
        Gain = 0.55f,
        Tracks = new[]
        {
            new SequenceTrack
            {
                // The bass strikes a new note on all 32 steps, in pairs of a note and its octave.
                // With no "-" or "." in the pattern, the space between notes has to come from Gate
                // and the short 0.04 s release.
                Instrument = new SynthVoice { Wave = Waveform.Saw, LowPass = 900, Envelope = new(0.003f, 0.08f, 0.5f, 0.04f), Gain = 0.35f },
                Gate = 0.6f,
                Pattern = "A1 A2 A1 A2 A1 A2 G1 G2 | F1 F2 F1 F2 G1 G2 E1 E2 | A1 A2 A1 A2 A1 A2 C2 C3 | D2 D3 D2 D3 E2 E3 E1 E2",
            },
            new SequenceTrack
            {
                Instrument = new SynthVoice { Wave = Waveform.Square, Duty = 0.5f, LowPass = 3500, VibratoRate = 6, VibratoDepth = 0.08f,
                    Envelope = new(0.005f, 0.1f, 0.6f, 0.08f), Gain = 0.14f },
                Pattern =
                    "A4 - C5 - E5 - A5 - | G5 - E5 - D5 - E5 - | F5 - - - E5 - D5 - | C5 - B4 - C5 - - - | " +
                    "A4 - C5 - E5 - A5 - | C6 - B5 - A5 - G5 - | F5 - E5 - D5 - C5 - | B4 - - - E5 - - -",
            },
            new SequenceTrack { Drum = Drum.Kick, Pattern = "x . . . x . . . x . . . x . x ." },
            new SequenceTrack { Drum = Drum.Snare, Pattern = ". . . . x . . . . . . . x . . X" },
            new SequenceTrack { Drum = Drum.HiHat, Pattern = "x . x . x . x . x . x . x . x x", Gain = 0.8f },
        },
    };

    /// <summary>Soft filtered noise that swells slowly, a low rumble under it, and scattered drops.</summary>
    static SynthRecipe Rain()
    {
        // The two noise layers hold for the full 6 s and release for 0.5 s more, so they end at
        // 6.5 s. That last half second falls on the 0.5 s attack at the start, which is why one
        // fade value serves both ends. The tremolo rates are tied to the length too: at 1/3 and
        // 1/6 cycles per second, 6 s holds exactly 2 cycles and 1, so the swell is at the same
        // point on both sides of the seam. Change length and the rates together.
        const float length = 6f, fade = 0.5f;
        var voices = new List<SynthVoice>
        {
            // a whole-loop layer whose release wraps onto its attack: the loop crossfades into itself
            new() { Wave = Waveform.Noise, Hold = length, HighPass = 400, LowPass = 3200, TremoloRate = 1f / 3f, TremoloDepth = 0.3f,
                Envelope = new(fade, 0f, 1f, fade), Gain = 0.5f, Seed = 11 },
            new() { Wave = Waveform.Noise, Hold = length, LowPass = 350, TremoloRate = 1f / 6f, TremoloDepth = 0.4f,
                Envelope = new(fade, 0f, 1f, fade), Gain = 0.45f, Seed = 23 },
        };
        // A local generator with a fixed seed, so Rain shares no random state with recipes being
        // rendered on other threads. Each drop draws pitch, start and gain in that order; adding
        // or moving a draw changes the drops that follow.
        var rng = new RandomSource(7);
        for (int i = 0; i < 70; i++)
        {
            // Pitches lie between 1800 and 4400 Hz and each drop falls to 60% of its own: a draw
            // of 1300 gives 3100 Hz sliding to 1860 Hz.
            float f = 1800 + rng.Range(0f, 2600f);
            voices.Add(new SynthVoice
            {
                Wave = Waveform.Sine,
                Frequency = f,
                EndFrequency = f * 0.6f,
                Start = rng.Range(0f, length),
                Hold = 0.004f,
                Envelope = new(0.0005f, 0.01f, 0.2f, 0.02f),
                Gain = 0.04f + rng.Range(0f, 0.08f),
            });
        }
        // Length is stated because the voices run past it: the layers until 6.5 s, and a drop that
        // starts near 6 s a little beyond the end.
        return new SynthRecipe { Length = length, Loop = true, Voices = voices };
    }
}
