/*
 * Checks how in-game ad boards are handed out, taken back and configured, first through the ad kit
 * alone and then in a real match. AdBoardTests asks AdCanvasHelper for boards after two frames
 * have let the services start, and also covers the provider rotation, the placement channels and
 * the storing of the consent text. LevelBoardTests builds the whole game on a headless host,
 * starts a versus match and compares the boards in the scene with the level's spots.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Inkblade.Tests.Ads;

public sealed class AdBoardTests
{
    /// <summary>
    /// Asks for the same size, depth and facing each time, so only x tells the requests of a test
    /// apart.
    /// </summary>
    static BaseAdCanvasObject? Ask(float x) => AdCanvasHelper.GenAd(AdCanvasSize.Size6x5, new Vector3(x, 0, 5), Vector3.UnitZ, null, 0, false);

    [Fact]
    public void Every_spot_gets_a_board_though_a_provider_hands_out_none_and_freed_boards_come_back_first()
    {
        using var kit = new AdsKit();
        kit.Host.RunFrames(2);
        var m = AdCanvasHelper.Instance!;
        Assert.Equal(new[] { 0, 1, 0 }, m.ListTypeAdUse);
        // Five requests against a rotation of three entries make it wrap round. ToList runs them
        // at once and in order, at x = 0, 8, 16, 24 and 32.
        var boards = Enumerable.Range(0, 5).Select(i => Ask(i * 8)).ToList();
        Assert.All(boards, b => Assert.NotNull(b));
        // a strong machine alternates the 6x5 size with the 4:3 video board
        Assert.Contains(boards, b => b!.adType == AdCanvasSize.Size4x3Video);
        // Index 2 was asked for at 2 * 8 = 16, and the board's position leaves out the depth of 5.
        Assert.Equal(new Vector2(16, 0), boards[2]!.Transform.Position);

        AdCanvasHelper.FreeAll();
        Assert.All(boards, b => Assert.False(b!.GameObject.ActiveSelf));
        // Asked for at a new place, yet the answer has to be one of the five freed boards,
        // switched on again, and not a newly made one.
        var again = Ask(1);
        Assert.Contains(again, boards);
        Assert.True(again!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Boards_switched_off_are_never_handed_out()
    {
        // The switch is put into the preferences while the kit is being built, because the helper
        // has its rotation by the time the two frames are over.
        using var kit = new AdsKit(prefs: p => p.SetInt("cf_adcanvas_enable", 0));
        kit.Host.RunFrames(2);
        Assert.Empty(AdCanvasHelper.Instance!.ListTypeAdUse);
        Assert.Null(Ask(0));
    }

    [Theory]
    [InlineData("0,1,0", "0,1,0")]
    [InlineData("5,x", "")]
    [InlineData(",,", "0,1")]
    public void The_provider_rotation_keeps_only_registered_providers(string text, string rotation)
    {
        using var kit = new AdsKit();
        kit.Host.RunFrames(2);
        var m = AdCanvasHelper.Instance!;
        // Replaces the rotation the kit started with. Unknown entries such as 5 and x are dropped
        // and may leave nothing, while a text of bare commas ends up as 0,1.
        m.initListAdcanvas(text);
        Assert.Equal(rotation, string.Join(",", m.ListTypeAdUse));
    }

    [Fact]
    public void A_placement_hands_out_its_channels_in_turn_and_one_without_channels_none()
    {
        using var kit = new AdsKit();
        var gadsme = new GameObject(kit.Runtime, "GadsmeHelper").AddComponent<GadsmeHelper>();
        var three = new GadsmePlacementIdWithType { type = GadsmePlacementType.P_300x250 };
        for (int i = 0; i < 3; i++) three.listPlacements.Add(new GadsmePlacementChannel { placementId = "p" + i, channel = i });
        gadsme.listPlacementsWithType.Add(three);
        // Registered but without channels, whereas P_300x50, asked for at the end, is not
        // registered at all; both must answer null.
        gadsme.listPlacementsWithType.Add(new GadsmePlacementIdWithType { type = GadsmePlacementType.P_960x540 });
        // Four requests for three channels, so the last one wraps back to p0. The query is lazy:
        // the calls happen while the assertion walks it, and walking it again would move the turn
        // on.
        var got = Enumerable.Range(0, 4).Select(_ => gadsme.getPlacementId(GadsmePlacementType.P_300x250)!.placementId);
        Assert.Equal(new[] { "p0", "p1", "p2", "p0" }, got);
        Assert.Null(gadsme.getPlacementId(GadsmePlacementType.P_960x540));
        Assert.Null(gadsme.getPlacementId(GadsmePlacementType.P_300x50));
    }

    [Fact]
    public void A_consent_string_is_kept_only_when_longer_than_five()
    {
        using var kit = new AdsKit();
        var bridge = GameAdsHelperBridge.Instance!;
        // Five characters are still too short and leave the key unset; the sixth makes the
        // difference.
        bridge.AndroidCBCMP("abcde");
        Assert.False(kit.Prefs.HasKey("mem_iab_tcv2"));
        bridge.AndroidCBCMP("abcdef");
        Assert.Equal("abcdef", kit.Prefs.GetString("mem_iab_tcv2"));
        bridge.AndroidCBOnShowCMP("");
        Assert.Equal(1, kit.Prefs.GetInt("mem_show_CMP"));
    }
}

public sealed class LevelBoardTests
{
    [Fact]
    public void A_versus_level_gets_a_board_at_each_spot_and_leaving_it_returns_them()
    {
        using var host = new HeadlessHost();
        // Made on the host's own runtime and passed into the build, so the match runs against
        // simulated ads.
        var network = new Inkblade.Game.Ads.SimAdNetwork(host.Runtime, new Inkblade.Game.Ads.SimAdSettings { auto_close_seconds = 0.5f });
        var gm = Inkblade.Game.GameBootstrap.Build(host.Runtime, Inkblade.Game.OutsideWorld.ForDesktop(host.Runtime, adNetwork: network));
        var menu = Battle.UIManager.Instance!.GetScreen<Battle.MenuScreen>()!;
        Assert.True(host.RunUntil(() => menu.GameObject.ActiveSelf, 10f));
        // a fresh save's 5 VS 5 is still locked in the lobby: the match as a mission would start it
        gm.gameMode = Battle.GAMEMODE.PVP;
        gm.OnClickPlay(Battle.GAMETYPE.VS5);
        Assert.True(host.RunUntil(() => gm.currentState == Battle.GAMESTATE.RUNNING, 30f));
        var levels = new List<Battle.LevelInfo>();
        host.Runtime.Scene.FindObjectsOfType(levels);
        // Single also demands that exactly one level is in the scene; a leftover from an earlier
        // load would fail here.
        var spots = levels.Single().listPosAdmix;
        Assert.NotEmpty(spots);
        var boards = new List<AdTestObject>();
        host.Runtime.Scene.FindObjectsOfType(boards);
        Assert.Equal(spots.Length, boards.Count);
        Assert.All(boards, b => Assert.Equal(0.5f, b.Transform.LocalScale.Y));
        // Both sides are sorted, because the scene search need not return the boards in the order
        // of the spots.
        Assert.Equal(spots.Select(s => s.Position.X).OrderBy(x => x), boards.Select(b => b.Transform.Position.X).OrderBy(x => x));

        gm.BackToMenu();
        host.RunFrames(2);
        // Emptied first, so the check sees only what the new search finds.
        boards.Clear();
        host.Runtime.Scene.FindObjectsOfType(boards);
        Assert.Empty(boards);
    }
}
