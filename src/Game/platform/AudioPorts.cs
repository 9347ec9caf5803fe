using Inkblade.Engine;

/// <summary>Where the player's fighter stands, for the fall-off of sounds from the world.</summary>
public interface IPlayerLocator
{
    /// <summary>The player's transform; none while there is no player.</summary>
    Transform? PlayerTransform { get; }
}

/// <summary>
/// The game's sound and music switches (1 on), stored under the match driver's keys, and the player's place,
/// per runtime. The match driver reads and writes the same keys.
/// </summary>
public static class SoundSwitches
{
    public const string MusicKey = "bt_music_setting";
    public const string SoundKey = "bt_sound_setting";

    sealed class State { public IPlayerLocator? player; }

    static PreferenceStore Prefs => Runtime.Current.GetSystem<PreferenceStore>();

    public static int MusicSetting { get => Prefs.GetInt(MusicKey, 1); set => Prefs.SetInt(MusicKey, value); }
    public static int SoundSetting { get => Prefs.GetInt(SoundKey, 1); set => Prefs.SetInt(SoundKey, value); }

    /// <summary>A test's fixed listener; when none is set, sounds are placed against the followed player's fighter.</summary>
    public static IPlayerLocator? Player { get => Runtime.Current.Local<State>().player; set => Runtime.Current.Local<State>().player = value; }
}
