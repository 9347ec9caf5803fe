/*
 * Plays matches through the real game and checks what a player would see: which parts of the
 * screen show, where they stand and when they go. Most tests start a MatchGame, go to the lobby
 * and press its buttons, then wait for the RUNNING state before looking. The rank bar needs no
 * match and uses a MatchUiScene, and the boss hint uses an EnemyGame. Positions are compared as
 * screen rectangles through the small helpers Inside, Overlap and ScreenRectOf.
 */
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Match;

/// <summary>What the match screens show in each mode, played through the lobby's own buttons.</summary>
public sealed class MatchScreenTests
{
    /// <summary>
    /// A missing label counts as not shown, and so does one under a hidden parent.
    /// </summary>
    static bool Shown(Inkblade.Engine.UI.Label? label) => label != null && label.GameObject.ActiveInHierarchy;

    /// <summary>
    /// The single level is played after the boss fight in the same game, because the same screen
    /// serves both and has to bring back what the boss fight hid.
    /// </summary>
    [Fact]
    public void A_boss_fight_shows_its_bar_and_no_versus_totals_or_clock_and_a_single_level_after_has_its_clock()
    {
        using var g = new MatchGame();
        g.ToLobby();
        DataManager.currentBossLevel = 1;
        // PlayBoss turns pages until it reaches this number, so 1 keeps the panel on its first
        // page.
        DataManager.currentBossLevelSelect = 1;
        g.PlayBoss();
        g.Host.RunSeconds(3f);
        var board = g.Ingame.scoreBoard!;
        Assert.False(Shown(board.scoreTeam1), "the blue team total shows in a boss fight");
        Assert.False(Shown(board.scoreTeam2), "the red team total shows in a boss fight");
        Assert.False(board.scoreTeam1!.Transform.Parent!.GameObject.ActiveInHierarchy, "the blue box shows in a boss fight");
        Assert.False(Shown(g.Ingame.timerText), "the clock shows in a boss fight");

        g.Gm.BackToMenu();
        g.ToLobby();
        g.PlayLevel(1);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 10f), "the level never ran");
        Assert.True(Shown(g.Ingame.timerText), "a single level lost its clock after a boss fight");
    }

    /// <summary>Single level 1 with its three rivals, played to its result: the player leads the board on a win, a rival on a loss.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_result_lights_the_top_of_the_board_with_the_figures_centred_and_confetti_only_on_a_win(bool win)
    {
        // Installed through the hook that runs after MatchGame's default bot levels, so these
        // three rivals take the place of the empty single level.
        var bots = new BotLevels { FightersForLoad = _ => 3 };
        using var g = new MatchGame(bots.Install);
        g.ToLobby();
        // Must be set before the level starts. The short round time lets the result arrive within
        // the 20 seconds waited for below.
        g.Prefs.SetInt("round_time_single", 4);
        g.PlayLevel(1);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 15f), "the level never ran");
        var top = win ? g.PlayerRecord : bots.Live[0].infoCharacter!;
        top.score = 3;
        // Writing the score changes just the record; this call makes the board take it in.
        g.Gm.UpdateScoreBoard(top);
        bool confetti = false;
        Assert.True(g.RunUntil(() =>
        {
            // Gathered on each check while waiting, since confetti could come and go before the
            // result screen is up. Once seen, it stays true.
            confetti |= g.Win.winFXs.Any(f => f.ActiveInHierarchy);
            return g.Shown(g.Win);
        }, 20f), "no result screen");
        confetti |= g.Win.winFXs.Any(f => f.ActiveInHierarchy);
        // Keeps watching for 120 more frames, so confetti that starts late on a loss is caught as
        // well.
        for (int i = 0; i < 120; i++)
        {
            g.Host.RunFrames(1);
            confetti |= g.Win.winFXs.Any(f => f.ActiveInHierarchy);
        }
        Assert.Equal(win, confetti);

        var figures = g.Win.charts.Where(c => c.GameObject.ActiveInHierarchy).ToArray();
        // Four fighters played but the result has three figures, so the lowest on the board is
        // left out.
        Assert.Equal(3, figures.Length);
        float Centre(Inkblade.Engine.Component c) => c.GetComponent<Inkblade.Engine.UI.RectTransform>()!.ScreenRect.Center.X;
        float screenMiddle = g.Runtime.Options.ScreenWidth / 2f;
        // The average of the three centres must lie within 2 pixels of the middle of the screen; a
        // group shifted as a whole would fail even with even gaps.
        Assert.InRange(figures.Average(Centre), screenMiddle - 2f, screenMiddle + 2f);
        // the first figure filled is the top of the board
        var first = g.Win.charts[0];
        Assert.Equal(top.characterName, first.characterName!.Text);
        var spotlight = g.Win.Transform.FindDeep("Spotlight")!.GameObject.GetComponent<Inkblade.Engine.UI.RectTransform>()!;
        Assert.InRange(spotlight.ScreenRect.Center.X, Centre(first) - 2f, Centre(first) + 2f);
    }

    /// <summary>A killing blow flings the body up and away; the camera stays where the fighter fell, and a respawn takes it back.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_camera_holds_where_the_fighter_died(bool boss)
    {
        using var g = new MatchGame();
        g.ToLobby();
        if (boss)
        {
            DataManager.currentBossLevel = 1;
            DataManager.currentBossLevelSelect = 1;
            g.PlayBoss();
        }
        else g.PlayLevel(1);
        // Both conditions are needed: the state has to be RUNNING and no countdown may still be
        // going, or the blow could land during the intro.
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING && !g.Level.IsCountingDown, 15f), "the fight never ran");
        // Gives the camera a second to settle, because its position here is the reference for all
        // the checks after the death.
        g.Host.RunSeconds(1f);
        var camera = CameraController.Instance!;
        var player = PlayerManager.Instance!.playerController!;
        var fell = camera.Transform.Position;
        // Damage far above any health kills at once, while the direction and the stun force throw
        // the body to the right, which is what could drag the camera along.
        player.OnTakeDamage(new DamageInfo { damage = 1_000_000, isTrueDMG = true, hitDirection = new System.Numerics.Vector2(1f, 0f), stunForce = 20f, stunTime = 1f });
        // Checked frame by frame, so a camera that leaves and returns within the second still
        // fails.
        for (int i = 0; i < 60; i++)
        {
            g.Host.RunFrames(1);
            Assert.True(System.Numerics.Vector2.Distance(fell, camera.Transform.Position) < 1.5f,
                $"the camera left the place of the death for {camera.Transform.Position} (from {fell})");
        }
        // The respawn half applies to the single level; the boss case ends with the camera held.
        if (boss) return;
        Assert.True(g.RunUntil(() => player.isActive, 8f), "no respawn");
        g.Host.RunSeconds(1f);
        // The camera is compared with a point one unit above the fighter's position, not with the
        // position itself.
        Assert.True(System.Numerics.Vector2.Distance(player.Transform.Position + new System.Numerics.Vector2(0f, 1f), camera.Transform.Position) < 1.5f,
            "the camera did not come back to the respawned fighter");
    }

    /// <summary>
    /// Allows half a pixel on each side for rounding: with an outer left edge at 100, an inner edge
    /// at 99.6 passes and one at 99.4 does not.
    /// </summary>
    static bool Inside(Inkblade.Engine.Rect outer, Inkblade.Engine.Rect inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    [Fact]
    public void The_rank_bar_stays_inside_its_panel()
    {
        using var s = new MatchUiScene();
        s.Ui.ActiveScreen<WinScreen>(true);
        s.Win.ShowCurrentRank(0, 50, null);
        // Lets two frames pass so that the bars have their new sizes before they are measured.
        s.Frame(2);
        var panel = s.Win.rankCurrent!.Transform.Parent!.GameObject.GetComponent<Inkblade.Engine.UI.RectTransform>()!;
        Assert.True(panel.GameObject.ActiveInHierarchy);
        Assert.True(Inside(panel.ScreenRect, s.Win.rankCurrent.RectTransform.ScreenRect), "the rank bar runs past its panel");
        Assert.True(Inside(panel.ScreenRect, s.Win.effSlider!.RectTransform.ScreenRect), "the trailing bar runs past its panel");
    }

    static Inkblade.Engine.Rect ScreenRectOf(GameObject go) => go.GetComponent<Inkblade.Engine.UI.RectTransform>()!.ScreenRect;

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: one ending at
    /// 100 and one starting at 100 stay apart.
    /// </summary>
    static bool Overlap(Inkblade.Engine.Rect a, Inkblade.Engine.Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// One running 3 VS 3 match serves several layout checks in turn, so each leaves the screen
    /// clear for the next.
    /// </summary>
    [Fact]
    public void A_versus_match_keeps_its_panels_apart_backs_its_round_count_and_keeps_the_hud_clear()
    {
        using var g = new MatchGame();
        g.ToLobby();
        g.PlayVersus(GAMETYPE.VS3);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING && !g.Level.IsCountingDown, 20f), "the round never ran");

        // the respawn countdown leaves the kill feed in sight
        Assert.False(Overlap(ScreenRectOf(g.Ingame.countDown!), ScreenRectOf(g.Ingame.announcement!.GameObject)), "the respawn panel covers the kill feed");

        // between rounds, every number and caption stands on the group's backing
        g.Ingame.TimeDelayRound(3f, null);
        // One second into a three second delay, so the group is up while it is measured. The
        // longer wait after the loop lets it run out.
        g.Host.RunSeconds(1f);
        var group = g.Ingame.timeDelayRound!;
        var backing = group.GetComponentsInChildren<Inkblade.Engine.UI.Image>().FirstOrDefault();
        Assert.NotNull(backing);
        var back = backing!.RectTransform.ScreenRect;
        foreach (var l in group.GetComponentsInChildren<Inkblade.Engine.UI.Label>())
        {
            var r = l.RectTransform.ScreenRect;
            // Measures the drawn text, not its box, taking it as centred. A box at 100, 200 wide,
            // with 80 of text covers 160 to 240.
            float w = MathF.Min(r.Width, l.PreferredWidth);
            Assert.True(r.X + (r.Width - w) / 2f >= back.X && r.X + (r.Width + w) / 2f <= back.XMax && r.Y >= back.Y && r.YMax <= back.YMax,
                $"\"{l.Text}\" stands outside the backing");
        }
        g.Host.RunSeconds(3f);

        // a fighter whose name would lie over the left score list: the name is not shown there, and is again elsewhere
        var camera = Camera2D.Main!;
        var tag = g.Ingame.nameManager!.nameList.First(t => t.Shown);
        var board = ScreenRectOf(g.Ingame.scoreBoard!.GameObject);
        // The tag is drawn at this offset from its target, so the offset is taken away to make the
        // tag itself land on the wanted point.
        var lift = new System.Numerics.Vector2(tag.DeltaOffset3D.X, tag.DeltaOffset3D.Y);
        void PutTagAt(System.Numerics.Vector2 screen)
        {
            // the fighter's bar holder, which the tag follows, moved under the point (the fighter's own loop left as it is)
            tag.Target!.Position = camera.ScreenToWorld(screen) - lift;
            g.Host.RunFrames(1);
        }
        PutTagAt(new System.Numerics.Vector2(board.X + board.Width / 2f, board.Y + 30f));
        Assert.Equal(0f, tag.nameChar!.Alpha);
        PutTagAt(new System.Numerics.Vector2(640f, 420f));
        Assert.Equal(1f, tag.nameChar.Alpha);

        // a damage number under the clock is not shown there
        var clock = g.Ingame.timerText!.RectTransform.ScreenRect;
        HitNumberManager.Instance!.Add("4321", camera.ScreenToWorld(new System.Numerics.Vector2(clock.X + clock.Width / 2f, clock.Y + clock.Height / 2f)), false, "default");
        g.Host.RunFrames(1);
        // The number is still live and found by its text; it is hidden by an alpha of 0, not by
        // being removed.
        Assert.Equal(0f, HitNumberManager.Instance.FindLive("4321")!.Color.A);
        HitNumberManager.Instance.Add("8765", camera.ScreenToWorld(new System.Numerics.Vector2(640f, 420f)), false, "default");
        g.Host.RunFrames(1);
        Assert.True(HitNumberManager.Instance.FindLive("8765")!.Color.A > 0.5f);
    }

    /// <summary>
    /// The hint popup is open when the fight is decided, so ending the challenge has to close it
    /// before the result can be seen.
    /// </summary>
    [Fact]
    public void A_boss_fight_won_while_its_hint_is_up_shows_the_victory_without_the_hint()
    {
        using var g = new Inkblade.Tests.Enemies.EnemyGame();
        // Resets the count of hints shown before the fight starts, so that the hint comes up
        // whatever ran earlier.
        dedezo.sdk.PlayerPrefsUtil.countShowTutorial = 0;
        g.PlayBoss(1);
        g.EnterArena();
        var hint = PopupManager.Instance!.GetPopup(PopupName.TUTORIAL)!;
        Assert.True(g.Host.RunUntil(() => hint.isActive, 10f), "the Executioner's first fight shows no hint");
        // what --strike does: a blow takes what the bosses have left while the hint is up
        g.Gm.FinishBossChallenge(true);
        Assert.True(g.Host.RunUntil(() => g.Shown(g.WinBoss), 5f), "no boss result");
        Assert.False(hint.isActive, "the hint stands over the Victory screen");
        Assert.False(hint.GameObject.ActiveInHierarchy);
        Assert.Equal(GAMESTATE.STOP, g.Gm.currentState);
    }
}
