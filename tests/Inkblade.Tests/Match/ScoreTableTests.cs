/*
 * Checks the score table that follows a versus result: when it opens, what its rows, totals and
 * header show, who is named MVP and what closing or leaving does. Finished writes a VS3 match into
 * the scene, the win screen is activated, and the table is opened by its Active method, directly
 * or as the callback of ShowCurrentRank. Column and Mvp read the built rows back from the table.
 */
using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Tests.Match;

public class ScoreTableTests
{
    /// <summary>
    /// A finished VS3 match: the player and two allies against three, with last-round scores and whole-match kills
    /// (the table must show the latter). Team1 won when <paramref name="team1Won"/>.
    /// </summary>
    static void Finished(MatchUiScene s, bool team1Won, int[] matchKills)
    {
        s.Match.gameMode = GAMEMODE.PVP;
        s.Match.gameType = GAMETYPE.VS3;
        s.Match.pointTeam1 = team1Won ? 2 : 1;
        s.Match.pointTeam2 = team1Won ? 1 : 2;
        s.Match.teamWin = team1Won ? TeamInfor.Team1 : TeamInfor.Team2;
        var names = new[] { "Me", "Ally1", "Ally2", "Foe1", "Foe2", "Foe3" };
        s.Match.players = names.Select((n, i) =>
        {
            var info = MatchUiScene.Info(i + 1, n, i < 3 ? TeamInfor.Team1 : TeamInfor.Team2, score: 0, player: i == 0);
            // Depends on teamWin being set above; the MVP and the points per row follow from this
            // mark.
            info.isWinner = info.team == s.Match.teamWin;
            info.skin = s.Data.skinContainer.listSkin[i];
            return info;
        }).ToList();
        // the whole match's kills as one finished round; the last round's board is cleared
        for (int i = 0; i < names.Length; i++) s.Match.players[i].score = matchKills[i];
        s.Match.scorePerRound.Clear();
        // Order matters: the kills are saved as a round first and the live scores zeroed
        // afterwards. The other way round the saved round would hold only zeros.
        s.Match.SaveRoundScore();
        foreach (var p in s.Match.players) p.score = 0;
    }

    /// <summary>
    /// Children without a SlotScore, such as the header, are skipped, so the names come out in row
    /// order.
    /// </summary>
    static string[] Column(Transform column) => column.Children
        .Select(c => c.GameObject.GetComponent<SlotScore>()).Where(x => x != null).Select(x => x!.NameText!.Text).ToArray();

    /// <summary>
    /// SingleOrDefault throws when two rows wear the badge and gives null when none does, so the
    /// call also checks that there is at most one MVP.
    /// </summary>
    static string? Mvp(ScoreBoardPopup table) => table.slotScores.SingleOrDefault(x => x.MVP!.ActiveSelf)?.userInfo!.nameUser;

    [Fact]
    public void The_table_opens_after_the_rank_display_even_when_the_bar_has_nothing_to_fill()
    {
        using var s = new MatchUiScene();
        Finished(s, true, new[] { 4, 1, 0, 2, 2, 0 });
        s.Ui.ActiveScreen<WinScreen>(true);
        var table = s.ScoreTable;
        Assert.Empty(s.Ranking.GetListMilestone()); // no season: no band to fill
        s.Win.ShowCurrentRank(0, 230, table.Active);
        // 1.9 s and then 0.2 s more bracket the two-second hold: the table is still closed before
        // it ends and open just after.
        s.Host.RunSeconds(1.9f);
        Assert.False(table.isActive);
        s.Host.RunSeconds(0.2f);
        Assert.True(table.isActive);
        Assert.True(table.GameObject.ActiveSelf);
        Assert.Same(table, s.Popups.QueueHead);
    }

    [Fact]
    public void Rows_sides_and_totals_show_the_whole_match_and_the_result_with_its_colour()
    {
        using var s = new MatchUiScene();
        Finished(s, true, new[] { 4, 1, 0, 2, 2, 0 });
        s.Ui.ActiveScreen<WinScreen>(true);
        var table = s.ScoreTable;
        table.Active();

        Assert.Equal(new[] { "Me", "Ally1", "Ally2" }, Column(table.parentLeft!));
        Assert.Equal(new[] { "Foe1", "Foe2", "Foe3" }, Column(table.parentRight!));
        // Three rows and the header make four children.
        Assert.Equal(4, table.parentLeft!.ChildCount); // with its header
        // Totals are the kills of each side over the match: 4 + 1 + 0 = 5 and 2 + 2 + 0 = 4, not
        // the rounds won, which are 2 and 1.
        Assert.Equal(("5", "4"), (table.leftScoreTxt!.Text, table.rightScoreTxt!.Text));
        Assert.Equal(new[] { "4", "1", "0", "2", "2", "0" }, table.slotScores.Select(x => x.TeamText!.Text));
        // points of this many kills and this result at the current (young) season: 200 a win, 50 a loss, 24 a kill
        Assert.Equal("+" + (200 + 24 * 4), table.slotScores[0].ScoreText!.Text);
        Assert.Equal("+" + (50 + 24 * 2), table.slotScores[3].ScoreText!.Text);
        Assert.Same(table.slotScores[0].winIMG, table.slotScores[0].GetComponent<Image>()!.Sprite);
        Assert.Same(table.slotScores[3].loseIMG, table.slotScores[3].GetComponent<Image>()!.Sprite);
        Assert.Equal("Victory", table.result!.Text);
        Assert.Equal(new Color(1f, 235f / 255f, 4f / 255f, 1f), table.result.Color);
        Assert.Same(table.winHeader, table.header!.Sprite);
        Assert.Equal("Me", Mvp(table));
        Assert.False(s.CoinCounter.GameObject.ActiveSelf);
        Assert.False(s.Win.winFXs[0].ActiveSelf);
    }

    /// <summary>
    /// Only the winning side is considered: with 9 kills on the losing team the player yields to
    /// Foe2 with 5. Among equal winners the earlier row keeps the badge, so 3 and 3 go to Ally1.
    /// </summary>
    [Theory]
    // case, team 1 won, whole-match kills of Me, Ally1, Ally2, Foe1, Foe2, Foe3, MVP
    [InlineData("lost as the top killer", false, new[] { 9, 0, 0, 3, 5, 1 }, "Foe2")]
    [InlineData("tie among winners: earlier row", true, new[] { 2, 3, 3, 9, 0, 0 }, "Ally1")]
    [InlineData("tie with the player first", true, new[] { 3, 3, 0, 0, 0, 0 }, "Me")]
    public void The_mvp_is_the_winning_side_top_killer(string why, bool team1Won, int[] kills, string mvp)
    {
        using var s = new MatchUiScene();
        Finished(s, team1Won, kills);
        s.Ui.ActiveScreen<WinScreen>(true);
        var table = s.ScoreTable;
        table.Active();
        Assert.True(mvp == Mvp(table), why);
        if (!team1Won) Assert.Equal("Defeat", table.result!.Text);
    }

    [Fact]
    public void The_first_close_brings_the_coin_reward_back_and_a_reopened_table_closes_plainly()
    {
        using var s = new MatchUiScene();
        Finished(s, true, new[] { 1, 0, 0, 0, 0, 0 });
        s.Ui.ActiveScreen<WinScreen>(true);
        var table = s.ScoreTable;
        table.Active();
        // Opening the table hides the coin effect, which the first close has to bring back.
        Assert.False(s.CoinEffect.GameObject.ActiveSelf);
        table.closeBtn!.OnClick.Invoke();
        Assert.False(table.isActive);
        Assert.False(table.GameObject.ActiveSelf);
        Assert.True(s.CoinCounter.GameObject.ActiveSelf);
        Assert.True(s.CoinEffect.GameObject.ActiveSelf);
        Assert.True(s.Win.winFXs[0].ActiveSelf);
        Assert.All(s.Win.efWin, e => Assert.True(e.ActiveSelf));
        Assert.Equal(0, s.Popups.QueueCount); // two close actions, one report

        // Switched off by hand, so that a second close showing it again would be noticed.
        s.CoinEffect.GameObject.SetActive(false);
        s.Win.historyBtn!.OnClick.Invoke();
        Assert.True(table.isActive);
        Assert.Equal(6, table.slotScores.Count); // the same rows, refreshed
        // Reopening must not add another listener, or one press would run the close action twice.
        Assert.Equal(1, table.closeBtn.OnClick.ListenerCount);
        table.closeBtn.OnClick.Invoke();
        Assert.False(s.CoinEffect.GameObject.ActiveSelf); // no second coin effect
        Assert.Equal(0, s.Popups.QueueCount);
    }

    [Theory]
    [InlineData("home")]
    [InlineData("replay")]
    [InlineData("next")]
    public void The_result_screen_buttons_leave_the_table_empty_until_the_next_match(string button)
    {
        using var s = new MatchUiScene();
        Finished(s, true, new[] { 1, 0, 0, 0, 0, 0 });
        s.Ui.ActiveScreen<WinScreen>(true);
        var table = s.ScoreTable;
        table.Active();
        // The three buttons differ in where they lead, but each has to close the table and clear
        // it on the way.
        var b = button switch { "home" => s.Win.homeBtn!, "replay" => s.Win.replayBtn!, _ => s.Win.nextLevelBtn! };
        b.OnClick.Invoke();
        Assert.False(table.isActive);
        // Zero children means the header is gone too, so the next match builds both columns from
        // nothing and no old row stays among the new.
        Assert.Equal(0, table.parentLeft!.ChildCount);
        Assert.Equal(0, table.parentRight!.ChildCount);
        Assert.Empty(table.slotScores);
        // The popup must also have left the queue, where an open table stands at the head.
        Assert.Equal(0, s.Popups.QueueCount);
    }
}
