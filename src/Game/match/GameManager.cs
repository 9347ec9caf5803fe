using System.Globalization;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Myapi;
using Networking;

namespace Battle;

/// <summary>One versus round as the designers name it.</summary>
[Serializable]
public class Round
{
    public string Name = "";
    public int Time;
}

/// <summary>
/// Runs every match: the start-up glue of the game side, the match's mode, type and state, the round timer, the
/// connection poll, pause and resume, and the way back to the menu. Play, rounds and scoring are in
/// GameManager.Matches.cs; match and boss endings in GameManager.MatchEnd.cs.
/// </summary>
public partial class GameManager : Singleton<GameManager>
{
    static UIManager Screens => UIManager.Required;
    static PopupManager Popups => PopupManager.Required;
    static PopupManager? PopupsIfAny => PopupManager.Optional;
    static PlayerManager Player => PlayerManager.Required;
    static AudioManager Sound => AudioManager.Required;
    static CameraController Camera => CameraController.Required;
    static NetworkController Network => NetworkController.Required;
    static DataManager? Data => DataManager.Instance;
    static AdsHelper? Ads => AdsHelper.Instance;
    static SDKManager? Sdk => SDKManager.Instance;
    static GameHelper? Device => GameHelper.Instance;

    public const float PingSeconds = 5f;
    /// <summary>A connection check still unanswered after this long no longer holds back the next one.</summary>
    public const float PingGiveUpSeconds = 30f;

    // ---- designer-set references and switches ----
    public DataManager? dataManager;
    public LevelController levelController = null!;
    public LobbyManager lobbyManager = null!;
    public MissionManager? missionManager;
    public IngameScreen ingameScreen = null!;
    public RankingController? rankingController;
    public List<Round> rounds = DefaultRounds();
    /// <summary>One more than the number of versus levels; 0 counts them at start.</summary>
    public int maxLevelPVP;
    public Transform? pannelNoInternet;
    public Label? textStatusGP;
    public bool hackTimeSingle;
    public bool hackTimePvP;

    // ---- match state ----
    public GAMESTATE currentState { get; set; } = GAMESTATE.STOP;
    public GAMEMODE gameMode { get; set; } = GAMEMODE.NONE;
    public GAMETYPE gameType { get; set; }
    float levelTimer;
    public float TimeOneRound = 30f;
    public float TimeModeSingle = 90f;
    internal int currentRound;
    int maxRound = 3;
    public int pointTeam1;
    public int pointTeam2;
    public TeamInfor teamWin;
    public int numberKill;
    public int gameCount;
    public List<CharacterMatchInfo> players = new();
    public List<RoundDataInfo> scorePerRound = new();
    public List<EnemiesStatsData> enemiesStatsDatas = new();
    public List<UserDataInfo> userDataInfos = new();
    bool finishLevel;
    public string nameBossTarget = "";
    public bool isLoginDone;
    public bool onGameOpen;
    float timePing;
    bool isStopCheckInternet;
    float _pingStartedAt;
    Action<bool>? _onConnectionAnswer;
    bool? _lastConnected;

    /// <summary>Seconds left in the current single level or versus round.</summary>
    public float LevelTimer => levelTimer;
    public int MaxRound => maxRound;
    public bool IsFinished => finishLevel;

    static PreferenceStore Prefs => Runtime.Current.GetSystem<PreferenceStore>();

    static List<Round> DefaultRounds()
    {
        var list = new List<Round>();
        // the names are keys of the text table, so the title follows the language
        for (int i = 1; i <= 5; i++) list.Add(new Round { Name = "round_title_" + i.ToString(CultureInfo.InvariantCulture), Time = 60 });
        return list;
    }

    // ---- class-wide events and switches ----

    sealed class Events
    {
        public Action? resetDay;
        public Action? onPause;
        public Action? onResume;
    }

    static Events E => Runtime.Current.Local<Events>();

    /// <summary>Fires at start-up on a new calendar day.</summary>
    public static event Action? resetDay
    {
        add { var e = E; Swap(ref e.resetDay, value, true); }
        remove { var e = E; Swap(ref e.resetDay, value, false); }
    }

    public static event Action? onPause
    {
        add { var e = E; Swap(ref e.onPause, value, true); }
        remove { var e = E; Swap(ref e.onPause, value, false); }
    }

    public static event Action? OnResume
    {
        add { var e = E; Swap(ref e.onResume, value, true); }
        remove { var e = E; Swap(ref e.onResume, value, false); }
    }

    // subscribing is safe from any thread; firing happens on the main thread
    static void Swap(ref Action? field, Action? value, bool add)
    {
        Action? cur, next;
        do
        {
            cur = Volatile.Read(ref field);
            next = add ? (Action?)Delegate.Combine(cur, value) : (Action?)Delegate.Remove(cur, value);
        } while (Interlocked.CompareExchange(ref field, next, cur) != cur);
    }

    static void Fire(Action? handlers, string what)
    {
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); } catch (Exception e) { Log.Exception(e, what + " listener"); }
        }
    }

    public static int MusicSetting { get => Prefs.GetInt("bt_music_setting", 1); set => Prefs.SetInt("bt_music_setting", value); }
    public static int SoundSetting { get => Prefs.GetInt("bt_sound_setting", 1); set => Prefs.SetInt("bt_sound_setting", value); }
    public static int VibrateSetting { get => Prefs.GetInt("key_config_vibrate", 1); set => Prefs.SetInt("key_config_vibrate", value); }

    // ---- life ----

    protected override void Awake()
    {
        base.Awake();
        dataManager ??= Data;
        // the save record first: screens and popups read it when they initialise
        if (dataManager != null) dataManager.LoadData();
        else Log.Error("no data manager: the save record is not loaded");
        Screens.Initialize();
        Player.Initialize();
        onGameOpen = false;
        _onConnectionAnswer = OnConnectionAnswer;
    }

    protected override void Start()
    {
        Runtime.Time.TargetFrameRate = 60;
        CheckNewDay();
        if (maxLevelPVP <= 0) maxLevelPVP = levelController.VersusLevelCount + 1;
        SDKManager.CBFinishloadDing += BackToMenu;
        // after BackToMenu: the menu is up when the player panel reloads
        SDKManager.CBFinishloadDing += UpdateUserData;
        Invoke(nameof(LoadAds), 2f);

        var name = DataManager.userName;
        var device = Device;
        string deviceId = device?.deviceid ?? "";
        if (name.Length <= 4)
        {
            DataManager.userName = "user " + (deviceId.Length > 7 ? deviceId.Substring(deviceId.Length - 7) : deviceId);
        }
        var record = new UserDataInfo
        {
            user_id = deviceId,
            name = DataManager.userName,
            country_code = device?.countryCode ?? "",
            avatar_url = "",
            score_single = StoredSeasonScore(SeasonMode.Single),
            score_sv3 = StoredSeasonScore(SeasonMode.VS3),
            score_vs5 = StoredSeasonScore(SeasonMode.VS5),
            google_id = "",
            game_center_id = "",
        };
        if (dataManager != null) dataManager.userDataInfo = record;
        CreateOrUpdateUserDataAPI(record);
    }

    protected override void OnDestroy()
    {
        SDKManager.CBFinishloadDing -= BackToMenu;
        SDKManager.CBFinishloadDing -= UpdateUserData;
        base.OnDestroy();
    }

    static long StoredSeasonScore(SeasonMode mode)
    {
        var text = Prefs.GetString("scoreCurrent" + mode, "0");
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    /// <summary>
    /// Fires <see cref="resetDay"/> at most once per start: when no day is stored, or the stored one is before
    /// today. A stored text that is not a date counts as an old day rather than stopping the check.
    /// </summary>
    void CheckNewDay()
    {
        var today = Today();
        var stored = PlayerPrefsUtil.Yesterday;
        bool newDay;
        if (string.IsNullOrEmpty(stored)) newDay = true;
        else if (DateTime.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
        {
            newDay = day < today;
            if (Utils.IsDamagedFutureDate(day, today))
            {
                Log.Warning("stored day " + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " is later than today; the day starts again from today");
                newDay = true;
            }
        }
        else
        {
            Log.Warning("stored day unreadable: '" + stored + "'; taken as an earlier day");
            newDay = true;
        }
        if (!newDay) return;
        Fire(E.resetDay, "new day");
        PlayerPrefsUtil.Yesterday = today.ToString(CultureInfo.InvariantCulture);
    }

    DateTime Today() => DateTimeOffset.FromUnixTimeMilliseconds(Runtime.Clock.EpochMilliseconds).LocalDateTime.Date;

    // ---- per frame ----

    protected override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        timePing += dt;
        if (isStopCheckInternet && Runtime.Time.UnscaledTime - _pingStartedAt > PingGiveUpSeconds)
        {
            // an answer that never comes must not end the polling
            isStopCheckInternet = false;
            timePing = 0;
        }
        if (timePing >= PingSeconds && !isStopCheckInternet)
        {
            isStopCheckInternet = true;
            _pingStartedAt = Runtime.Time.UnscaledTime;
            Network.CheckInternetConnection(_onConnectionAnswer);
        }

        DisarmWatchWhenRunning();
        if (currentState != GAMESTATE.RUNNING || gameMode == GAMEMODE.BOSS) return;
        levelTimer -= dt;
        ingameScreen.UpdateTime(levelTimer);
        Board.UpdateScore();
        var level = levelController;
        if (levelTimer <= TimeOneRound * 0.5f && !level.isSpawn) level.SpawnItemSky();
        if (levelTimer <= 0f) TimeOut();
    }

    void OnConnectionAnswer(bool connected)
    {
        var panel = pannelNoInternet;
        if (connected)
        {
            if (panel != null && !panel.GameObject.IsDestroyed && panel.GameObject.ActiveSelf) panel.GameObject.SetActive(false);
            if (!Screens.isScreenActive<IngameScreen>()) SetCoinCounterVisible(true);
            if (_lastConnected != true) Log.Info("Have internet connection!");
        }
        else
        {
            if (panel != null && !panel.GameObject.IsDestroyed && !panel.GameObject.ActiveSelf)
            {
                panel.GameObject.SetActive(true);
                panel.GameObject.GetComponent<ClipPlayer>()?.Play("Connecting");
            }
            // the notice sits at the foot of the screen: the coin counter stays where it is
            if (_lastConnected != false) Log.Info("No Internet connection!");
        }
        // a line for each change, not one every five seconds
        _lastConnected = connected;
        isStopCheckInternet = false;
        timePing = 0;
    }

    void TimeOut()
    {
        currentState = GAMESTATE.PAUSE;
        ingameScreen.StopCountDownReSpawn();
        ingameScreen.StopItemTime();
        if (gameMode == GAMEMODE.PVP) EndRoundPvP();
        else if (gameMode == GAMEMODE.SINGLE) EndSingle();
    }

    // ---- operations ----

    public void CreateOrUpdateUserDataAPI(UserDataInfo userDataInfo)
    {
        if (textStatusGP != null && !textStatusGP.IsDestroyed) textStatusGP.Text = userDataInfo.name ?? "";
        Network.APIPost(Tags.Login, userDataInfo, (ok, text) =>
        {
            if (BaseResult<UserDataInfo>.TryGetSuccess(ok, text, out var reply) && reply != null)
            {
                isLoginDone = true;
                Log.Info("Connected!");
                Log.Info("Data : " + Log.Clean(text, 400));
                if (dataManager != null) dataManager.userDataInfo = reply;
                // a reply without a name keeps the one the player has
                if (!string.IsNullOrEmpty(reply.name)) DataManager.userName = reply.name;
            }
            else
            {
                isLoginDone = false;
                Log.Info("Connect Faild!");
            }
        }, "?");
    }

    public void UpdateUserData()
    {
        var signedIn = Prefs.GetString("GameUserName", "");
        if (signedIn.Length > 4)
        {
            DataManager.userName = signedIn;
            if (dataManager != null) dataManager.userDataInfo.avatar_url = Prefs.GetString("GameUserAva", "");
        }
        Screens.GetScreen<MenuScreen>()!.infoPlayer.LoadInfoUser();
    }

    public void LoadAds()
    {
        var ads = Ads;
        if (ads == null) return;
        int level = GameRes.GetLevel(Level_type.Normal);
        ads.loadFull4ThisTurn(false, level, true, null);
        ads.loadGift4ThisTurn(level, _ => { });
    }

    public void PauseGame()
    {
        currentState = GAMESTATE.PAUSE;
        Fire(E.onPause, "pause");
        Player.playerController?.Pause();
        levelController.OnPause();
    }

    public void ResumeGame()
    {
        currentState = GAMESTATE.RUNNING;
        Fire(E.onResume, "resume");
        Player.playerController?.Resume();
        levelController.OnResume();
    }

    public void BackToMenu()
    {
        // whatever the match was waiting for no longer leads anywhere
        EndMatchFlow();
        currentState = GAMESTATE.STOP;
        gameMode = GAMEMODE.NONE;
        Sound.StopAll();
        Sound.PlayMusic("MainTheme", 0.4f, true);
        var level = levelController;
        level.FreeAll();
        level.StopDrop();
        ingameScreen.StopItemTime();
        var player = Player;
        player.ResetCharacter(true);
        lobbyManager.OnEnterLobby();
        Camera.CamOnStart(player.Transform.Position);
        CloseMatchPopups();
        Screens.ActiveScreen<MenuScreen>(true);
        SetCoinCounterVisible(true);
        // a level left before its result ends here, once; the way in at start-up has nothing to end
        if (!onGameOpen) return;
        onGameOpen = false;
        Sdk?.onEndGame(GameRes.GetLevel(Level_type.Normal), LevelPassStatus.EndOther, "back_to_menu", "", TypeDif.Normal);
    }

    public void UpdateScoreBoard(CharacterMatchInfo player) => Board.UpdateScoreBoard(player);

    ScoreBoard Board => ingameScreen.scoreBoard!;

    static void SetCoinCounterVisible(bool visible)
    {
        var coins = Screens.coinDisplay;
        if (coins != null && !coins.IsDestroyed) coins.GameObject.SetActive(visible);
    }

    /// <summary>Closes every popup of the match left (search, score table), so none stays over the lobby.</summary>
    static void CloseMatchPopups()
    {
        var popups = Popups;
        if (popups.GetPopup(PopupName.FINDING) is { isActive: true } versus) versus.Hide();
        if (popups.GetPopup(PopupName.FINDSINGLE) is { isActive: true } single) single.Hide();
        if (popups.GetPopup(PopupName.SCORETABLE) is not ScoreBoardPopup table) return;
        if (table.isActive) table.Hide();
        // as after the result screen's home button: empty until the next versus match builds it
        table.ResetBoard();
    }

    /// <summary>The player killed a computer stick figure: one more for the ranking points.</summary>
    public void AddPlayerKill() => numberKill++;

    public int GetPlayerFinalScore(int ID)
    {
        int sum = 0;
        for (int i = 0; i < scorePerRound.Count; i++) sum += scorePerRound[i].GetPlayerScore(ID);
        return sum;
    }

    public int GetRoundFinalScore(TeamInfor team)
    {
        int sum = 0;
        for (int i = 0; i < scorePerRound.Count; i++) sum += scorePerRound[i].GetScore(team);
        return sum;
    }

    public void SwitchGameState(GAMESTATE newState) => currentState = newState;
    public int GetCurrentRound() => currentRound;
    public void OnSelectMode(GAMEMODE mode) => gameMode = mode;

    public void ResetRoundPVP()
    {
        if (gameMode == GAMEMODE.PVP) currentRound = 0;
    }

    public bool isWin2ROUNDS() => (pointTeam1 == 2 && pointTeam2 == 0) || (pointTeam1 == 0 && pointTeam2 == 2);
}
