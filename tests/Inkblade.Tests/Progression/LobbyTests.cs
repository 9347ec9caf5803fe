/*
 * Checks the lobby as the player meets it: the name field, the two play buttons with the versus
 * lock, the coin counter, the layout at several window sizes and the player's card. Most tests
 * seed the preferences, start a MenuGame, enter the plain lobby and then act through the menu or
 * by clicking a point on the screen. The name filter and the money format are plain functions and
 * are called without a game. The remote switch is held in the static DataManager.CFSwitchMode, so
 * a test sets it after entering the lobby and calls ActiveScreen again to have the buttons follow
 * it.
 */
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Progression;

public class LobbyTests
{
    [Theory]
    [InlineData("abcdefghijkl", "abcdefghij")]   // cut to ten
    [InlineData("abcdefghij", "abcdefghij")]     // ten stays whole
    [InlineData("", "keeper")]                   // empty: the stored name comes back
    public void A_name_is_cut_to_ten_and_an_empty_one_changes_nothing(string typed, string stored)
    {
        // The seeded name differs from what is typed, so the empty case can show that the old name
        // returns to the store, the field and the label alike.
        using var g = new MenuGame(seed: p => p.SetString("bt_username", "keeper"));
        g.ToPlainLobby();
        g.Menu.ChangeName(typed);
        Assert.Equal(stored, DataManager.userName);
        Assert.Equal(stored, g.Menu.inputField.Text);
        Assert.Equal(stored, g.Menu.userName.Text);
    }

    [Theory]
    [InlineData("a b", "ab")]
    [InlineData("x~y", "xy")]
    [InlineData("Lê Vũ", "LV")]
    [InlineData("tab\there", "tabhere")]
    [InlineData("!@#$%^&*()_+|-=\\{}[]:\";'<>?,./`", "!@#$%^&*()_+|-=\\{}[]:\";'<>?,./`")]
    public void The_name_filter_keeps_printable_ascii_without_space_and_tilde(string typed, string kept)
    {
        // In "Lê Vũ" the two accented letters fall outside ASCII and the space is dropped as well,
        // which leaves "LV". The tab character goes the same way.
        Assert.Equal(kept, TextInputChange.CleanInput(typed));
    }

    [Fact]
    public void Typing_into_the_name_field_drops_what_the_filter_does_not_keep_at_once()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        // Assigning Text is enough to run the filter, so the field already reads back "Inkblade"
        // on the next line, without a frame in between.
        g.Menu.inputField.Text = "Ink blade~";
        Assert.Equal("Inkblade", g.Menu.inputField.Text);
    }

    [Theory]
    // remote switch, button pressed: the caption it shows and the season mode of the match it starts
    [InlineData(0, 0, "FIGHT", SeasonMode.Single)]
    [InlineData(0, 1, "5 VS 5", SeasonMode.VS5)]
    [InlineData(1, 0, "5 VS 5", SeasonMode.VS5)]
    [InlineData(1, 1, "SOLO", SeasonMode.Single)]
    public void The_play_buttons_follow_the_remote_switch(int swap, int button, string caption, SeasonMode season)
    {
        using var g = new MenuGame(seed: p => p.SetString("scoreCurrentSingle", "1000")); // 5 VS 5 open
        g.ToPlainLobby();
        // the remote configuration has been applied by now: the switch as it would have set it
        DataManager.CFSwitchMode = swap;
        g.Menu.ActiveScreen();
        Assert.Equal(caption, g.Menu.modeNames[button].Text);
        // The argument names the button, not the match. With the switch at 1 the SINGLE button
        // starts a VS5 season and the VS5 button a single one, so versus comes up exactly when
        // switch and button differ.
        g.Menu.OnClickPlay(button == 0 ? GAMETYPE.SINGLE : GAMETYPE.VS5);
        Assert.True(g.Gm.LastPlayStarted);
        Assert.Equal(season, g.Ranking.seasonMode);
        Assert.Equal(DataManager.currentLevel, DataManager.levelSelect);
        Assert.Equal(1, g.Prefs.GetInt("mem_status_play", 0)); // reported as started, from the menu
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void On_a_fresh_save_the_lock_covers_the_5_VS_5_button_and_the_other_one_plays(int swap)
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        DataManager.CFSwitchMode = swap;
        g.Menu.ActiveScreen();
        g.Host.RunFrames(1);
        // The switch trades the roles of the two buttons, so the test picks them by role: with 1,
        // playSingle is the versus button and play5vs5Btn the solo one.
        var versus = swap == 0 ? g.Menu.play5vs5Btn : g.Menu.playSingle;
        var solo = swap == 0 ? g.Menu.playSingle : g.Menu.play5vs5Btn;
        Assert.Equal("5 VS 5", g.Menu.modeNames[swap == 0 ? 1 : 0].Text);
        Assert.True(g.Menu.Lock5vs5Icon.GameObject.ActiveSelf);
        // The lock has to follow the versus role. Its rectangle must hold the centre of that
        // button and must not hold the centre of the other, or it would block the match that is
        // open.
        Assert.True(g.Menu.Lock5vs5Icon.RectTransform.ScreenRect.Contains(versus.RectTransform.ScreenRect.Center));
        Assert.False(g.Menu.Lock5vs5Icon.RectTransform.ScreenRect.Contains(solo.RectTransform.ScreenRect.Center));

        // Clicks the point on the screen rather than the button, so whatever lies on top there
        // takes the press. Here it is the lock: no game is counted and its hint starts.
        g.Host.Click(versus.RectTransform.ScreenRect.Center);
        Assert.Equal(0, g.Gm.gameCount);
        Assert.True(g.Menu.IsLockHintPlaying);
        // Waits a little past the hint's length, because the play buttons do not respond while it
        // plays.
        g.Host.RunSeconds(MenuScreen.LockHintSeconds + 0.1f);
        // the first-run hint has come back by now: it lifts the button that plays, and that tap ends it
        var hint = g.Popup<TutorialUI>(PopupName.TUTORIAL_UI);
        Assert.True(hint.isActive);
        Assert.Same(solo.RectTransform, hint.targetObject);
        g.Host.Click(solo.RectTransform.ScreenRect.Center);
        Assert.Equal(1, DataManager.TutorialStep);
        Assert.True(g.Gm.LastPlayStarted);
        Assert.Equal(SeasonMode.Single, g.Ranking.seasonMode);
    }

    [Fact]
    public void The_versus_lock_refuses_the_match_itself_not_only_by_its_icon()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        Assert.True(g.Menu.Lock5vs5Icon.GameObject.ActiveSelf);
        // the button's own handler, as a key or a script would reach it past the icon
        g.Menu.play5vs5Btn.OnClick.Invoke();
        Assert.False(g.Gm.LastPlayStarted);
        Assert.Equal(0, g.Gm.gameCount);
        Assert.True(g.Menu.IsLockHintPlaying);
        // while the hint plays every play button waits
        g.Menu.playSingle.OnClick.Invoke();
        // The solo button is open to a fresh save, so a count of 0 here comes from the running
        // hint and not from the lock.
        Assert.Equal(0, g.Gm.gameCount);
        g.Host.RunSeconds(MenuScreen.LockHintSeconds + 0.1f);
        Assert.False(g.Menu.tutorialUnlock5vs5.ActiveSelf);

        // Writing the score alone does not lift the lock. UpdataStatusLock5vs5 must run afterwards
        // to read it and hide the icon.
        g.Prefs.SetString("scoreCurrentSingle", "1000");
        g.Ranking.UpdataStatusLock5vs5();
        Assert.False(g.Menu.Lock5vs5Icon.GameObject.ActiveSelf);
        g.Click(g.Menu.play5vs5Btn);
        Assert.True(g.Gm.LastPlayStarted);
        Assert.Equal(SeasonMode.VS5, g.Ranking.seasonMode);
    }

    [Fact]
    public void A_start_the_connection_gate_refuses_is_not_reported_as_started()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        // an old install: offline play is over
        g.Prefs.SetInt("cf_count_open_checkcon", 0);
        // The connection is cut only after the lobby is reached, and two frames run before the
        // press so that the change can take effect.
        g.Runtime.GetSystem<HttpService>().Reachability = NetworkReachability.Offline;
        g.Host.RunFrames(2);
        g.Click(g.Menu.playSingle);
        Assert.False(g.Gm.LastPlayStarted);
        Assert.Equal(0, g.Prefs.GetInt("mem_status_play", 0));
    }

    [Fact]
    public void The_coin_counter_stays_over_the_lobby_offline()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        g.Host.RunSeconds(12f); // past two connection checks that fail
        Assert.True(g.Ui.coinDisplay!.GameObject.ActiveSelf);
        Assert.Equal(CoinDisplay.MenuPosition, g.Ui.coinDisplay.AnchoredPosition);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(99_999, "99999")]
    [InlineData(100_000, "100K")]
    [InlineData(999_999, "999K")]
    [InlineData(1_500_000, "1M")]
    [InlineData(2_000_000_000, "2B")]
    [InlineData(-5, "-5")]
    public void Large_balances_are_written_short(long money, string text)
    {
        // The short forms cut off instead of rounding: 999,999 gives 999K and 1,500,000 gives 1M.
        // Below 100,000 the digits are written out in full, and a negative balance keeps its sign.
        Assert.Equal(text, CoinDisplay.ConvertMoneyToString(money));
    }

    [Fact]
    public void The_coin_counter_waits_for_the_change_s_delay_counts_and_ends_on_the_wallet()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        var counter = g.Ui.coinDisplay!;
        g.Data.AddCoin(10_000, 0.5f, "test");
        g.Host.RunSeconds(0.4f);
        Assert.Equal("0", counter.Text); // still waiting
        // By now 1.1 seconds have passed since the change, which is past its delay of 0.5, so the
        // text must have left "0".
        g.Host.RunSeconds(0.7f);
        Assert.NotEqual("0", counter.Text); // counting
        // a purchase while it counts, and one more change right after
        g.Data.AddCoin(-3000, 0.1f, "buy_skin");
        g.Data.AddCoin(250, 0f, "test");
        // Long enough for both later changes to play out. The counter must end on 10,000 - 3,000 +
        // 250 = 7,250 even though the purchase came in the middle of a count.
        g.Host.RunSeconds(2.5f);
        Assert.Equal(DataManager.coin.ToString(System.Globalization.CultureInfo.InvariantCulture), counter.Text);
        Assert.Equal("7250", counter.Text);
    }
}

/// <summary>
/// Measures the lobby's real screen rectangles at four window shapes. Problems are gathered in a
/// list and asserted once at the end, so a failure names each control or panel that is out of
/// place.
/// </summary>
public class LobbyLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]   // squarer
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]  // wider
    public void The_lobby_s_controls_stay_on_screen_and_apart_at_any_window_size(int width, int height)
    {
        using var g = new MenuGame(width: width, height: height);
        g.ToPlainLobby();
        var m = g.Menu;
        var controls = new (string name, Inkblade.Engine.UI.RectTransform rect)[]
        {
            ("play", m.playSingle.RectTransform), ("versus", m.play5vs5Btn.RectTransform), ("missions", m.dailyMission.RectTransform),
            ("ranking", m.ranking.RectTransform), ("daily", m.openDailyBtn.RectTransform), ("cards", m.openMisteryCardBtn.RectTransform),
            ("shop", m.openShopBtn.RectTransform), ("equipment", m.openEquipmentBtn.RectTransform), ("levels", m.openLevelPanelBtn.RectTransform),
            ("boss", m.hellModeBtn.RectTransform), ("settings", m.settingBtn.RectTransform), ("card", m.infoPlayer.GetComponent<Inkblade.Engine.UI.RectTransform>()!),
            ("coins", g.Ui.coinDisplay!.GetComponent<Inkblade.Engine.UI.RectTransform>()!),
        };
        var problems = new List<string>();
        foreach (var (name, rect) in controls)
        {
            var r = rect.ScreenRect;
            // Half a pixel is allowed at the right and bottom edges, so a fraction left by scaling
            // does not count as leaving the screen.
            if (r.X < 0 || r.Y < 0 || r.X + r.Width > width + 0.5f || r.Y + r.Height > height + 0.5f) problems.Add(name + " leaves the screen");
        }
        // Starting j after i compares each pair once and no control with itself: 13 controls make
        // 78 pairs.
        for (int i = 0; i < controls.Length; i++)
            for (int j = i + 1; j < controls.Length; j++)
            {
                var a = controls[i].rect.ScreenRect;
                var b = controls[j].rect.ScreenRect;
                // The comparisons are strict, so controls that merely touch are apart: one from 0
                // to 100 and one starting at 100 do not overlap.
                bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                if (overlap) problems.Add(controls[i].name + " overlaps " + controls[j].name);
            }
        // the widest and the tallest panels fit too
        g.Click(m.openEquipmentBtn);
        g.Popups.ShowPopup(PopupName.RANKING);
        // One frame lays out the freshly opened panels before their rectangles are read.
        g.Host.RunFrames(1);
        foreach (var panel in new[] { m.equipmentScreen.Transform.Find("Panel")!, g.Ranking.Transform.Find("Panel")! })
        {
            var r = panel.GameObject.GetComponent<Inkblade.Engine.UI.RectTransform>()!.ScreenRect;
            if (r.X < -0.5f || r.Y < -0.5f || r.X + r.Width > width + 0.5f || r.Y + r.Height > height + 0.5f) problems.Add(panel.Parent!.Name + " panel leaves the screen");
        }
        Assert.Empty(problems);
    }
}

public class PlayerCardTests
{
    [Fact]
    public void A_signed_in_player_s_downloaded_avatar_shows_its_picture_on_the_card()
    {
        // Serves the picture at one path and answers 404 elsewhere. The server is declared before
        // the game, so it is disposed after it and outlives any download still running.
        using var site = new Inkblade.Tests.Engine.LoopbackServer((seen, res) =>
        {
            res.StatusCode = seen.PathAndQuery == "/ava.png" ? 200 : 404;
            res.ContentType = "image/png";
            return seen.PathAndQuery == "/ava.png" ? Inkblade.Tests.Services.DownloadAndApiTests.Png : Array.Empty<byte>();
        });
        using var g = new MenuGame(seed: p =>
        {
            p.SetString("GameUserName", "Inkmaster");
            p.SetString("GameUserAva", site.Url("/ava.png"));
        });
        g.ToPlainLobby();
        Assert.NotNull(InfoPlayer.SocialAvatar); // the account is asked first: on the desktop it has no picture
        var card = g.Menu.infoPlayer;
        // The download finishes some frames later, so the test runs the game until the picture
        // appears, for 5 seconds at most.
        Assert.True(g.Host.RunUntil(() => card.avatarPicture!.GameObject.ActiveSelf, 5f), "the downloaded picture never showed");
        // The size of 2 by 1 identifies the served picture, so a default image shown in its place
        // would not pass.
        Assert.Equal((2, 1), (card.avatarPicture!.Picture!.Width, card.avatarPicture.Picture.Height));
        Assert.Equal("Inkmaster", card.userNameText.Text);
    }

    [Fact]
    public void Without_a_picture_the_card_shows_the_default_avatar()
    {
        using var g = new MenuGame(seed: p => p.SetString("GameUserName", "Inkmaster"));
        g.ToPlainLobby();
        // Gives a picture time to turn up, so that its absence below means something.
        g.Host.RunSeconds(0.5f);
        var card = g.Menu.infoPlayer;
        Assert.False(card.avatarPicture!.GameObject.ActiveSelf);
        // The fallback is the icon of skin 1, compared by sprite name.
        Assert.Equal(Inkblade.Game.Match.MatchIcons.SkinIcon(g.Data.GetSkin(1)).Name, card.avatar.Sprite!.Name);
    }
}
