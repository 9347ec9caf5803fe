/*
 * Gives the audio system a clip for the names the game uses, then builds an audio manager from
 * those clips. Register points game names at stock sounds and adds the clips from Own, whose first
 * use runs RenderOwn to synthesize the effect recipes and the boss track. CreateManager calls
 * Register first, because it then fetches clips by name to fill the manager's lists. Effect names
 * come from Aliases and OwnEffectNames through EffectNames, so a new effect must appear in one of
 * those tables to reach the manager. The rendered clips are shared by later Register calls in the
 * process.
 */
using Inkblade.Engine;

namespace Inkblade.Game.Foundation;

/// <summary>
/// The game's clips by the names the game plays them under. Most are the engine's stock sounds under a game
/// name; the rest are synthesized here, once per process (clips never change).
/// </summary>
public static class GameSounds
{
    /// <summary>
    /// Register ties this name, BattleMusic and RainAmbience to the stock tracks "menu", "battle"
    /// and "rain"; CreateManager can look them up after that.
    /// </summary>
    public const string MenuMusic = "MainTheme";
    public const string BattleMusic = "BattleTheme";
    /// <summary>
    /// Has no stock track behind it: RenderOwn passes this name to BossSteps.Render, so the clip
    /// arrives with the synthesized ones and Register needs no alias for it.
    /// </summary>
    public const string BossMusic = "BossTheme";
    public const string RainAmbience = "RainAmbient";

    /// <summary>Effect name to the stock sound it uses.</summary>
    static readonly (string name, string stock)[] Aliases =
    {
        ("collect_coin", "coin"), ("eff_collect_coin", "coin"), ("eff_coin_ui", "pickup"), ("buy", "coin"), ("Claim", "coin"),
        ("ClaimReward", "win"), ("upgrade", "pickup"), ("Special_Powerup2", "win"), ("FlipCard", "swoosh"),
        ("eff_be_hit", "punch"), ("eff_be_hit2", "hit"), ("eff_punch", "swoosh"), ("eff_swing_light", "swoosh"),
        ("FireExplosion", "explosion"), ("Explosion", "explosion"), ("OnBossDefeat", "explosion"), ("BossDead", "death"),
        ("DropDown", "punch"), ("Dash", "dash"), ("Ready", "countdown"), ("Round", "countdown"), ("Fight", "countdown_go"),
        ("Victory", "win"), ("Defeat", "lose"),
    };

    /// <summary>
    /// The delay matters for order as well as cost: static fields are set from top to bottom, and
    /// BossSteps, which RenderOwn reads, stands further down. With this mode one thread renders
    /// while others wait for its result. An exception thrown by RenderOwn is kept and thrown again
    /// on later reads, so a failed render isn't retried.
    /// </summary>
    static readonly Lazy<AudioClip[]> Own = new(RenderOwn, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Every effect the game plays by name.</summary>
    public static IEnumerable<string> EffectNames
    {
        // Walks the aliases, then the synthesized effects, and ends with "countdown", a stock
        // sound played under its own name and so absent from both tables. The boss track is also
        // synthesized but is left out, because it belongs to the music list.
        get
        {
            foreach (var (name, _) in Aliases) yield return name;
            foreach (var name in OwnEffectNames) yield return name;
            yield return "countdown";
        }
    }

    /// <summary>
    /// Must match the names given to Render in RenderOwn, apart from the boss track. A recipe
    /// missing here is still registered but doesn't get into the manager's sounds; a name without a
    /// recipe makes CreateManager ask for a clip that RenderOwn didn't make. The order may differ
    /// from the recipes, since clips are fetched by name.
    /// </summary>
    static readonly string[] OwnEffectNames =
    {
        "eff_be_hit_heavy", "eff_swing_heavy", "eff_bow_shot", "eff_arrow_hit", "TimeUp", "helicopter", "Execution",
        "WinCrowdCheer", "missile_launch", "Special_Powerup", "eff_mecha_step_1", "eff_mecha_step_2",
    };

    /// <summary>Registers every game clip with the engine's audio under its game name.</summary>
    public static void Register(AudioSystem audio)
    {
        // A failed alias is logged and the loop goes on, so one missing stock sound doesn't keep
        // the remaining names from being registered.
        foreach (var (name, stock) in Aliases)
            if (!audio.Alias(name, stock)) Log.Warning("no stock sound '" + stock + "' for '" + name + "'");
        // The first call in the process waits here for the whole synthesis; later calls hand over
        // the same clip objects at once.
        foreach (var clip in Own.Value) audio.Register(clip);
        // BossMusic has no line here because the loop above has just registered it.
        audio.Alias(MenuMusic, "menu");
        audio.Alias(BattleMusic, "battle");
        audio.Alias(RainAmbience, "rain");
    }

    /// <summary>
    /// The scene's audio manager with the game's lists: every effect, the menu, battle and boss-fight music, and
    /// the rain ambience.
    /// </summary>
    public static AudioManager CreateManager(Runtime runtime)
    {
        var audio = runtime.GetSystem<AudioSystem>();
        // Must run before the GetClip calls below, which look up the names it sets up.
        Register(audio);
        var go = new GameObject(runtime, "AudioManager");
        // The object stays inactive while the component is added and its three lists are filled,
        // and is switched on last, so work the manager does on activation finds the lists in
        // place.
        go.SetActive(false);
        var m = go.AddComponent<AudioManager>();
        // The element type admits null, so a name whose lookup gives no clip still takes up an
        // entry, and the list keeps the order and length of EffectNames.
        var effects = new List<AudioClip?>();
        foreach (var name in EffectNames) effects.Add(audio.GetClip(name));
        m.sounds = effects.ToArray();
        // Fixed order: menu at index 0, battle at 1, boss at 2.
        m.musics = new[] { audio.GetClip(MenuMusic), audio.GetClip(BattleMusic), audio.GetClip(BossMusic) };
        m.ambiences = new[] { audio.GetClip(RainAmbience) };
        go.SetActive(true);
        return m;
    }

    /// <summary>
    /// Builds the clip array behind Own: the recipes are rendered in parallel into the first slots,
    /// and the boss track goes into the last.
    /// </summary>
    static AudioClip[] RenderOwn()
    {
        // Each entry holds a function, so building the list synthesizes nothing yet; the work
        // happens when Parallel.For calls it. Register passes a clip without a separate name, so
        // the string given to Render is the one that must match the name the game plays. Voices
        // within a recipe are layered, and Start delays one against the others: in "Execution" the
        // low sine and the second noise come in at 0.06, after the first noise has begun.
        var recipes = new List<(string, Func<AudioClip>)>
        {
            ("eff_be_hit_heavy", () => Fx(
                new SynthVoice { Wave = Waveform.Noise, Hold = 0.04f, LowPass = 2000, Envelope = new(0.001f, 0.12f, 0.2f, 0.08f), Gain = 0.9f },
                new SynthVoice { Wave = Waveform.Sine, Frequency = 110, EndFrequency = 40, Hold = 0.12f, Envelope = new(0.001f, 0.15f, 0.3f, 0.1f), Gain = 0.9f })
                .Render("eff_be_hit_heavy")),
            ("eff_swing_heavy", () => Fx(
                new SynthVoice { Wave = Waveform.Noise, Frequency = 4000, EndFrequency = 900, Hold = 0.2f, HighPass = 250, LowPass = 2600,
                    Envelope = new(0.09f, 0.06f, 0.6f, 0.15f), Gain = 0.8f })
                .Render("eff_swing_heavy")),
            ("eff_bow_shot", () => Fx(
                new SynthVoice { Wave = Waveform.Triangle, Frequency = 330, EndFrequency = 180, Hold = 0.05f, Envelope = new(0.001f, 0.1f, 0.2f, 0.1f), Gain = 0.5f },
                new SynthVoice { Wave = Waveform.Noise, Frequency = 8000, EndFrequency = 3000, Start = 0.02f, Hold = 0.08f, HighPass = 1500,
                    Envelope = new(0.01f, 0.05f, 0.4f, 0.06f), Gain = 0.35f })
                .Render("eff_bow_shot")),
            ("eff_arrow_hit", () => Fx(
                new SynthVoice { Wave = Waveform.Square, Frequency = 180, EndFrequency = 90, Hold = 0.03f, Duty = 0.3f, LowPass = 1800,
                    Envelope = new(0.001f, 0.05f, 0.2f, 0.04f), Gain = 0.45f },
                new SynthVoice { Wave = Waveform.Noise, Hold = 0.01f, LowPass = 2500, Envelope = new(0.001f, 0.03f, 0f, 0.02f), Gain = 0.5f })
                .Render("eff_arrow_hit")),
            ("TimeUp", () => Fx(
                new SynthVoice { Wave = Waveform.Square, Frequency = 1200, Hold = 0.25f, Duty = 0.4f, LowPass = 4000, VibratoRate = 14, VibratoDepth = 0.5f,
                    Envelope = new(0.005f, 0.05f, 0.8f, 0.1f), Gain = 0.3f },
                new SynthVoice { Wave = Waveform.Square, Frequency = 1200, Start = 0.35f, Hold = 0.45f, Duty = 0.4f, LowPass = 4000, VibratoRate = 14,
                    VibratoDepth = 0.5f, Envelope = new(0.005f, 0.05f, 0.8f, 0.2f), Gain = 0.3f })
                .Render("TimeUp")),
            ("helicopter", () => new SynthRecipe
            {
                Voices = new[]
                {
                    new SynthVoice { Wave = Waveform.Noise, Hold = 1.6f, LowPass = 500, TremoloRate = 11, TremoloDepth = 0.9f,
                        Envelope = new(0.3f, 0.1f, 0.9f, 0.5f), Gain = 0.9f, Seed = 5 },
                    new SynthVoice { Wave = Waveform.Saw, Frequency = 55, Hold = 1.6f, LowPass = 300, TremoloRate = 11, TremoloDepth = 0.7f,
                        Envelope = new(0.3f, 0.1f, 0.9f, 0.5f), Gain = 0.3f },
                },
            }.Render("helicopter")),
            ("Execution", () => Fx(
                new SynthVoice { Wave = Waveform.Noise, Frequency = 12000, EndFrequency = 2000, Hold = 0.08f, HighPass = 1000,
                    Envelope = new(0.01f, 0.05f, 0.5f, 0.1f), Gain = 0.7f },
                new SynthVoice { Wave = Waveform.Sine, Frequency = 90, EndFrequency = 30, Start = 0.06f, Hold = 0.3f, Envelope = new(0.002f, 0.3f, 0.3f, 0.4f), Gain = 0.9f },
                new SynthVoice { Wave = Waveform.Noise, Start = 0.06f, Hold = 0.1f, LowPass = 1200, Envelope = new(0.002f, 0.2f, 0.2f, 0.3f), Gain = 0.6f })
                .Render("Execution")),
            ("WinCrowdCheer", () => new SynthRecipe
            {
                Voices = new[]
                {
                    new SynthVoice { Wave = Waveform.Noise, Hold = 1.4f, HighPass = 300, LowPass = 3500, TremoloRate = 7, TremoloDepth = 0.35f,
                        Envelope = new(0.25f, 0.3f, 0.7f, 0.8f), Gain = 0.7f, Seed = 9 },
                    new SynthVoice { Wave = Waveform.Noise, Hold = 1.2f, HighPass = 1200, LowPass = 5000, TremoloRate = 13, TremoloDepth = 0.5f,
                        Envelope = new(0.2f, 0.3f, 0.6f, 0.7f), Gain = 0.35f, Seed = 17 },
                },
            }.Render("WinCrowdCheer")),
            ("missile_launch", () => Fx(
                new SynthVoice { Wave = Waveform.Noise, Frequency = 800, EndFrequency = 6000, Hold = 0.45f, HighPass = 300, LowPass = 5000,
                    Envelope = new(0.02f, 0.1f, 0.7f, 0.25f), Gain = 0.7f },
                new SynthVoice { Wave = Waveform.Saw, Frequency = 120, EndFrequency = 420, Hold = 0.35f, LowPass = 1500,
                    Envelope = new(0.01f, 0.1f, 0.5f, 0.2f), Gain = 0.25f })
                .Render("missile_launch")),
            // the mecha's feet: a low thud with a clank of metal, the second foot a little lower
            ("eff_mecha_step_1", () => MechaStep(70, 900).Render("eff_mecha_step_1")),
            ("eff_mecha_step_2", () => MechaStep(58, 760).Render("eff_mecha_step_2")),
            ("Special_Powerup", () => Fx(
                Note(Waveform.Square, 72, 0.00f, 0.06f), Note(Waveform.Square, 76, 0.07f, 0.06f), Note(Waveform.Square, 79, 0.14f, 0.06f),
                Note(Waveform.Square, 84, 0.21f, 0.06f), Note(Waveform.Square, 88, 0.28f, 0.25f))
                .Render("Special_Powerup")),
        };
        // One slot more than there are recipes, for the boss track: 12 recipes give 13 clips.
        var clips = new AudioClip[recipes.Count + 1];
        // Each index writes its own slot and the list is just read, so no lock is needed, and the
        // clips keep the recipes' order whichever finishes first. The call returns when all
        // recipes are done. A new recipe must not change state shared with another, since they may
        // run at the same time.
        Parallel.For(0, recipes.Count, i => clips[i] = recipes[i].Item2());
        // The last slot has index recipes.Count, which the loop above stops short of.
        clips[^1] = BossSteps.Render(BossMusic);
        return clips;
    }

    /// <summary>
    /// Wraps the voices in a recipe and leaves its other settings at their defaults.
    /// </summary>
    static SynthRecipe Fx(params SynthVoice[] voices) => new() { Voices = voices };

    /// <summary>
    /// Layers a falling sine, a short noise burst and a square tone that starts 0.01 later. The
    /// sine ends at half its starting frequency and the square at 0.8 of its own: MechaStep(70,
    /// 900) slides from 70 to 35 and from 900 to 720, while the second foot's 58 and 760 end at 29
    /// and 608.
    /// </summary>
    static SynthRecipe MechaStep(float thud, float clank) => Fx(
        new SynthVoice { Wave = Waveform.Sine, Frequency = thud, EndFrequency = thud * 0.5f, Hold = 0.1f, Envelope = new(0.002f, 0.14f, 0.2f, 0.1f), Gain = 0.9f },
        new SynthVoice { Wave = Waveform.Noise, Hold = 0.03f, LowPass = 1400, Envelope = new(0.001f, 0.08f, 0.1f, 0.05f), Gain = 0.5f },
        new SynthVoice
        {
            Wave = Waveform.Square,
            Frequency = clank,
            EndFrequency = clank * 0.8f,
            Start = 0.01f,
            Hold = 0.03f,
            Duty = 0.3f,
            LowPass = 3000,
            Envelope = new(0.001f, 0.05f, 0.1f, 0.04f),
            Gain = 0.15f
        });

    /// <summary>
    /// Makes one note of a run from a MIDI number. "Special_Powerup" chains five, 72, 76, 79, 84
    /// and 88, a rising C major chord; their starts are 0.07 apart with a hold of 0.06, and the
    /// last is held for 0.25.
    /// </summary>
    static SynthVoice Note(Waveform wave, int midi, float start, float hold) => new()
    {
        Wave = wave,
        Frequency = Synth.NoteFrequency(midi),
        Start = start,
        Hold = hold,
        Gain = 0.22f,
        Duty = 0.3f,
        LowPass = 5000,
        Envelope = new(0.003f, 0.04f, 0.7f, 0.06f),
    };

    /// <summary>Boss fights: lower, heavier and a little faster than the versus music.</summary>
    static readonly StepSequence BossSteps = new()
    {
        Bpm = 150,
        Gain = 0.55f,
        Tracks = new[]
        {
            new SequenceTrack
            {
                // The bass line. This pattern and the melody below have 32 steps each, four groups
                // of eight, while the drum patterns have 16, so two passes of the drums match one
                // of the notes. Keep that ratio whole when editing a pattern, or the tracks drift
                // apart.
                Instrument = new SynthVoice { Wave = Waveform.Saw, LowPass = 700, Envelope = new(0.003f, 0.08f, 0.6f, 0.04f), Gain = 0.4f },
                Gate = 0.7f,
                Pattern = "D1 D1 D2 D1 D1 D2 F1 F2 | D1 D1 D2 D1 C1 C2 A0 A1 | D1 D1 D2 D1 D1 D2 F1 G1 | A1 A2 G1 G2 F1 F2 E1 E2",
            },
            new SequenceTrack
            {
                Instrument = new SynthVoice { Wave = Waveform.Square, Duty = 0.3f, LowPass = 3000, Envelope = new(0.005f, 0.1f, 0.6f, 0.1f), Gain = 0.13f },
                Pattern = "D4 - - - F4 - E4 - | D4 - - - A3 - - - | D4 - - - F4 - G4 - | A4 - G4 - F4 - E4 -",
            },
            new SequenceTrack { Drum = Drum.Kick, Pattern = "x . . x x . . . x . . x x . x ." },
            new SequenceTrack { Drum = Drum.Snare, Pattern = ". . . . x . . . . . . . x . . x" },
            new SequenceTrack { Drum = Drum.HiHat, Pattern = "x x x x x x x x x x x x x x x x", Gain = 0.5f },
        },
    };
}
