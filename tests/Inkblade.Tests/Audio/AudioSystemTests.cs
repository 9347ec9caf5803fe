/*
 * Drives the game's audio system through a headless host, so delays, fall-off, playback positions
 * and voice counts can be checked without hearing anything. Most tests take a host, its
 * AudioSystem and a list from Make; the list fills through the EffectStarted event, so its last
 * entry is the latest effect begun. Time moves only when a test runs frames or seconds on the
 * host, which is what releases delayed effects, advances music and ends clips. The allocation test
 * and the test without a device build their own host, because they need a different listener or
 * must capture the log from the start.
 */
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Tests.Engine;

namespace Inkblade.Tests.Audio;

public class AudioSystemTests
{
    /// <summary>
    /// The handler is attached before any sound is played, so the list holds every start in order.
    /// The caller owns the host and must dispose it.
    /// </summary>
    static (HeadlessHost host, AudioSystem audio, List<EffectStart> started) Make()
    {
        var host = new HeadlessHost();
        var audio = host.Runtime.GetSystem<AudioSystem>();
        var started = new List<EffectStart>();
        audio.EffectStarted += e => started.Add(e);
        return (host, audio, started);
    }

    [Fact]
    public void Delayed_one_shot_starts_once_its_game_time_delay_is_over()
    {
        var (host, audio, started) = Make();
        using var _ = host;

        Assert.True(audio.PlayOneShot("coin", 1f, 0.5f));
        Assert.Equal(1, audio.DelayedEffects);
        // The host steps 60 frames per game second: 29 frames make about 0.483 s, just short of
        // the 0.5 s delay, and the 30th reaches it.
        host.RunFrames(29);
        Assert.Empty(started);
        host.RunFrames(1);
        var e = Assert.Single(started);
        Assert.Equal("coin", e.Clip.Name);
        Assert.Equal(0.5f, e.GameTime, 3);
        Assert.Equal(0, audio.DelayedEffects);

        // a stopped clock holds it back; real time alone does not count
        host.Runtime.Time.TimeScale = 0;
        audio.PlayOneShot("hit", 1f, 0.2f);
        host.RunFrames(60);
        Assert.Single(started);
        host.Runtime.Time.TimeScale = 1;
        // The 60 frames at time scale zero used up none of the delay, so the full 0.2 s, or 12
        // frames, is still needed.
        host.RunFrames(12);
        Assert.Equal(2, started.Count);

        // no delay: at once, in the call
        audio.PlayOneShot("click");
        Assert.Equal(3, started.Count);
    }

    [Fact]
    public void Fall_off_is_taken_where_source_and_listener_are_when_the_sound_starts()
    {
        var (host, audio, started) = Make();
        using var _ = host;
        var listener = new GameObject(host.Runtime, "player").Transform;
        var source = new GameObject(host.Runtime, "fighter").Transform;
        audio.Listener = listener;

        source.Position = new Vector2(0, 4); // straight up counts as sideways does
        audio.PlayOneShotFrom("hit", source, 10f, 1f);
        // Fall-off is linear: a distance of 4 out of 10 leaves 1 - 0.4 = 0.6.
        Assert.Equal(0.6f, started[^1].Volume, 4);

        audio.PlayOneShotFrom("hit", source, 10f, 2f, delay: 0.25f);
        // Moving the source between the call and the start tells the two moments apart: the old
        // distance of 4 would give 2 x 0.6 = 1.2, the new one of 5 gives 1.
        source.Position = new Vector2(5, 0);
        host.RunSeconds(0.25f);
        Assert.Equal(1f, started[^1].Volume, 4); // 2 x half, from where it was then

        audio.PlayOneShotFrom("hit", source, 10f, 0.8f, delay: 0.1f);
        GameObject.Destroy(source.GameObject);
        host.RunSeconds(0.1f);
        Assert.Equal(0.8f, started[^1].Volume, 4); // its source is gone: no fall-off

        audio.PlayOneShotAt("explosion", new Vector2(-3, 15), 10f);
        // The distance is about 15.3, beyond the maximum of 10. The effect still starts and is
        // reported, at volume zero.
        Assert.Equal(0f, started[^1].Volume);

        GameObject.Destroy(listener.GameObject);
        host.RunFrames(1);
        audio.ListenerPosition = new Vector2(100, 0);
        // Only 2 from the fixed point, hence 1 - 2/10 = 0.8; measured from the destroyed
        // listener's place at the origin it would be out of range and silent.
        audio.PlayOneShotAt("explosion", new Vector2(102, 0), 10f);
        Assert.Equal(0.8f, started[^1].Volume, 4); // the fixed listener point once its object is gone
    }

    /// <summary>
    /// The rows follow volume x (1 - distance / max), with zero from the maximum outwards: 1 x (1 -
    /// 9.99/10) = 0.001. A distance that is not a number gives silence rather than passing NaN on
    /// as a volume.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 10f, 1f)]
    [InlineData(1f, 4f, 10f, 0.6f)]
    [InlineData(1f, 5f, 10f, 0.5f)]
    [InlineData(2f, 5f, 10f, 1f)]
    [InlineData(1f, 9.99f, 10f, 0.001f)]
    [InlineData(1f, 10f, 10f, 0f)]
    [InlineData(1f, 12f, 10f, 0f)]
    [InlineData(1f, 3f, 0f, 1f)]            // no max distance: no fall-off
    [InlineData(1f, float.NaN, 10f, 0f)]
    public void Distance_attenuation(float volume, float distance, float max, float expected) =>
        Assert.Equal(expected, AudioSystem.Attenuate(volume, distance, max), 4);

    /// <summary>
    /// Effects may be boosted up to 2 while music and ambience stop at 1, so 1.5 stays 1.5 for an
    /// effect but becomes 1 for a player. Negative and NaN requests end at 0 for both.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(1.5f, 1.5f, 1f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void Volumes_clamp_effects_to_two_and_players_to_one(float asked, float effect, float player)
    {
        var (host, audio, started) = Make();
        using var _ = host;
        audio.PlayOneShot("click", asked);
        Assert.Equal(effect, started[^1].Volume);
        audio.Music.Volume = asked;
        Assert.Equal(player, audio.Music.Volume);
        audio.Ambience.Play(audio.GetClip("rain")!, asked);
        Assert.Equal(player, audio.Ambience.Volume);
    }

    [Fact]
    public void Music_pauses_and_resumes_in_place_and_stop_then_play_keeps_the_clip()
    {
        var (host, audio, _) = Make();
        using var __ = host;
        var menu = audio.GetClip("menu")!;
        var music = audio.Music;

        music.Play(menu, 0.7f, loop: true);
        host.RunSeconds(1f);
        Assert.True(music.IsPlaying);
        Assert.Equal(1f, music.Time, 1);

        music.Pause();
        host.RunSeconds(2f);
        Assert.Equal((false, true), (music.IsPlaying, music.IsPaused));
        Assert.Equal(1f, music.Time, 1);
        music.Resume();
        host.RunSeconds(0.5f);
        Assert.Equal(1.5f, music.Time, 1);

        music.Stop();
        Assert.Equal((false, false, 0f), (music.IsPlaying, music.IsPaused, music.Time));
        Assert.Same(menu, music.Clip);
        music.Resume(); // only a pause resumes
        Assert.False(music.IsPlaying);
        Assert.True(music.Play());
        // Play without a clip reuses the clip, volume and loop flag left by Stop. Starts is 2
        // because the two Play calls count and the Resume calls do not.
        Assert.Equal((true, 0.7f, true, 2), (music.IsPlaying, music.Volume, music.Loop, music.Starts));
        Assert.Same(menu, music.Clip);

        // a loop wraps; a clip that does not loop ends by itself
        host.RunSeconds(menu.Length + 1f);
        Assert.True(music.IsPlaying);
        // Play began again from zero, so one clip length plus a second wraps to about 1 s.
        Assert.InRange(music.Time, 0.5f, 1.5f);
        var beep = audio.GetClip("countdown")!;
        audio.Ambience.Play(beep, 1f, loop: false);
        host.RunSeconds(beep.Length + 0.05f);
        Assert.False(audio.Ambience.IsPlaying);
        Assert.Same(beep, audio.Ambience.Clip);

        audio.PlayOneShot("win");
        audio.Ambience.Play();
        // Looping music, a replayed ambience clip and a fresh effect are all running here, so one
        // call has to silence all three kinds.
        audio.StopAll();
        Assert.Equal((false, false, 0), (music.IsPlaying, audio.Ambience.IsPlaying, audio.ActiveEffects));
    }

    [Fact]
    public void Effects_overlap_up_to_the_voice_limit_and_end_with_their_clip()
    {
        var (host, audio, started) = Make();
        using var _ = host;
        for (int i = 0; i < AudioSystem.MaxVoices + 8; i++) audio.PlayOneShot("explosion");
        // Plays beyond the limit still count as started and raise the event; only the number
        // sounding at once is capped.
        Assert.Equal(AudioSystem.MaxVoices + 8, audio.EffectsStarted);
        Assert.Equal(AudioSystem.MaxVoices, audio.ActiveEffects);
        host.RunSeconds(audio.GetClip("explosion")!.Length + 0.05f);
        Assert.Equal(0, audio.ActiveEffects);

        audio.PlayOneShot("win");
        audio.StopEffects();
        Assert.Equal(0, audio.ActiveEffects);

        Assert.False(audio.PlayOneShot("no such sound"));
        // The cast picks the overload that takes a clip instead of the one that takes a name.
        Assert.False(audio.PlayOneShot((AudioClip?)null));
        // The eight extra explosions and the one "win" make MaxVoices + 9; the two refused plays
        // raised no event.
        Assert.Equal(AudioSystem.MaxVoices + 9, started.Count);
    }

    [Fact]
    public void Game_names_register_over_and_beside_the_defaults()
    {
        var (host, audio, started) = Make();
        using var _ = host;
        Assert.True(audio.Alias("collect_coin", "coin"));
        var alias = audio.GetClip("collect_coin")!;
        Assert.Equal("collect_coin", alias.Name);
        Assert.True(alias.Samples.SequenceEqual(audio.GetClip("coin")!.Samples));
        Assert.False(audio.Alias("x", "missing"));

        // Registering under a default's name replaces it, and later plays by that name use the new
        // clip.
        var mine = audio.Register("hit", new SynthRecipe { Voices = new[] { new SynthVoice { Hold = 0.3f } } });
        Assert.Same(mine, audio.GetClip("hit"));
        audio.PlayOneShot("hit");
        Assert.Same(mine, started[^1].Clip);
    }

    [Fact]
    public void Frames_and_plays_allocate_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        var audio = host.Runtime.GetSystem<AudioSystem>();
        // A counter stands in for the usual list, whose growth would itself allocate and spoil the
        // measurement.
        int heard = 0;
        audio.EffectStarted += e => heard++;
        var coin = audio.GetClip("coin")!;
        audio.Music.Play(audio.GetClip("battle")!, 0.8f);
        audio.Ambience.Play(audio.GetClip("rain")!, 0.5f);
        var pos = new Vector2(3, 0);
        // Warms up both the direct path and the delayed one before anything is measured.
        for (int i = 0; i < 40; i++) { audio.PlayOneShotAt(coin, pos, 10f, 1f, 0.05f); host.RunFrames(1); }

        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                audio.PlayOneShot(coin, 1f);
                audio.PlayOneShotAt(coin, pos, 10f, 1f, 0.05f);
                host.RunFrames(1);
            }
        }));
        // One measured run alone asks for 600 effects, and the warm-up for 40 more, with only the
        // last few still waiting on their 0.05 s delay. Passing 600 shows the plays really
        // happened, so zero allocations is not the result of doing nothing.
        Assert.True(heard > 600);
    }
}

public class AudioWithoutDeviceTests
{
    [Fact]
    public void Headless_sound_is_off_said_once_and_players_keep_state()
    {
        // every headless game says it: only this one's lines count
        var log = new LogCapture("sound is off", thisThread: true);
        using (log)
        {
            // The host is created inside the capture so that a line logged during start-up is
            // caught too.
            using var host = new HeadlessHost();
            var audio = host.Runtime.GetSystem<AudioSystem>();
            audio.Music.Play(audio.GetClip("menu")!);
            audio.PlayOneShot("jump");
            host.RunFrames(30);
            Assert.False(audio.SoundOn);
            Assert.True(audio.Music.IsPlaying);
            // Playback position follows game time even with sound off: 30 frames are 0.5 s.
            Assert.Equal(0.5f, audio.Music.Time, 1);
        }
        Assert.Equal(new[] { "sound is off" }, log.Texts());
    }
}
