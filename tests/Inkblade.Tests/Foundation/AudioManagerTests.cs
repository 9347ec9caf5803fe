/*
 * Checks the AudioManager: the volume of one-shot sounds by distance from the player, the sound
 * and music switches, delayed sounds, the order in which everything stops, and that the names the
 * game uses have clips. Scene sets up a headless host with a player, silent clips and a manager,
 * and notes each effect the audio system starts in Heard, so the tests judge by what was started
 * and not by real output. The switches are set through GameManager, outside the Scene. The StopAll
 * test puts Journal players into the manager instead, and the last test uses the game's own sounds
 * and weapon catalogue.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Game.Foundation;

namespace Inkblade.Tests.Foundation;

public class AudioManagerTests
{
    /// <summary>
    /// Makes a silent clip, as only name, identity and length count here. At 22050 samples a second
    /// the default 2205 samples last 0.1 s, and 22050 last 1 s.
    /// </summary>
    static AudioClip Clip(string name, int samples = 2205) => new(name, new short[samples], 22050);

    sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly AudioManager Audio;
        public readonly List<EffectStart> Heard = new();
        public readonly Transform Player;

        public Scene(params AudioClip[] sounds)
        {
            var rt = Host.Runtime;
            // Subscribed before the manager exists, so no effect can start unnoticed.
            rt.GetSystem<AudioSystem>().EffectStarted += e => Heard.Add(e);
            // the listener is the player manager's object, the root of the player's fighter
            Player = new GameObject(rt, "player").AddComponent<PlayerManager>().Transform;
            var go = new GameObject(rt, "AudioManager");
            // The object is inactive while the component is added and filled. The manager turns
            // its clip arrays into lookups when it wakes, so they must be in place before the
            // activation at the end.
            go.SetActive(false);
            Audio = go.AddComponent<AudioManager>();
            Audio.sounds = sounds;
            Audio.musics = new AudioClip?[] { Clip("MainTheme", 22050), Clip("BattleTheme", 22050) };
            Audio.ambiences = new AudioClip?[] { Clip("RainAmbient", 22050) };
            go.SetActive(true);
        }

        public Transform At(float x, float y)
        {
            var t = new GameObject(Host.Runtime, "source").Transform;
            t.Position = new Vector2(x, y);
            return t;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The volume falls in a straight line to 0 at 10 units: volume * (1 - distance / 10). The
    /// player stands at (2, 1), so a target at (6, 1) is 4 away and 0.8 becomes 0.48, while (5, -3)
    /// is 5 away and gives 0.4. A volume of 0 still counts as a start; null means nothing starts at
    /// all, which is also the case with the switch at 0.
    /// </summary>
    public static TheoryData<string, int, float, float, bool, float?> OneShots => new()
    {
        // case, sound switch, target x, target y (NaN: no target), target destroyed, volume heard (none: silent)
        { "no position", 1, float.NaN, 0, false, 0.8f },
        { "at the player", 1, 2, 1, false, 0.8f },
        { "4 units across", 1, 6, 1, false, 0.48f },
        { "5 units up", 1, 2, 6, false, 0.4f },
        { "3 across and 4 down", 1, 5, -3, false, 0.4f },
        { "exactly 10 units", 1, 12, 1, false, 0f },
        { "beyond 10 units", 1, 2, 13, false, 0f },
        { "target gone", 1, 40, 1, true, 0.8f },
        { "switch off", -1, float.NaN, 0, false, null },
        { "switch at 0", 0, 2, 1, false, null },
    };

    [Theory]
    [MemberData(nameof(OneShots))]
    public void A_one_shot_follows_the_sound_switch_and_falls_off_with_distance_from_the_player(
        string name, int soundSwitch, float x, float y, bool destroyed, float? heard)
    {
        // The name only labels the case in the test list.
        _ = name;
        using var s = new Scene(Clip("hit"));
        s.Player.Position = new Vector2(2, 1);
        GameManager.SoundSetting = soundSwitch;
        Transform? target = null;
        if (!float.IsNaN(x))
        {
            target = s.At(x, y);
            // The reference stays non-null while its object is gone. Measured, the target would be
            // 38 units off and silent, so the full 0.8 expected shows that a destroyed target
            // counts as none.
            if (destroyed) GameObject.DestroyImmediate(target.GameObject);
        }
        s.Audio.PlayOneShot("hit", 0.8f, 0f, target);
        if (heard is not { } v) Assert.Empty(s.Heard);
        else Assert.Equal(v, Assert.Single(s.Heard).Volume, 4);
    }

    [Fact]
    public void Without_a_known_player_a_positioned_sound_plays_as_given()
    {
        using var s = new Scene(Clip("hit"));
        // The player goes after the manager has been set up, so a listener found earlier must also
        // be recognised as gone. Measured from almost anywhere near the origin, (50, 50) would be
        // silent.
        GameObject.DestroyImmediate(s.Player.GameObject);
        s.Audio.PlayOneShot("hit", 0.5f, 0f, s.At(50, 50));
        Assert.Equal(0.5f, Assert.Single(s.Heard).Volume, 4);
    }

    [Fact]
    public void The_first_clip_of_a_name_wins_and_unknown_names_are_ignored()
    {
        var first = Clip("coin", 100);
        var second = Clip("coin", 200);
        // The null entry must be skipped and the second "coin" dropped, which leaves two names.
        using var s = new Scene(first, null!, second, Clip("jump"));
        // The array is given up once the lookup is built, so later code has to go through
        // soundsFXDic.
        Assert.Null(s.Audio.sounds);
        Assert.Equal(2, s.Audio.soundsFXDic.Count);
        AudioManager.Instance!.PlayOneShot("coin", 1f, 0f, null); // the way every fighter and monster calls it
        Assert.Same(first, Assert.Single(s.Heard).Clip);
        s.Audio.PlayOneShot("no such clip", 1f);
        // The cast picks the overload that takes a clip; a bare null would be ambiguous with the
        // name.
        s.Audio.PlayOneShot((AudioClip?)null, 1f);
        Assert.Single(s.Heard);
    }

    [Fact]
    public void A_delayed_one_shot_waits_in_game_time_and_measures_the_distance_when_it_plays()
    {
        using var s = new Scene(Clip("boom"));
        var source = s.At(0, 1);
        s.Player.Position = new Vector2(0, 1);
        // The switch is read at this call, the distance when the wait ends. Game time runs 0.2 s,
        // stands still for a real second, then goes on to 0.45 s, where nothing may have played,
        // and to 0.55 s, past the due time of 0.5.
        s.Audio.PlayOneShot("boom", 1f, 0.5f, source);
        GameManager.SoundSetting = -1; // switched off meanwhile: it plays all the same
        s.Host.RunSeconds(0.2f);
        s.Host.Runtime.Time.TimeScale = 0f;
        s.Host.RunSeconds(1f);
        Assert.Empty(s.Heard);
        s.Host.Runtime.Time.TimeScale = 1f;
        // The source was at the player when the sound was asked for, which would give volume 1;
        // now it is 2 units away, hence 0.8.
        source.Position = new Vector2(2, 1);
        s.Host.RunSeconds(0.25f);
        Assert.Empty(s.Heard);
        s.Host.RunSeconds(0.1f);
        var e = Assert.Single(s.Heard);
        Assert.Equal(0.8f, e.Volume, 4);
        // The upper bound leaves room for one frame of 1/60 s after the due time.
        Assert.InRange(e.GameTime, 0.5f, 0.52f);
    }

    [Fact]
    public void Music_follows_the_music_switch_but_never_stops_what_already_plays()
    {
        using var s = new Scene();
        var music = s.Host.Runtime.GetSystem<AudioSystem>().Music;
        s.Audio.PlayMusic("MainTheme", 0.4f, true);
        Assert.True(music.IsPlaying);
        Assert.Equal("MainTheme", music.Clip!.Name);
        Assert.Equal(0.4f, music.Volume, 4);
        Assert.True(music.Loop);

        // An unknown name must neither stop nor restart the current theme, so the start count
        // stays 1.
        s.Audio.PlayMusic("NoSuchTheme", 1f, false);
        Assert.Equal("MainTheme", music.Clip.Name);
        Assert.Equal(1, music.Starts);

        // With the switch off a new theme is refused, but the one already playing goes on.
        GameManager.MusicSetting = -1;
        s.Audio.PlayMusic("BattleTheme", 0.3f, true);
        Assert.Equal("MainTheme", music.Clip.Name);
        Assert.True(music.IsPlaying);

        s.Audio.StopMusic();
        Assert.False(music.IsPlaying);
        // Resuming starts the stopped theme again even though the switch is still off, and it
        // counts as a second start.
        s.Audio.ResumeMusic();
        Assert.True(music.IsPlaying);
        Assert.Equal(2, music.Starts);

        // Ambience obeys the music switch, not the sound switch.
        s.Audio.PlayAmbience("RainAmbient", 0.5f, true);
        Assert.False(s.Host.Runtime.GetSystem<AudioSystem>().Ambience.IsPlaying);
        GameManager.MusicSetting = 1;
        s.Audio.PlayAmbience("RainAmbient", 0.5f, true);
        Assert.True(s.Host.Runtime.GetSystem<AudioSystem>().Ambience.IsPlaying);
    }

    /// <summary>
    /// Fits the effect, music and ambience slots alike and writes down just the parameterless Play
    /// and Stop, under its own name, so calls to three players end up in one ordered list.
    /// </summary>
    sealed class Journal : IEffectPlayer, IClipPlayer
    {
        readonly List<string> _log;
        readonly string _name;
        public Journal(List<string> log, string name) { _log = log; _name = name; }
        public AudioClip? Clip => null;
        public bool IsPlaying => false;
        public void PlayOneShot(AudioClip clip, float volume) { }
        public void Play(AudioClip clip, float volume, bool loop) { }
        public void Play() => _log.Add("play " + _name);
        public void Stop() => _log.Add("stop " + _name);
    }

    [Fact]
    public void StopAll_stops_music_then_effects_then_ambience()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var go = new GameObject(host.Runtime, "AudioManager");
        // The players are set before the object wakes, and the manager has to keep those it is
        // given; otherwise the log would stay empty.
        go.SetActive(false);
        var m = go.AddComponent<AudioManager>();
        m.soundPlayer = new Journal(log, "effects");
        m.musicPlayer = new Journal(log, "music");
        m.ambiencePlayer = new Journal(log, "ambience");
        go.SetActive(true);
        m.StopAll();
        // The comparison is with the whole list, so a stray "play" or a repeated stop fails as
        // well.
        Assert.Equal(new[] { "stop music", "stop effects", "stop ambience" }, log);
    }

    [Fact]
    public void Every_sound_the_game_names_has_a_clip()
    {
        using var host = new HeadlessHost();
        var m = GameSounds.CreateManager(host.Runtime);
        // These names are written out by hand, so a sound newly named in code has to be added here
        // to be covered. The weapons' sounds are read from the catalogue below.
        var named = new List<string>
        {
            "collect_coin", "eff_coin_ui", "eff_collect_coin", "eff_be_hit2", "Victory", "Defeat", "FireExplosion", "Explosion",
            "countdown", "TimeUp", "Ready", "Round", "Fight", "helicopter", "Execution", "WinCrowdCheer", "OnBossDefeat",
            "BossDead", "DropDown", "missile_launch", "upgrade", "buy", "Special_Powerup", "Special_Powerup2", "FlipCard",
            "Claim", "ClaimReward", "Dash",
        };
        var weapons = CatalogueLoader.LoadWeapons(host.Runtime.Content, required: true);
        foreach (var w in weapons.all.container)
            foreach (var step in w.prefabWeapon.moveSets) named.AddRange(new[] { step.activeSound, step.impactSound });

        // A name passes if it is found, its clip has a length, and the clip bears exactly that
        // name. Distinct keeps a sound shared by many steps from being reported more than once.
        var missing = named.Distinct().Where(n => !m.soundsFXDic.TryGetValue(n, out var c) || c.Length <= 0 || c.Name != n).ToList();
        Assert.Empty(missing);
        foreach (var music in new[] { GameSounds.MenuMusic, GameSounds.BattleMusic, GameSounds.BossMusic })
            Assert.Contains(m.musics, c => c!.Name == music && c.Length > 1f);
        Assert.Contains(m.ambiences, c => c!.Name == GameSounds.RainAmbience && c.Length > 1f);
    }
}
