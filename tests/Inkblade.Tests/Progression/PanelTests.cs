/*
 * Checks the level and boss panels of the menu: which page they show for a stored progress value,
 * and that a locked level starts no match. Progress is seeded before the game is built, then the
 * panel is driven through its buttons or its own methods. A refused level shows as gameCount still
 * at 0.
 */
using Battle;

namespace Inkblade.Tests.Progression;

public class PanelTests
{
    [Theory]
    // reached level, page shown: its first level, whether the next page exists
    [InlineData(9, 0, 1, false)]
    [InlineData(10, 1, 11, false)]
    [InlineData(25, 1, 11, true)]
    public void The_level_panel_pages_up_to_the_page_of_the_next_level(int reached, int page, int firstOnPage, bool nextShown)
    {
        using var g = new MenuGame(seed: p => p.SetInt("game_res_lv_normal", reached));
        g.ToPlainLobby();
        g.Click(g.Menu.openLevelPanelBtn);
        var panel = g.Menu.levelPanel;
        while (panel.currentPage < page) g.Click(panel.nextPageBtn);
        Assert.Equal(firstOnPage, panel.levelButtons[0].level);
        Assert.Equal(nextShown, panel.nextPageBtn.GameObject.ActiveSelf);
        // Levels come ten to a page. With 25 reached, level 26 lies on the third page while 11 to
        // 20 are shown, so nothing is found and the lock check is skipped.
        var lockedOne = panel.levelButtons.FirstOrDefault(b => b.level == reached + 1);
        if (lockedOne != null)
        {
            lockedOne.SelectLevel();
            Assert.Equal(0, g.Gm.gameCount); // above the reached level: no match
        }
    }

    [Fact]
    public void The_boss_panel_shows_one_boss_a_page_and_plays_only_unlocked_levels()
    {
        using var g = new MenuGame(seed: p => p.SetInt("lv_boss", 2));
        g.ToPlainLobby();
        g.Click(g.Menu.hellModeBtn);
        var panel = g.Menu.bossLevelPanel;
        Assert.False(g.Ui.coinDisplay!.GameObject.ActiveSelf); // the boss button hides it, the panel leaves it so
        // From the first boss, two steps lead to index 2, which is level 3, one past the stored 2.
        panel.OnClickNext();
        panel.OnClickNext();
        Assert.Equal("+1500", panel.levelButton.reward!.Text);
        Assert.Equal(panel.bossDatas[2].Name, g.Gm.nameBossTarget);
        panel.levelButton.SelectLevel();
        Assert.Equal(0, g.Gm.gameCount); // level 3 is locked
        panel.OnClickPrevious();
        panel.levelButton.SelectLevel();
        Assert.Equal(2, DataManager.currentBossLevelSelect);
        Assert.True(g.Gm.LastPlayStarted);
    }
}
