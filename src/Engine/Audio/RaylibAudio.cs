using System.Runtime.InteropServices;
using Raylib_cs;

namespace Inkblade.Engine;

/// <summary>
/// The Raylib sound device under <see cref="AudioSystem"/>: effects as sounds with a few aliases each so they overlap,
/// players as music streams decoded from an in-memory WAV (Raylib loops those without a seam).
/// Native objects are made on a clip's first use and kept until shutdown.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    const int InstancesPerEffect = 4;

    sealed class EffectSounds
    {
        public readonly Sound[] Instances = new Sound[InstancesPerEffect];
        public int Next;
    }

    sealed class Stream
    {
        public Music Music;
        public byte* Wav;
    }

    sealed class PlayerSlot
    {
        public readonly Dictionary<short[], Stream> Streams = new();
        public Stream? Current;
    }

    // keyed by sample data, so a clip and its aliases share one native sound
    readonly Dictionary<short[], EffectSounds> _effects = new();
    readonly Dictionary<AudioPlayer, PlayerSlot> _players = new();
    bool _open;

    RaylibAudio() => _open = true;

    public static RaylibAudio? TryOpen()
    {
        // without a card or a sound server ALSA would print a page of errors before failing
        if (OperatingSystem.IsLinux() && !LinuxHasSoundOutput()) return null;
        try
        {
            // a machine without sound makes Raylib complain; the system says it once, plainly
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib.InitAudioDevice();
            bool ready = Raylib.IsAudioDeviceReady();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (ready) return new RaylibAudio();
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>A sound server's socket, or a PCM device of a sound card.</summary>
    static bool LinuxHasSoundOutput()
    {
        try
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtimeDir) && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
                return true;
            if (File.Exists("/var/run/pulse/native")) return true;
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void PlayEffect(AudioClip clip, float volume)
    {
        if (!_effects.TryGetValue(clip.Buffer, out var fx))
        {
            fx = LoadEffect(clip);
            _effects[clip.Buffer] = fx;
        }
        // a free instance, else the oldest started
        int pick = -1;
        for (int i = 0; i < InstancesPerEffect; i++)
        {
            int k = (fx.Next + i) % InstancesPerEffect;
            if (!Raylib.IsSoundPlaying(fx.Instances[k])) { pick = k; break; }
        }
        if (pick < 0) pick = fx.Next;
        fx.Next = (pick + 1) % InstancesPerEffect;
        var s = fx.Instances[pick];
        Raylib.StopSound(s);
        Raylib.SetSoundVolume(s, volume);
        Raylib.PlaySound(s);
    }

    public void StopAllSounds()
    {
        foreach (var fx in _effects.Values)
            for (int i = 0; i < InstancesPerEffect; i++) Raylib.StopSound(fx.Instances[i]);
    }

    static EffectSounds LoadEffect(AudioClip clip)
    {
        var fx = new EffectSounds();
        fixed (short* data = clip.Buffer)
        {
            var wave = new Wave { SampleCount = (uint)clip.SampleCount, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            fx.Instances[0] = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        for (int i = 1; i < InstancesPerEffect; i++) fx.Instances[i] = Raylib.LoadSoundAlias(fx.Instances[0]);
        return fx;
    }

    PlayerSlot Slot(AudioPlayer p)
    {
        if (!_players.TryGetValue(p, out var slot))
        {
            slot = new PlayerSlot();
            _players[p] = slot;
        }
        return slot;
    }

    public void StartPlayer(AudioPlayer p, AudioClip clip, float volume, bool loop)
    {
        var slot = Slot(p);
        if (slot.Current != null) Raylib.StopMusicStream(slot.Current.Music);
        if (!slot.Streams.TryGetValue(clip.Buffer, out var stream))
        {
            stream = LoadStream(clip);
            slot.Streams[clip.Buffer] = stream;
        }
        slot.Current = stream;
        stream.Music.Looping = loop;
        Raylib.StopMusicStream(stream.Music); // rewinds
        Raylib.SetMusicVolume(stream.Music, volume);
        Raylib.PlayMusicStream(stream.Music);
    }

    public void StopPlayer(AudioPlayer p)
    {
        if (_players.TryGetValue(p, out var slot) && slot.Current != null) Raylib.StopMusicStream(slot.Current.Music);
    }

    public void PausePlayer(AudioPlayer p)
    {
        if (_players.TryGetValue(p, out var slot) && slot.Current != null) Raylib.PauseMusicStream(slot.Current.Music);
    }

    public void ResumePlayer(AudioPlayer p)
    {
        if (_players.TryGetValue(p, out var slot) && slot.Current != null) Raylib.ResumeMusicStream(slot.Current.Music);
    }

    public void SetPlayerVolume(AudioPlayer p, float volume)
    {
        if (_players.TryGetValue(p, out var slot) && slot.Current != null) Raylib.SetMusicVolume(slot.Current.Music, volume);
    }

    public void SetPlayerLoop(AudioPlayer p, bool loop)
    {
        // Raylib reads the flag from the struct passed to each update
        if (_players.TryGetValue(p, out var slot) && slot.Current != null) slot.Current.Music.Looping = loop;
    }

    /// <summary>Refills the stream; a playing music stream needs it every frame.</summary>
    public void UpdatePlayer(AudioPlayer p)
    {
        if (_players.TryGetValue(p, out var slot) && slot.Current != null) Raylib.UpdateMusicStream(slot.Current.Music);
    }

    static Stream LoadStream(AudioClip clip)
    {
        // Raylib decodes the WAV in place, so the bytes must stay put for the stream's life
        int dataBytes = clip.SampleCount * 2;
        int total = 44 + dataBytes;
        var wav = (byte*)NativeMemory.Alloc((nuint)total);
        var span = new Span<byte>(wav, total);
        WriteWavHeader(span, clip.SampleRate, dataBytes);
        MemoryMarshal.AsBytes(clip.Samples).CopyTo(span[44..]);
        var ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        var music = Raylib.LoadMusicStreamFromMemory(ext, wav, total);
        return new Stream { Music = music, Wav = wav };
    }

    internal static void WriteWavHeader(Span<byte> h, int sampleRate, int dataBytes)
    {
        static void U32(Span<byte> s, int at, uint v) { s[at] = (byte)v; s[at + 1] = (byte)(v >> 8); s[at + 2] = (byte)(v >> 16); s[at + 3] = (byte)(v >> 24); }
        static void U16(Span<byte> s, int at, ushort v) { s[at] = (byte)v; s[at + 1] = (byte)(v >> 8); }
        "RIFF"u8.CopyTo(h);
        U32(h, 4, (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(h[8..]);
        U32(h, 16, 16);
        U16(h, 20, 1); // PCM
        U16(h, 22, 1); // mono
        U32(h, 24, (uint)sampleRate);
        U32(h, 28, (uint)(sampleRate * 2));
        U16(h, 32, 2);
        U16(h, 34, 16);
        "data"u8.CopyTo(h[36..]);
        U32(h, 40, (uint)dataBytes);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        foreach (var slot in _players.Values)
            foreach (var s in slot.Streams.Values)
            {
                Raylib.StopMusicStream(s.Music);
                Raylib.UnloadMusicStream(s.Music);
                NativeMemory.Free(s.Wav);
            }
        _players.Clear();
        foreach (var fx in _effects.Values)
        {
            for (int i = 1; i < InstancesPerEffect; i++) Raylib.UnloadSoundAlias(fx.Instances[i]);
            Raylib.UnloadSound(fx.Instances[0]);
        }
        _effects.Clear();
        Raylib.CloseAudioDevice();
    }
}
