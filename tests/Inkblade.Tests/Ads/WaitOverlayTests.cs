using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Ads;

namespace Inkblade.Tests.Ads;

public sealed class WaitOverlayTests
{
    static LoadingAdsCtr Overlay(Runtime rt)
    {
        var parent = new GameObject(rt, "Waiting");
        var child = new GameObject(rt, "Overlay");
        child.Transform.SetParent(parent.Transform, false);
        var o = child.AddComponent<LoadingAdsCtr>();
        // The parent goes off last, so showPgr itself has to make the overlay active in the
        // hierarchy.
        parent.SetActive(false);
        return o;
    }

    [Theory]
    // rewarded ads fill, what the caller hears and when (seconds after the request)
    [InlineData(true, 1, 0.1f)]
    [InlineData(false, 0, 3f)]
    public void The_wait_overlay_answers_once_ready_or_at_three_seconds_and_closes(bool fills, int answer, float by)
    {
        using var kit = new AdsKit(fill: fills ? null : (_, k) => k == SimAdKind.Rewarded ? false : null);
        kit.Start();
        var o = Overlay(kit.Runtime);
        var heard = new List<(int status, long at)>();
        long t0 = kit.Now;
        o.showPgr(s => heard.Add((s, kit.Now - t0)));
        Assert.True(o.GameObject.ActiveInHierarchy);
        // Runs past the three-second limit, so a second answer would be caught. The time check
        // allows 100 ms more: 3,100 ms for the row without ads.
        kit.Host.RunSeconds(5f);
        var single = Assert.Single(heard);
        Assert.Equal(answer, single.status);
        Assert.InRange(single.at, 0, (long)(by * 1000) + 100);
        Assert.False(o.GameObject.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_stand_in_panel_shows_one_kind_at_a_time()
    {
        using var host = new HeadlessHost();
        var root = new GameObject(host.Runtime, "AdsEditor");
        var full = new GameObject(host.Runtime, "Full");
        var gift = new GameObject(host.Runtime, "Gift");
        full.Transform.SetParent(root.Transform, false);
        gift.Transform.SetParent(root.Transform, false);
        root.SetActive(false);
        var ctr = new GameObject(host.Runtime, "ctr").AddComponent<AdsEditorCtr>();
        ctr.adsEditor = root;
        // Full comes up first, so the gift call has to switch it off again as well as show its own
        // picture.
        ctr.showFullEditor();
        ctr.showGiftEditor();
        Assert.True(root.ActiveSelf);
        Assert.False(full.ActiveSelf);
        Assert.True(gift.ActiveSelf);
    }
}
