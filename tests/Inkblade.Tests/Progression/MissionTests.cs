/*
 * Runs the real game headless and follows mission progress from a report to the mission's row, its
 * label and the stored list. Most tests build a MenuGame, clear the lobby with ToPlainLobby, send
 * reports through UpdateMissionProgress and find the row again by its name. A test that restarts
 * puts the new game in the same variable, because Restart disposes the old one, and its finally
 * block disposes whichever game is current. Rows belong to one game, so they have to be looked up
 * again after a restart.
 */
using System.Text.Json;
using Battle;
using Inkblade.Engine;
using Inkblade.Game.Foundation;

namespace Inkblade.Tests.Progression;

public class MissionTests
{
    /// <summary>
    /// One Victory report moves all three of these, so they differ only in target and period. The
    /// text is also the key by which rows and stored entries are found, through Single, so a
    /// renamed or doubled mission makes the lookup throw.
    /// </summary>
    const string Daily = "Win 2 matches daily", Weekly = "Win 15 matches this week", Achievement = "Win 50 matches";

    /// <summary>
    /// The local kind matters: MenuGame turns the date into epoch milliseconds through
    /// DateTimeOffset, which takes the test machine's offset for it.
    /// </summary>
    static DateTime D(int month, int day, int hour, int minute = 0) => new(2026, month, day, hour, minute, 0, DateTimeKind.Local);

    /// <summary>
    /// The expected period start differs by kind. A daily mission keeps the moment of the start
    /// that began it, a weekly one is dated midnight of its Monday even when nothing starts over,
    /// and an achievement keeps its first date. The first two rows show that the calendar day
    /// decides and not the hours passed: 23:00 to 00:30 is 90 minutes and resets, 08:00 to 22:00 is
    /// 14 hours and does not.
    /// </summary>
    public static IEnumerable<object[]> DateRules() => new[]
    {
        // mission, first start, next start, starts over, the period's start after the next start
        new object[] { Daily, D(1, 31, 23), D(2, 1, 0, 30), true, D(2, 1, 0, 30) },
        new object[] { Daily, D(1, 31, 8), D(1, 31, 22), false, D(1, 31, 8) },
        new object[] { Weekly, D(1, 5, 12), D(1, 11, 23), false, D(1, 5, 0) },        // Monday to Sunday: the same week
        new object[] { Weekly, D(1, 5, 12), D(1, 12, 0, 30), true, D(1, 12, 0) },     // the next Monday: a new week, from its Monday
        new object[] { Weekly, D(1, 8, 12), D(1, 12, 9), true, D(1, 12, 0) },         // seeded mid-week, dated its Monday
        new object[] { Weekly, D(1, 5, 12), D(1, 30, 9), true, D(1, 26, 0) },         // weeks later: the Monday of that week
        new object[] { Achievement, D(1, 5, 12), D(3, 1, 12), false, D(1, 5, 12) },
    };

    [Theory]
    [MemberData(nameof(DateRules))]
    public void Daily_and_weekly_missions_start_over_by_date_and_achievements_never(string name, DateTime first, DateTime next, bool reset, DateTime periodStart)
    {
        var g = new MenuGame(first);
        try
        {
            g.ToPlainLobby();
            g.Missions.UpdateMissionProgress(MissionAction.Victory, MissionTarget.Games, 1, TypeAction.None);
            Assert.Equal(1, g.Mission(name).progress);
            // Restart takes a span and adds it to the running clock, so the new game begins at the
            // wanted date plus the few seconds already played in the lobby.
            g = g.Restart(next - first);
            g.ToPlainLobby();
            var m = g.Mission(name);
            Assert.Equal(reset ? 0 : 1, m.progress);
            // the clock runs on with the frames: the start is read a few seconds in
            Assert.InRange(m.innitiatedDate, periodStart, periodStart.AddMinutes(1));
        }
        finally { g.Dispose(); }
    }

    /// <summary>
    /// A kill reported as AllPVP counts for the mission without a mode but not for the 5 VS 5 one,
    /// which needs a report of its own mode. A report with the wrong mode or the wrong boss must
    /// leave the row at 0.
    /// </summary>
    [Theory]
    // the report, the boss last shown on the boss panel, the mission, whether it counts
    [InlineData(MissionAction.Kill, MissionTarget.Players, TypeAction.AllPVP, "", "Knock out 300 fighters", true)]
    [InlineData(MissionAction.Kill, MissionTarget.Players, TypeAction.AllPVP, "", "Knock out 10 fighters in 5 VS 5 daily", false)]
    [InlineData(MissionAction.Kill, MissionTarget.Players, TypeAction.VS5, "", "Knock out 10 fighters in 5 VS 5 daily", true)]
    [InlineData(MissionAction.Kill, MissionTarget.Players, TypeAction.VS5, "", "Knock out 40 fighters in 3 VS 3", false)]
    [InlineData(MissionAction.Complete, MissionTarget.VS3, TypeAction.None, "", "Play a 3 VS 3 match daily", true)]
    [InlineData(MissionAction.Unlock, MissionTarget.Skins, TypeAction.None, "", "Unlock 5 skins", true)]
    [InlineData(MissionAction.Kill, MissionTarget.Boss, TypeAction.None, "Executioner", "Defeat the Executioner daily", true)]
    [InlineData(MissionAction.Kill, MissionTarget.Boss, TypeAction.None, "Executioner", "Defeat the Green Mecha", false)]
    [InlineData(MissionAction.Kill, MissionTarget.Boss, TypeAction.None, "Bear", "Defeat the Executioner daily", false)] // a name under six letters
    [InlineData(MissionAction.Complete, MissionTarget.Mission, TypeAction.None, "", "Complete 5 daily missions", true)]
    public void A_report_counts_for_the_missions_it_matches(MissionAction action, MissionTarget target, TypeAction mode, string boss, string mission, bool counts)
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        // The boss is not an argument of the report; the missions read it from this field, so it
        // has to be set before the report is sent.
        g.Gm.nameBossTarget = boss;
        g.Missions.UpdateMissionProgress(action, target, 1, mode);
        Assert.Equal(counts ? 1 : 0, g.Mission(mission).progress);
    }

    [Fact]
    public void A_claim_pays_once_counts_for_the_daily_claims_mission_and_stays_claimed_after_a_restart()
    {
        var g = new MenuGame();
        try
        {
            g.ToPlainLobby();
            g.Click(g.Menu.dailyMission);
            var m = g.Mission(Daily);
            Assert.False(m.claimBtn!.Interactable);
            Assert.False(g.Menu.notiQuestAnim.ActiveSelf);
            // Three wins against a target of 2 go one past it: the daily row stops at 2, while the
            // weekly row, with a target of 15, takes all three.
            for (int i = 0; i < 3; i++) g.Missions.UpdateMissionProgress(MissionAction.Victory, MissionTarget.Games, 1, TypeAction.None);
            Assert.Equal(2, m.progress); // held at its target
            Assert.True(m.claimBtn.Interactable);
            Assert.True(g.Menu.notiQuestAnim.ActiveSelf);
            Assert.True(g.Missions.notiDaily!.ActiveSelf);

            // Read just before the click, so the difference afterwards is the claim's reward
            // alone.
            int coins = DataManager.coin;
            g.Click(m.claimBtn);
            Assert.True(m.missionUI.isGiveReward);
            Assert.False(m.claimBtn.Interactable);
            Assert.Equal(coins + 300, DataManager.coin);
            // The claim is itself progress for another mission: claiming one daily mission moves
            // this row from 0 to 1.
            Assert.Equal(1, g.Mission("Complete 5 daily missions").progress);
            Assert.Equal(3, g.Mission("Win 15 matches this week").progress); // the weekly one counts the same wins
            Assert.False(g.Menu.notiQuestAnim.ActiveSelf);
            // a claimed mission sinks to the end of its tab
            Assert.Equal(m.Transform.Parent!.ChildCount - 1, m.Transform.GetSiblingIndex());
            // Calling the handler directly goes round the disabled button, so this proves that the
            // handler itself refuses a second payment.
            m.OnGiveReward();
            Assert.Equal(coins + 300, DataManager.coin);

            // Two hours after noon is still the same day, so the daily row must come back claimed
            // instead of starting over.
            g = g.Restart(TimeSpan.FromHours(2));
            g.ToPlainLobby();
            m = g.Mission(Daily);
            Assert.True(m.missionUI.isGiveReward);
            Assert.Equal(2, m.progress);
            Assert.Equal(1, g.Mission("Complete 5 daily missions").progress);
        }
        finally { g.Dispose(); }
    }

    [Fact]
    public void Kills_in_a_match_reach_the_file_before_any_quit_and_are_there_after_a_restart()
    {
        const string Knockouts = "Knock out 300 fighters";
        // Declared before both games, so it is disposed after them and the data outlives the first
        // game for the second to read.
        using var dir = new Inkblade.Tests.Engine.TempFolder();
        int kills;
        // The fixed random seed keeps the fight from varying through this source between runs.
        using (var g = new Inkblade.Tests.Match.MatchGame(options: new RuntimeOptions { DataDir = dir.Path, Random = new RandomSource(7) }, authoredLevels: true))
        {
            g.ToLobby();
            g.PlayVersus(GAMETYPE.VS5);
            // Counts only the AllPVP reports, the ones the 300 fighters mission listens for;
            // reports under another mode would make the number differ from the row.
            int Kills() => g.MissionReports.Count(r => r is { Action: MissionAction.Kill, Mode: TypeAction.AllPVP });
            // the player runs back and forth swinging: the computer fighters it knocks out are what the mission counts
            var input = g.Host.Input;
            // The condition also plays: whenever it is polled it sets the keys for the current
            // frame, then tells whether three kills have been reported.
            Assert.True(g.RunUntil(() =>
            {
                int f = g.Runtime.Time.FrameCount;
                // The direction changes every 90 frames: D is held for frames 0 to 89, A for 90 to
                // 179, then D again. The other key is released first so that the two are not held
                // together.
                if ((f / 90) % 2 == 0) { input.KeyUp(Key.A); input.KeyDown(Key.D); }
                else { input.KeyUp(Key.D); input.KeyDown(Key.A); }
                // J goes down on frames 0, 20, 40 and so on and comes up on the frames between,
                // which makes each swing a new press instead of one long hold.
                if (f % 20 == 0) input.KeyDown(Key.J); else input.KeyUp(Key.J);
                return Kills() >= 3;
            }, 120f), "no kills");
            input.KeyUp(Key.A); input.KeyUp(Key.D); input.KeyUp(Key.J);
            kills = Kills();
            var row = g.Gm.missionManager!.Missions.Single(m => m.missionUI.missionName == Knockouts);
            Assert.Equal(kills, row.progress);
            // the store's own write, about a second later, before any quit: a crash then loses nothing
            var file = dir.File(PreferenceStore.FileName);
            // At least, not exactly, because more fighters may fall while the test waits for the
            // write.
            Assert.True(g.RunUntil(() => Stored(File.ReadAllText(file), Knockouts) >= kills, 3f), "the kills never reached the file");
            // quit in the middle of the match
            g.Host.RunSeconds(2f);
            // Counted again because the match went on after the last count; the next game has to
            // show this final number.
            kills = Kills();
        }
        using (var again = new Inkblade.Tests.Match.MatchGame(options: new RuntimeOptions { DataDir = dir.Path }))
        {
            again.ToLobby();
            Assert.Equal(kills, again.Gm.missionManager!.Missions.Single(m => m.missionUI.missionName == Knockouts).progress);
            // The row and the stored text are checked apart, since a right row alone would not
            // prove what the store holds.
            Assert.Equal(kills, Stored(again.Prefs.GetString(MissionManager.ListKey), Knockouts));
            // and the popup shows it when opened
            again.Click(again.Menu.dailyMission);
            again.Host.RunFrames(2);
            var row = again.Gm.missionManager!.Missions.Single(m => m.missionUI.missionName == Knockouts);
            Assert.Equal($"{kills}/300", row.progressText!.Text);
        }
    }

    /// <summary>
    /// Reads a mission's stored progress from either of two texts. The whole preference file is an
    /// object starting with a brace, whose "strings" part holds the mission list as JSON inside a
    /// string, so it is unwrapped first; the list itself starts with a bracket and is read
    /// directly. A missing key or mission throws.
    /// </summary>
    static int Stored(string json, string mission)
    {
        if (json.TrimStart().StartsWith('{'))
            json = JsonDocument.Parse(json).RootElement.GetProperty("strings").GetProperty(MissionManager.ListKey).GetString()!;
        return JsonSerializer.Deserialize<List<MissionData>>(json, RecordJson.Save)!.Single(d => d.missionName == mission).progress;
    }

    [Fact]
    public void A_hidden_popup_s_rows_catch_up_with_the_reports_when_it_opens()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        // Sent while the popup is closed, so the labels read below are right only if opening it
        // refreshes the rows.
        for (int i = 0; i < 3; i++) g.Missions.UpdateMissionProgress(MissionAction.Victory, MissionTarget.Games, 1, TypeAction.None);
        g.Click(g.Menu.dailyMission);
        var m = g.Mission(Daily);
        Assert.Equal("2/2", m.progressText!.Text);
        Assert.True(m.claimBtn!.Interactable);
        Assert.Equal("3/15", g.Mission(Weekly).progressText!.Text);
        // while it is open, at once
        g.Missions.UpdateMissionProgress(MissionAction.Victory, MissionTarget.Games, 1, TypeAction.None);
        // No frame runs between the report and this read, so an open popup has to update its label
        // within the call.
        Assert.Equal("4/15", g.Mission(Weekly).progressText!.Text);
    }

    [Fact]
    public void Go_buttons_lead_to_their_mode_and_5_VS_5_needs_a_thousand_points()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        // Both scores are set one short of the thousand, so the 5 VS 5 button must refuse
        // whichever of them it reads.
        g.Prefs.SetString("scoreCurrentSingle", "999");
        g.Prefs.SetString("scoreCurrentVS5", "999");
        g.Click(g.Menu.dailyMission);
        var vs5 = g.Mission("Knock out 10 fighters in 5 VS 5 daily");
        // Click asserts that the button is shown, so the tab that holds the row has to be selected
        // first.
        g.Missions.tabGroup!.Select(0);
        g.Click(vs5.goBtn!);
        // The refusal is seen from two sides: no game was counted and the popup stayed open.
        Assert.Equal(0, g.Gm.gameCount);
        Assert.True(g.Missions.isActive);

        // At the same 999 points 3 VS 3 starts, so the limit belongs to 5 VS 5 alone of these two.
        g.Click(g.Mission("Play a 3 VS 3 match daily").goBtn!);
        Assert.True(g.Gm.LastPlayStarted);
        Assert.Equal(SeasonMode.VS3, g.Ranking.seasonMode); // its points go to 3 VS 3
        Assert.Equal(1, g.Prefs.GetInt("mem_status_play", 0)); // started, and reported so: the result screen reports its end
        Assert.False(g.Missions.isActive);
        Assert.Equal(DataManager.currentLevel, DataManager.levelSelect);
    }

    [Fact]
    public void The_stored_list_keeps_known_missions_drops_removed_ones_and_a_damaged_list_starts_over()
    {
        var g = new MenuGame();
        try
        {
            g.ToPlainLobby();
            g.Missions.UpdateMissionProgress(MissionAction.Victory, MissionTarget.Games, 1, TypeAction.None);
            var list = JsonSerializer.Deserialize<List<MissionData>>(g.Prefs.GetString(MissionManager.ListKey), RecordJson.Save)!;
            Assert.Equal(g.Missions.Missions.Count, list.Count);
            // a mission the designers have since removed, and one of theirs the store has not seen
            list.Single(r => r.missionName == Achievement).missionName = "Retired mission";
            // Without its entry this mission looks new to the store: the next start must still
            // list it, at 0.
            list.RemoveAll(r => r.missionName == "Unlock 5 skins");
            // A negative count cannot come from play; loading has to bring it up to 0.
            list.Single(r => r.missionName == Weekly).progress = -4;
            // Written into the live store; Restart saves it before closing, so the next game loads
            // this edited list.
            g.Prefs.SetString(MissionManager.ListKey, JsonSerializer.Serialize(list, RecordJson.Save));
            g = g.Restart(TimeSpan.FromMinutes(5));
            g.ToPlainLobby();
            Assert.DoesNotContain(g.Missions.Missions, m => m.missionUI.missionName == "Retired mission");
            // It stood at 1 before its entry was renamed, so 0 shows that entries are matched by
            // name and that the renamed one was not carried over.
            Assert.Equal(0, g.Mission(Achievement).progress);
            Assert.Equal(0, g.Mission("Unlock 5 skins").progress);
            Assert.Equal(0, g.Mission(Weekly).progress);
            // The untouched entry keeps its win, so the repairs around it do not cost the whole
            // list.
            Assert.Equal(1, g.Mission(Daily).progress);

            // The text breaks off after a key, so it cannot be parsed as JSON at all, unlike the
            // odd but readable list above.
            g.Prefs.SetString(MissionManager.ListKey, "[{\"id\": 1, \"missionName\": ");
            g = g.Restart(TimeSpan.FromMinutes(5));
            g.ToPlainLobby();
            // The unreadable text is kept word for word under a second key while the missions
            // begin again from the designers' content.
            Assert.Equal("[{\"id\": 1, \"missionName\": ", g.Prefs.GetString(MissionManager.ListKey + "_damaged"));
            Assert.All(g.Missions.Missions, m => Assert.Equal(0, m.progress));
            Assert.Equal(ProgressionContent.Current.missions.Count, g.Missions.Missions.Count);
        }
        finally { g.Dispose(); }
    }

    [Fact]
    public void A_boss_mission_s_go_button_leaves_the_coin_counter_in_the_panels_place_over_the_boss_panel()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        g.Click(g.Menu.dailyMission);
        g.Host.RunSeconds(0.6f);
        var boss = g.Mission("Defeat the Executioner daily");
        g.Click(boss.goBtn!);
        g.Host.RunSeconds(0.6f);
        Assert.False(g.Missions.isActive);
        Assert.True(g.Menu.bossLevelPanel.GameObject.ActiveSelf);
        // The go button closes one panel and opens another, and both affect the counter. It must
        // end up where the opened boss panel wants it, and return to the menu's place only when
        // that panel closes.
        Assert.Equal(CoinDisplay.MatchPosition, g.Ui.coinDisplay!.AnchoredPosition);
        g.Click(g.Menu.bossLevelPanel.closePanelBtn);
        Assert.True(g.Ui.coinDisplay.GameObject.ActiveSelf);
        Assert.Equal(CoinDisplay.MenuPosition, g.Ui.coinDisplay.AnchoredPosition);
    }

    [Theory]
    // the online clock's day after a device clock set a week ahead: whether the missions stay as they were
    [InlineData(5, true, true)]     // the same day: neither the day nor the week had turned
    [InlineData(6, false, true)]    // the next day of the same week
    [InlineData(12, false, false)]  // the online clock agrees: a new week and day
    public void Missions_a_device_clock_set_ahead_restarts_come_back_when_the_online_clock_says_so(int onlineDay, bool back, bool weekBack)
    {
        // Converted to UTC because the Date header below is written as GMT.
        var online = new DateTime(2026, 1, onlineDay, 12, 0, 0, DateTimeKind.Local).ToUniversalTime();
        using var site = new Inkblade.Tests.Engine.LoopbackServer((seen, res) =>
        {
            res.StatusCode = 200;
            // The invariant culture keeps the day and month names English on any test machine, as
            // the HTTP date format requires.
            res.Headers["Date"] = online.ToString("ddd, dd MMM yyyy HH:mm:ss 'GMT'", System.Globalization.CultureInfo.InvariantCulture);
            return Array.Empty<byte>();
        });
        var g = new MenuGame(D(1, 5, 12));   // a Monday
        try
        {
            g.ToPlainLobby();
            g.Missions.UpdateMissionProgress(MissionAction.Victory, MissionTarget.Games, 1, TypeAction.None);
            g.Prefs.Save();
            // Closed by hand because Restart cannot pass settings on, and only the host is
            // disposed, because disposing the MenuGame would delete the data folder.
            g.Host.Dispose();
            // The device clock now says Monday the 12th, so day and week both look new. Passing
            // ownDir keeps the folder's cleanup with this game, which a given folder would
            // otherwise switch off.
            g = new MenuGame(D(1, 12, 12), g.Dir, ownDir: true, settings: new GameSettings { OnlineDateUrl = site.Url("/") });
            g.ToPlainLobby();
            // The online answer takes time, so the wait allows a reset first and the return after
            // it. With the online day 6 the daily row stays at 0, while the weekly row goes back
            // to 1.
            Assert.True(g.Host.RunUntil(() => g.Mission(Daily).progress == (back ? 1 : 0) && g.Mission(Weekly).progress == (weekBack ? 1 : 0), 5f),
                $"daily {g.Mission(Daily).progress}, weekly {g.Mission(Weekly).progress}");
            // When both rows are expected at 0 the wait can end before the answer is in; this
            // extra second lets a wrong return show itself.
            g.Host.RunSeconds(1f);
            Assert.Equal(back ? 1 : 0, g.Mission(Daily).progress);
            // a restart the online clock confirms is dated by it, as a start with the online clock would date it
            Assert.Equal(back ? D(1, 5, 12).Date : D(1, onlineDay, 12).Date, g.Mission(Daily).innitiatedDate.Date);
            Assert.Equal(weekBack ? 1 : 0, g.Mission(Weekly).progress);
            Assert.Equal(back ? "1/2" : "0/2", g.Mission(Daily).progressText!.Text);
            // and so it is stored
            var stored = JsonSerializer.Deserialize<List<MissionData>>(g.Prefs.GetString(MissionManager.ListKey), RecordJson.Save)!;
            Assert.Equal(weekBack ? 1 : 0, stored.Single(d => d.missionName == Weekly).progress);
        }
        finally { g.Dispose(); }
    }
}
