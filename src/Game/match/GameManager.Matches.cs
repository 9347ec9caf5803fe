using System.Collections;
using System.Globalization;
using System.Numerics;
using dedezo.sdk;
using Inkblade.Engine;
using Networking;

namespace Battle;

public partial class GameManager
{
    /// <summary>Past the backend's own time-out: a fetch that never answers still lets the match start.</summary>
    public float opponentFetchLimit = 12f;
    /// <summary>An interstitial that never reports its close no longer holds the match (real seconds).</summary>
    public float adWaitLimit = 30f;
    /// <summary>Slack over the search and the round intro before a round that never started is started (game seconds).</summary>
    public float roundStartSlack = 5f;
    /// <summary>Slack over the round delay's own length (real seconds).</summary>
    public float roundDelaySlack = 5f;

    /// <summary>The single level the last single set-up loaded.</summary>
    public int playedLevel;
    /// <summary>Whether the last play request passed the connection gate.</summary>
    public bool LastPlayStarted { get; private set; }

    int _flowSerial;
    readonly List<Routine> _flowRoutines = new();
    bool _watchArmed;
    int _watchToken;
    Action? _afterRoundSetup;
    readonly List<WeaponDataSO> _swordKinds = new();
    readonly List<Controller> _extraFighters = new();
    readonly List<string> _nameDraw = new();

    // ---- the match's own waits ----

    /// <summary>A routine that belongs to the match under way: leaving the match or playing again stops it.</summary>
    public Routine RunMatchRoutine(IEnumerator body)
    {
        for (int i = _flowRoutines.Count - 1; i >= 0; i--)
            if (_flowRoutines[i].IsDone) _flowRoutines.RemoveAt(i);
        var r = StartCoroutine(body);
        if (!r.IsDone) _flowRoutines.Add(r);
        return r;
    }

    void EndMatchFlow()
    {
        _flowSerial++;
        WaitNotice.For(Runtime).End();
        _watchArmed = false;
        _afterRoundSetup = null;
        for (int i = 0; i < _flowRoutines.Count; i++) StopCoroutine(_flowRoutines[i]);
        _flowRoutines.Clear();
    }

    /// <summary>
    /// <paramref name="next"/> wrapped to run once: when the returned action is called, or after
    /// <paramref name="limitSeconds"/> of real time when nobody calls it. Nothing runs once the match was left.
    /// </summary>
    Action Once(Action next, float limitSeconds, string what)
    {
        int serial = _flowSerial;
        bool done = false;
        Routine? deadline = null;
        void Run()
        {
            if (done) return;
            done = true;
            if (deadline != null) StopCoroutine(deadline);
            if (serial != _flowSerial) return;
            next();
        }
        deadline = RunMatchRoutine(Deadline(limitSeconds, () =>
        {
            if (done) return;
            Log.Warning(what + " never answered; the match goes on");
            Run();
        }));
        return Run;
    }

    static IEnumerator Deadline(float seconds, Action then)
    {
        yield return new WaitForSecondsRealtime(seconds);
        then();
    }

    /// <summary>Starts the round itself if the search and the intro have not done so in time.</summary>
    void WatchRoundStart(float gameSeconds)
    {
        _watchArmed = true;
        RunMatchRoutine(RoundStartWatch(gameSeconds + roundStartSlack, ++_watchToken));
    }

    IEnumerator RoundStartWatch(float seconds, int token)
    {
        yield return new WaitForSeconds(seconds);
        if (!_watchArmed || token != _watchToken) yield break;
        _watchArmed = false;
        if (currentState != GAMESTATE.PAUSE || finishLevel) yield break;
        if (gameMode != GAMEMODE.SINGLE && gameMode != GAMEMODE.PVP) yield break;
        Log.Warning("the round intro never came; the round starts now");
        levelController.StartRound();
    }

    void DisarmWatchWhenRunning()
    {
        if (_watchArmed && currentState == GAMESTATE.RUNNING) _watchArmed = false;
    }

    /// <summary>The interstitial between rounds and after a match; <paramref name="next"/> once it is over or never came.</summary>
    void AskInterstitial(Action next)
    {
        var go = Once(next, adWaitLimit, "interstitial");
        // the country gate may have taken the ad controller away: then there is no ad to wait for
        var ads = Ads;
        bool started = ads != null && ads.showFull(false, GameRes.GetLevel(Level_type.Normal), false, false, "play_game", false, true, state =>
        {
            // the ad layer's own "no close report came" ends the wait as a close does
            if (state == AD_State.AD_CLOSE || state == AD_State.AD_SHOW_FAIL || state == AD_State.AD_SHOW_MISS_CB) go();
        });
        if (!started) go();
    }

    // ---- play request ----

    public void OnClickPlay(GAMETYPE tempGameType)
    {
        // a level a match cannot be played on is refused before anything of the match begins
        if (gameMode is GAMEMODE.SINGLE or GAMEMODE.BOSS
            && levelController.Unplayable(gameMode, gameMode == GAMEMODE.SINGLE ? Math.Max(1, DataManager.levelSelect) : DataManager.currentBossLevelSelect) is { } why)
        {
            RefuseLevel(why);
            return;
        }
        // a new request: whatever the previous match was still waiting for leads nowhere now
        EndMatchFlow();
        LastPlayStarted = false;
        // every play request reports its level as started, so until its result the level has an end to report
        onGameOpen = true;
        gameCount++;
        numberKill = 0;
        if (gameMode != GAMEMODE.PVP) Ads?.showBanner(AD_BANNER_POS.BOTTOM, App_Open_ad_Orien.Orien_Landscape, 320, 0);
        // fewer than one round would never start a match
        maxRound = Math.Max(1, DataManager.RoundNumber);
        if (gameMode == GAMEMODE.PVP) currentRound = 0;
        var sdk = Sdk;
        if (sdk != null && !sdk.checkConnection("", "")) return;
        LastPlayStarted = true;
        dataManager?.ResetBeforeMatch();
        switch (gameMode)
        {
            case GAMEMODE.SINGLE: PlayModSingle(tempGameType); break;
            case GAMEMODE.PVP: PlayModPVP(tempGameType); break;
            case GAMEMODE.BOSS: PlayBossLevel(); break;
        }
    }

    /// <summary>The single level just played again; in a versus match, another match of the same size.</summary>
    public void ReplayLevel()
    {
        if (gameMode == GAMEMODE.SINGLE && playedLevel > 0) DataManager.levelSelect = playedLevel;
        OnClickPlay(gameType);
    }

    /// <summary>The single level after the one just played, once it is unlocked; otherwise the same level.</summary>
    public void PlayNextLevel()
    {
        if (gameMode == GAMEMODE.SINGLE && playedLevel > 0)
        {
            int next = playedLevel + 1;
            DataManager.levelSelect = next <= GameRes.GetLevel(Level_type.Normal) ? next : playedLevel;
        }
        OnClickPlay(gameType);
    }

    public void PlayModSingle(GAMETYPE tempType)
    {
        gameMode = GAMEMODE.NONE;
        getUserDataInfoInServer(() => SetupSingle(tempType));
    }

    public void PlayModPVP(GAMETYPE tempType)
    {
        if (maxRound < currentRound) return;
        if (currentRound > 0)
        {
            // a later round of the same match: its opponents were fetched for round 1, so nothing waits on the backend
            int serial = _flowSerial;
            gameMode = GAMEMODE.NONE;
            Utils.DoAction(this, () => { if (serial == _flowSerial) SetupPvpRound(tempType); }, 0.01f);
            return;
        }
        gameMode = GAMEMODE.NONE;
        getUserDataInfoInServer(() => SetupPvpRound(tempType));
    }

    /// <summary>Fetches random opponents; <paramref name="callback"/> runs once whatever the answer, or without one.</summary>
    public void getUserDataInfoInServer(Action callback)
    {
        var info = dataManager?.userDataInfo ?? new UserDataInfo();
        // the player sees the wait from the press on, not only once the search comes up
        var notice = WaitNotice.For(Runtime);
        notice.Begin();
        var done = Once(() => { notice.End(); callback(); }, opponentFetchLimit, "opponent fetch");
        Utils.DoAction(this, () =>
        {
            Network.APIGet(Tags.GetUserRandom, (ok, text) =>
            {
                if (ok)
                {
                    userDataInfos = new List<UserDataInfo>();
                    if (BaseResult<List<UserDataInfo>>.TryGetSuccess(ok, text, out var list) && list != null) userDataInfos = list;
                }
                done();
            }, OpponentQuery(info));
        }, 0.01f);
    }

    string OpponentQuery(UserDataInfo info)
    {
        var inv = CultureInfo.InvariantCulture;
        string score = (rankingController?.seasonMode) switch
        {
            SeasonMode.Single => "score_single=" + info.score_single.ToString(inv),
            SeasonMode.VS3 => "score_sv3=" + info.score_sv3.ToString(inv),
            SeasonMode.VS5 => "score_vs5=" + info.score_vs5.ToString(inv),
            _ => "",
        };
        // the id is the device's: escaped so that it cannot change the query
        return "?user_id=" + NetworkController.QueryValue(info.user_id) + "&" + score;
    }

    CharacterMatchInfo? PlayerRecord()
    {
        var record = Player.playerController?.infoCharacter;
        if (record == null) Log.Error("the player has no match record");
        return record;
    }

    void SetupSingle(GAMETYPE tempType)
    {
        gameMode = GAMEMODE.SINGLE;
        TimeModeSingle = hackTimeSingle ? 3f : DataManager.RoundTimeSingle;
        levelTimer = TimeModeSingle;
        gameType = tempType;
        finishLevel = false;
        var level = levelController;
        Sound.StopAll();
        currentState = GAMESTATE.PAUSE;
        ingameScreen.UpdateTime(levelTimer);
        lobbyManager.OnPlayLevel();
        // the level the player chose; a counter that was never stored is level 1
        playedLevel = Math.Max(1, DataManager.levelSelect);
        level.LoadLevel(playedLevel);

        players = new List<CharacterMatchInfo>();
        var own = PlayerRecord();
        if (own != null) players.Add(own);
        AddComputerParticipants(level.enemies, null);
        if (userDataInfos.Count > 9) DrawBackendNames();
        Popups.ShowPopup(PopupName.FINDSINGLE);
        Screens.ActiveScreen<IngameScreen>(false);
        ingameScreen.StatusBlocker(false);
        ingameScreen.countDown?.SetActive(false);
        Board.InitializeScoreBoard(players);
        ingameScreen.nameManager?.Setup();
        Camera.CamOnStart(Player.Transform.Position);
        WatchRoundStart(6f + LevelController.SingleIntroSeconds);
    }

    void AddComputerParticipants(IReadOnlyList<Controller> enemies, List<EnemiesStatsData>? kept)
    {
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e.characterType != CharacterType.Character || e.infoCharacter == null) continue;
            players.Add(e.infoCharacter);
            kept?.Add(new EnemiesStatsData((e as AICharacter)?.WeaponDefault, e.charStats, e.infoCharacter));
        }
    }

    /// <summary>Each computer participant takes a different backend name, drawn at random.</summary>
    void DrawBackendNames()
    {
        _nameDraw.Clear();
        for (int i = 0; i < userDataInfos.Count; i++) _nameDraw.Add(userDataInfos[i].name ?? "");
        var rnd = Runtime.Random;
        for (int i = 0; i < players.Count && _nameDraw.Count > 0; i++)
        {
            if (players[i].isPlayer) continue;
            int k = rnd.Range(0, _nameDraw.Count);
            players[i].characterName = _nameDraw[k];
            _nameDraw.RemoveAt(k);
        }
    }

    /// <summary>The player stays where they are and is told; nothing of the match has begun.</summary>
    void RefuseLevel(string why)
    {
        Log.Warning("match refused: " + why);
        onGameOpen = false;
        LastPlayStarted = false;
        var text = MutilLanguage.getStringWithKeyNormal("level_unplayable", "This level's data is damaged, so it cannot be played.");
        if (_levelNotice == null || _levelNotice.IsDestroyed) _levelNotice = SaveNotice.Show(Runtime, text);
        else _levelNotice.Retell(text);
    }

    SaveNotice? _levelNotice;

    /// <summary>A versus level drawn at random; a damaged one gives way to the next that can be played (0: none can).</summary>
    int PlayableVersusLevel(out string why)
    {
        int count = Math.Max(1, maxLevelPVP - 1);
        int pick = maxLevelPVP > 1 ? Runtime.Random.Range(1, maxLevelPVP) : 1;
        why = "";
        for (int i = 0; i < count; i++)
        {
            int level = (pick - 1 + i) % count + 1;
            if (levelController.Unplayable(GAMEMODE.PVP, level) is not { } bad) return level;
            if (i == 0) why = bad;
        }
        return 0;
    }

    void SetupPvpRound(GAMETYPE tempType)
    {
        int versusLevel = PlayableVersusLevel(out var unplayable);
        if (versusLevel == 0)
        {
            gameMode = GAMEMODE.PVP;
            if (currentRound == 0) { RefuseLevel(unplayable); return; }
            Log.Error("no versus level can be played: " + unplayable);
        }
        gameMode = GAMEMODE.PVP;
        currentRound++;
        gameType = tempType;
        FIRhelper.logEvent(string.Format(CultureInfo.InvariantCulture, "level_{0:000}_play", GameRes.GetLevel(Level_type.Normal)));
        var level = levelController;
        if (rounds.Count >= currentRound)
        {
            TimeOneRound = hackTimePvP ? 3f : DataManager.RoundTimePvP;
            ingameScreen.SetRoundName(rounds[currentRound - 1].Name);
        }
        level.FreeAll();
        levelTimer = TimeOneRound;
        finishLevel = false;
        Sound.StopAll();
        level.LoadLevel(Math.Max(1, versusLevel));

        var player = Player;
        if (currentRound == 1)
        {
            currentState = GAMESTATE.PAUSE;
            ingameScreen.UpdateTime(levelTimer);
            lobbyManager.OnPlayLevel();
            pointTeam1 = pointTeam2 = 0;
            players = new List<CharacterMatchInfo>();
            enemiesStatsDatas = new List<EnemiesStatsData>();
            scorePerRound = new List<RoundDataInfo>();
            var own = PlayerRecord();
            if (own != null) players.Add(own);
            AddComputerParticipants(level.enemies, enemiesStatsDatas);
            if (userDataInfos.Count > 9)
            {
                for (int i = 0; i < players.Count && i < userDataInfos.Count; i++)
                    if (!players[i].isPlayer) players[i].characterName = userDataInfos[i].name ?? "";
            }
            Board.InitializeScoreBoard(players);
            Popups.ShowPopup(PopupName.FINDING);
            Screens.ActiveScreen<IngameScreen>(false);
            ingameScreen.StatusBlocker(false);
            ingameScreen.countDown?.SetActive(false);
            Camera.CamOnStart(player.Transform.Position);
            WatchRoundStart(6f + LevelController.VersusIntroSeconds);
        }
        else DressKeptParticipants(level);

        player.OnPlayLevel(new Vector3(level.PlayerStart, 0f));
        ingameScreen.nameManager?.Setup();
        for (int i = 0; i < players.Count; i++)
        {
            if (!players[i].isPlayer) continue;
            if (player.playerController != null) player.playerController.infoCharacter = players[i];
            break;
        }

        var after = _afterRoundSetup;
        _afterRoundSetup = null;
        after?.Invoke();
    }

    /// <summary>
    /// The i-th computer stick figure of this round's level becomes the i-th participant kept from round 1.
    /// A level with more of them than the match has participants sends the extra ones away, so that every round
    /// is fought by the same people; one with fewer leaves the missing participants without a fighter.
    /// </summary>
    void DressKeptParticipants(LevelController level)
    {
        var enemies = level.enemies;
        int k = 0;
        _extraFighters.Clear();
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e.characterType != CharacterType.Character) continue;
            if (k < enemiesStatsDatas.Count) OverrideCharactor(e, enemiesStatsDatas[k]);
            else _extraFighters.Add(e);
            k++;
        }
        if (_extraFighters.Count > 0)
            Log.Warning($"round {currentRound}: the level has {k} computer fighters for {enemiesStatsDatas.Count} participants; the extra ones sit out");
        else if (k < enemiesStatsDatas.Count)
            Log.Warning($"round {currentRound}: the level has {k} computer fighters for {enemiesStatsDatas.Count} participants");
        for (int i = 0; i < _extraFighters.Count; i++) level.Retire(_extraFighters[i]);
        _extraFighters.Clear();
    }

    /// <summary>
    /// A computer stick figure dresses itself as the kept participant; a fighter of another kind only takes the
    /// record. Either way it fights on its record's side, whatever side this round's spawn point gave it.
    /// </summary>
    static void OverrideCharactor(Controller fighter, EnemiesStatsData data)
    {
        var info = data.matchInfo;
        if (fighter is AICharacter ai) ai.OverrideCharactor(data);
        else
        {
            info.isPlayer = false;
            info.lifeCount = 0;
            info.isDie = false;
            fighter.infoCharacter = info;
        }
        fighter.team = info.team;
    }

    // ---- round and match ends ----

    void EndRoundPvP()
    {
        if (currentRound > 0 && currentRound < maxRound)
        {
            SaveRoundScore();
            Board.ClearScore();
            AwardRoundPoint();
            if (isWin2ROUNDS()) ingameScreen.TimeDelayRound(3f, Once(EndGamePvP, 3f + roundDelaySlack, "round delay"));
            else RunMatchRoutine(IETimeOut());
        }
        else
        {
            SaveRoundScore();
            AwardRoundPoint();
            EndGamePvP();
        }
    }

    /// <summary>A tie goes to Team1.</summary>
    void AwardRoundPoint()
    {
        var round = scorePerRound[^1];
        if (round.GetScore(TeamInfor.Team2) > round.GetScore(TeamInfor.Team1)) pointTeam2++;
        else pointTeam1++;
    }

    public void SaveRoundScore()
    {
        var round = new RoundDataInfo { roundPlayersInfos = new List<PlayerEndRoundInfo>(players.Count) };
        for (int i = 0; i < players.Count; i++) round.roundPlayersInfos.Add(new PlayerEndRoundInfo(players[i]));
        scorePerRound.Add(round);
    }

    public IEnumerator IETimeOut()
    {
        levelController.isSpawn = false;
        ingameScreen.StopCountDownReSpawn();
        ingameScreen.timeOutAnnouncement?.SetActive(true);
        yield return new WaitForSeconds(1f);
        ingameScreen.timeOutAnnouncement?.SetActive(false);
        AskInterstitial(NextRound);
    }

    /// <summary>
    /// The round delay and the next round's set-up run side by side; the intro starts once both are over, so a
    /// slow opponent fetch cannot start a round whose level is not there yet.
    /// </summary>
    void NextRound()
    {
        bool delayOver = false, setUp = false;
        void Intro()
        {
            if (!delayOver || !setUp) return;
            levelController.CountDownReStart();
            WatchRoundStart(LevelController.VersusIntroSeconds);
        }
        ingameScreen.TimeDelayRound(3f, Once(() => { delayOver = true; Intro(); }, 3f + roundDelaySlack, "round delay"));
        _afterRoundSetup = () => { setUp = true; Intro(); };
        PlayModPVP(gameType);
    }

    public void EndGamePvP()
    {
        int playerId = 0;
        for (int i = 0; i < players.Count; i++)
            if (players[i].isPlayer) { playerId = players[i].id; break; }
        numberKill = GetPlayerFinalScore(playerId);
        if (pointTeam1 > pointTeam2)
        {
            teamWin = TeamInfor.Team1;
            FinishBattle(true, true);
            return;
        }
        teamWin = TeamInfor.Team2;
        if (finishLevel) return;
        currentState = GAMESTATE.STOP;
        finishLevel = true;
        RunMatchRoutine(IEWin(false, true));
        currentRound = 0;
    }

    void EndSingle()
    {
        var own = PlayerRecord();
        if (own != null && Board.CheckScore(own.id))
        {
            FinishBattle(true, true);
            return;
        }
        if (finishLevel) return;
        currentState = GAMESTATE.STOP;
        finishLevel = true;
        RunMatchRoutine(IEWin(false, true));
    }

    /// <summary>The weapon a computer stick figure gets at the selected level; none keeps its own.</summary>
    public WeaponTemplate? GetWeaponForEnemy()
    {
        int level = DataManager.levelSelect;
        if (level < 15) return null;
        var list = dataManager?.weaponContainer?.container;
        if (list == null || list.Length == 0) return null;
        var rnd = Runtime.Random;
        if (level == 15 || level > 60) return list[rnd.Range(0, list.Length)].prefabWeapon;
        if (level <= 30 && rnd.Range(0, 100) >= 50) return null;
        _swordKinds.Clear();
        for (int i = 0; i < list.Length; i++)
            if (list[i].weaponType == WeaponType.Sword || list[i].weaponType == WeaponType.GreatSword) _swordKinds.Add(list[i]);
        if (_swordKinds.Count == 0) return null;
        var pick = _swordKinds[rnd.Range(0, _swordKinds.Count)];
        _swordKinds.Clear();
        return pick.prefabWeapon;
    }
}
