/*
 * Checks the promotion panel, its tiles and the rotating button against a game list held in the
 * remote configuration, and the social sign-in answers when nobody is signed in. Where a test
 * needs games, it writes the list under one configuration key and runs FIRhelper.parserConfig
 * before it builds a widget, because the widgets take their games from the parsed list. It then
 * drives them by switching their objects off and on, by running frames and by moving the scene's
 * clock, and reads back which game or picture they hold.
 */
using dedezo.sdk;

namespace Inkblade.Tests.Services;

/// <summary>The promotion panel and the rotating promotion button over the promotion list, and social sign-in.</summary>
public sealed class PromoTileTests
{
    // icons at an address nobody answers: the tiles stay hidden, the games they hold still tell what they show
    static string Promo(params string[] pkgs) =>
        "{\"ver\":1,\"games\":[" + string.Join(",", pkgs.Select(p =>
            "{\"name\":\"" + p + "\",\"pkg\":\"com.test." + p + "\",\"appid\":\"id" + p + "\",\"icon\":\"http://127.0.0.1:1/" + p + ".png\",\"link\":\"\",\"des\":\"d\"}")) + "]}";

    /// <summary>
    /// Gives a scene whose promotion list is already parsed, so a widget built afterwards finds its
    /// games at once. The caller owns the scene and must dispose it.
    /// </summary>
    static ServiceScene Scene(params string[] pkgs)
    {
        var s = new ServiceScene();
        s.Config.SetValue("cf_game_promo_android", Promo(pkgs));
        FIRhelper.parserConfig();
        return s;
    }

    [Fact]
    public void The_panel_shows_the_next_window_of_three_games_at_each_opening()
    {
        using var s = Scene("a", "b", "c", "d", "e");
        var panel = PromoTemplates.BuildPanel(s.Sdk.CanvasLoading!);
        var windows = new List<string>();
        // Each activation takes the next three games and wraps at the end of the list. With five
        // games the windows start at positions 0, 3 and 6 mod 5 = 1, which gives abc, dea and bcd.
        for (int open = 0; open < 3; open++)
        {
            panel.GameObject.SetActive(true);
            windows.Add(string.Concat(panel.listGames.Select(t => t.gameOb!.pkg[^1])));
            Assert.True(panel.obList!.ActiveSelf);
            panel.GameObject.SetActive(false);
        }
        Assert.Equal(new[] { "abc", "dea", "bcd" }, windows);
    }

    [Fact]
    public void Without_promoted_games_the_panel_hides_its_list_and_the_button_shows_nothing()
    {
        using var s = new ServiceScene();
        var panel = PromoTemplates.BuildPanel(s.Sdk.CanvasLoading!);
        panel.GameObject.SetActive(true);
        Assert.False(panel.obList!.ActiveSelf);
        var button = PromoTemplates.BuildButton(s.Sdk.CanvasLoading!, Vector2Half, System.Numerics.Vector2.Zero);
        // The frames let the button start, so the null below is its answer to an empty list and
        // not just the state before its start.
        s.Host.RunFrames(2);
        Assert.Null(button.gameProCurr);
    }

    static readonly System.Numerics.Vector2 Vector2Half = new(0.5f, 0.5f);

    [Fact]
    public void The_button_keeps_its_game_for_ninety_seconds_then_moves_on_and_keeps_the_last_when_none_follows()
    {
        using var s = Scene("a", "b");
        var button = PromoTemplates.BuildButton(s.Sdk.CanvasLoading!, Vector2Half, System.Numerics.Vector2.Zero);
        button.GameObject.SetActive(false);
        button.GameObject.SetActive(true); // before its start: nothing
        Assert.Null(button.gameProCurr);
        s.Host.RunFrames(1);
        Assert.Equal("com.test.a", button.gameProCurr!.pkg);
        void Reopen()
        {
            button.GameObject.SetActive(false);
            button.GameObject.SetActive(true);
        }
        // The clock moves while the button is idle, and reopening makes it look again. At 80
        // seconds the game stays; 11 more make 91, just past the limit of ninety, and b follows.
        s.Host.Clock!.Advance(TimeSpan.FromSeconds(80));
        Reopen();
        Assert.Equal("com.test.a", button.gameProCurr!.pkg);
        s.Host.Clock.Advance(TimeSpan.FromSeconds(11));
        Reopen();
        Assert.Equal("com.test.b", button.gameProCurr!.pkg);
        // both games clicked, so kept out for a day: no next game, the button keeps what it shows
        var fir = FIRhelper.Instance!;
        // The button holds b, so the first click keeps b out. getGamePromo then answers with a,
        // and the second click leaves no game to offer.
        FIRhelper.onClickPromoGame(button.gameProCurr);
        FIRhelper.onClickPromoGame(fir.getGamePromo());
        Assert.Null(fir.getGamePromo());
        s.Host.Clock.Advance(TimeSpan.FromSeconds(91));
        Reopen();
        Assert.Equal("com.test.b", button.gameProCurr!.pkg);
    }

    // pictures an earlier launch cached: each shows 0.3 s, the last 3.8 s, then the show starts again
    [Fact]
    public void A_tile_of_three_pictures_shows_each_for_a_moment_and_holds_the_last()
    {
        using var s = new ServiceScene();
        var pics = new[] { "http://promo.test/1.png", "http://promo.test/2.png", "http://promo.test/3.png" };
        var caches = DownLoadUtil.pathCache();
        Directory.CreateDirectory(caches);
        // The file name must come from url2nameData, as the loader looks the picture up under that
        // name. With the files in place before the panel opens, the show needs no answer from the
        // addresses.
        foreach (var p in pics) File.WriteAllBytes(Path.Combine(caches, ImageLoader.url2nameData(p, 1)), DownloadAndApiTests.Png);
        s.Config.SetValue("cf_game_promo_android", "{\"ver\":1,\"games\":[{\"name\":\"a\",\"pkg\":\"com.test.a\",\"appid\":\"ida\",\"icon\":\"" +
            string.Join(",", pics) + "\",\"link\":\"\",\"des\":\"d\"}]}");
        FIRhelper.parserConfig();
        var panel = PromoTemplates.BuildPanel(s.Sdk.CanvasLoading!);
        panel.GameObject.SetActive(true);
        var tile = panel.listGames[0];
        Assert.True(s.Pump(() => tile.isani), $"the slideshow never started: ok={tile.isLoadOk} imgs={tile.gameOb?.listImgs.Count} tt={tile.gameOb?.ListTT.Count} nulls={tile.gameOb?.ListTT.Count(x => x == null)} active={tile.GameObject.ActiveInHierarchy}");
        var shots = tile.gameOb!.ListTT;
        Assert.Equal(3, shots.Count);
        // Gives -1 for a picture outside the list. As last also starts at -1, a tile that shows
        // none of the three at first adds no entry to seen.
        int Shown() => shots.IndexOf(tile.uiImg!.Picture);
        var seen = new List<(float at, int picture)>();
        int last = -1;
        // One round lasts 0.3 + 0.3 + 3.8 = 4.4 seconds, so the seventh change falls at about 8.8
        // seconds. Nine seconds at 60 frames each are just enough to see it.
        for (int frame = 0; frame < 60 * 9; frame++)
        {
            int now = Shown();
            if (now != last) seen.Add((frame / 60f, now));
            last = now;
            s.Host.RunFrames(1);
        }
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2, 0 }, seen.Select(x => x.picture).Take(7));
        // Times are read in steps of one frame, about 0.017 seconds, so the ranges leave a few
        // frames around 0.3 and 3.8.
        Assert.InRange(seen[2].at - seen[1].at, 0.28f, 0.35f);
        Assert.InRange(seen[3].at - seen[2].at, 3.75f, 3.85f); // the last one is held
        // the other tiles have no game and stay hidden
        Assert.False(panel.listGames[1].GameObject.ActiveSelf);
    }

    [Fact]
    public void Nobody_is_signed_in_on_the_desktop_and_the_avatar_answers_false_at_once()
    {
        using var s = new ServiceScene();
        var social = SocialHelper.Instance!;
        // Starts as null so that a callback that never ran is told apart from the answer false;
        // Assert.False fails on null. No frame runs in between, so the answer has to come within
        // the call.
        bool? answer = null;
        social.showAvatar(null, ok => answer = ok);
        Assert.False(answer);
        Assert.False(social.checkGamePlayInstalled());
        Assert.Equal("", social.getImgUrl());
        Assert.Equal("", s.Prefs.GetString("GameUserName", ""));
    }
}
