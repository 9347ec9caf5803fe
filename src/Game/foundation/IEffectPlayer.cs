using Inkblade.Engine;

namespace Inkblade.Game.Foundation;

/// <summary>Plays one-shot effects; they overlap.</summary>
public interface IEffectPlayer
{
    void PlayOneShot(AudioClip clip, float volume);
    void Stop();
}
