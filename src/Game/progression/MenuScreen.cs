using System.Numerics;
using System.Text.RegularExpressions;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Match;
using Myapi;

namespace Battle;

/// <summary>
/// The lobby: the hub from which the player starts single and versus matches and opens every progression feature.
/// It carries the player card, the name field, the missions red dot and the versus lock with its hint.
/// </summary>
public sealed class MenuScreen : ScreenUI
{
    public Button playSingle = null!, play5vs5Btn = null!, dailyMission = null!, ranking = null!, hellModeBtn = null!,
        openLevelPanelBtn = null!, openShopBtn = null!, openDailyBtn = null!, openMisteryCardBtn = null!,
        openEquipmentBtn = null!, settingBtn = null!;
    /// <summary>The free-coins test control: made only in development runs.</summary>
    public Button? addGold;
    public Button Lock5vs5Icon = null!;
    public Label[] modeNames = Array.Empty<Label>();
    public InputField inputField = null!;
    public Label userName = null!;
    public EquipmentScreen equipmentScreen = null!;
    public LevelPanel levelPanel = null!;
    public BossLevelPanel bossLevelPanel = null!;
    public InfoPlayer infoPlayer = null!;
    public GameObject notiQuestAnim = null!;
    public GameObject tutorialUnlock5vs5 = null!;
    /// <summary>The skin shop's page of the equipment screen.</summary>
    public int shopTabIndex = -1;

    bool onShowTextLock5vs5;
    /// <summary>While the versus-lock hint plays, the play and boss buttons do nothing.</summary>
    public bool IsLockHintPlaying => onShowTextLock5vs5;

    /// <summary>Whether the free-coins control is made (development runs only, never for players).</summary>
    public static bool DevelopmentControls
    {
        get => Runtime.Current.Local<DevFlag>().on;
        set => Runtime.Current.Local<DevFlag>().on = value;
    }
    sealed class DevFlag { public bool on; }

    static GameManager? Match => GameManager.Optional;
    static PopupManager? Popups => PopupManager.Optional;
    static DataManager? Data => DataManager.Optional;
    static UIManager? Ui => UIManager.Optional;
    static CoinDisplay? Coins => CoinDisplay.Instance;
    static SDKManager? Sdk => SDKManager.Optional;
    static RankingController? Ranking => Match?.rankingController ?? Popups?.GetPopup(PopupName.RANKING) as RankingController;

    public override void Initialize(UIManager uiManager)
    {
        screenName = ScreenName.MENU;
        levelPanel.Initialize();
        bossLevelPanel.Initialize();
        playSingle.OnClick.AddListener(() =>
        {
            if (SoloPlayButton == playSingle) TutorialUtils.End_Tutorial_Play();
            OnClickPlay(GAMETYPE.SINGLE);
        });
        play5vs5Btn.OnClick.AddListener(() =>
        {
            if (SoloPlayButton == play5vs5Btn) TutorialUtils.End_Tutorial_Play();
            OnClickPlay(GAMETYPE.VS5);
        });
        dailyMission.OnClick.AddListener(OpenDailyMission);
        ranking.OnClick.AddListener(OpenRanking);
        hellModeBtn.OnClick.AddListener(OnClickHellMode);
        openLevelPanelBtn.OnClick.AddListener(OpenLevelPanel);
        openShopBtn.OnClick.AddListener(OpenShop);
        openDailyBtn.OnClick.AddListener(OpenDailyReward);
        openMisteryCardBtn.OnClick.AddListener(OpenMisteryCard);
        openEquipmentBtn.OnClick.AddListener(OpenEquipment);
        settingBtn.OnClick.AddListener(OpenSetting);
        addGold?.OnClick.AddListener(() => Data?.AddCoin(50000, 0, "SA"));
        equipmentScreen.Initialize();
        // the lobby is still hidden now: the canvas runs the wait
        Utils.DoAction(uiManager, () => ChangeName(""), 0.5f);
        inputField.OnEndEdit.AddListener(ChangeName);
        userName.Text = DataManager.userName;
        Lock5vs5Icon.OnClick.AddListener(OnShowTextLock5vs5);
    }

    public override void ActiveScreen()
    {
        base.ActiveScreen();
        bool swapped = DataManager.CFSwitchMode != 0;
        if (modeNames.Length >= 2)
        {
            // the captions are keys: they follow a language switch too
            UiBits.Keyed(modeNames[0], swapped ? "lobby_5vs5" : "lobby_fight");
            UiBits.Keyed(modeNames[1], swapped ? "lobby_solo" : "lobby_5vs5");
        }
        PlaceLock();
        levelPanel.GameObject.SetActive(false);
        bossLevelPanel.Close();
        equipmentScreen.Deactive();
        Coins?.SetupPosition(true);
        Utils.DoAction(this, () =>
        {
            TutorialUtils.Start_Tutorial_Play(SoloPlayButton.RectTransform);
            TutorialUtils.Start_Tutorial_Upgrade(openEquipmentBtn.RectTransform);
            TutorialUtils.TryHandOverToRanking(ranking.RectTransform);
        }, 0.5f);
        (Ui is { } ui ? ui.GetScreen<MenuScreen>() : this)?.infoPlayer.LoadInfoUser();
    }

    /// <summary>
    /// The play button that starts a single match, the first one unless the remote switch swapped them; the first-run
    /// hint points at it, since the other one stays locked on a fresh save.
    /// </summary>
    public Button SoloPlayButton => DataManager.CFSwitchMode != 0 ? play5vs5Btn : playSingle;

    /// <summary>The first play button passes SINGLE, the second VS5; the remote switch swaps them.</summary>
    public void OnClickPlay(GAMETYPE gameType)
    {
        if (onShowTextLock5vs5) return;
        var gm = Match;
        if (gm == null) return;
        var type = DataManager.CFSwitchMode != 0 ? (gameType == GAMETYPE.SINGLE ? GAMETYPE.VS5 : GAMETYPE.SINGLE) : gameType;
        var rank = Ranking;
        if (type != GAMETYPE.SINGLE && rank != null && !rank.IsVersusUnlocked())
        {
            // the lock is the rule, not only the icon over the button
            OnShowTextLock5vs5();
            return;
        }
        if (type == GAMETYPE.SINGLE)
        {
            gm.gameMode = GAMEMODE.SINGLE;
            gm.OnClickPlay(GAMETYPE.SINGLE);
            if (rank != null) rank.seasonMode = SeasonMode.Single;
        }
        else
        {
            gm.gameMode = GAMEMODE.PVP;
            gm.OnClickPlay(type == GAMETYPE.VS5 ? GAMETYPE.VS5 : GAMETYPE.VS3);
            if (rank != null) rank.seasonMode = type == GAMETYPE.VS5 ? SeasonMode.VS5 : SeasonMode.VS3;
        }
        DataManager.levelSelect = DataManager.currentLevel;
        ReportStart(gm, DataManager.levelSelect);
    }

    /// <summary>Only a request the match driver started is reported, and once.</summary>
    public static void ReportStart(GameManager gm, int level)
    {
        if (!gm.LastPlayStarted) return;
        Sdk?.onPlayGame(level, LevelPassStatus.Play, "menu", "", TypeDif.Normal);
    }

    public void OpenDailyMission() => Popups?.ShowPopup(PopupName.MISSIONS);

    public void OpenRanking()
    {
        TutorialUtils.End_Tutorial_ClaimRanking_2();
        TutorialUtils.Start_Tutorial_ClaimRanking_3(Ranking?.Get_1st_Btn_Milestone());
        Utils.DoAction(this, TutorialUtils.End_Tutorial_ClaimRanking_3, 1f);
        Popups?.ShowPopup(PopupName.RANKING);
    }

    public void OnClickHellMode()
    {
        if (onShowTextLock5vs5) return;
        Coins?.GameObject.SetActive(false);
        bossLevelPanel.Open();
    }

    public void OpenLevelPanel()
    {
        levelPanel.GameObject.SetActive(true);
        levelPanel.UpdatePage();
        Coins?.SetupPosition(false);
    }

    /// <summary>The skin shop is a page of the equipment screen: the button opens it there.</summary>
    public void OpenShop()
    {
        Coins?.SetupPosition(false);
        equipmentScreen.ActiveScreen(shopTabIndex);
    }

    public void OpenDailyReward() => Popups?.ShowPopup(PopupName.DAILYREWARD);

    public void OpenMisteryCard() => Popups?.ShowPopup(PopupName.MISTERYCARD);

    public void OpenEquipment()
    {
        TutorialUtils.End_Tutorial_Upgrade_1();
        equipmentScreen.ActiveScreen();
        Coins?.SetupPosition(false);
    }

    public void OpenSetting()
    {
        if (Popups?.ShowPopup(PopupName.SETTING) is SettingPopup s) s.ShowWhere(ScreenName.MENU);
    }

    public const int MaxNameLength = 10;

    /// <summary>Ends editing: a long name is cut, an empty one puts the stored name back.</summary>
    public void ChangeName(string newName)
    {
        newName ??= "";
        if (newName.Length >= MaxNameLength) newName = newName.Substring(0, MaxNameLength);
        if (newName.Length == 0)
        {
            inputField.SetTextWithoutNotify(DataManager.userName);
            return;
        }
        DataManager.userName = newName;
        userName.Text = newName;
        inputField.SetTextWithoutNotify(newName);
        var data = Data;
        if (data == null) return;
        data.userDataInfo.name = newName;
        Match?.CreateOrUpdateUserDataAPI(data.userDataInfo);
    }

    public void UpdataStatusNotiQuest(bool isActive)
    {
        if (notiQuestAnim == null) return;
        notiQuestAnim.SetActive(isActive);
        notiQuestAnim.GetComponent<ClipPlayer>()?.Play("ScaleIconConflicted");
    }

    public void OnSwichStatusLock5vs5(bool isUnlock)
    {
        PlaceLock();
        Lock5vs5Icon.GameObject.SetActive(!isUnlock);
    }

    Vector2? _lockOffset, _hintOffset;

    /// <summary>The lock and its hint sit over whichever play button shows "5 VS 5" (the remote switch swaps them).</summary>
    void PlaceLock()
    {
        var versus = (DataManager.CFSwitchMode != 0 ? playSingle : play5vs5Btn).RectTransform.AnchoredPosition;
        var home = play5vs5Btn.RectTransform.AnchoredPosition;
        var lockRt = Lock5vs5Icon.RectTransform;
        _lockOffset ??= lockRt.AnchoredPosition - home;
        lockRt.AnchoredPosition = versus + _lockOffset.Value;
        if (tutorialUnlock5vs5.GetComponent<RectTransform>() is { } hint)
        {
            _hintOffset ??= hint.AnchoredPosition - home;
            hint.AnchoredPosition = versus + _hintOffset.Value;
        }
    }

    public const float LockHintSeconds = 2.5f;

    public void OnShowTextLock5vs5()
    {
        if (!Lock5vs5Icon.GameObject.ActiveInHierarchy || onShowTextLock5vs5) return;
        onShowTextLock5vs5 = true;
        tutorialUnlock5vs5.SetActive(true);
        tutorialUnlock5vs5.GetComponent<ClipPlayer>()?.Play("TutorialUnlock5vs5");
        Lock5vs5Icon.GameObject.GetComponentInChildren<ClipPlayer>()?.Play("TextLock5vs5");
        Utils.DoAction(this, () =>
        {
            tutorialUnlock5vs5.SetActive(false);
            onShowTextLock5vs5 = false;
        }, LockHintSeconds);
    }
}

/// <summary>The player card: name, single-mode season score with its rank badge, and the avatar.</summary>
public sealed class InfoPlayer : Component
{
    static DataManager? Data => DataManager.Optional;
    static PopupManager? Popups => PopupManager.Optional;

    public Label userNameText = null!;
    public Image rankIcon = null!;
    public Label scoreText = null!;
    public Image avatar = null!;
    /// <summary>Over <see cref="avatar"/>: the account's or the downloaded picture, shown only while it has one.</summary>
    public PictureImage? avatarPicture;

    static PreferenceStore Prefs => Runtime.Current.GetSystem<PreferenceStore>();

    public void LoadInfoUser()
    {
        userNameText.Text = DataManager.userName;
        long score = RankingController.StoredScore(SeasonMode.Single);
        scoreText.Text = MenuUi.Num(score);
        UpdateRankIcon(score);
        var signedIn = Prefs.GetString("GameUserName", "");
        if (signedIn.Length >= 5 && SocialAvatar != null && avatarPicture != null)
            SocialAvatar(avatarPicture, ok =>
            {
                if (IsDestroyed) return;
                if (ok) ShowPicture(true);
                else FallbackAvatar();
            });
        else FallbackAvatar();
    }

    /// <summary>The social sign-in's picture loader (the game sets it at start); answers false when it has none.</summary>
    public static Action<PictureImage, Action<bool>>? SocialAvatar
    {
        get => Runtime.Current.Local<AvatarSlot>().show;
        set => Runtime.Current.Local<AvatarSlot>().show = value;
    }
    sealed class AvatarSlot { public Action<PictureImage, Action<bool>>? show; }

    void ShowPicture(bool on) => avatarPicture?.GameObject.SetActive(on && avatarPicture.Picture is { IsReleased: false });

    void FallbackAvatar()
    {
        var url = Data?.userDataInfo.avatar_url;
        if (url != null && url.Length >= 11) UpdateAvatar(url);
        else UpdateAvatar(1);
    }

    public void UpdataUserName(string name) => userNameText.Text = name ?? "";

    public void UpdateScoreUser(long score)
    {
        scoreText.Text = MenuUi.Num(score);
        UpdateRankIcon(score);
    }

    public void UpdateRankIcon(long scoreUser)
    {
        var ranking = Popups?.GetPopup(PopupName.RANKING) as RankingController;
        rankIcon.Sprite = MenuUi.RankIcon(ranking?.getRanking(scoreUser) ?? RankType.UNRANKED);
    }

    public void UpdateAvatar(string avaUrl)
    {
        Utils.loadImage(this, avaUrl, (ok, image) =>
        {
            if (IsDestroyed) return;
            var picture = ok && image != null ? Picture.Decode(image.Bytes, out _) : null;
            if (picture != null && avatarPicture != null)
            {
                avatarPicture.Picture = picture;
                ShowPicture(true);
            }
            else if (ok && avatarPicture == null) avatar.OverrideSprite = MatchIcons.LoadedAvatar;
            else UpdateAvatar(1);
        });
    }

    public void UpdateAvatar(int idSkin)
    {
        var skin = Data?.GetSkin(idSkin);
        ShowPicture(false);
        avatar.OverrideSprite = null;
        avatar.Sprite = MenuUi.SkinIcon(skin);
    }
}

/// <summary>Keeps the name field to printable ASCII without the space and the tilde.</summary>
public sealed class TextInputChange : Component
{
    public InputField? inputField;
    static readonly Regex NotKept = new(@"[^A-Za-z0-9`!@#$%^&*()_+|\-=\\{}\[\]:"";'<>?,./]", RegexOptions.Compiled);
    Action<string>? _listener;

    public static string CleanInput(string strIn) => strIn == null ? "" : NotKept.Replace(strIn, "");

    public void inputValueChanged(string attemptedVal)
    {
        if (inputField == null) return;
        var clean = CleanInput(attemptedVal);
        if (clean != attemptedVal) inputField.Text = clean;
    }

    protected override void OnEnable()
    {
        inputField ??= GetComponent<InputField>();
        _listener ??= inputValueChanged;
        inputField?.OnValueChanged.AddListener(_listener);
    }

    protected override void OnDisable() => inputField?.OnValueChanged.RemoveAllListeners();
}
