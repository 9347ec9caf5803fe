using System.Collections;
using System.Globalization;
using dedezo.sdk;
using Inkblade.Engine;

namespace Battle;

public partial class GameManager
{
    /// <summary>A rank display that never reports back no longer keeps the score table shut (real seconds).</summary>
    public float rankDisplayLimit = 10f;

    /// <summary>Ends a single or versus match; a won match unlocks the level after the one selected.</summary>
    public void FinishBattle(bool isWin, bool timeUp)
    {
        if (finishLevel) return;
        finishLevel = true;
        if (isWin)
        {
            int next = DataManager.levelSelect + 1;
            DataManager.levelSelect = next;
            // replaying an older level never lowers the counter
            if (GameRes.GetLevel(Level_type.Normal) < next) GameRes.SetLevel(Level_type.Normal, next);
        }
        currentState = GAMESTATE.STOP;
        RunMatchRoutine(IEWin(isWin, timeUp));
        if (gameMode == GAMEMODE.PVP) currentRound = 0;
    }

    MissionTarget? ModeTarget() => gameMode switch
    {
        GAMEMODE.SINGLE => MissionTarget.Single,
        GAMEMODE.PVP when gameType == GAMETYPE.VS3 => MissionTarget.VS3,
        GAMEMODE.PVP when gameType == GAMETYPE.VS5 => MissionTarget.VS5,
        _ => null,
    };

    /// <summary>The win/lose sequence that leads to the result screen.</summary>
    public IEnumerator IEWin(bool isWin, bool timeUp)
    {
        Camera.SetOrthoSize(2.6f, 0.7f);
        ingameScreen.StopCountDownReSpawn();
        long scoreCurrent = rankingController?.scoreCurrent ?? 0;
        int scoreEndgame = 0;
        var target = ModeTarget();

        if (timeUp)
        {
            if (missionManager != null)
            {
                if (target != null) missionManager.UpdateMissionProgress(MissionAction.Complete, target.Value, 1, TypeAction.None);
                missionManager.UpdateMissionProgress(MissionAction.Complete, MissionTarget.Games, 1, TypeAction.None);
            }
            Sound.PlayOneShot("TimeUp", 0.8f);
            ingameScreen.timeUpAnnouncement?.SetActive(true);
            yield return new WaitForSeconds(2f);
            ingameScreen.timeUpAnnouncement?.SetActive(false);
        }

        // taken from the season score before this match's points are added
        scoreEndgame = RankingCaculate.addScore(numberKill, isWin);
        rankingController?.UpdateScore(scoreEndgame);
        if (isWin)
        {
            Sound.PlayOneShot("Victory", 0.8f);
            ingameScreen.victoryAnnouncement?.SetActive(true);
            if (timeUp && missionManager != null)
            {
                missionManager.UpdateMissionProgress(MissionAction.Victory, MissionTarget.Games, 1, TypeAction.None);
                if (target != null) missionManager.UpdateMissionProgress(MissionAction.Victory, target.Value, 1, TypeAction.None);
            }
        }
        else
        {
            Sound.PlayOneShot("Defeat", 0.8f);
            ingameScreen.loseAnnouncement?.SetActive(true);
        }
        yield return new WaitForSeconds(2f);

        ingameScreen.victoryAnnouncement?.SetActive(false);
        ingameScreen.loseAnnouncement?.SetActive(false);
        if (gameMode == GAMEMODE.PVP) currentRound = 0;
        Screens.ActiveScreen<WinScreen>(true)!.InitializeCharts(Board.GetScoreBoardChart(), isWin, gameType);
        SetCoinCounterVisible(true);
        (Popups.GetPopup(PopupName.FINDING) as FindingPopup)?.ResetFinding();
        if (gameMode == GAMEMODE.BOSS) yield break;

        bool versus = gameMode == GAMEMODE.PVP;
        int before = scoreCurrent > int.MaxValue ? int.MaxValue : scoreCurrent < int.MinValue ? int.MinValue : (int)scoreCurrent;
        AskInterstitial(() =>
        {
            var then = Once(() => { if (versus) (Popups.GetPopup(PopupName.SCORETABLE) as ScoreBoardPopup)?.Active(); }, rankDisplayLimit, "rank display");
            Screens.GetScreen<WinScreen>()!.ShowCurrentRank(before, scoreEndgame, then);
        });
    }

    public void PlayBossLevel()
    {
        int boss = DataManager.currentBossLevelSelect;
        FIRhelper.logEvent(string.Format(CultureInfo.InvariantCulture, "boss_level_{0:000}_play", boss));
        finishLevel = false;
        levelTimer = 0;
        currentState = GAMESTATE.RUNNING;
        ingameScreen.UpdateTime(0);
        var level = levelController;
        lobbyManager.OnPlayLevel();
        Sound.StopAll();
        Screens.ActiveScreen<IngameScreen>(false);
        Camera.CamOnStart(Player.Transform.Position);
        // in a boss level the level starts its own intro
        level.LoadLevel(boss);
    }

    public void FinishBossChallenge(bool isWin)
    {
        if (finishLevel) return;
        currentState = GAMESTATE.STOP;
        finishLevel = true;
        // a boss level's intro still counting down would set the ended level running again
        levelController.StopDrop();
        // the boss hint, if still up, has nothing left to explain and must not stand over the result
        if (PopupsIfAny?.GetPopup(PopupName.TUTORIAL) is { isActive: true } hint) hint.Hide();
        RunMatchRoutine(IEFinishBossChallenge(isWin));
    }

    public IEnumerator IEFinishBossChallenge(bool isWin)
    {
        if (isWin)
        {
            missionManager?.UpdateMissionProgress(MissionAction.Kill, MissionTarget.Boss, 1, TypeAction.None);
            yield return new WaitForSeconds(1f);
        }
        else
        {
            yield return new WaitForSeconds(1f);
            Sound.PlayOneShot("Defeat", 0.8f);
            ingameScreen.loseAnnouncement?.SetActive(true);
            yield return new WaitForSeconds(2f);
        }
        levelController.FreeAll();
        Screens.ActiveScreen<WinChallenge>(true)!.SetStatusChallenge(isWin);
        SetCoinCounterVisible(true);
    }

    /// <summary>The player's fighter died where it does not respawn (boss levels), or a single level ended by death.</summary>
    public void OnPlayerDead()
    {
        if (finishLevel) return;
        currentState = GAMESTATE.STOP;
        finishLevel = true;
        if (gameMode == GAMEMODE.SINGLE) RunMatchRoutine(IEWin(false, false));
        else
        {
            levelController.StopDrop();
            RunMatchRoutine(IEFinishBossChallenge(false));
        }
    }
}
