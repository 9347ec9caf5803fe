/*
 * Follows one mystery card from its first turn to owning its skin, then through a restart. The
 * simulated ads stay open past the rewarded countdown, so each viewing pays and adds one to the
 * card's count. The skin must arrive with the last viewing and not before.
 */
using Battle;

namespace Inkblade.Tests.Progression;

public class MysteryCardTests
{
    [Fact]
    public void A_card_turns_once_and_its_skin_comes_with_the_last_rewarded_ad()
    {
        var g = new MenuGame(watchAdsToEnd: true);
        try
        {
            g.ToPlainLobby();
            g.Click(g.Menu.openMisteryCardBtn);
            g.Host.RunSeconds(0.6f);
            var card = g.Popup<MisteryCard>(PopupName.MISTERYCARD).cards[0];
            Assert.False(card.isFlip);
            g.Click(card.cardBtn);
            g.Click(card.cardBtn); // a second tap while it turns does nothing more
            Assert.True(card.isFlip);
            g.Host.RunSeconds(0.7f);
            Assert.True(card.watchAdsBtn.GameObject.ActiveSelf);
            var overlay = g.Runtime.Scene.FindObjectOfType<Inkblade.Game.Ads.SimAdOverlay>()!;
            void Watch()
            {
                // the rewarded ads keep their own spacing: wait for the next one as a player would
                Assert.True(g.Host.RunUntil(() => dedezo.sdk.AdsHelper.Instance is { } a && a.isGift4Show(true) && a.checkShowGift() == 1, 20f), "no rewarded ad came");
                g.Click(card.watchAdsBtn);
                // Waits for the ad to open before waiting for it to close; the overlay is closed
                // beforehand, so the second wait alone would end at once.
                Assert.True(g.Host.RunUntil(() => overlay.IsOpen, 3f), "the ad never showed");
                Assert.True(g.Host.RunUntil(() => !overlay.IsOpen, 10f));
                g.Host.RunSeconds(0.5f);
            }
            // Stops one ad short, so that the next lines can show the count standing and the skin
            // still missing.
            for (int i = 0; i < card.adsRequire - 1; i++) Watch();
            Assert.Equal(card.adsRequire - 1, card.currentProcess);
            Assert.Equal(MenuUi.Num(card.adsRequire - 1) + "/" + MenuUi.Num(card.adsRequire), card.processText!.Text);
            Assert.False(g.Data.userData.ContainsSkin(card.skinName));
            Watch();
            Assert.True(g.Data.userData.ContainsSkin(card.skinName));
            // The new skin is also put on at once, not just added to the owned ones.
            Assert.Equal(card.skinName, DataManager.currentSkin);
            Assert.True(card.selected!.ActiveSelf);
            Assert.False(card.watchAdsBtn.GameObject.ActiveSelf);

            g = g.Restart(TimeSpan.FromHours(1));
            g.ToPlainLobby();
            // The old card belongs to the disposed game, so it is fetched again.
            card = g.Popup<MisteryCard>(PopupName.MISTERYCARD).cards[0];
            Assert.True(card.isFlip);
            Assert.Equal(card.adsRequire, card.currentProcess);
        }
        finally { g.Dispose(); }
    }
}
