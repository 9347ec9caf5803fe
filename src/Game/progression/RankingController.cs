using System.Globalization;
using System.Numerics;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Match;
using Networking;

namespace Battle;

/// <summary>
/// The season ranking: the season score of each mode, the season's milestones on a bar with their rewards, the rank
/// tiers of the big milestones, the countdown, and the versus lock. The season comes from the backend; without one
/// the local milestone list is used.
/// </summary>
public sealed class RankingController : Popup
{
    public const string ScoreKey = "scoreCurrent";
    public const string FirstActiveKey = "isFirstActiveRanking";
    public const string MilestoneKey = "milestone";
    /// <summary>Where the claimed flag lived before it was kept per mode and season: read for the local single season.</summary>
    public const string LegacyReceivedKey = "isReceived";

    public PanelTop100Fake? panelTop100Fake;
    public RectTransform parentMilestone = null!;
    public Slider? maxScoreUI;
    public Label? TimeReset;
    /// <summary>The running score of the mode shown.</summary>
    public Label? scoreText;
    public Button? closeBtn;
    public Button? btnCloseReward;
    public GameObject? panelShowReward;
    public PreviewCharacter? previewCharacter;
    public UiBurst? confetiFx;
    public GameObject? notiUI;
    /// <summary>Builds one milestone view under the bar.</summary>
    public Func<Transform, Milestone>? milestonePrefab;
    public List<MilestoneUI> milestonesUI = new();
    public readonly List<Milestone> milestones = new();

    public SeasonDataInfo? seasonDataInfo;
    public ModeInfo? modeInfo;
    public long maxScoreInSeason;
    public int DayReset, HourReset;
    public bool isGetSeasonDone;
    public int currentOrderLayer;
    bool _setupDone;
    // the designers' list, kept apart from a season's list that may replace it
    List<MilestoneUI>? _local;

    long _score;
    /// <summary>The running season score of <see cref="seasonMode"/>.</summary>
    public long scoreCurrent { get => _score; set => _score = value; }

    SeasonMode _mode = SeasonMode.Single;
    /// <summary>
    /// The mode whose score is shown and updated; the lobby sets it on every play. A change loads that mode's own
    /// stored score, so one mode's points never land on another's.
    /// </summary>
    public SeasonMode seasonMode
    {
        get => _mode;
        set
        {
            if (_mode == value) return;
            _mode = value;
            _score = GetScoreCurrent();
            if (!_setupDone) return;
            // a season lists each mode's milestones apart: lay out this mode's
            var entry = ModeEntry(value);
            if (entry != null || modeInfo != null)
            {
                modeInfo = entry;
                SetupRankMilestones();
            }
            UpdateScoreUI();
        }
    }

    static PreferenceStore Prefs => Runtime.Current.GetSystem<PreferenceStore>();
    static GameManager? Match => GameManager.Optional;
    static DataManager? Data => DataManager.Optional;
    static NetworkController? Network => NetworkController.Optional;
    static UIManager? Ui => UIManager.Optional;
    static CoinDisplay? Coins => CoinDisplay.Instance;
    static AdsHelper? Ads => AdsHelper.Optional;

    /// <summary>The season id the claimed flags are kept under: the backend's season, or 0 for the local list.</summary>
    public int SeasonKeyId => modeInfo != null && seasonDataInfo != null ? seasonDataInfo.season_id : 0;

    public override void Initialize(PopupManager popupManager)
    {
        base.Initialize(popupManager);
        popupName = PopupName.RANKING;
        var content = ProgressionContent.Current;
        if (milestonesUI.Count == 0) milestonesUI.AddRange(content.milestones);
        _local = new List<MilestoneUI>(milestonesUI);
        _mode = content.startMode;
        // the tier badges are drawn by the game; the data store keeps their names, one a tier
        if (Data is { } data && data.rankIcons.Count == 0) data.rankIcons.AddRange(content.rankIcons);
        // the cap holds from the first update, even one that comes before the season reply
        if (milestonesUI.Count > 0) maxScoreInSeason = milestonesUI[^1].Score;
        _score = GetScoreCurrent();
        closeBtn?.OnClick.AddListener(Hide);
        btnCloseReward?.OnClick.AddListener(HidePanelShowReward);
        previewCharacter?.Initialize();
        UpdataStatusLock5vs5();
        GetSeason(Setup);
    }

    // ---- the season reply ----

    public void GetSeason(Action<bool> callback)
    {
        if (Network is not { } network) { callback(false); return; }
        network.APIGet(Tags.GetSeason, (ok, body) =>
        {
            if (!ok) { callback(false); return; }
            var reply = BaseResult<List<SeasonDataInfo>>.TryParse(body);
            if (reply == null || !reply.IsSuccess)
            {
                Log.Info("Get season faild ! error : " + Shown(body));
                callback(false);
                return;
            }
            Utils.GetNistTime(now =>
            {
                long ms = new DateTimeOffset(now).ToUnixTimeMilliseconds();
                seasonDataInfo = null;
                foreach (var s in reply.data ?? new())
                    if (s != null && s.time_open <= ms && ms < s.time_close) { seasonDataInfo = s; break; }
                callback(seasonDataInfo != null);
            });
        }, "?");
    }

    /// <summary>A reply as the log may show it: one line, without control characters, cut short.</summary>
    static string Shown(string? body)
    {
        if (string.IsNullOrEmpty(body)) return "";
        var sb = new System.Text.StringBuilder(Math.Min(body.Length, 200));
        foreach (char c in body)
        {
            if (sb.Length >= 200) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString();
    }

    ModeInfo? ModeEntry(SeasonMode mode)
    {
        ModeInfo? found = null;
        if (isGetSeasonDone && seasonDataInfo != null)
            foreach (var m in seasonDataInfo.list_modes ?? new())
                if (m != null && m.mode == mode.ToString()) found = m;
        return found;
    }

    void Setup(bool isDone)
    {
        if (_setupDone) return;
        isGetSeasonDone = isDone;
        if (isDone && seasonDataInfo != null)
        {
            Prefs.SetInt(FirstActiveKey, 1);
            modeInfo = ModeEntry(seasonMode);
        }
        SetupRankMilestones();
        _setupDone = true;
        UpdateScoreUI();
        UpdateStatusNoti();
        UpdataStatusLock5vs5();
    }

    /// <summary>Lays out the milestones of the server list (more than 12 of them) or of the local list.</summary>
    public void SetupRankMilestones()
    {
        // a null entry of the reply drops itself only: the rest keep their places and rewards
        List<MilestoneDataInfo>? server = null;
        if (modeInfo?.list_milestones is { } listed)
        {
            server = new List<MilestoneDataInfo>(listed.Count);
            foreach (var d in listed) if (d != null) server.Add(d);
        }
        // the reply's own length decides between its list and the local one
        bool fromServer = modeInfo != null && server != null && modeInfo.list_milestones!.Count > 12 && server.Count > 0;
        if (fromServer)
        {
            milestonesUI = new List<MilestoneUI>(server!.Count);
            foreach (var d in server)
            {
                var type = d.reward_type is 1 or 2 ? (RewardType)d.reward_type : RewardType.Coin;
                milestonesUI.Add(new MilestoneUI { Score = d.score, isBigMilestone = d.is_big, typeReward = type, Coin = type == RewardType.Coin ? d.reward_value : 0 });
            }
        }
        else
        {
            modeInfo = null;
            if (_local != null) milestonesUI = new List<MilestoneUI>(_local);
        }
        foreach (var m in milestones) if (m != null && !m.IsDestroyed) GameObject.Destroy(m.GameObject);
        milestones.Clear();
        if (milestonesUI.Count == 0) return;
        maxScoreInSeason = Math.Max(1, milestonesUI[^1].Score);
        _score = GetScoreCurrent();
        var data = Data;
        var rng = MenuRandom.Of(Runtime);
        int n = Math.Max(1, (int)RankType.IMPORTAL);
        int k = 0;
        _skinsGiven.Clear();
        float width = parentMilestone != null ? parentMilestone.Rect.Width : 0f;
        if (width <= 0f && parentMilestone != null) width = parentMilestone.SizeDelta.X;
        for (int i = 0; i < milestonesUI.Count; i++)
        {
            var e = milestonesUI[i];
            var view = milestonePrefab != null && parentMilestone != null ? milestonePrefab(parentMilestone.Transform) : new GameObject(Runtime, "Milestone").AddComponent<Milestone>();
            view.ranking = this;
            view.score = e.Score;
            if (view.scoreUI != null) view.scoreUI.Text = MenuUi.Num(e.Score);
            view.isBigReward = e.isBigMilestone;
            view.isAchieve = _score >= e.Score;
            view.rankType = (RankType)(k < n ? k + 1 : n);
            view.rewardType = e.typeReward;
            view.reward = fromServer ? ServerReward(data, server![i], e.typeReward) : LocalReward(data, e);
            if (view.reward is Skin given) _skinsGiven.Add(given);
            view.ActiveRewardUI();
            view.SetRankIcon(MenuUi.RankIcon(view.rankType));
            view.SetIndextMilestone(k + 1);
            view.SetNumberUserInMilestone(rng.Range(1000, 100000));
            // a face among the players of the tier (any skin but the catalogue's last), picked by the milestone's place
            // so that decoration takes nothing from the game's random draws
            var skins = data?.skinContainer?.listSkin;
            if (skins != null && skins.Length > 1) view.SetAvatarUser(MenuUi.SkinIcon(skins[(i * 7 + 3) % (skins.Length - 1)]));
            view.numberUserInMilestoneUI?.GameObject.SetActive(e.isBigMilestone);
            view.openTop100Btn?.OnClick.AddListener(() => panelTop100Fake?.Open());
            milestones.Add(view);
            var rt = view.GetComponent<RectTransform>();
            if (rt != null)
            {
                var p = rt.AnchoredPosition;
                rt.AnchoredPosition = new Vector2((float)(width * (double)e.Score / maxScoreInSeason) + p.X, p.Y);
            }
            if (e.isBigMilestone) k++;
        }
        panelTop100Fake?.SetYourRow(DataManager.userName, _score);
    }

    static object? ServerReward(DataManager? data, MilestoneDataInfo d, RewardType type) => type switch
    {
        RewardType.Skin => data?.GetSkin(d.reward_value),
        RewardType.Weapon => data?.GetWeapon(d.reward_value),
        _ => d.reward_value,
    };

    object? LocalReward(DataManager? data, MilestoneUI e)
    {
        string key = MilestoneKey + e.Score.ToString(CultureInfo.InvariantCulture);
        object? reward = null;
        // a reward drawn before stays the milestone's, also while the game plays offline (no season reply sets the flag)
        if (Prefs.GetInt(FirstActiveKey, 0) == 1 || (e.typeReward != RewardType.Coin && Prefs.HasKey(key)))
        {
            // a damaged entry is as good as none: coins as listed, items drawn again
            bool parsed = int.TryParse(Prefs.GetString(key, "100"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id);
            switch (e.typeReward)
            {
                case RewardType.Weapon:
                    Log.Info("red : " + id);
                    reward = parsed ? data?.GetWeapon(id) : null;
                    break;
                case RewardType.Skin:
                    reward = parsed ? data?.GetSkin(id) : null;
                    if (reward == null) Prefs.SetInt(FirstActiveKey, 0);
                    // a skin an earlier milestone already gives would pay nothing the second time
                    else if (_skinsGiven.Contains((Skin)reward)) reward = null;
                    break;
                default:
                    return parsed ? id : e.Coin;
            }
        }
        else if (e.typeReward == RewardType.Coin)
        {
            Prefs.SetString(key, e.Coin.ToString(CultureInfo.InvariantCulture));
            return e.Coin;
        }
        if (reward != null) return reward;
        // nothing stored (or a stored id the catalogue lost): draw one and keep it
        if (e.typeReward == RewardType.Skin)
        {
            var s = DrawSkin(data);
            if (s != null) Prefs.SetString(key, s.skinID.ToString(CultureInfo.InvariantCulture));
            return s;
        }
        var w = DrawWeapon(data);
        if (w != null) Prefs.SetString(key, w.id.ToString(CultureInfo.InvariantCulture));
        return w;
    }

    // The data store's rules for a drawn reward (a skin past the first two and not the one worn, a weapon past the
    // first), drawn from the menus' own source so that laying out the season leaves the match's draws as they were.
    // Skins are drawn distinct across the milestones of one layout, as the data store's own draw keeps its skins apart.
    Skin? DrawSkin(DataManager? data)
    {
        var list = data?.skinContainer?.listSkin;
        if (list == null || list.Length <= 2) return null;
        var rng = MenuRandom.Of(Runtime);
        var worn = DataManager.currentSkin;
        int free = 0;
        for (int i = 2; i < list.Length; i++) if (list[i].skinName != worn && !_skinsGiven.Contains(list[i])) free++;
        if (free == 0)
        {
            // more skin milestones than skins: repeats cannot be helped
            for (int tries = 0; tries < 64; tries++)
            {
                var skin = list[rng.Range(2, list.Length)];
                if (skin.skinName != worn) return skin;
            }
            return list[2];
        }
        int pick = rng.Range(0, free);
        for (int i = 2; i < list.Length; i++)
        {
            if (list[i].skinName == worn || _skinsGiven.Contains(list[i])) continue;
            if (pick-- == 0) return list[i];
        }
        return list[2];
    }

    readonly HashSet<Skin> _skinsGiven = new(ReferenceEqualityComparer.Instance);

    WeaponDataSO? DrawWeapon(DataManager? data)
    {
        var list = data?.weaponContainer?.container;
        if (list == null || list.Length <= 1) return null;
        return list[MenuRandom.Of(Runtime).Range(1, list.Length)];
    }

    // ---- scores ----

    /// <summary>The tier of a score: that of the last big milestone it reaches; unranked below the first.</summary>
    public RankType getRanking(long score)
    {
        var tier = RankType.UNRANKED;
        for (int i = 0; i < milestones.Count; i++)
        {
            var m = milestones[i];
            if (m == null || !m.isBigReward) continue;
            if (score >= m.score) tier = m.rankType;
            else break;
        }
        return tier;
    }

    /// <summary>The stored season score of a mode.</summary>
    public static long StoredScore(SeasonMode mode)
    {
        var text = Prefs.GetString(ScoreKey + mode, "0");
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : 0;
    }

    public long GetScoreCurrent()
    {
        var gm = Match;
        var data = Data;
        if (gm != null && gm.isLoginDone && data != null)
            return seasonMode switch
            {
                SeasonMode.Single => data.userDataInfo.score_single,
                SeasonMode.VS3 => data.userDataInfo.score_sv3,
                SeasonMode.VS5 => data.userDataInfo.score_vs5,
                _ => 0,
            };
        return StoredScore(seasonMode);
    }

    /// <summary>The highest season score among <paramref name="modes"/>.</summary>
    public long GetScoreCurrentOf(params SeasonMode[] modes)
    {
        var keep = _mode;
        long best = 0;
        foreach (var m in modes)
        {
            _mode = m;
            best = Math.Max(best, GetScoreCurrent());
        }
        _mode = keep;
        return best;
    }

    public void SaveScoreCurrent()
    {
        UpdateStatusNoti();
        var data = Data;
        if (Match is { isLoginDone: true } && data != null) SetRecordScore(data.userDataInfo, seasonMode, _score);
        Prefs.SetString(ScoreKey + seasonMode, _score.ToString(CultureInfo.InvariantCulture));
    }

    static void SetRecordScore(UserDataInfo record, SeasonMode mode, long score)
    {
        switch (mode)
        {
            case SeasonMode.Single: record.score_single = score; break;
            case SeasonMode.VS3: record.score_sv3 = score; break;
            case SeasonMode.VS5: record.score_vs5 = score; break;
        }
    }

    /// <summary>Adds a match's ranking points to the current mode's season score.</summary>
    public void UpdateScore(int score)
    {
        // the mode's own stored score, whatever mode the running score was loaded for
        _score = GetScoreCurrent() + score;
        if (_score < 0) _score = 0;
        var data = Data;
        var gm = Match;
        if (data != null && gm != null)
        {
            var type = gm.gameType;
            var m = type == GAMETYPE.VS3 ? SeasonMode.VS3 : type == GAMETYPE.VS5 ? SeasonMode.VS5 : SeasonMode.Single;
            SetRecordScore(data.userDataInfo, m, _score);
        }
        if (maxScoreInSeason > 0 && _score >= maxScoreInSeason) _score = maxScoreInSeason;
        UpdateScoreUI();
        SaveScoreCurrent();
        if (data != null && gm != null)
        {
            var record = data.userDataInfo;
            record.name = DataManager.userName;
            var signed = Prefs.GetString("GameUserName", "");
            if (signed.Length >= 6)
            {
                record.google_id = Prefs.GetString("GameUserId", "");
                record.name = signed;
                record.avatar_url = Prefs.GetString("GameUserAva", "");
            }
            gm.CreateOrUpdateUserDataAPI(record);
        }
        UpdataStatusLock5vs5();
    }

    public List<Milestone> GetListMilestone() => milestones;

    /// <summary>The first milestone's claim area, for the tutorial's hand; none before the milestones are laid out.</summary>
    public RectTransform? Get_1st_Btn_Milestone()
    {
        if (milestones.Count == 0 || milestones[0] == null) return null;
        var first = milestones[0];
        // the reward view that shows: a small milestone hides its big view
        var shown = first.rewardsUI.Length > (first.isBigReward ? 0 : 1) ? first.rewardsUI[first.isBigReward ? 0 : 1] : null;
        return shown?.GetComponent<RectTransform>() ?? first.GetComponent<RectTransform>();
    }

    public float GetPosOfMilestoneUI(long scoreMilestone, float widthOfParent) =>
        maxScoreInSeason <= 0 ? 0f : (float)((double)scoreMilestone / maxScoreInSeason * widthOfParent);

    public bool IsFirstActive { get => Prefs.GetInt(FirstActiveKey, 0) != 1; set => Prefs.SetInt(FirstActiveKey, value ? 1 : 0); }

    /// <summary>5 VS 5 opens once the stored season score (of single play, or of the mode played last) has a tier.</summary>
    public bool IsVersusUnlocked()
    {
        long best = Math.Max(StoredScore(SeasonMode.Single), StoredScore(seasonMode));
        if (milestones.Count > 0) return getRanking(best) > RankType.UNRANKED;
        // the season's reply is not in yet (a slow or silent backend): the local list's first tier decides meanwhile
        foreach (var m in _local ?? milestonesUI)
            if (m.isBigMilestone) return best >= m.Score;
        return false;
    }

    public void UpdataStatusLock5vs5()
    {
        var menu = Ui?.GetScreen<MenuScreen>();
        menu?.OnSwichStatusLock5vs5(IsVersusUnlocked());
    }

    public bool CanGetReward()
    {
        for (int i = 0; i < milestones.Count; i++)
            if (milestones[i] is { isAchieve: true } m && !m.isReceived) return true;
        return false;
    }

    public void UpdateStatusNoti() => notiUI?.SetActive(CanGetReward());

    public void UpdateScoreUI()
    {
        if (scoreText != null) scoreText.Text = MenuUi.Num(_score);
        if (milestones.Count == 0) return;
        if (maxScoreUI != null) maxScoreUI.SetValueWithoutNotify((float)((double)_score / Math.Max(1, maxScoreInSeason)));
        for (int i = 0; i < milestones.Count; i++) milestones[i]?.UpdateRewardUI(_score);
    }

    // ---- showing ----

    public override void Show()
    {
        base.Show();
        _score = GetScoreCurrent();
        UpdateScoreUI();
        UpdateStatusNoti();
        UpdateCountdown(Runtime.Clock.LocalNow);
        if (TimeReset != null)
            TimeReset.Text = DayReset.ToString(CultureInfo.InvariantCulture) + " D " + HourReset.ToString(CultureInfo.InvariantCulture) + " H";
        Coins?.SetupPosition(false);
        Ads?.hideBanner(0);
    }

    /// <summary>The time left: to the season's close, or to the end of the month without a season.</summary>
    public void UpdateCountdown(DateTime now)
    {
        DateTime end;
        if (isGetSeasonDone && seasonDataInfo != null)
            end = DateTimeOffset.FromUnixTimeMilliseconds(Math.Max(0, seasonDataInfo.time_close)).LocalDateTime;
        else
            end = new DateTime(now.Year, now.Month, 1, 0, 0, 0, now.Kind).AddMonths(1);
        var left = end - now;
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        DayReset = (int)left.TotalDays;
        HourReset = (int)Math.Ceiling(left.TotalHours - DayReset * 24.0);
        if (HourReset >= 24) { DayReset++; HourReset -= 24; }
    }

    public override void Hide()
    {
        CoinDisplay.BackFromPopup();
        HidePanelShowReward();
        base.Hide();
    }

    // ---- the reward panel ----

    public void ShowPanelReward(object tempReward, RewardType tempRewardType)
    {
        if (tempRewardType == RewardType.Coin || panelShowReward == null) return;
        Coins?.GameObject.SetActive(false);
        panelShowReward.SetActive(true);
        var data = Data;
        if (tempRewardType == RewardType.Weapon) previewCharacter?.EquipWeapon(data?.GetCurrentWeapon());
        else if (tempReward is Skin s) previewCharacter?.SetSkin(s.skinName);
        MenuUi.Sound("ClaimReward");
        confetiFx?.Play();
    }

    public void HidePanelShowReward()
    {
        if (panelShowReward == null || !panelShowReward.ActiveSelf) return;
        MenuUi.Sound("Claim");
        previewCharacter?.SetSkin("Base");
        previewCharacter?.EquipWeapon(Data?.GetWeapon(0));
        panelShowReward.SetActive(false);
        Coins?.GameObject.SetActive(true);
    }
}

/// <summary>The ranking points of a match result.</summary>
public static class RankingCaculate
{
    static GameManager? Match => GameManager.Optional;
    static PopupManager? Popups => PopupManager.Optional;

    static RankingController? Ranking =>
        Match?.rankingController is { IsDestroyed: false } r ? r
        : Popups?.GetPopup(PopupName.RANKING) as RankingController;

    /// <summary>
    /// (S at least 1000 ? 20 or 5 : 200 or 50, for a win or not) plus (24 - 3 x the tier of S) per kill, S being the
    /// season score of the mode played.
    /// </summary>
    public static int addScore(int numberKill, bool isWin)
    {
        var ranking = Ranking;
        long s = ranking?.GetScoreCurrent() ?? 0;
        int tier = (int)(ranking?.getRanking(s) ?? RankType.UNRANKED);
        int basePoints = s >= 1000 ? (isWin ? 20 : 5) : (isWin ? 200 : 50);
        return basePoints + (24 - 3 * tier) * numberKill;
    }

    public static int getIndex(Milestone milestone) => Ranking?.GetListMilestone().IndexOf(milestone) ?? -1;
}
