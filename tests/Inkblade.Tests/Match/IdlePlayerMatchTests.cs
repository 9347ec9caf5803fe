/*
 * Runs the game through MatchGame, from the lobby through a whole match or through two unlocks,
 * and compares what arrives in g.MissionReports. ClosedMissions confirms in both tests that the
 * popup was hidden, so the reports cannot depend on it being open. Reports are compared by value,
 * so every field has to match.
 */
using Battle;

namespace Inkblade.Tests.Match;

/// <summary>
/// Whole versus matches on the real levels and fighters, the player standing still: the computer fighters fight, and
/// every kill reaches the mission manager although its popup stays closed.
/// </summary>
public class IdlePlayerMatchTests
{
    /// <summary>
    /// The manager can be fetched while its popup is hidden; being inactive in the hierarchy is
    /// what counts as closed.
    /// </summary>
    static MissionManager ClosedMissions()
    {
        var missions = (MissionManager)PopupManager.Instance!.GetPopup(PopupName.MISSIONS)!;
        Assert.False(missions.GameObject.ActiveInHierarchy, "the mission popup should stay closed");
        return missions;
    }

    [Theory]
    [InlineData(GAMETYPE.VS5)]
    [InlineData(GAMETYPE.VS3)]
    public void Computer_fighters_of_both_teams_score_kills_around_an_idle_player(GAMETYPE type)
    {
        using var g = new MatchGame(authoredLevels: true);
        g.ToLobby();
        g.PlayVersus(type);

        // Either result screen ends the wait, because an idle player's team may win or lose.
        Assert.True(g.RunUntil(() => g.Shown(g.Win) || g.Shown(g.Ui.GetScreen<LoseScreen>()!), 400f), "the match never ended");

        var rounds = g.Gm.scorePerRound;
        Assert.NotEmpty(rounds);
        // Kills are summed over the rounds, since one round alone may be one-sided.
        int team1 = rounds.Sum(r => r.GetScore(TeamInfor.Team1)), team2 = rounds.Sum(r => r.GetScore(TeamInfor.Team2));
        Assert.True(team1 > 0 && team2 > 0, $"kills: Team1 {team1}, Team2 {team2}");
        Assert.Equal(0, g.PlayerRecord.score);

        // every computer fighter killed by someone is reported once for all versus modes
        ClosedMissions();
        var reports = g.MissionReports;
        int computerDeaths = reports.Count(r => r == new MissionReport(MissionAction.Kill, MissionTarget.Players, 1, TypeAction.AllPVP));
        // A range and not an exact number: at least one death must be reported, and there can't be
        // more of them than points scored.
        Assert.InRange(computerDeaths, 1, team1 + team2);
        Assert.Contains(new MissionReport(MissionAction.Complete, MissionTarget.Games, 1, TypeAction.None), reports);
    }

    [Fact]
    public void Unlocks_reach_the_closed_mission_popup()
    {
        using var g = new MatchGame();
        g.ToLobby();
        var data = DataManager.Instance!;
        // Picks a weapon not owned yet, and a skin likewise below, so that both calls are real
        // unlocks; First throws if nothing is left to unlock.
        var weapon = data.weaponContainer.container.First(w => !data.userData.weaponsOwned.Contains(w.id));
        var skin = data.skinContainer.listSkin.First(s => data.userData.skinInfos.All(i => i.id != s.skinID));

        data.UnlockWeapon(weapon);
        data.OnUnlockSkin(skin);

        // The whole list is compared, so the order counts and a doubled or extra report fails too.
        Assert.Equal(new[]
        {
            new MissionReport(MissionAction.Unlock, MissionTarget.Weapons, 1, TypeAction.None),
            new MissionReport(MissionAction.Unlock, MissionTarget.Skins, 1, TypeAction.None),
        }, g.MissionReports);
        ClosedMissions();
    }
}
