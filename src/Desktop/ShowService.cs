/*
 * Waits, frame by frame, until the menu screen is active and the SDK manager exists, then opens
 * the one screen that `what` selects. `_done` makes this a single attempt, after which Update
 * returns at once. Most choices go through the SDK manager, while the house ad and the promo
 * pieces are reached directly.
 */
using Battle;
using dedezo.sdk;
using Inkblade.Engine;

namespace Inkblade.Desktop;

/// <summary>Opens one of the service layer's screens as soon as the lobby shows: for looking at them in a real window.</summary>
public sealed class ShowService : Component
{
    static UIManager? Ui => UIManager.Optional;
    static SDKManager? Sdk => SDKManager.Optional;
    static MyAdsOpen? HouseOpenAd => MyAdsOpen.Optional;

    public static readonly string[] Names = { "noconnection", "rate", "update", "houseads", "promo", "moregames" };

    public string what = "rate";
    bool _done;

    protected override void Update()
    {
        if (_done) return;
        var menu = Ui?.GetScreen<MenuScreen>();
        var sdk = Sdk;
        if (menu == null || !menu.GameObject.ActiveInHierarchy || sdk == null) return;
        // Set before the switch, so a case that throws is not tried again on the next frame.
        _done = true;
        switch (what)
        {
            case "noconnection": sdk.showPopupNotConnection("", ""); break;
            case "rate":
                sdk.showRate();
                sdk.ratePopControl?.onclickStar(4);
                break;
            case "update": sdk.showUpdate(AppConfig.verapp, 1, "com.vandrel.arena.next", "", "A new season is here", "New arenas and fighters are waiting. Update now to keep your rank."); break;
            case "houseads":
                // Shown from the load callback, and only on AD_LOAD_OK; any other state shows
                // nothing.
                HouseOpenAd?.load(st => { if (st == AD_State.AD_LOAD_OK) HouseOpenAd?.show(null); });
                break;
            case "moregames": sdk.showMoreGames(); break;
            case "promo":
                // The promo pieces are built here, under the parent of the first-ads popup.
                var parent = sdk.PopupShowFirstAds!.Transform.Parent!;
                PromoTemplates.BuildPanel(parent).GameObject.SetActive(true);
                PromoTemplates.BuildButton(parent, new System.Numerics.Vector2(0.92f, 0.2f), System.Numerics.Vector2.Zero);
                break;
        }
    }
}
