/*
 * Gives typed access to the runtime's preference store through a single object per runtime.
 * Instance creates that object on first use and keeps it in a Holder obtained from the current
 * runtime. The static settings below go through Instance on each read and write, so they need a
 * current runtime and hold no values themselves.
 */
using Inkblade.Engine;

namespace dedezo.sdk;

/// <summary>The SDK layer's door to the preference store. Plain mode: keys and values go to the store unchanged.</summary>
public class PlayerPrefsBase
{
    sealed class Holder { public PlayerPrefsBase? instance; }

    public bool isEncode = false;
    public bool checkHas = true;

    readonly PreferenceStore _store;

    /// <summary>
    /// Private, so objects come from Instance; the store is looked up once here and kept.
    /// </summary>
    PlayerPrefsBase(Runtime runtime) { _store = runtime.GetSystem<PreferenceStore>(); }

    public static PlayerPrefsBase Instance()
    {
        var rt = Runtime.Current;
        var h = rt.Local<Holder>();
        return h.instance ??= new PlayerPrefsBase(rt);
    }

    /// <summary>
    /// Reads, writes and HasKey all pass their key through here, so a change of mapping applies to
    /// them alike, but values saved under the old keys would no longer be found.
    /// </summary>
    public string getKey(string key) => key;

    public int getInt(string key, int valdef) => _store.GetInt(getKey(key), valdef);
    public float getFloat(string key, float valdef) => _store.GetFloat(getKey(key), valdef);
    public string getString(string key, string valdef) => _store.GetString(getKey(key), valdef);

    public void setInt(string key, int val) => _store.SetInt(getKey(key), val);
    public void setFloat(string key, float val) => _store.SetFloat(getKey(key), val);
    public void setString(string key, string val) => _store.SetString(getKey(key), val);

    public bool HasKey(string key) => _store.HasKey(getKey(key));
}

/// <summary>Named settings of the SDK layer, each one key with its default.</summary>
public static class PlayerPrefsUtil
{
    /// <summary>
    /// Asked for anew on each access instead of being kept in a static field, which would tie the
    /// settings to the first runtime.
    /// </summary>
    static PlayerPrefsBase P => PlayerPrefsBase.Instance();

    public static string Yesterday { get => P.getString("bt_yesterday", ""); set => P.setString("bt_yesterday", value); }
    public static int countShowTutorial { get => P.getInt("count_show_tutorial", 0); set => P.setInt("count_show_tutorial", value); }
    public static int isShowRate { get => P.getInt("is_show_rate", 0); set => P.setInt("is_show_rate", value); }
    /// <summary>
    /// Reads as 1 until something is stored, as MusicSetting does; the other numeric settings here
    /// start at 0.
    /// </summary>
    public static int SoundFxSetting { get => P.getInt("SoundFxSetting", 1); set => P.setInt("SoundFxSetting", value); }
    public static int MusicSetting { get => P.getInt("MusicSetting", 1); set => P.setInt("MusicSetting", value); }
    public static int showAdBeforeLevel { get => P.getInt("bt_show_before_level", 0); set => P.setInt("bt_show_before_level", value); }
    public static int showAdAfterLevel { get => P.getInt("bt_show_after_level", 0); set => P.setInt("bt_show_after_level", value); }
}
