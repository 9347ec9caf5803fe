using System.Text.Json;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Battle;

/// <summary>
/// The missions popup: daily, weekly and achievement missions on three tabs. Every report from the game counts up
/// the missions it matches; daily and weekly missions start over by date at start-up; the list is stored as JSON.
/// </summary>
public sealed class MissionManager : Popup
{
    static GameManager? Match => GameManager.Optional;
    static UIManager? Ui => UIManager.Optional;
    static CoinDisplay? Coins => CoinDisplay.Instance;
    static AdsHelper? Ads => AdsHelper.Optional;

    public const string ListKey = "listMission";
    public const string InitializedKey = "initializedManager";

    public readonly List<Mission> Missions = new();
    public Button? closseBtn;
    /// <summary>Builds one mission view.</summary>
    public Func<Transform, Mission>? missionPrefab;
    public TabGroup? tabGroup;
    public List<MissionUI> missionsUI = new();
    public DateTime curentTime;
    public DateTime mondayInWeek;
    public MissionTab? dailyTab, weeklyTab, achievementTab;
    public GameObject? notiDaily, notiWeekly, notiAchievement;

    static PreferenceStore Prefs => Runtime.Current.GetSystem<PreferenceStore>();

    public override void Initialize(PopupManager popupManager)
    {
        base.Initialize(popupManager);
        popupName = PopupName.MISSIONS;
        Missions.Clear();
        // the device clock now, the online clock when it answers (a new day or week then starts over too)
        SetClock(Runtime.Clock.LocalNow);
        tabGroup?.Initialize();
        if (tabGroup != null && tabGroup.tabs.Length >= 3)
        {
            dailyTab = tabGroup.tabs[0] as MissionTab;
            weeklyTab = tabGroup.tabs[1] as MissionTab;
            achievementTab = tabGroup.tabs[2] as MissionTab;
        }
        if (missionsUI.Count == 0) missionsUI.AddRange(ProgressionContent.Current.missions);
        for (int i = 0; i < missionsUI.Count; i++) missionsUI[i].id = i;
        var records = LoadRecords();
        for (int i = 0; i < records.Count; i++)
        {
            var view = missionPrefab != null ? missionPrefab(Transform) : new GameObject(Runtime, "Mission").AddComponent<Mission>();
            view.manager = this;
            view.ApplyRecord(records[i]);
            Missions.Add(view);
        }
        // what the device clock restarts is undone when the online clock says the period had not turned
        var loaded = new (int progress, bool claimed, DateTime date)[Missions.Count];
        for (int i = 0; i < Missions.Count; i++) loaded[i] = (Missions[i].progress, Missions[i].missionUI.isGiveReward, Missions[i].innitiatedDate);
        var deviceRestart = new DateTime?[Missions.Count];
        ResetMission(deviceRestart);
        foreach (var m in Missions)
        {
            var tab = TabOf(m.missionUI.typeMission);
            tab?.AddMission(m);
        }
        closseBtn?.OnClick.AddListener(() =>
        {
            base.Hide();
            CoinDisplay.BackFromPopup();
        });
        UpdateStatusNoti();
        Utils.GetNistTime(now =>
        {
            if (IsDestroyed) return;
            SetClock(now);
            bool restored = false;
            for (int i = 0; i < Missions.Count; i++)
            {
                var m = Missions[i];
                // only a restart nothing has touched since: progress made meanwhile stays the player's
                if (deviceRestart[i] is not { } at || m.progress != 0 || m.missionUI.isGiveReward || m.innitiatedDate != at) continue;
                if (StartsOver(m.missionUI.typeMission, loaded[i].date))
                {
                    // over by either clock: dated by the online one, or the next period would come late
                    m.innitiatedDate = SeedDate(m.missionUI.typeMission);
                    restored = true;
                    continue;
                }
                m.progress = Math.Clamp(loaded[i].progress, 0, m.missionUI.target);
                m.missionUI.isGiveReward = loaded[i].claimed;
                m.innitiatedDate = loaded[i].date;
                m.UpdateMissionUI();
                restored = true;
            }
            if (restored) Log.Info("missions restarted by the device clock follow the online clock");
            ResetMission();
            UpdateStatusNoti();
        });
    }

    void SetClock(DateTime now)
    {
        curentTime = now;
        mondayInWeek = Utils.StartOfWeek(now, DayOfWeek.Monday);
    }

    MissionTab? TabOf(TypeMission t) => t switch { TypeMission.Daily => dailyTab, TypeMission.Weekly => weeklyTab, _ => achievementTab };

    DateTime SeedDate(TypeMission t) => t == TypeMission.Weekly ? mondayInWeek : curentTime;

    /// <summary>The stored list, matched to the designers' names; damaged or missing entries start over.</summary>
    List<MissionData> LoadRecords()
    {
        var result = new List<MissionData>();
        List<MissionData?>? stored = null;
        if (Prefs.GetInt(InitializedKey, 0) == 1)
        {
            var text = Prefs.GetString(ListKey, "");
            try { stored = JsonSerializer.Deserialize<List<MissionData?>>(text, RecordJson.Save); }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
            {
                Prefs.SetString(ListKey + "_damaged", text);
                Log.Warning("stored missions unreadable; kept under '" + ListKey + "_damaged', starting them over");
            }
        }
        var byName = new HashSet<string>(StringComparer.Ordinal);
        foreach (var d in missionsUI) byName.Add(d.missionName);
        foreach (var r in stored ?? new())
        {
            if (r == null || r.missionName == null || !byName.Contains(r.missionName)) continue;
            if (result.Exists(x => x.missionName == r.missionName)) continue;
            if (r.target < 1) r.target = 1;
            if (r.progress < 0) r.progress = 0;
            result.Add(r);
        }
        foreach (var d in missionsUI)
            if (!result.Exists(x => x.missionName == d.missionName))
                result.Add(CreateMissionData(d, 0, SeedDate(d.typeMission)));
        if (stored == null)
        {
            // first run: the designers' order
            result.Sort((a, b) => a.id.CompareTo(b.id));
            Prefs.SetString(ListKey, JsonSerializer.Serialize(result, RecordJson.Save));
            Prefs.SetInt(InitializedKey, 1);
        }
        return result;
    }

    /// <summary>Daily missions start over on a new calendar day, weekly ones in a new week (from Monday); achievements never.</summary>
    public void ResetMission() => ResetMission(null);

    /// <summary>Restarts what the clock says is over; <paramref name="restartedAt"/>, when given, gets each restart's date.</summary>
    void ResetMission(DateTime?[]? restartedAt)
    {
        for (int i = 0; i < Missions.Count; i++)
        {
            var m = Missions[i];
            var t = m.missionUI.typeMission;
            if (!StartsOver(t, m.innitiatedDate)) continue;
            m.Restart(SeedDate(t));
            if (restartedAt != null) restartedAt[i] = m.innitiatedDate;
        }
        SaveDailyMissions(Missions);
    }

    /// <summary>A daily mission dated before today, a weekly one before this week's Monday, either dated beyond a day
    /// ahead of now (a clock that was set forward); achievements never.</summary>
    bool StartsOver(TypeMission t, DateTime dated) => t switch
    {
        TypeMission.Daily => dated.Date < curentTime.Date || Utils.IsDamagedFutureDate(dated, curentTime),
        TypeMission.Weekly => Utils.StartOfWeek(dated, DayOfWeek.Monday) < mondayInWeek || Utils.IsDamagedFutureDate(dated, curentTime),
        _ => false,
    };

    /// <summary>Raised with every progress report, before it is counted.</summary>
    public event Action<MissionAction, MissionTarget, int, TypeAction>? Reported;

    public void UpdateMissionProgress(MissionAction missionAction, MissionTarget missionTarget, int value, TypeAction typeAction)
    {
        Reported?.Invoke(missionAction, missionTarget, value, typeAction);
        string boss = Match?.nameBossTarget ?? "";
        bool changed = false;
        foreach (var m in Missions)
        {
            var d = m.missionUI;
            if (d.missionAction != missionAction || d.missionTarget != missionTarget) continue;
            if (typeAction != TypeAction.None && d.typeAction != typeAction) continue;
            if (missionTarget == MissionTarget.Boss && (boss.Length < 6 || !d.missionName.Contains(boss, StringComparison.Ordinal))) continue;
            if (missionTarget == MissionTarget.Mission && !d.missionName.Contains("daily", StringComparison.Ordinal)) continue;
            int was = m.progress;
            m.UpdateProgress(value);
            changed |= m.progress != was;
        }
        UpdateStatusNoti();
        // a kill in a match lands here: the list is written out as text only when the store writes
        if (changed) Prefs.SetString(ListKey, _listText ??= ListText);
    }

    Func<string>? _listText;

    string ListText() => ListText(Missions);

    string ListText(List<Mission> missions)
    {
        var list = new List<MissionData>(missions.Count);
        foreach (var m in missions) list.Add(CreateMissionData(m.missionUI, m.progress, m.innitiatedDate));
        return JsonSerializer.Serialize(list, RecordJson.Save);
    }

    public void SaveDailyMissions(List<Mission> tempDailyMissions) => Prefs.SetString(ListKey, ListText(tempDailyMissions));

    public MissionData CreateMissionData(MissionUI missionUI, int progress, DateTime innitDate)
    {
        var d = new MissionData
        {
            id = missionUI.id,
            missionName = missionUI.missionName,
            target = missionUI.target,
            isGiveReward = missionUI.isGiveReward,
            typeMission = (int)missionUI.typeMission,
            typeGift = (int)missionUI.typeGift,
            typeAction = (int)missionUI.typeAction,
            missionAction = (int)missionUI.missionAction,
            missionTarget = (int)missionUI.missionTarget,
            progress = progress,
            innitiatedDate = innitDate,
        };
        if (missionUI.typeGift == TypeGift.Coin) d.coin = missionUI.coin;
        else d.idGift = missionUI.reward is Skin s ? s.skinID : missionUI.reward is WeaponDataSO w ? w.id : missionUI.giftId;
        return d;
    }

    public bool AnyClaimable(TypeMission? kind = null)
    {
        foreach (var m in Missions)
            if (!m.missionUI.isGiveReward && m.IsCompleted() && (kind == null || m.missionUI.typeMission == kind)) return true;
        return false;
    }

    public void canGiveReward(Action<bool, TypeMission> callback)
    {
        foreach (var m in Missions)
            if (!m.missionUI.isGiveReward && m.IsCompleted()) callback(true, m.missionUI.typeMission);
    }

    public void UpdateStatusNoti()
    {
        notiDaily?.SetActive(AnyClaimable(TypeMission.Daily));
        notiWeekly?.SetActive(AnyClaimable(TypeMission.Weekly));
        notiAchievement?.SetActive(AnyClaimable(TypeMission.Achievement));
        var menu = Ui?.GetScreen<MenuScreen>();
        menu?.UpdataStatusNotiQuest(AnyClaimable());
    }

    /// <summary>A go button leaves the popup for the lobby or the match it started.</summary>
    internal void HideFromGo()
    {
        if (isActive) Hide();
        CoinDisplay.BackFromPopup();
    }

    public override void Show()
    {
        base.Show();
        Log.Info("On Enable");
        dailyTab?.UpdateMissionUI();
        weeklyTab?.UpdateMissionUI();
        achievementTab?.UpdateMissionUI();
        tabGroup?.SelectCurrentTab();
        Coins?.SetupPosition(false);
        Ads?.hideBanner(0);
    }
}

/// <summary>One tab of the missions popup.</summary>
public sealed class MissionTab : Tab
{
    public Transform? parrent;
    public readonly List<Mission> missions = new();

    public override void Initialize() => missions.Clear();

    public void AddMission(Mission m)
    {
        missions.Add(m);
        if (parrent != null) m.Transform.SetParent(parrent, false);
        m.UpdateMissionUI();
    }

    public void UpdateMissionUI()
    {
        for (int i = 0; i < missions.Count; i++) missions[i].UpdateMissionUI();
    }
}

/// <summary>One mission's row: name, progress, reward, and its claim or go button.</summary>
public sealed class Mission : Component
{
    static GameManager? Match => GameManager.Optional;
    static UIManager? Ui => UIManager.Optional;
    static DataManager? Data => DataManager.Optional;

    public Label? missionText, countRewardText, progressText;
    public Slider? progressSlider;
    public Button? claimBtn, goBtn;
    public Image? rewardIcon;
    public Color active = new(0.2f, 0.62f, 0.36f), disable = new(0.62f, 0.63f, 0.67f);
    public MissionUI missionUI = new();
    public DateTime innitiatedDate;
    public int progress;
    internal MissionManager? manager;

    protected override void OnEnable()
    {
        claimBtn?.OnClick.RemoveAllListeners();
        goBtn?.OnClick.RemoveAllListeners();
        claimBtn?.OnClick.AddListener(OnGiveReward);
        goBtn?.OnClick.AddListener(OnActionMob);
    }

    /// <summary>The stored mission decides the definition; only the gift comes from the catalogue.</summary>
    internal void ApplyRecord(MissionData r)
    {
        var data = Data;
        var d = new MissionUI
        {
            id = r.id,
            missionName = r.missionName,
            isGiveReward = r.isGiveReward,
            target = Math.Max(1, r.target),
            missionAction = (MissionAction)r.missionAction,
            missionTarget = (MissionTarget)r.missionTarget,
            typeAction = (TypeAction)r.typeAction,
            typeMission = (TypeMission)r.typeMission,
            typeGift = (TypeGift)r.typeGift,
            coin = r.coin,
            giftId = r.idGift,
        };
        d.isAction = d.typeAction != TypeAction.None;
        d.reward = d.typeGift switch
        {
            TypeGift.Weapon => data?.GetWeapon(r.idGift),
            TypeGift.Skin => data?.GetSkin(r.idGift),
            _ => null,
        };
        // the record keeps its gift: a catalogue that lost it once (a failed load) may have it again next start
        if (d.typeGift != TypeGift.Coin && d.reward == null)
            Log.Warning($"mission '{d.missionName}': gift {r.idGift} is not in the catalogue; a claim pays {LostGiftCoins} coins");
        missionUI = d;
        progress = Math.Clamp(r.progress, 0, d.target);
        innitiatedDate = r.innitiatedDate;
    }

    /// <summary>What a gift mission whose gift the catalogue does not have pays instead.</summary>
    public const int LostGiftCoins = 500;

    bool PaysCoins => missionUI.typeGift == TypeGift.Coin || missionUI.reward == null;
    int CoinPay => missionUI.typeGift == TypeGift.Coin ? missionUI.coin : LostGiftCoins;

    public void Instantiate(MissionUI definition, DateTime date)
    {
        missionUI = definition;
        innitiatedDate = date;
        progress = 0;
    }

    public void Reset()
    {
        progress = 0;
        missionUI.isGiveReward = false;
    }

    internal void Restart(DateTime date)
    {
        Reset();
        innitiatedDate = date;
    }

    public bool IsCompleted() => progress >= missionUI.target;

    /// <summary>The text-table key of a mission's name: "mission_" and its words in lower case joined by "_".</summary>
    public static string DisplayKey(string name)
    {
        var sb = new System.Text.StringBuilder("mission_", name.Length + 8);
        bool gap = false;
        foreach (char c in name)
        {
            char l = char.ToLowerInvariant(c);
            if ((l >= 'a' && l <= 'z') || (l >= '0' && l <= '9'))
            {
                if (gap && sb.Length > 8) sb.Append('_');
                sb.Append(l);
                gap = false;
            }
            else gap = true;
        }
        return sb.ToString();
    }

    public void UpdateProgress(int value)
    {
        progress += value;
        if (progress >= missionUI.target) progress = missionUI.target;
        // a hidden popup's rows are brought up to date when it shows
        if (manager is not { isActive: false }) UpdateMissionUI();
    }

    public void UpdateMissionUI()
    {
        var d = missionUI;
        // the stored name is what reports match; the player reads it in the chosen language when the table has it
        if (missionText != null) missionText.Text = MutilLanguage.getStringWithKeyNormal(DisplayKey(d.missionName), d.missionName);
        if (countRewardText != null) countRewardText.Text = PaysCoins ? MenuUi.Num(CoinPay) : "1";
        if (rewardIcon != null)
            rewardIcon.Sprite = d.reward is Skin s ? MenuUi.SkinIcon(s) : d.reward is WeaponDataSO w ? MenuUi.WeaponIcon(w) : MenuUi.CoinIcon;
        if (progressSlider != null) progressSlider.SetValueWithoutNotify((float)progress / Math.Max(1, d.target));
        if (progressText != null) progressText.Text = MenuUi.Num(progress) + "/" + MenuUi.Num(d.target);
        if (IsCompleted())
        {
            goBtn?.GameObject.SetActive(false);
            SetButton(claimBtn, true, !d.isGiveReward, d.isGiveReward ? disable : active);
        }
        else if (d.isAction)
        {
            claimBtn?.GameObject.SetActive(false);
            SetButton(goBtn, true, true, active);
        }
        else
        {
            goBtn?.GameObject.SetActive(false);
            SetButton(claimBtn, true, false, disable);
        }
        var claimLabel = claimBtn != null ? MenuUi.Caption(claimBtn) : null;
        if (claimLabel != null) MenuUi.Keyed(claimLabel, d.isGiveReward ? "missions_claimed" : "missions_claim");
        if (d.isGiveReward && Transform.Parent != null) Transform.SetSiblingIndex(Transform.Parent.ChildCount - 1);
    }

    static void SetButton(Button? b, bool shown, bool interactable, Color color)
    {
        if (b == null) return;
        b.GameObject.SetActive(shown);
        b.Interactable = interactable;
        if (b.TargetGraphic != null) b.TargetGraphic.Color = color;
    }

    public void OnGiveReward()
    {
        var d = missionUI;
        var data = Data;
        if (d.isGiveReward || !IsCompleted() || data == null) return;
        if (d.typeGift == TypeGift.Skin && d.reward is Skin s) data.OnUnlockSkin(s);
        else if (d.typeGift == TypeGift.Weapon && d.reward is WeaponDataSO w) data.UnlockWeapon(w);
        else data.AddCoin(CoinPay, 0.5f, "gift_mission");
        d.isGiveReward = true;
        UpdateMissionUI();
        var m = manager;
        if (d.typeMission == TypeMission.Daily) m?.UpdateMissionProgress(MissionAction.Complete, MissionTarget.Mission, 1, TypeAction.None);
        if (m != null) m.SaveDailyMissions(m.Missions);
        MenuUi.Sound("collect_coin");
        m?.UpdateStatusNoti();
        if (Transform.Parent != null) Transform.SetSiblingIndex(Transform.Parent.ChildCount - 1);
    }

    /// <summary>Leads to the mode the mission asks for.</summary>
    public void OnActionMob()
    {
        var gm = Match;
        var ranking = gm?.rankingController;
        var menu = Ui?.GetScreen<MenuScreen>();
        switch (missionUI.typeAction)
        {
            case TypeAction.Boss:
                menu?.bossLevelPanel.Open();
                break;
            case TypeAction.Single:
                if (gm == null) return;
                Play(gm, ranking, GAMEMODE.SINGLE, GAMETYPE.SINGLE, SeasonMode.Single);
                break;
            case TypeAction.VS3:
                if (gm == null) return;
                Play(gm, ranking, GAMEMODE.PVP, GAMETYPE.VS3, SeasonMode.VS3);
                break;
            case TypeAction.VS5:
                if (gm == null || ranking == null || ranking.GetScoreCurrentOf(SeasonMode.VS5, SeasonMode.Single) < 1000) return;
                Play(gm, ranking, GAMEMODE.PVP, GAMETYPE.VS5, SeasonMode.VS5);
                break;
        }
        DataManager.levelSelect = DataManager.currentLevel;
        manager?.HideFromGo();
    }

    static void Play(GameManager gm, RankingController? ranking, GAMEMODE mode, GAMETYPE type, SeasonMode season)
    {
        gm.gameMode = mode;
        gm.OnClickPlay(type);
        // the match's points go to its own mode
        if (ranking != null && gm.LastPlayStarted) ranking.seasonMode = season;
        // its end is reported by the result screen: its start is reported too
        MenuScreen.ReportStart(gm, DataManager.currentLevel);
    }
}
