using System.Text.Json;
using dedezo.sdk;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// The player data store: the save record, the stored game settings, the catalogues, coins, unlocks and upgrades,
/// and the names and skins drawn for the computer opponents of a match.
/// </summary>
public class DataManager : Singleton<DataManager>
{
    static GameManager Match => GameManager.Required;
    static PlayerManager Player => PlayerManager.Required;

    public const string UserDataKey = "bt_user_data";
    /// <summary>Where an unreadable save text is kept, so that a damaged record is never silently lost.</summary>
    public const string UserDataBackupKey = "bt_user_data_damaged";

    // Designer catalogues (from content unless set before use).
    public SkinDataSO skinContainer = null!;
    public WeaponContainerSO weaponContainer = null!;
    public WeaponContainerSO strongWeapons = null!;
    public WeaponContainerSO weakWeapons = null!;
    public ItemsContainerSO itemContainer = null!;
    /// <summary>One icon per rank tier.</summary>
    public List<string> rankIcons = new();

    public UserData userData = null!;
    public UserDataInfo userDataInfo = new();
    public List<UserDataInfo> listDataAICharacter = new();
    public List<string> characterNames = new();
    public List<string> listNameUsed = new();
    public List<Skin> listSkinUsed = new();

    // ---- class-wide events ----

    sealed class Events
    {
        public Action<int, int, float>? onAddCoin;
        public Action<int, int, float>? onAddGem;
    }

    static Events E => Runtime.Current.Local<Events>();

    /// <summary>(old balance, new balance, delay in seconds), raised before the balance changes.</summary>
    public static event Action<int, int, float>? OnAddCoin
    {
        add { var e = E; Swap(ref e.onAddCoin, value, true); }
        remove { var e = E; Swap(ref e.onAddCoin, value, false); }
    }

    /// <summary>Declared for a second currency; never raised.</summary>
    public static event Action<int, int, float>? OnAddGem
    {
        add { var e = E; Swap(ref e.onAddGem, value, true); }
        remove { var e = E; Swap(ref e.onAddGem, value, false); }
    }

    static void Swap(ref Action<int, int, float>? field, Action<int, int, float>? value, bool add)
    {
        Action<int, int, float>? cur, next;
        do
        {
            cur = Volatile.Read(ref field);
            next = add ? (Action<int, int, float>?)Delegate.Combine(cur, value) : (Action<int, int, float>?)Delegate.Remove(cur, value);
        } while (Interlocked.CompareExchange(ref field, next, cur) != cur);
    }

    // ---- stored settings ----

    static PreferenceStore Prefs => Runtime.Current.GetSystem<PreferenceStore>();

    public string userDataPref { get => Prefs.GetString(UserDataKey, ""); set => Prefs.SetString(UserDataKey, value); }
    public static string userName { get => Prefs.GetString("bt_username", ""); set => Prefs.SetString("bt_username", value); }
    public static int currentBossLevelSelect { get => Prefs.GetInt("lv_boss_select", 1); set => Prefs.SetInt("lv_boss_select", value); }
    public static int currentBossLevel { get => Prefs.GetInt("lv_boss", 1); set => Prefs.SetInt("lv_boss", value); }
    public static int currentLevel { get => GameRes.GetLevel(Level_type.Normal); set => GameRes.SetLevel(Level_type.Normal, value); }
    public static int levelSelect { get => Prefs.GetInt("battle_level_select", 1); set => Prefs.SetInt("battle_level_select", value); }

    /// <summary>The coin balance. Setting it does nothing: coins change only through <see cref="AddCoin"/>.</summary>
    public static int coin { get => GameRes.getRes(RES_type.GOLD, 0); set { } }

    public static string currentSkin { get => Prefs.GetString("bt_current_skin", "Base"); set => Prefs.SetString("bt_current_skin", value); }
    public static int RoundTimePvP { get => Sane("round_time_pvp", Prefs.GetInt("round_time_pvp", 60), RoundSeconds, 60); set => Prefs.SetInt("round_time_pvp", value); }
    public static int RoundNumber { get => Sane("round_number", Prefs.GetInt("round_number", 3), Rounds, 3); set => Prefs.SetInt("round_number", value); }
    public static int RoundTimeSingle { get => Sane("round_time_single", Prefs.GetInt("round_time_single", 60), RoundSeconds, 60); set => Prefs.SetInt("round_time_single", value); }

    /// <summary>
    /// What a match can be played with: a round of a second to an hour, one to fifteen rounds. A value outside (from
    /// the remote configuration or a damaged store) would end a round at once with its rewards, or never.
    /// </summary>
    public static readonly (int min, int max) RoundSeconds = (1, 3600), Rounds = (1, 15);

    sealed class Warned { public readonly HashSet<(string, long)> seen = new(); }

    /// <summary>The value when it lies within the range, else the default (said once a value).</summary>
    static int Sane(string key, long value, (int min, int max) range, int fallback)
    {
        if (value >= range.min && value <= range.max) return (int)value;
        if (Runtime.Current.Local<Warned>().seen.Add((key, value)))
            Log.Warning($"game value '{key}' = {value} is outside {range.min} to {range.max}; {fallback} used");
        return fallback;
    }
    public static int TutorialStep { get => Prefs.GetInt("tutorial_step", 0); set => Prefs.SetInt("tutorial_step", value); }
    public static int IsConnectGooglePlay { get => Prefs.GetInt("isConnectGooglePlay", 0); set => Prefs.SetInt("isConnectGooglePlay", value); }
    public static int CFSwitchMode { get => Prefs.GetInt("cf_switch_mode", 0); set => Prefs.SetInt("cf_switch_mode", value); }

    // ---- life ----

    protected override void Awake()
    {
        base.Awake();
        var content = Runtime.Content;
        skinContainer ??= CatalogueLoader.LoadSkins(content);
        if (weaponContainer == null || strongWeapons == null || weakWeapons == null)
        {
            var w = CatalogueLoader.LoadWeapons(content);
            weaponContainer ??= w.all;
            strongWeapons ??= w.strong;
            weakWeapons ??= w.weak;
        }
        itemContainer ??= CatalogueLoader.LoadItems(content);
        characterNames = CatalogueLoader.LoadOpponentNames(content);
    }

    protected override void Start()
    {
        dedezo.sdk.FIRhelper.CBGetconfig += onGetCfGame;
    }

    /// <summary>Copies the four game values of the remote configuration into the store.</summary>
    public void onGetCfGame()
    {
        Prefs.SetInt("round_time_pvp", Sane("cf_round_time_pvp", unchecked((int)dedezo.sdk.FIRhelper.FirConfigGet("cf_round_time_pvp", 60)), RoundSeconds, 60));
        Prefs.SetInt("round_number", Sane("cf_round_number", unchecked((int)dedezo.sdk.FIRhelper.FirConfigGet("cf_round_number", 3)), Rounds, 3));
        Prefs.SetInt("round_time_single", Sane("cf_round_time_single", unchecked((int)dedezo.sdk.FIRhelper.FirConfigGet("cf_round_time_single", 90)), RoundSeconds, 90));
        Prefs.SetInt("cf_switch_mode", unchecked((int)dedezo.sdk.FIRhelper.FirConfigGet("cf_switch_mode", 0)));
    }

    // ---- the save record ----

    /// <summary>
    /// Reads the save record. A text that is not a record is kept under <see cref="UserDataBackupKey"/> and the
    /// player starts from a new record.
    /// </summary>
    public void LoadData()
    {
        var text = userDataPref;
        if (string.IsNullOrEmpty(text))
        {
            userData = new UserData();
            return;
        }
        try
        {
            userData = UserData.FromJson(text);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Prefs.SetString(UserDataBackupKey, text);
            Log.Warning($"save record unreadable ({e.Message}); kept under '{UserDataBackupKey}', starting from a new record");
            userData = new UserData();
        }
    }

    public void SaveData() => userDataPref = Record.ToJson();

    UserData Record
    {
        get
        {
            if (userData == null) LoadData();
            return userData!;
        }
    }

    public Stats GetStats() => Record.stats;

    // ---- coins ----

    /// <summary>Changes the coin balance for the reason <paramref name="where"/>; listeners hear of it first.</summary>
    public void AddCoin(int value, float delayTime, string where)
    {
        int old = coin;
        // Listeners are told the balance that will be stored.
        int next = GameRes.BalanceAfter(old, value);
        E.onAddCoin?.Invoke(old, next, delayTime);
        GameRes.AddRes(RES_type.GOLD, value, where, true, 0, null);
    }

    // ---- unlocks and upgrades ----

    public void OnUnlockSkin(Skin skin)
    {
        if (skin == null) { Log.Warning("OnUnlockSkin: no skin"); return; }
        var record = Record;
        if (record.ContainsSkin(skin.skinName)) return;
        record.skinInfos.Add(new SkinInfo(skin.skinID, skin.skinName));
        Player.playerController.EquipSkin(skin.skinName);
        currentSkin = skin.skinName;
        SaveData();
        Match.missionManager!.UpdateMissionProgress(MissionAction.Unlock, MissionTarget.Skins, 1, TypeAction.None);
    }

    public void UnlockWeapon(WeaponDataSO weaponData)
    {
        if (weaponData == null) { Log.Warning("UnlockWeapon: no weapon"); return; }
        var record = Record;
        if (record.ContainsWeapon(weaponData.id)) return;
        record.weaponsOwned.Add(weaponData.id);
        EquipWeapon(weaponData);
        SaveData();
        Match.missionManager!.UpdateMissionProgress(MissionAction.Unlock, MissionTarget.Weapons, 1, TypeAction.None);
    }

    public void EquipWeapon(WeaponDataSO weaponData)
    {
        if (weaponData == null) { Log.Warning("EquipWeapon: no weapon"); return; }
        Record.currentWeapon = weaponData.id;
        Player.playerController.EquipWeapon(weaponData.prefabWeapon);
        SaveData();
    }

    /// <summary>Adds the level, health, strength and armour steps; the critical levels are not upgraded.</summary>
    public void OnUpgrade(Stats stats)
    {
        if (stats == null) return;
        var s = Record.stats;
        s.level += stats.level;
        s.healthLevel += stats.healthLevel;
        s.strengthLevel += stats.strengthLevel;
        s.armorLevel += stats.armorLevel;
        SaveData();
    }

    // ---- catalogue look-ups ----

    public Skin? GetSkin(string skinName)
    {
        var list = skinContainer?.listSkin;
        if (list == null) return null;
        for (int i = 0; i < list.Length; i++)
            if (string.Equals(list[i].skinName, skinName, StringComparison.Ordinal)) return list[i];
        return null;
    }

    public Skin? GetSkin(int id)
    {
        var list = skinContainer?.listSkin;
        if (list == null) return null;
        for (int i = 0; i < list.Length; i++)
            if (list[i].skinID == id) return list[i];
        return null;
    }

    public WeaponDataSO? GetWeapon(int _id)
    {
        var list = weaponContainer?.container;
        if (list == null) return null;
        for (int i = 0; i < list.Length; i++)
            if (list[i].id == _id) return list[i];
        return null;
    }

    public WeaponDataSO? GetCurrentWeapon() => GetWeapon(Record.currentWeapon);

    // ---- opponent draws ----

    public void ResetBeforeMatch()
    {
        listNameUsed.Clear();
        listSkinUsed.Clear();
    }

    /// <summary>A name not drawn since the last reset; once every name is used, the used list starts over.</summary>
    public string GetRandomName()
    {
        int count = characterNames.Count;
        if (count == 0)
        {
            Log.Error("no opponent names to draw from");
            return "";
        }
        if (!AnyNameUnused())
        {
            Log.Warning("every opponent name is in use; drawing from all of them again");
            listNameUsed.Clear();
        }
        var rnd = Runtime.Current.Random;
        string name;
        do name = characterNames[rnd.Range(0, count)];
        while (listNameUsed.Contains(name));
        listNameUsed.Add(name);
        return name;
    }

    bool AnyNameUnused()
    {
        for (int i = 0; i < characterNames.Count; i++)
            if (!listNameUsed.Contains(characterNames[i])) return true;
        return false;
    }

    /// <summary>
    /// A skin past the first two, not drawn since the last reset and not the one the player wears. When none is left
    /// the used list starts over; a catalogue with nothing else to give answers the player's own skin.
    /// </summary>
    public Skin? GetRandomSkin()
    {
        var list = skinContainer?.listSkin ?? Array.Empty<Skin>();
        int length = list.Length;
        if (length <= 2)
        {
            Log.Error("no skins to draw for opponents");
            return null;
        }
        var worn = currentSkin;
        bool allowWorn = false;
        if (!AnySkinDrawable(list, worn, false))
        {
            listSkinUsed.Clear();
            if (!AnySkinDrawable(list, worn, false)) allowWorn = true;
        }
        var rnd = Runtime.Current.Random;
        Skin skin;
        do skin = list[rnd.Range(2, length)];
        while (listSkinUsed.Contains(skin) || (!allowWorn && skin.skinName == worn));
        listSkinUsed.Add(skin);
        return skin;
    }

    bool AnySkinDrawable(Skin[] list, string worn, bool allowWorn)
    {
        for (int i = 2; i < list.Length; i++)
            if (!listSkinUsed.Contains(list[i]) && (allowWorn || list[i].skinName != worn)) return true;
        return false;
    }

    /// <summary>Any weapon but the first; none when the catalogue has no other.</summary>
    public WeaponDataSO? GetRandomWeapon()
    {
        var list = weaponContainer?.container ?? Array.Empty<WeaponDataSO>();
        if (list.Length <= 1)
        {
            Log.Error("no weapons to draw");
            return null;
        }
        return list[Runtime.Current.Random.Range(1, list.Length)];
    }

    public void AddCharacterName(string tempName)
    {
        if (!characterNames.Contains(tempName)) characterNames.Add(tempName);
    }
}
