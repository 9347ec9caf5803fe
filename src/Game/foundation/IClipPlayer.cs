using Inkblade.Engine;

namespace Inkblade.Game.Foundation;

/// <summary>Plays one clip at a time (music, ambience): it keeps its clip, loop flag and volume until the next play.</summary>
public interface IClipPlayer
{
    AudioClip? Clip { get; }
    bool IsPlaying { get; }
    /// <summary>Puts the clip on and starts it from the beginning.</summary>
    void Play(AudioClip clip, float volume, bool loop);
    /// <summary>Starts the clip it holds again; nothing when it holds none.</summary>
    void Play();
    void Stop();
}
