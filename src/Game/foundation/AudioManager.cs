using System.Collections;
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Game.Foundation;

/// <summary>
/// The one place the game makes sound: effects by clip or name (optionally delayed, quieter with distance from the
/// player, silent beyond 10 units) under the sound switch; music and ambience by name under the music switch.
/// </summary>
public class AudioManager : Singleton<AudioManager>
{
    static PlayerManager? Player => PlayerManager.Optional;

    public const float HearingDistance = 10f;

    /// <summary>Designer list, read once at creation into <see cref="soundsFXDic"/> and then let go.</summary>
    public AudioClip?[]? sounds;
    public readonly Dictionary<string, AudioClip> soundsFXDic = new(StringComparer.Ordinal);
    public AudioClip?[] musics = Array.Empty<AudioClip?>();
    public AudioClip?[] ambiences = Array.Empty<AudioClip?>();
    public IEffectPlayer? soundPlayer;
    public IClipPlayer? musicPlayer;
    public IClipPlayer? ambiencePlayer;

    protected override void Awake()
    {
        base.Awake();
        var list = sounds;
        if (list != null)
        {
            // the first clip of a name wins
            for (int i = 0; i < list.Length; i++)
                if (list[i] is { } clip) soundsFXDic.TryAdd(clip.Name, clip);
        }
        sounds = null;
        if (soundPlayer == null || musicPlayer == null || ambiencePlayer == null)
        {
            var audio = Runtime.GetSystem<AudioSystem>();
            soundPlayer ??= new EngineEffectPlayer(audio);
            musicPlayer ??= new EngineClipPlayer(audio.Music);
            ambiencePlayer ??= new EngineClipPlayer(audio.Ambience);
        }
    }

    /// <summary>
    /// An effect once. <paramref name="delay"/> in game seconds (0 = now); <paramref name="target"/> is where the
    /// sound comes from, or none for full volume.
    /// </summary>
    public void PlayOneShot(AudioClip? audioClip, float volume, float delay = 0f, Transform? target = null)
    {
        if (Battle.GameManager.SoundSetting != 1 || audioClip == null) return;
        if (delay != 0f)
        {
            // the switch is not read again when the wait is over
            StartCoroutine(PlayLater(audioClip, volume, delay, target));
            return;
        }
        Sound(audioClip, volume, target);
    }

    public void PlayOneShot(string? clipName, float volume, float delay = 0f, Transform? target = null)
    {
        if (Battle.GameManager.SoundSetting != 1 || clipName == null) return;
        if (!soundsFXDic.TryGetValue(clipName, out var clip)) return;
        PlayOneShot(clip, volume, delay, target);
    }

    public void PlayMusic(string clipName, float volume, bool isLoop) => PlayOn(musicPlayer, musics, clipName, volume, isLoop);

    public void PlayAmbience(string clipName, float volume, bool isLoop) => PlayOn(ambiencePlayer, ambiences, clipName, volume, isLoop);

    /// <summary>Music, effects and ambience, in that order.</summary>
    public void StopAll()
    {
        StopMusic();
        StopSound();
        StopAmbience();
    }

    public void StopMusic() => musicPlayer?.Stop();
    public void StopSound() => soundPlayer?.Stop();
    public void StopAmbience() => ambiencePlayer?.Stop();

    /// <summary>Starts the clip the music player holds again, whatever the music switch says.</summary>
    public void ResumeMusic() => musicPlayer?.Play();

    /// <summary>Volume after fall-off over a distance in the plane of the screen.</summary>
    public static float FallOff(float volume, float distance)
    {
        if (!(distance <= HearingDistance)) return 0f;
        return volume * (1f - distance / HearingDistance);
    }

    IEnumerator PlayLater(AudioClip clip, float volume, float delay, Transform? target)
    {
        yield return new WaitForSeconds(delay);
        Sound(clip, volume, target);
    }

    void Sound(AudioClip clip, float volume, Transform? target)
    {
        // a target destroyed meanwhile, or no player to hear it from, leaves the volume as given
        if (target != null && !target.GameObject.IsDestroyed && Listener() is { } player && !player.GameObject.IsDestroyed)
        {
            volume = FallOff(volume, Vector2.Distance(player.Position, target.Position));
        }
        soundPlayer?.PlayOneShot(clip, volume);
    }

    /// <summary>Where the player hears from: the player's fighter root (a scene without the player hears everything as given).</summary>
    static Transform? Listener() => Player?.Transform;

    static void PlayOn(IClipPlayer? player, AudioClip?[] clips, string clipName, float volume, bool isLoop)
    {
        if (Battle.GameManager.MusicSetting != 1 || player == null) return;
        for (int i = 0; i < clips.Length; i++)
        {
            if (clips[i] is { } clip && clip.Name == clipName)
            {
                player.Play(clip, volume, isLoop);
                return;
            }
        }
    }

    sealed class EngineEffectPlayer : IEffectPlayer
    {
        readonly AudioSystem _audio;
        public EngineEffectPlayer(AudioSystem audio) { _audio = audio; }
        public void PlayOneShot(AudioClip clip, float volume) => _audio.PlayOneShot(clip, volume);
        public void Stop() => _audio.StopEffects();
    }

    sealed class EngineClipPlayer : IClipPlayer
    {
        readonly AudioPlayer _player;
        public EngineClipPlayer(AudioPlayer player) { _player = player; }
        public AudioClip? Clip => _player.Clip;
        public bool IsPlaying => _player.IsPlaying;
        public void Play(AudioClip clip, float volume, bool loop) => _player.Play(clip, volume, loop);
        public void Play() => _player.Play();
        public void Stop() => _player.Stop();
    }
}
