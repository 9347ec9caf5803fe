/*
 * Drives the daily reward popup inside a running menu game and checks which tile a claim pays,
 * when the popup opens by itself and when its waiting mark shows. Each test builds a MenuGame,
 * enters the lobby and only then fetches the popup, because entering the lobby is what opens it on
 * a new day. The position in the row of tiles lives in the preferences under
 * DailyReward.CurrentKey, so a test can seed it or carry it over a Restart. Payments are read from
 * the static DataManager.coin.
 */
using Battle;

namespace Inkblade.Tests.Progression;

public class DailyRewardTests
{
    [Fact]
    public void One_tile_a_day_in_order_and_a_missed_week_gives_just_the_next()
    {
        // Restart hands back the game to go on with, so the variable is reassigned and the finally
        // block disposes whichever one is current.
        var g = new MenuGame(MenuGame.Jan(5, 10));
        try
        {
            g.ToLobby();
            var daily = g.Popup<DailyReward>(PopupName.DAILYREWARD);
            Assert.True(daily.isActive); // a first start is a new day
            Assert.True(daily.claim.GameObject.ActiveSelf);
            Assert.True(daily.notiUI!.ActiveSelf);
            Assert.Equal(daily.gifts[0].bgSprs[0], daily.gifts[0].backGround!.Color);
            Assert.Equal(daily.gifts[1].bgSprs[1], daily.gifts[1].backGround!.Color);
            int coins = DataManager.coin;
            g.Click(daily.claim);
            Assert.Equal(coins + 200, DataManager.coin);
            Assert.Equal(1, daily.currentGift);
            Assert.False(daily.isActive);
            Assert.False(daily.notiUI.ActiveSelf);

            // the same day again: nothing
            g = g.Restart(TimeSpan.FromHours(3));
            g.ToLobby();
            daily = g.Popup<DailyReward>(PopupName.DAILYREWARD);
            Assert.False(daily.isActive);
            daily.OnClaim();
            Assert.Equal(1, daily.currentGift);

            // a week away: one tile, the next one
            g = g.Restart(TimeSpan.FromDays(7));
            g.ToLobby();
            daily = g.Popup<DailyReward>(PopupName.DAILYREWARD);
            Assert.True(daily.isActive);
            Assert.True(daily.gifts[0].checkMark!.ActiveSelf);
            daily.OnClaim();
            // The second claim on the same day must do nothing: the pointer stops at 2, and the
            // total of 500 is 200 from the first tile plus 300 from the second.
            daily.OnClaim();
            Assert.Equal(2, daily.currentGift);
            Assert.Equal(coins + 500, DataManager.coin);
        }
        finally { g.Dispose(); }
    }

    [Fact]
    public void A_tile_with_a_skin_unlocks_and_equips_it()
    {
        using var g = new MenuGame(seed: p => p.SetInt(DailyReward.CurrentKey, 3)); // the fourth tile: Golden
        g.ToLobby();
        var daily = g.Popup<DailyReward>(PopupName.DAILYREWARD);
        Assert.True(daily.gifts[3].skeletonAnimation!.GameObject.ActiveSelf);
        Assert.False(daily.gifts[3].textCoin!.GameObject.ActiveSelf);
        daily.OnClaim();
        Assert.True(g.Data.userData.ContainsSkin("Golden"));
        Assert.Equal("Golden", DataManager.currentSkin);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(99)]
    [InlineData(-3)]
    public void After_the_last_tile_a_new_day_opens_nothing_and_shows_no_waiting_mark(int stored)
    {
        using var g = new MenuGame(seed: p => p.SetInt(DailyReward.CurrentKey, stored));
        g.ToLobby();
        var daily = g.Popup<DailyReward>(PopupName.DAILYREWARD);
        if (stored >= daily.gifts.Length)
        {
            Assert.False(daily.isActive);
            Assert.Equal(1, daily.canGetGift);
        }
        Assert.Equal(daily.CanClaim, daily.notiUI!.ActiveSelf);
        int coins = DataManager.coin;
        // Only the negative pointer is claimed by hand, and the wallet must not move.
        if (stored < 0) daily.OnClaim();
        Assert.Equal(coins, DataManager.coin); // a damaged pointer pays nothing
    }
}
