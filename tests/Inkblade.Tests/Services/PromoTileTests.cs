using dedezo.sdk;
using Inkblade.Engine;

namespace Inkblade.Tests.Services;

/// <summary>The promotion panel and the rotating promotion button over the promotion list, and social sign-in.</summary>
public sealed class PromoTileTests
{
    // icons at an address nobody answers: the tiles stay hidden, the games they hold still tell what they show
    static string Promo(params string[] pkgs) =>
        "{\"ver\":1,\"games\":[" + string.Join(",", pkgs.Select(p =>
            "{\"name\":\"" + p + "\",\"pkg\":\"com.test." + p + "\",\"appid\":\"id" + p + "\",\"icon\":\"http://127.0.0.1:1/" + p + ".png\",\"link\":\"\",\"des\":\"d\"}")) + "]}";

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
        s.Host.Clock!.Advance(TimeSpan.FromSeconds(80));
        Reopen();
        Assert.Equal("com.test.a", button.gameProCurr!.pkg);
        s.Host.Clock.Advance(TimeSpan.FromSeconds(11));
        Reopen();
        Assert.Equal("com.test.b", button.gameProCurr!.pkg);
        // both games clicked, so kept out for a day: no next game, the button keeps what it shows
        var fir = FIRhelper.Instance!;
        FIRhelper.onClickPromoGame(button.gameProCurr);
        FIRhelper.onClickPromoGame(fir.getGamePromo());
        Assert.Null(fir.getGamePromo());
        s.Host.Clock.Advance(TimeSpan.FromSeconds(91));
        Reopen();
        Assert.Equal("com.test.b", button.gameProCurr!.pkg);
    }

    [Fact]
    public void Nobody_is_signed_in_on_the_desktop_and_the_avatar_answers_false_at_once()
    {
        using var s = new ServiceScene();
        var social = SocialHelper.Instance!;
        bool? answer = null;
        social.showAvatar(null, ok => answer = ok);
        Assert.False(answer);
        Assert.False(social.checkGamePlayInstalled());
        Assert.Equal("", social.getImgUrl());
        Assert.Equal("", s.Prefs.GetString("GameUserName", ""));
    }
}
