using System.Numerics;

namespace Inkblade.Engine;

/// <summary>An effect as it starts: what played, how loud after fall-off, and when (game time).</summary>
public readonly record struct EffectStart(AudioClip Clip, float Volume, float GameTime, int Frame);

/// <summary>
/// Clips by name, overlapping one-shot effects and the music and ambience players.
/// All state is kept here, in managed code; with a sound device the same calls also sound. Without one (headless,
/// CI, a machine without audio) nothing changes but the silence.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public const float MaxEffectVolume = 2f;
    /// <summary>Effects sounding at once; a new one past this replaces the one nearest its end.</summary>
    public const int MaxVoices = 32;

    struct Voice
    {
        public AudioClip? Clip;
        public float Remaining;
    }

    struct Pending
    {
        public AudioClip Clip;
        public float Volume;
        public float Due;
        public bool Positioned;
        public Vector2 Position;
        public Transform? Source;
        public float MaxDistance;
    }

    readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    readonly Voice[] _voices = new Voice[MaxVoices];
    readonly List<Pending> _pending = new();
    readonly List<AudioPlayer> _players = new();
    RaylibAudio? _device;
    float _effectsVolume = 1f;

    public AudioSystem()
    {
        Music = new AudioPlayer(this, "music");
        Ambience = new AudioPlayer(this, "ambience");
        _players.Add(Music);
        _players.Add(Ambience);
    }

    public override int Order => 900;

    public AudioPlayer Music { get; }
    public AudioPlayer Ambience { get; }
    public IReadOnlyList<AudioPlayer> Players => _players;

    /// <summary>False when nothing can be heard (headless, or no device could be opened).</summary>
    public bool SoundOn => _device != null;

    /// <summary>Where the ears are; <see cref="Listener"/> wins while it is alive.</summary>
    public Vector2 ListenerPosition { get; set; }
    public Transform? Listener { get; set; }

    /// <summary>Scales every effect (0..1), as the effects player's own volume.</summary>
    public float EffectsVolume { get => _effectsVolume; set => _effectsVolume = Clamp(value, 1f); }

    /// <summary>Raised as each effect starts, delayed ones when their delay is over.</summary>
    public event Action<EffectStart>? EffectStarted;
    public int EffectsStarted { get; private set; }
    public int ActiveEffects
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _voices.Length; i++) if (_voices[i].Clip != null) n++;
            return n;
        }
    }
    public int DelayedEffects => _pending.Count;

    internal RaylibAudio? Device => _device;

    protected override void OnAttach()
    {
        foreach (var clip in DefaultSounds.Clips) _clips[clip.Name] = clip;
        if (!Runtime.IsHeadless) _device = RaylibAudio.TryOpen();
        if (_device == null) Log.Info("sound is off");
    }

    // ---- clips ----

    public AudioClip Register(string name, SynthRecipe recipe) => Register(recipe.Render(name));
    public AudioClip Register(string name, StepSequence sequence) => Register(sequence.Render(name));

    /// <summary>Adds a clip under its name, replacing one of the same name.</summary>
    public AudioClip Register(AudioClip clip)
    {
        _clips[clip.Name] = clip;
        return clip;
    }

    /// <summary>Makes <paramref name="name"/> another name of a registered clip; false when there is none.</summary>
    public bool Alias(string name, string existing)
    {
        if (!_clips.TryGetValue(existing, out var clip)) return false;
        _clips[name] = clip.WithName(name);
        return true;
    }

    public bool TryGetClip(string name, out AudioClip clip) => _clips.TryGetValue(name, out clip!);
    public AudioClip? GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;
    public IEnumerable<string> ClipNames => _clips.Keys;

    // ---- effects ----

    /// <summary>Plays a clip once, overlapping other effects. Volume 0..2 (above 1 amplifies, and may clip); delay in game seconds.</summary>
    public bool PlayOneShot(AudioClip? clip, float volume = 1f, float delay = 0f) =>
        Start(clip, volume, delay, false, default, null, 0);

    public bool PlayOneShot(string name, float volume = 1f, float delay = 0f) =>
        Start(GetClip(name), volume, delay, false, default, null, 0);

    /// <summary>A one-shot from a world point: quieter with distance from the listener, silent from <paramref name="maxDistance"/> on.</summary>
    public bool PlayOneShotAt(AudioClip? clip, Vector2 position, float maxDistance, float volume = 1f, float delay = 0f) =>
        Start(clip, volume, delay, true, position, null, maxDistance);

    public bool PlayOneShotAt(string name, Vector2 position, float maxDistance, float volume = 1f, float delay = 0f) =>
        Start(GetClip(name), volume, delay, true, position, null, maxDistance);

    /// <summary>
    /// A one-shot from an object, its distance taken when the sound starts (after the delay). A source destroyed
    /// by then, or none, plays at the full given volume.
    /// </summary>
    public bool PlayOneShotFrom(AudioClip? clip, Transform? source, float maxDistance, float volume = 1f, float delay = 0f) =>
        Start(clip, volume, delay, source != null, default, source, maxDistance);

    public bool PlayOneShotFrom(string name, Transform? source, float maxDistance, float volume = 1f, float delay = 0f) =>
        Start(GetClip(name), volume, delay, source != null, default, source, maxDistance);

    /// <summary>
    /// Volume after fall-off: full at the listener, falling in a straight line to nothing at <paramref name="maxDistance"/>.
    /// A max distance of 0 or less means no fall-off.
    /// </summary>
    public static float Attenuate(float volume, float distance, float maxDistance)
    {
        if (!(maxDistance > 0)) return volume;
        if (!(distance < maxDistance)) return 0f; // NaN distance is silence too
        return volume * (1f - MathF.Max(0f, distance) / maxDistance);
    }

    /// <summary>Stops every sounding effect; delayed ones still start when due.</summary>
    public void StopEffects()
    {
        for (int i = 0; i < _voices.Length; i++) _voices[i].Clip = null;
        _device?.StopAllSounds();
    }

    public void CancelDelayedEffects() => _pending.Clear();

    /// <summary>Music, effects and ambience, in that order.</summary>
    public void StopAll()
    {
        Music.Stop();
        StopEffects();
        Ambience.Stop();
    }

    public AudioPlayer CreatePlayer(string name)
    {
        var p = new AudioPlayer(this, name);
        _players.Add(p);
        return p;
    }

    bool Start(AudioClip? clip, float volume, float delay, bool positioned, Vector2 position, Transform? source, float maxDistance)
    {
        if (clip == null) return false;
        volume = Clamp(volume, MaxEffectVolume);
        if (delay > 0)
        {
            _pending.Add(new Pending
            {
                Clip = clip,
                Volume = volume,
                Due = Runtime.Time.Time + delay,
                Positioned = positioned,
                Position = position,
                Source = source,
                MaxDistance = maxDistance,
            });
            return true;
        }
        Sound(clip, volume, positioned, position, source, maxDistance);
        return true;
    }

    void Sound(AudioClip clip, float volume, bool positioned, Vector2 position, Transform? source, float maxDistance)
    {
        if (positioned)
        {
            bool alive = source == null || !source.GameObject.IsDestroyed;
            if (alive)
            {
                var at = source?.Position ?? position;
                volume = Attenuate(volume, Vector2.Distance(at, ListenerNow()), maxDistance);
            }
        }
        float heard = volume * _effectsVolume;

        int slot = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Clip == null) { slot = i; break; }
            if (slot < 0 || _voices[i].Remaining < _voices[slot].Remaining) slot = i;
        }
        _voices[slot] = new Voice { Clip = clip, Remaining = clip.Length };
        EffectsStarted++;
        if (heard > 0) _device?.PlayEffect(clip, heard);
        EffectStarted?.Invoke(new EffectStart(clip, heard, Runtime.Time.Time, Runtime.Time.FrameCount));
    }

    Vector2 ListenerNow()
    {
        var l = Listener;
        return l != null && !l.GameObject.IsDestroyed ? l.Position : ListenerPosition;
    }

    internal static float Clamp(float v, float max) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, max);

    // ---- frame ----

    public override void EndFrame()
    {
        var time = Runtime.Time;
        if (_pending.Count > 0)
        {
            float now = time.Time + 1e-4f;
            for (int i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (p.Due > now) continue;
                _pending.RemoveAt(i--);
                Sound(p.Clip, p.Volume, p.Positioned, p.Position, p.Source, p.MaxDistance);
            }
        }

        // sound runs in real time: a paused game still hears its menu
        float dt = time.UnscaledDeltaTime;
        for (int i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Clip == null) continue;
            _voices[i].Remaining -= dt;
            if (_voices[i].Remaining <= 0) _voices[i].Clip = null;
        }
        for (int i = 0; i < _players.Count; i++) _players[i].Advance(dt);
    }

    public override void Shutdown()
    {
        for (int i = 0; i < _players.Count; i++) _players[i].Stop();
        _device?.Dispose();
        _device = null;
    }
}

/// <summary>
/// A player for music or ambience: one clip at a time, with a loop flag and a volume. Stop keeps the clip (Play
/// starts it again from the top); Pause and Resume keep the place too.
/// </summary>
public sealed class AudioPlayer
{
    readonly AudioSystem _system;
    AudioClip? _clip;
    float _volume = 1f;
    bool _loop;

    internal AudioPlayer(AudioSystem system, string name)
    {
        _system = system;
        Name = name;
    }

    public string Name { get; }

    /// <summary>The clip it holds; changing it stops the player.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            Stop();
            _clip = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; _system.Device?.SetPlayerLoop(this, value); }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = AudioSystem.Clamp(value, 1f); _system.Device?.SetPlayerVolume(this, _volume); }
    }

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }
    /// <summary>How often Play started it (a looping clip's repeats do not count).</summary>
    public int Starts { get; private set; }

    /// <summary>Puts the clip on, sets loop and volume, and starts it from the beginning.</summary>
    public void Play(AudioClip clip, float volume = 1f, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Clip = clip;
        _loop = loop;
        _volume = AudioSystem.Clamp(volume, 1f);
        Play();
    }

    /// <summary>Starts the clip it holds from the beginning; false when it holds none.</summary>
    public bool Play()
    {
        if (_clip == null) return false;
        IsPlaying = true;
        IsPaused = false;
        Time = 0;
        Starts++;
        _system.Device?.StartPlayer(this, _clip, _volume, _loop);
        return true;
    }

    public void Stop()
    {
        if (!IsPlaying && !IsPaused) return;
        IsPlaying = false;
        IsPaused = false;
        Time = 0;
        _system.Device?.StopPlayer(this);
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        _system.Device?.PausePlayer(this);
    }

    /// <summary>Carries on from where Pause left it; nothing when not paused.</summary>
    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
        _system.Device?.ResumePlayer(this);
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying || _clip == null) return;
        _system.Device?.UpdatePlayer(this);
        float t = Time + dt, len = _clip.Length;
        if (t < len) { Time = t; return; }
        if (_loop && len > 0) { Time = t % len; return; }
        Stop();
    }
}
