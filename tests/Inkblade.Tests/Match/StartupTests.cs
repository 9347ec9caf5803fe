/*
 * Runs the game headless through MatchGame and checks what its start leaves behind: splash and
 * lobby, the day change, the user name, the login reply, and the connection poll that follows.
 * Preferences and event handlers have to be in place before the first frames, so they go in
 * through the callback given to the MatchGame constructor, while a fake network transport is set
 * right after construction. The tests then advance frames or simulated seconds and read the result
 * from the game's singletons and preferences.
 */
using System.Globalization;
using Battle;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Foundation;
using Networking;

namespace Inkblade.Tests.Match;

public sealed class StartupTests
{
    /// <summary>
    /// Taken from the host's clock rather than the machine's, and in local time, so it is
    /// comparable with the date the game stores during the run.
    /// </summary>
    static DateTime Today(HeadlessHost host) =>
        DateTimeOffset.FromUnixTimeMilliseconds(host.Clock!.EpochMilliseconds).LocalDateTime.Date;

    [Fact]
    public void Start_up_shows_the_splash_for_three_seconds_then_the_lobby()
    {
        int splashEnds = 0;
        // The handler is attached during construction, ahead of the frames run below, so the end
        // of the splash is counted whenever it comes.
        using var g = new MatchGame(_ => SDKManager.CBFinishloadDing += () => splashEnds++);
        // This run and the 0.2 seconds further down bracket the three-second mark: still showing
        // at 2.9, gone by 3.1.
        g.Host.RunSeconds(2.9f);
        Assert.True(SDKManager.Instance!.IsSplashShowing);
        Assert.False(g.Shown(g.Menu));
        Assert.Equal(0, splashEnds);

        g.Host.RunSeconds(0.2f);
        Assert.False(SDKManager.Instance!.IsSplashShowing);
        Assert.Equal(1, splashEnds);
        Assert.True(g.Shown(g.Menu));
        Assert.True(g.Ui.coinDisplay!.GameObject.ActiveSelf);
        Assert.Equal(GAMESTATE.STOP, g.Gm.currentState);
        Assert.Equal(GAMEMODE.NONE, g.Gm.gameMode);
        Assert.Equal(GameSounds.MenuMusic, AudioManager.Instance!.musicPlayer!.Clip?.Name);
        Assert.Equal(60, g.Runtime.Time.TargetFrameRate);
        // the player's fighter is up in the lobby with its own record
        Assert.True(PlayerManager.Instance!.playerController.isActive);
        Assert.True(g.PlayerRecord.isPlayer);

        // Ten more seconds would expose a finish callback that fires again after the splash has
        // closed.
        g.Host.RunSeconds(10f);
        Assert.Equal(1, splashEnds);
    }

    /// <summary>
    /// Only a stored date equal to today's holds the reset back; an empty or unreadable text counts
    /// as a new day. "today" and "yesterday" are keywords turned into real dates below, because
    /// attribute arguments cannot depend on the clock.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("today", false)]
    [InlineData("yesterday", true)]
    [InlineData("not a date", true)]
    public void A_new_day_fires_reset_day_once_and_stores_today(string stored, bool fires)
    {
        int resets = 0;
        string storedText = "";
        using var g = new MatchGame(rt =>
        {
            // The date is worked out from the runtime passed in, since g is not assigned until the
            // constructor has returned.
            var today = DateTimeOffset.FromUnixTimeMilliseconds(rt.Clock.EpochMilliseconds).LocalDateTime.Date;
            storedText = stored switch
            {
                "today" => today.ToString(CultureInfo.InvariantCulture),
                "yesterday" => today.AddDays(-1).ToString(CultureInfo.InvariantCulture),
                _ => stored,
            };
            rt.GetSystem<PreferenceStore>().SetString("bt_yesterday", storedText);
            GameManager.resetDay += () => resets++;
        });
        g.Host.RunFrames(5);
        Assert.Equal(fires ? 1 : 0, resets);
        // Holds for all four inputs: whether or not the reset fired, the preference ends up as
        // today's date in invariant format.
        Assert.Equal(Today(g.Host), DateTime.Parse(g.Prefs.GetString("bt_yesterday"), CultureInfo.InvariantCulture));
    }

    [Fact]
    public void One_session_with_the_clock_set_forward_does_not_stop_the_daily_gift_or_the_daily_missions()
    {
        // The sessions share this folder, so what one stores is what the next one starts from;
        // each game is disposed when Session returns, before the next opens.
        using var dir = new Inkblade.Tests.Engine.TempFolder();
        long day1 = new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        long forward = new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        // each session: whether its start was a new day, the dates of the daily and weekly missions; the tile is then taken
        (bool newDay, DateTime[] daily, DateTime[] weekly) Session(long ms)
        {
            using var g = new MatchGame(options: new RuntimeOptions { DataDir = dir.Path, Clock = new ManualClock(ms) });
            g.Host.RunFrames(5);
            // Read before it is cleared on the next line, so a 1 seen in a later session was set
            // by that session's own start.
            bool fresh = g.Prefs.GetInt(DailyReward.CanGetKey) == 1;
            g.Prefs.SetInt(DailyReward.CanGetKey, 0);
            var missions = g.Gm.missionManager!.Missions;
            // Distinct reduces the missions to their different dates, so a single element means
            // they all carry the same day. ToArray runs the query while the game still exists.
            return (fresh,
                missions.Where(m => m.missionUI.typeMission == TypeMission.Daily).Select(m => m.innitiatedDate.Date).Distinct().ToArray(),
                missions.Where(m => m.missionUI.typeMission == TypeMission.Weekly).Select(m => m.innitiatedDate.Date).Distinct().ToArray());
        }
        var today = DateTimeOffset.FromUnixTimeMilliseconds(day1).LocalDateTime.Date;
        Assert.True(Session(forward).newDay);
        // back to the real date: the dates of 2030 are damaged, the day rules start again from today
        var back = Session(day1);
        Assert.True(back.newDay);
        Assert.Equal(new[] { today }, back.daily);
        // Weekly dates may lie before today, so they are only bounded from above; a leftover from
        // 2030 would fail.
        Assert.All(back.weekly, d => Assert.True(d <= today));
        // and run as usual from then on
        Assert.False(Session(day1 + 3_600_000L).newDay);
        // 86,400,000 ms is 24 hours after day1, so the daily missions must move on by exactly one
        // date.
        var next = Session(day1 + 86_400_000L);
        Assert.True(next.newDay);
        Assert.Equal(new[] { today.AddDays(1) }, next.daily);
    }

    /// <summary>
    /// Four characters are still replaced and five are kept, which pins the boundary.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("abcd", true)]
    [InlineData("abcde", false)]
    public void A_short_user_name_becomes_user_and_the_device_id_tail(string stored, bool replaced)
    {
        using var g = new MatchGame(rt => rt.GetSystem<PreferenceStore>().SetString("bt_username", stored));
        g.Host.RunFrames(2);
        var id = GameHelper.Instance!.deviceid;
        // With more than seven characters the slice below cannot throw and is a true tail, not the
        // whole id.
        Assert.True(id.Length > 7);
        Assert.Equal(replaced ? "user " + id[^7..] : stored, DataManager.userName);
        Assert.Equal(DataManager.userName, DataManager.Instance!.userDataInfo.name);
    }

    /// <summary>
    /// Every reply arrives with HTTP 200, so the body alone decides: status 1 together with a data
    /// object is accepted, anything else leaves the stored name.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":1,\"data\":{\"user_id\":\"x\",\"name\":\"Server Name\"}}", true)]
    [InlineData("{\"status\":0,\"data\":{\"user_id\":\"x\",\"name\":\"Server Name\"}}", false)]
    [InlineData("{\"status\":1,\"data\":null}", false)]
    [InlineData("not json", false)]
    public void The_login_reply_decides_the_login_and_the_name(string reply, bool accepted)
    {
        var posted = new List<string>();
        using var g = new MatchGame(rt => rt.GetSystem<PreferenceStore>().SetString("bt_username", "Player One"),
            settings: new GameSettings { BackendUrl = "http://backend.test" });
        // Set before any frame is run below. It answers inside the call itself, so the reply is
        // handled before the send returns.
        NetworkController.Instance!.Transport = (req, done) =>
        {
            posted.Add(req.Url);
            done(new HttpResponse { StatusCode = 200, Text = reply });
        };
        g.Host.RunFrames(5);
        Assert.Contains("http://backend.test/api/save-data-info/?", posted);
        Assert.Equal(accepted, g.Gm.isLoginDone);
        Assert.Equal(accepted ? "Server Name" : "Player One", DataManager.userName);
    }
}

public sealed class ConnectionPollTests
{
    [Fact]
    public void The_first_tween_of_a_run_takes_a_state_the_game_made_at_start()
    {
        // a passive's growth can be the first tween of a run, mid-round
        long bytes = Inkblade.Tests.Engine.Allocations.FirstTime(() =>
        {
            // This first function prepares a game already in the lobby; the second one, the tween,
            // is what the byte count is about.
            var g = new MatchGame(splash: false);
            g.ToLobby();
            return g;
        }, g => g.Gm.Transform.ScaleTo(new System.Numerics.Vector2(1.1f, 1.1f), 0.5f));
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_connection_poll_asks_every_five_seconds_after_each_answer_and_shows_the_panel_while_offline()
    {
        var pending = new List<Action<HttpResponse>>();
        using var g = new MatchGame(settings: new GameSettings { ConnectionCheckUrl = "http://site.test/" });
        // Answers to the check address are held back in the list, so the test chooses when and how
        // each check ends; other requests get no answer.
        NetworkController.Instance!.Transport = (req, done) => { if (req.Url == "http://site.test/") pending.Add(done); };
        g.ToLobby();
        var panel = g.Gm.pannelNoInternet!.GameObject;
        var coins = g.Ui.coinDisplay!.GameObject;

        Assert.True(g.RunUntil(() => pending.Count == 1, 3f));
        Assert.InRange(g.Runtime.Time.Time, 5f, 5.1f);
        // still unanswered: no second check
        g.Host.RunSeconds(7f);
        Assert.Single(pending);

        pending[0](new HttpResponse { StatusCode = 0, Error = "unreachable" });
        g.Host.RunFrames(2);
        Assert.True(panel.ActiveSelf);
        // the notice sits at the foot of the screen; the coin counter stays
        Assert.True(coins.ActiveSelf);
        // The wait counts from the answer, not from the request: 4.8 seconds after it there is no
        // new check, and 0.3 seconds later there is.
        g.Host.RunSeconds(4.8f);
        Assert.Single(pending);
        g.Host.RunSeconds(0.3f);
        Assert.Equal(2, pending.Count);

        pending[1](new HttpResponse { StatusCode = 200 });
        g.Host.RunFrames(2);
        Assert.False(panel.ActiveSelf);
        Assert.True(coins.ActiveSelf);

        // a check that never answers holds the poll only so long
        g.Host.RunSeconds(5.1f + GameManager.PingGiveUpSeconds + 5.1f);
        // Two checks so far, a third after about five seconds that is left unanswered, and a
        // fourth five seconds after that one is given up.
        Assert.Equal(4, pending.Count);
    }
}
