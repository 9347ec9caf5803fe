/*
 * Drives the in-match interface headlessly and checks what it shows. A test builds a MatchUiScene,
 * sets the mode, type or participants on s.Match, shows IngameScreen where the screen's own setup
 * matters, then calls the screen or its parts directly. Frames or seconds are stepped before
 * positions, fades and countdowns are read back from labels, rectangles and active flags. The
 * match settings have to be in place before the screen or board is set up, because both read them
 * at that moment. Versus5, Names and Ranks serve the score board tests, while Fighter puts bodies
 * under the name tags.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Match;

namespace Inkblade.Tests.Match;

public class HudTests
{
    /// <summary>
    /// A Controller with empty overrides: the name tag tests need something to put in the level's
    /// enemy list, not something that fights.
    /// </summary>
    sealed class Fighter : Controller
    {
        public override void Active() { }
        public override void OnKillObject(int scoreReward) { }
    }

    /// <summary>
    /// Three fighters a side, Team1 first, in a new list per call so a test may change it freely.
    /// The order matters, as tests address players by index (4 is Foe2), and the ids 1 to 6 double
    /// as skin indices in the drawing test.
    /// </summary>
    static List<CharacterMatchInfo> Versus5() =>
    [
        MatchUiScene.Info(1, "Me", TeamInfor.Team1, player: true),
        MatchUiScene.Info(2, "Ally1", TeamInfor.Team1), MatchUiScene.Info(3, "Ally2", TeamInfor.Team1),
        MatchUiScene.Info(4, "Foe1", TeamInfor.Team2), MatchUiScene.Info(5, "Foe2", TeamInfor.Team2), MatchUiScene.Info(6, "Foe3", TeamInfor.Team2),
    ];

    /// <summary>
    /// Reads the board's own array from the top row down, so the result is the current sort order
    /// and not the order the participants were passed in.
    /// </summary>
    static string[] Names(ScoreBoard board) => board.elements.Select(e => e.info!.characterName).ToArray();

    /// <summary>
    /// The rank labels are read separately from the names, because after a sort the numbers must
    /// still run from 1 downwards while the names move.
    /// </summary>
    static string[] Ranks(ScoreBoard board) => board.elements.Select(e => e.rankNumber!.Text).ToArray();

    /// <summary>
    /// The BOSS case carries the VS5 type on purpose: the mode alone has to hide the board. VS3
    /// differs from VS5 only in its height, 150 against 240.
    /// </summary>
    [Theory]
    [InlineData(GAMEMODE.SINGLE, GAMETYPE.SINGLE, true, false, 240, 240)]
    [InlineData(GAMEMODE.PVP, GAMETYPE.VS5, true, true, 240, 240)]
    [InlineData(GAMEMODE.PVP, GAMETYPE.VS3, true, true, 240, 150)]
    [InlineData(GAMEMODE.BOSS, GAMETYPE.VS5, false, false, 240, 240)]
    public void The_score_board_is_sized_and_shown_for_the_mode(GAMEMODE mode, GAMETYPE type, bool shown, bool sides, float w, float h)
    {
        using var s = new MatchUiScene();
        s.Match.gameMode = mode;
        s.Match.gameType = type;
        // Showing the screen comes after the mode and type are set and before the rows are built,
        // so the visibility checked below is the outcome of both steps together.
        s.Ui.ActiveScreen<IngameScreen>(false);
        var board = s.Ingame.scoreBoard!;
        board.InitializeScoreBoard(Versus5());
        Assert.Equal(shown, board.GameObject.ActiveSelf);
        // Size is checked before the early return, so a hidden board must be sized as well, and
        // both columns must agree.
        Assert.Equal(new Vector2(w, h), board.GetComponent<RectTransform>()!.SizeDelta);
        Assert.Equal(new Vector2(w, h), board.Board2!.SizeDelta);
        // For a hidden board the team parts are not looked at, so the sides value of the BOSS case
        // is never compared.
        if (!shown) return;
        Assert.Equal(sides, board.Board2.GameObject.ActiveSelf);
        Assert.Equal(sides, board.scoreTeam1!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal(sides, board.scoreTeam2!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Rows_follow_the_participants_by_side_with_cut_names_and_the_players_background()
    {
        using var s = new MatchUiScene();
        s.Match.gameMode = GAMEMODE.PVP;
        s.Match.gameType = GAMETYPE.VS5;
        var players = Versus5();
        // The names straddle the cut at seven characters: "Sixsix" (6) and "Sevenxx" (7) stay
        // whole, while "LongerName" (10) keeps its first seven and becomes "LongerN".
        players[1].characterName = "Sixsix";
        players[3].characterName = "Sevenxx";
        players[4].characterName = "LongerName";
        var board = s.Ingame.scoreBoard!;
        board.InitializeScoreBoard(players);

        Assert.Equal(new[] { "Me", "Sixsix", "Ally2", "Sevenxx", "LongerN", "Foe3" }, board.elements.Select(e => e.characterName!.Text));
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6" }, Ranks(board));
        // In a versus match the six rows are split by side: three hang under the board itself and
        // three under Board2, while elements holds all six in one array.
        Assert.Equal(3, board.Transform.ChildCount);
        Assert.Equal(3, board.Board2!.Transform.ChildCount);
        Assert.All(board.elements, e => Assert.Equal("0", e.score!.Text));
        // Background 0 belongs to the player's own row and background 1 to the others. The sprites
        // are compared by reference, so an equal copy would not pass.
        Assert.Same(board.elements[0].sprBg[0], board.elements[0].imgBg!.Sprite);
        Assert.Same(board.elements[1].sprBg[1], board.elements[1].imgBg!.Sprite);

        // a rebuild replaces the rows instead of adding to them
        board.SetupBoard(players);
        // No frame runs between the rebuild and this count, so the old rows must leave their
        // parent within the call itself; a removal put off to the end of the frame would give 6.
        Assert.Equal(3, board.Transform.ChildCount);
        Assert.Equal(6, board.elements.Length);

        // a cut name of wide letters ends before its score; the right column starts below the gear
        s.Ui.ActiveScreen<IngameScreen>(false);
        board.SetupScoreBoard();
        // Seven letters is the longest a cut name can be, and M and W are wide, which makes this
        // close to the worst case for the column. The label is set directly, so the cutting itself
        // plays no part here.
        board.elements[3].characterName!.Text = "MWMWMWM";
        s.Frame();
        var name = board.elements[3].characterName!;
        // The end is taken from the width of the text and not from the label's box, since text can
        // run past its box and into the score.
        float nameEnd = name.RectTransform.ScreenRect.X + name.PreferredWidth;
        Assert.True(nameEnd < board.elements[3].score!.RectTransform.ScreenRect.X, $"name ends at {nameEnd}");
        Assert.True(name.RectTransform.ScreenRect.X > board.elements[3].icon!.RectTransform.ScreenRect.XMax, "the name starts after the icon");
        // Screen Y grows downwards, so a top edge greater than the gear's YMax means the column
        // lies wholly below it.
        Assert.True(board.Board2.GetComponent<RectTransform>()!.ScreenRect.Y > s.Ingame.openSetting!.RectTransform.ScreenRect.YMax);
    }

    [Fact]
    public void Kills_re_sort_the_board_stably_and_the_leader_wins_a_single_match_at_time_out()
    {
        using var s = new MatchUiScene();
        s.Match.gameMode = GAMEMODE.SINGLE;
        s.Match.gameType = GAMETYPE.SINGLE;
        var me = MatchUiScene.Info(1, "Me", player: true);
        var a = MatchUiScene.Info(2, "Ann");
        var b = MatchUiScene.Info(3, "Bob");
        var c = MatchUiScene.Info(4, "Cid");
        var board = s.Ingame.scoreBoard!;
        // The scores are all 0 here, so the order passed in is the order shown, and it is also the
        // order that later ties among unscored fighters fall back to.
        board.InitializeScoreBoard([me, a, b, c]);
        Assert.True(board.CheckScore(1)); // nobody scored: the player leads from the start

        b.score = 1;
        board.UpdateScoreBoard(b);
        Assert.Equal(new[] { "Bob", "Me", "Ann", "Cid" }, Names(board));
        // Same call as before Bob's kill, now with Me in second place: the answer follows the
        // current top row.
        Assert.False(board.CheckScore(1));

        me.score = 1; // equals Bob later: Bob stays ahead
        board.UpdateScoreBoard(me);
        // Bob and Me both have 1, Ann and Cid 0. Sorting by score alone leaves two ties, and a
        // sort that isn't stable could swap either pair.
        Assert.Equal(new[] { "Bob", "Me", "Ann", "Cid" }, Names(board));

        c.score = 2; // a kill elsewhere keeps the tied pair in order
        board.UpdateScoreBoard(c);
        // Scores are now Cid 2, Bob 1, Me 1, Ann 0. Cid jumps from last to first, and the three he
        // passes keep their order among themselves.
        Assert.Equal(new[] { "Cid", "Bob", "Me", "Ann" }, Names(board));
        Assert.Equal(new[] { "1", "2", "3", "4" }, Ranks(board));
        Assert.Equal("2", board.elements[0].score!.Text);
        // The row objects must be reordered under their parent too, because sorting only the array
        // would leave the rows on screen where they were.
        Assert.Equal(new[] { "Cid", "Bob", "Me", "Ann" }, board.Transform.Children.Select(t => t.GameObject.GetComponent<ScoreBoardElement>()!.info!.characterName));

        c.isDie = true; // out of play sorts last and shows the mask
        board.UpdateScoreBoard(c);
        // Cid still has the highest score, 2, yet lands below Ann with 0: being out of play is
        // weighed before the score.
        Assert.Equal(new[] { "Bob", "Me", "Ann", "Cid" }, Names(board));
        Assert.True(board.elements[3].deathMask!.ActiveSelf);
    }

    [Fact]
    public void Between_rounds_the_board_returns_to_participant_order_with_zero_scores_and_the_chart_marks_winners()
    {
        using var s = new MatchUiScene();
        s.Match.gameMode = GAMEMODE.PVP;
        s.Match.gameType = GAMETYPE.VS5;
        // The match and the board get the same list, so scores changed through one are seen by the
        // other; the winner marks and the reset below depend on that.
        s.Match.players = Versus5();
        var board = s.Ingame.scoreBoard!;
        board.InitializeScoreBoard(s.Match.players);
        var foe = s.Match.players[4];
        // Foe2 gets 3 and moves up its side, which gives the reset at the end a changed order to
        // undo.
        foe.score = 3;
        board.UpdateScoreBoard(foe);
        s.Match.players[1].score = 1;
        s.Match.players[5].score = 1; // Team3 would count for neither side; these two count for their sides
        // The sums are taken per team over the participants: Team1 has Ally1's 1, Team2 has Foe2's
        // 3 plus Foe3's 1, which makes 4.
        board.UpdateScore();
        Assert.Equal(("1", "4"), (board.scoreTeam1!.Text, board.scoreTeam2!.Text));

        // The winning team has to be set before the chart is asked for, since fetching the chart
        // is what marks the winners.
        s.Match.teamWin = TeamInfor.Team2;
        var chart = board.GetScoreBoardChart();
        // The chart comes back sorted by score, so Foe2 with 3 leads it, while the match's own
        // list checked next keeps the participant order.
        Assert.Equal("Foe2", chart[0].characterName);
        Assert.Equal(new[] { false, false, false, true, true, true }, s.Match.players.Select(p => p.isWinner));

        // Resetting writes zeros into the participants themselves and not just into the labels,
        // and brings back the order they were first given in.
        board.ClearScore();
        Assert.Equal(new[] { "Me", "Ally1", "Ally2", "Foe1", "Foe2", "Foe3" }, Names(board));
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6" }, Ranks(board));
        Assert.All(s.Match.players, p => Assert.Equal(0, p.score));
        Assert.Equal(("0", "0"), (board.scoreTeam1.Text, board.scoreTeam2.Text));
    }

    /// <summary>
    /// Fractions are dropped, not rounded, so 59.9 reads 0:59 and never 0:60. Minutes carry no
    /// leading zero, seconds always have two digits (605 is 10 times 60 plus 5), and a time just
    /// below zero reads 0:00.
    /// </summary>
    [Theory]
    [InlineData(90f, "1:30")]
    [InlineData(59.9f, "0:59")]
    [InlineData(60f, "1:00")]
    [InlineData(9.5f, "0:09")]
    [InlineData(-0.01f, "0:00")]
    [InlineData(605f, "10:05")]
    public void The_round_timer_reads_minutes_and_two_digit_seconds(float time, string text)
    {
        using var s = new MatchUiScene();
        s.Ingame.UpdateTime(time);
        Assert.Equal(text, s.Ingame.timerText!.Text);
    }

    [Fact]
    public void The_timer_sits_lower_in_versus_matches()
    {
        using var s = new MatchUiScene();
        s.Match.gameMode = GAMEMODE.PVP;
        // The timer is placed by UpdateTime itself: the screen is not shown again between the two
        // modes, yet the label has to move.
        s.Ingame.UpdateTime(30);
        Assert.Equal(new Vector2(0, -35), s.Ingame.timerText!.RectTransform.AnchoredPosition);
        s.Match.gameMode = GAMEMODE.SINGLE;
        s.Ingame.UpdateTime(29);
        Assert.Equal(new Vector2(0, 15), s.Ingame.timerText.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void A_boss_match_hides_the_kill_feed_title_and_board_and_the_banners_reset_on_showing()
    {
        using var s = new MatchUiScene();
        s.Match.gameMode = GAMEMODE.PVP;
        s.Match.gameType = GAMETYPE.VS5;
        // Both banners are switched on by hand first, so finding them off afterwards proves that
        // showing the screen reset them and not that they merely started hidden.
        s.Ingame.victoryAnnouncement!.SetActive(true);
        s.Ingame.bossHealthBar!.GameObject.SetActive(true);
        s.Ui.ActiveScreen<IngameScreen>(false);
        Assert.True(s.Ingame.announcement!.GameObject.ActiveSelf);
        Assert.True(s.Ingame.RoundName!.GameObject.ActiveSelf);
        Assert.False(s.Ingame.victoryAnnouncement.ActiveSelf);
        Assert.False(s.Ingame.bossHealthBar.GameObject.ActiveSelf);

        s.Match.gameMode = GAMEMODE.BOSS;
        // The screen is already up, so showing it again must run its whole setup once more; a new
        // mode or a new round relies on that.
        s.Ui.ActiveScreen<IngameScreen>(false);
        Assert.False(s.Ingame.announcement.GameObject.ActiveSelf);
        // It is the title's parent that goes dark in a boss match. The label keeps its own flag,
        // which is why SetRoundName can still be checked on it further down.
        Assert.False(s.Ingame.RoundName.Transform.Parent!.GameObject.ActiveSelf);
        Assert.False(s.Ingame.scoreBoard!.GameObject.ActiveSelf);
        s.Ingame.OnDefeatBoss();
        Assert.True(s.Ingame.bossDefeat!.ActiveSelf);
        Assert.Contains("Execution", s.Sounds);
        s.Ui.ActiveScreen<IngameScreen>(false);
        Assert.False(s.Ingame.bossDefeat.ActiveSelf);

        s.Ingame.SetRoundName("");
        // An empty name switches the label off and a later name switches it on again, so callers
        // need not handle the visibility themselves.
        Assert.False(s.Ingame.RoundName.GameObject.ActiveSelf);
        s.Ingame.SetRoundName("Final");
        Assert.True(s.Ingame.RoundName.GameObject.ActiveSelf);
        Assert.Equal("Final", s.Ingame.RoundName.Text);
    }

    /// <summary>
    /// In a versus match the colours follow the sides: the flag tells the victim's side and the
    /// killer takes the other colour. In a single match there are no sides, and the victim is red
    /// even with the Team1 flag set.
    /// </summary>
    [Theory]
    [InlineData(GAMEMODE.PVP, true, 1f, 0f, 0f, 0f, 0f, 1f)] // victim on Team1: killer red, victim blue
    [InlineData(GAMEMODE.PVP, false, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(GAMEMODE.SINGLE, true, 1f, 1f, 1f, 1f, 0f, 0f)] // single: killer white, victim red
    public void A_kill_puts_a_line_in_the_feed_in_side_colours(GAMEMODE mode, bool victimTeam1, float kr, float kg, float kb, float vr, float vg, float vb)
    {
        using var s = new MatchUiScene();
        s.Match.gameMode = mode;
        s.Ui.ActiveScreen<IngameScreen>(false);
        var feed = s.Ingame.announcement!;
        feed.Setup("Killer", "Victim", victimTeam1);
        Assert.Equal(("Killer", "Victim"), (feed.killerTxt!.Text, feed.victimTxt!.Text));
        Assert.Equal(new Color(kr, kg, kb, 1f), feed.killerTxt.Color);
        Assert.Equal(new Color(vr, vg, vb, 1f), feed.victimTxt.Color);
        Assert.True(feed.animator!.IsPlayingClip("Died"));
        // A few frames let the clip fade the line in; the group's alpha is read because the
        // labels' own colours stay as set above.
        s.Frame(10);
        Assert.True(feed.GetComponent<CanvasGroup>()!.Alpha > 0.9f); // the line is on screen
        s.Host.RunSeconds(3);
        Assert.True(feed.GetComponent<CanvasGroup>()!.Alpha < 0.01f); // and gone again
    }

    [Fact]
    public void A_kill_without_a_killer_name_changes_nothing_not_even_the_animation()
    {
        using var s = new MatchUiScene();
        s.Ui.ActiveScreen<IngameScreen>(false);
        var feed = s.Ingame.announcement!;
        feed.Setup("", "Victim", true);
        // The victim was passed a name, so an empty label shows that Setup left before writing
        // anything, and the idle animator shows that it left before playing the clip.
        Assert.Equal("", feed.victimTxt!.Text);
        Assert.False(feed.animator!.IsPlaying);
    }

    [Fact]
    public void The_respawn_countdown_counts_5_to_0_then_hides()
    {
        using var s = new MatchUiScene();
        s.Ui.ActiveScreen<IngameScreen>(false);
        var shown = new List<string>();
        s.Ingame.CountDown(5); // the player's respawn
        Assert.True(s.Ingame.countDown!.ActiveSelf);
        while (s.Ingame.countDown.ActiveSelf && shown.Count < 1000)
        {
            s.Frame();
            var text = s.Ingame.timeCountDownText!.Text;
            // A number stays up for many frames, so a text is kept only when it differs from the
            // last one kept; the list then holds the sequence and not the frames.
            if (shown.Count == 0 || shown[^1] != text) shown.Add(text);
        }
        Assert.Equal(new[] { "5", "4", "3", "2", "1", "0" }, shown);

        // a second respawn replaces the first countdown instead of racing it on the label
        s.Ingame.CountDown(5);
        s.Host.RunSeconds(2f);
        s.Ingame.CountDown(5);
        // 4.5 s after the restart the label has gone 5, 4, 3, 2 and stands at 1. The first
        // countdown would be 6.5 s old by now, past its last number, so if it were still running
        // it would have changed the label or hidden the panel.
        s.Host.RunSeconds(4.5f);
        Assert.True(s.Ingame.countDown.ActiveSelf);
        Assert.Equal("1", s.Ingame.timeCountDownText!.Text);

        s.Ingame.CountDown(5);
        s.Frame(30);
        // Stopped while the first number is still up. Waiting longer than a whole countdown then
        // shows that the routine has ended, since a panel that was merely hidden would have a
        // label that counts on.
        s.Ingame.StopCountDownReSpawn();
        Assert.False(s.Ingame.countDown.ActiveSelf);
        s.Host.RunSeconds(6);
        Assert.Equal("5", s.Ingame.timeCountDownText!.Text); // stopped where it was
    }

    [Fact]
    public void The_round_delay_shows_the_points_then_counts_3_2_1_and_calls_back_before_it_hides()
    {
        using var s = new MatchUiScene();
        s.Ui.ActiveScreen<IngameScreen>(false);
        s.Match.pointTeam1 = 1;
        s.Match.pointTeam2 = 0;
        var screen = s.Ingame;
        // Inactive labels are included because the count starts hidden. The order in the tree
        // gives the indices used here: 0 and 1 are the points of Team1 and Team2, 2 is the count,
        // and captions follow from 3.
        var labels = screen.timeDelayRound!.GetComponentsInChildren<Label>(true);
        // Negative means not called yet, as the runtime's clock does not go below zero.
        float called = -1f;
        screen.TimeDelayRound(3, () => called = s.Rt.Time.Time);
        float start = s.Rt.Time.Time;
        Assert.True(screen.timeDelayRound.ActiveSelf);
        Assert.Equal(("1", "0"), (labels[0].Text, labels[1].Text));
        Assert.False(labels[2].GameObject.ActiveSelf);
        Assert.True(screen.timeDelayRound.GetComponent<ClipPlayer>()!.IsPlayingClip("NumberMove"));

        var counted = new List<string>();
        // Runs until the callback fires, with ten seconds of game time as the limit so that a lost
        // callback fails the test instead of hanging it.
        while (called < 0 && s.Rt.Time.Time - start < 10f)
        {
            s.Frame();
            // The count label stays hidden while the points are shown, and whatever text it holds
            // by then must not get into the sequence.
            if (!labels[2].GameObject.ActiveSelf) continue;
            if (counted.Count == 0 || counted[^1] != labels[2].Text) counted.Add(labels[2].Text);
        }
        Assert.Equal(new[] { "3", "2", "1" }, counted);
        // The callback is due 3.2 s after the start; the window from 3.15 to 3.3 leaves room for
        // frame steps.
        Assert.InRange(called - start, 0.7f + 2.5f - 0.05f, 0.7f + 2.5f + 0.1f);
        // The caller is called while the panel still covers the view, so a new round can be set up
        // behind it; the panel goes within the next quarter second.
        Assert.True(screen.timeDelayRound.ActiveSelf);
        s.Host.RunSeconds(0.25f);
        Assert.False(screen.timeDelayRound.ActiveSelf);
    }

    [Fact]
    public void The_round_intro_texts_come_in_order_title_number_ready_fight()
    {
        using var s = new MatchUiScene();
        s.Ui.ActiveScreen<IngameScreen>(false);
        var screen = s.Ingame;
        var seen = new List<string>();

        screen.ShowRoundTitle(2);
        seen.Add(screen.titleRoundText!.Text);
        screen.PlayRoundNumber(2);
        s.Frame();
        seen.Add(screen.roundNumberClips!.GetComponent<Label>()!.Text);
        screen.PlayRoundNumber(4); // round 4 on plays the clip "1"
        Assert.True(screen.roundNumberClips.IsPlayingClip("1"));

        // The title is put away before the banner comes, in the order the intro uses.
        screen.titleRound!.SetActive(false);
        screen.StatusBlocker(true);
        // Activating the banner is what sets it to "Ready"; no text is passed in.
        screen.readyAnnouncement!.SetActive(true);
        var banner = screen.readyAnnouncement.GetComponent<ReadyBanner>()!;
        seen.Add(banner.label!.Text);
        Assert.True(screen.blocker!.ActiveSelf);
        // Lifting the blocker is the moment the banner turns to "Fight", so one call both frees
        // the view and changes the word.
        screen.StatusBlocker(false);
        seen.Add(banner.label.Text);
        Assert.False(screen.blocker.ActiveSelf);

        Assert.Equal(new[] { "round 2", "2", "Ready", "Fight" }, seen);
        s.Host.RunSeconds(1f);
        Assert.False(screen.readyAnnouncement.ActiveSelf); // the call fades off by itself
        screen.readyAnnouncement.SetActive(true); // the next intro starts on "Ready" again
        Assert.Equal("Ready", banner.label.Text);
    }

    [Fact]
    public void The_round_title_and_its_number_never_overlap_and_the_numbers_between_rounds_say_what_they_count()
    {
        using var s = new MatchUiScene();
        s.Ui.ActiveScreen<IngameScreen>(false);
        var screen = s.Ingame;
        var number = screen.roundNumberClips!.GetComponent<Label>()!;

        screen.ShowRoundTitle(1);
        s.Frame();
        // Checked through the hierarchy, because the number may be hidden by itself or by a
        // parent.
        Assert.False(number.GameObject.ActiveInHierarchy); // the title zooms in alone
        s.Host.RunSeconds(1.1f);
        screen.PlayRoundNumber(1);
        // at every frame of the number's pop, its box stays clear of the title's
        for (int i = 0; i < 30; i++)
        {
            // The rectangles are read anew after each frame, since the clip changes the number's
            // box as it plays and a clash could last a single frame.
            s.Frame();
            Assert.False(number.RectTransform.ScreenRect.Overlaps(screen.titleRoundText!.RectTransform.ScreenRect),
                $"frame {i}: {number.RectTransform.ScreenRect} over {screen.titleRoundText.RectTransform.ScreenRect}");
        }

        s.Match.pointTeam1 = 1;
        // A null callback is accepted: the panel may be shown with nobody waiting for its end.
        screen.TimeDelayRound(3, null);
        s.Host.RunSeconds(1f);
        // Skips the two points and the count, the first three labels in tree order, and keeps the
        // captions that are really visible at this moment.
        var captions = screen.timeDelayRound!.GetComponentsInChildren<Label>(true).Skip(3).Where(l => l.GameObject.ActiveInHierarchy).ToList();
        Assert.Equal(new[] { "rounds won", "rounds won", "continuing in" }, captions.Select(l => l.Text));
        Assert.All(captions, c => Assert.Equal(1f, c.Color.A));
    }

    [Fact]
    public void On_the_desktop_the_stick_and_buttons_are_small_see_through_and_still_work()
    {
        using var s = new MatchUiScene();
        s.Ui.ActiveScreen<IngameScreen>(false);
        s.Frame();
        var screen = s.Ingame;
        var jump = screen.jumpButton!;
        var rect = jump.GetComponent<RectTransform>()!.ScreenRect;
        Assert.InRange(rect.Width, 60f, 90f); // 130 on a phone
        // The limits are measured from the right and bottom edges of a 1280 by 720 screen, so the
        // button has to reach past x 1020 and y 560. Shrinking it towards the middle would fail
        // here.
        Assert.True(rect.XMax > 1280 - 260 && rect.YMax > 720 - 160, "the button keeps to its corner");
        // The transparency sits on a group above the button, which fades its picture without
        // touching its own colours.
        Assert.InRange(jump.GetComponentInParent<CanvasGroup>()!.Alpha, 0.2f, 0.5f);
        var pad = screen.staticThumb!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(pad.Width < 240f && pad.X < 40f && pad.YMax > 690f, $"pad {pad}");

        // The press goes in through the host's input at the button's centre, so it also proves
        // that the shrunken button is hit where it is drawn. A frame must pass before the press or
        // the release is seen.
        s.Host.Input.PointerDown(0, rect.Center);
        s.Frame();
        Assert.True(jump.GetButton());
        s.Host.Input.PointerUp(0, rect.Center);
        s.Frame();
        Assert.False(jump.GetButton());
    }

    [Fact]
    public void The_settings_button_works_only_while_the_match_runs()
    {
        using var s = new MatchUiScene();
        s.Ui.ActiveScreen<IngameScreen>(false);
        // Both states in which the match stands still are tried before the popup is looked at, so
        // a click in either that opened it would show.
        foreach (var state in new[] { GAMESTATE.PAUSE, GAMESTATE.STOP })
        {
            s.Match.currentState = state;
            s.Ingame.openSetting!.OnClick.Invoke();
        }
        var setting = (SettingPopup)s.Popups.GetPopup(PopupName.SETTING)!;
        Assert.False(setting.isActive);
        s.Match.currentState = GAMESTATE.RUNNING;
        s.Ingame.openSetting!.OnClick.Invoke();
        // opened in a match: the way home is offered
        Assert.True(setting.isActive);
        Assert.True(setting.buttonHome.GameObject.ActiveSelf);
    }

    [Fact]
    public void Item_timers_appear_in_the_grid_and_all_go_when_stopped()
    {
        using var s = new MatchUiScene();
        s.Ui.ActiveScreen<IngameScreen>(false);
        var icon = UiSprite.Icon("shield", UiGlyph.Heart, Color.White);
        s.Ingame.UpdateItemTime(10, icon);
        // The same icon is used twice on purpose: two pickups of one kind must give two timers and
        // not be merged into one.
        s.Ingame.UpdateItemTime(3, icon);
        s.Frame();
        var timers = s.Ingame.gridItems!.Children.Select(c => c.GameObject.GetComponent<ItemTimer>()!).ToArray();
        Assert.Equal(2, timers.Length);
        Assert.Same(icon, timers[0].icon!.Sprite);
        s.Ingame.StopItemTime();
        // The count is read a frame after the stop, which gives the removed timers time to leave
        // the grid.
        s.Frame();
        Assert.Equal(0, s.Ingame.gridItems.ChildCount);
    }

    [Fact]
    public void The_first_item_badge_of_a_game_shows_in_room_made_as_the_match_screen_showed()
    {
        // Made outside both delegates, so that the sprite's own memory isn't charged to the badge.
        var icon = UiSprite.Icon("shield", UiGlyph.Heart, Color.White);
        // The first delegate prepares the screen and the second is the step whose bytes are
        // counted. A result of zero means that whatever a first badge needs must already exist
        // once the screen has been shown.
        long bytes = Inkblade.Tests.Engine.Allocations.FirstTime(() =>
        {
            var s = new MatchUiScene();
            s.Ui.ActiveScreen<IngameScreen>(false);
            // past the screen's first frames, whose own routines make a little
            s.Frame(10);
            return s;
        }, s =>
        {
            // the badge and the grid's layout of it
            s.Ingame.UpdateItemTime(10, icon);
            s.Frame();
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Name_tags_float_over_computer_stick_figures_only_in_side_colours()
    {
        using var s = new MatchUiScene();
        s.Match.gameMode = GAMEMODE.PVP;
        s.Ui.ActiveScreen<IngameScreen>(false);
        // Builds a fighter with a "TopBar" child one unit above it, the point its tag hangs from.
        // Taking the object's instance id as the participant id keeps the ids distinct.
        Fighter Add(string name, CharacterType kind, TeamInfor team, bool player = false)
        {
            var go = new GameObject(s.Rt, name);
            var f = go.AddComponent<Fighter>();
            f.characterType = kind;
            f.infoCharacter = MatchUiScene.Info(go.InstanceId, name, team, player: player);
            var top = new GameObject(s.Rt, "TopBar");
            top.Transform.SetParent(go.Transform, false);
            top.Transform.LocalPosition = new Vector2(0, 1);
            return f;
        }
        var ally = Add("Ally", CharacterType.Character, TeamInfor.Team1);
        var foe = Add("Foe", CharacterType.Character, TeamInfor.Team2);
        // Four candidates for two tags: the slime drops out as a mob, and Me drops out as the
        // player, though it is a stick figure like the others.
        s.Level.enemies.AddRange(new Controller[] { ally, foe, Add("Slime", CharacterType.Mob, TeamInfor.Team2), Add("Me", CharacterType.Character, TeamInfor.Team1, true) });
        foe.Transform.Position = new Vector2(3, 0);

        var names = s.Ingame.nameManager!;
        names.Setup();
        Assert.Equal(new[] { "Ally", "Foe" }, names.nameList.Select(t => t.nameChar!.Text));
        Assert.Equal(MatchIcons.Team1Color, names.nameList[0].nameChar!.Color);
        Assert.Equal(MatchIcons.Team2Color, names.nameList[1].nameChar!.Color);
        Assert.Equal(new Vector3(0, 2.8f, 0), names.nameList[0].DeltaOffset3D);

        s.Frame();
        // over the fighter: its bars' point plus the offset, on the screen
        var expected = s.Camera.WorldToScreen(new Vector2(3, 1 + 2.8f));
        // The foe stands at (3, 0), its bar point is 1 higher and the offset adds 2.8, so the
        // tag's centre belongs at world (3, 3.8), within one pixel.
        var tagRect = names.nameList[1].GetComponent<RectTransform>()!;
        var centre = tagRect.ScreenRect;
        Assert.Equal(expected.X, centre.X + centre.Width / 2, 1f);
        Assert.Equal(expected.Y, centre.Y + centre.Height / 2, 1f);

        GameObject.Destroy(foe.GameObject);
        s.Frame(2);
        // The tag of a destroyed fighter stays in the list and only switches itself off; the list
        // is made anew by the next Setup.
        Assert.False(names.nameList[1].GameObject.ActiveSelf);

        names.Setup(); // a new round's tags replace the old ones
        s.Frame();
        // Only Ally is left to be tagged, so the count shows both that the old tags are gone and
        // that the destroyed foe gets no new one.
        Assert.Single(names.nameList);
        Assert.Equal(1, names.Transform.ChildCount);
    }

    [Fact]
    public void Tags_of_fighters_standing_together_stack_into_readable_lines()
    {
        using var s = new MatchUiScene();
        s.Match.gameMode = GAMEMODE.PVP;
        s.Ui.ActiveScreen<IngameScreen>(false);
        // Three fighters stand within a quarter of a unit, where their names must collide, and a
        // fourth stands far off as the control. They have no "TopBar" child, so their tags are
        // measured from the fighter's own position.
        var crowd = new[] { ("Rook", 0f), ("Bishop", 0.1f), ("Knight", 0.25f), ("Alone", 6f) }.Select(p =>
        {
            var go = new GameObject(s.Rt, p.Item1);
            go.Transform.Position = new Vector2(p.Item2, 0);
            var f = go.AddComponent<Fighter>();
            f.characterType = CharacterType.Character;
            f.infoCharacter = MatchUiScene.Info(go.InstanceId, p.Item1, TeamInfor.Team2);
            return (Controller)f;
        }).ToList();
        s.Level.enemies.AddRange(crowd);
        var names = s.Ingame.nameManager!;
        names.Setup();
        s.Frame();

        var rects = names.nameList.Select(t => t.GetComponent<RectTransform>()!.ScreenRect).ToList();
        var texts = names.nameList.Select(t => t.nameChar!).ToList();
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                // where two names would meet, one line lies above the other
                bool sideBySide = MathF.Abs(rects[i].Center.X - rects[j].Center.X) >= (texts[i].PreferredWidth + texts[j].PreferredWidth) / 2f;
                // Two centred names are clear of each other when their centres are at least half
                // the sum of their widths apart: widths of 60 and 80 need 70 pixels. Closer than
                // that, the lines must differ by a tag's height, less half a pixel for rounding.
                Assert.True(sideBySide || MathF.Abs(rects[i].Center.Y - rects[j].Center.Y) >= rects[i].Height - 0.5f, $"{texts[i].Text} and {texts[j].Text}");
            }
        // Index 3 is "Alone", as the tags follow the order of the enemy list. Its height must be
        // exactly the unstacked one, so stacking may not push tags that have no neighbour.
        Assert.Equal(s.Camera.WorldToScreen(new Vector2(6, 2.8f)).Y, rects[3].Center.Y, 1f); // a fighter alone keeps its place
    }

    [Fact]
    public void Damage_numbers_come_from_a_reused_set_of_anchors()
    {
        using var s = new MatchUiScene();
        var numbers = s.HitNumbers;
        Assert.Same(numbers, HitNumberManager.Instance); // every hit of the fighters lands here
        // The texts run from 10 to 14 and are all different because FindLive looks a number up by
        // its text; only the last, "14", is a critical hit.
        for (int i = 0; i < 5; i++) HitNumberManager.Instance!.Add((10 + i).ToString(), new Vector2(i, 2), i == 4, "default");
        Assert.Equal(5, numbers.LiveCount);
        var crit = numbers.FindLive("14")!;
        var plain = numbers.FindLive("10")!;
        Assert.True(crit.Height > plain.Height);
        Assert.Equal(new Vector2(0, 2), plain.Transform.Position);
        s.Frame(10);
        Assert.True(plain.Transform.Position.Y > 2f); // they climb
        s.Host.RunSeconds(1f);
        Assert.Equal(0, numbers.LiveCount);
        // The numbers have faded but their five anchors stay, ready for the next burst.
        Assert.Equal(5, numbers.AnchorCount);

        for (int round = 0; round < 3; round++)
        {
            // A key that isn't known must still give a number and not fail. The second of waiting
            // after each burst matters, since more than five live at once could not share five
            // anchors.
            for (int i = 0; i < 5; i++) numbers.Add("7", new Vector2(0, 2), false, "unknown key");
            s.Host.RunSeconds(1f);
        }
        Assert.Equal(5, numbers.AnchorCount); // no new anchors once the first burst has faded
    }

    [Fact]
    public void Every_match_screen_and_popup_lays_out_and_draws_without_an_error()
    {
        using var s = new MatchUiScene();
        using var log = new Inkblade.Tests.Engine.LogCapture("match" + Path.DirectorySeparatorChar + "ui", thisThread: true);
        s.Match.gameMode = GAMEMODE.PVP;
        s.Match.gameType = GAMETYPE.VS5;
        s.Match.players = Versus5();
        // The participant's id serves as the index into the skin list, so the list must reach
        // index 6.
        foreach (var p in s.Match.players) p.skin = s.Data.skinContainer.listSkin[p.id];
        s.Ui.ActiveScreen<IngameScreen>(false);
        s.Ingame.scoreBoard!.InitializeScoreBoard(s.Match.players);
        s.Ingame.readyAnnouncement!.SetActive(true);
        s.Ingame.ShowRoundTitle(1);
        s.HitNumbers.Add("99", Vector2.Zero, true, "default");
        // Errors in layout or drawing only come up when frames run, so a few are stepped after
        // each change of screen or popup, before the next one covers it.
        s.Frame(5);
        s.Popups.ShowPopup(PopupName.FINDING);
        s.Frame(5);
        s.Ui.ActiveScreen<WinScreen>(true);
        s.Win.InitializeCharts(s.Match.players.ToArray(), true, GAMETYPE.VS5);
        s.Win.EnableFX(true);
        s.Win.fireWorks!.Play();
        s.ScoreTable.Active();
        s.Frame(5);
        s.Ui.ActiveScreen<WinChallenge>(true);
        s.WinBoss.SetStatusChallenge(false);
        s.Frame(5);
        // The one assertion of the test: it catches problems that are logged and swallowed, which
        // would not fail it as exceptions.
        Assert.Empty(log.Errors);
    }
}
