using Battle;
using Inkblade.Engine.UI;

namespace Inkblade.Tests.Progression;

/// <summary>
/// A player's save written by the game as it stood at the end of 2026, played in January 2026 of its clock
/// (Saves/prefs-2026-01.json, with the older shared claim flag "isReceived500" of an earlier build). Every later build must show it as the player left it: a renamed key,
/// JSON field or stored enum number shows up here as coins, missions, claims, cards or unlocks gone.
/// </summary>
public class SavedGameTests
{
    static readonly string SavePath = Path.Combine(AppContext.BaseDirectory, "Progression", "Saves", "prefs-2026-01.json");

    static MenuGame Load()
    {
        var dir = Path.Combine(Path.GetTempPath(), "inkblade-saved-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.Copy(SavePath, Path.Combine(dir, Inkblade.Engine.PreferenceStore.FileName));
        // the same afternoon it was written: no day has turned over
        return new MenuGame(MenuGame.Jan(7, 15), dir, ownDir: true);
    }

    [Fact]
    public void The_checked_in_save_shows_the_player_everything_as_they_left_it()
    {
        using var g = Load();
        g.ToPlainLobby();
        Assert.Null(g.Prefs.LoadProblem);

        // wallet, name, levels reached
        Assert.Equal(13045, DataManager.coin);
        Assert.Equal("13045", g.Ui.coinDisplay!.coinText!.Text);
        Assert.Equal("Goldie", g.Menu.userName.Text);
        Assert.Equal(6, DataManager.currentLevel);
        g.Click(g.Menu.openLevelPanelBtn);
        g.Host.RunFrames(1);
        var levels = g.Menu.levelPanel.levelButtons;
        Assert.False(levels.Single(b => b.level == 6).lockIcon!.ActiveSelf);
        Assert.True(levels.Single(b => b.level == 7).lockIcon!.ActiveSelf);
        g.Menu.levelPanel.Close();
        g.Click(g.Menu.hellModeBtn);
        var bosses = g.Menu.bossLevelPanel;
        g.Click(bosses.nextPageBtn);
        Assert.False(bosses.levelButton.lockIcon!.ActiveSelf);   // the second boss beaten up to
        g.Click(bosses.nextPageBtn);
        Assert.True(bosses.levelButton.lockIcon!.ActiveSelf);
        g.Click(bosses.closePanelBtn);

        // missions: progress, a claimed one, gifts of each kind as stored
        g.Click(g.Menu.dailyMission);
        g.Host.RunSeconds(0.6f);
        var won = g.Mission("Win 2 matches daily");
        Assert.Equal("2/2", won.progressText!.Text);
        Assert.True(won.missionUI.isGiveReward);
        Assert.False(won.claimBtn!.Interactable);
        Assert.Equal("300", won.countRewardText!.Text);
        var weekly = g.Mission("Play 20 matches");
        Assert.Equal("7/20", weekly.progressText!.Text);
        Assert.Same(g.Data.GetWeapon(6), weekly.missionUI.reward); // typeGift 1: a weapon
        Assert.Equal(TypeMission.Weekly, weekly.missionUI.typeMission);
        Assert.Same(g.Data.GetSkin(8), g.Mission("Unlock 5 weapons").missionUI.reward); // typeGift 2: a skin
        Assert.Equal("2/5", g.Mission("Unlock 5 weapons").progressText!.Text);
        var boss = g.Mission("Defeat the Green Mecha");
        Assert.Equal((TypeAction.Boss, MissionAction.Kill, MissionTarget.Boss), (boss.missionUI.typeAction, boss.missionUI.missionAction, boss.missionUI.missionTarget));
        Assert.True(boss.goBtn!.GameObject.ActiveSelf);
        Assert.Equal("1/5", g.Mission("Complete 5 daily missions").progressText!.Text);
        g.Missions.Hide();
        g.Host.RunSeconds(0.6f);

        // season: the score, claimed milestones (one under the old shared flag), drawn rewards kept
        g.Click(g.Menu.ranking);
        g.Host.RunSeconds(0.6f);
        Assert.Equal("1350", g.Ranking.scoreText!.Text);
        var ms = g.Ranking.GetListMilestone();
        Milestone At(long score) => ms.Single(m => m.score == score);
        Button Claim(long score) => At(score).rewardsUI[At(score).isBigReward ? 0 : 1]!.OnGiveReward!;
        Assert.False(Claim(200).Interactable);   // claimed in its own mode and season
        Assert.False(Claim(500).Interactable);   // claimed before the flags were kept apart
        Assert.True(Claim(1000).Interactable);   // reached, not yet claimed
        Assert.True(Claim(1300).Interactable);
        Assert.False(Claim(1600).Interactable);  // not reached
        Assert.Same(g.Data.GetWeapon(10), At(500).reward);
        Assert.Same(g.Data.GetSkin(20), At(1600).reward);
        Assert.Equal(500, At(1000).reward);
        g.Ranking.Hide();
        g.Host.RunSeconds(0.6f);

        // mystery cards: two turned, the second one ad along
        g.Click(g.Menu.openMisteryCardBtn);
        g.Host.RunSeconds(0.6f);
        var cards = g.Popup<MisteryCard>(PopupName.MISTERYCARD).cards;
        Assert.False(cards[0].backMark!.ActiveSelf);
        Assert.False(cards[1].backMark!.ActiveSelf);
        Assert.True(cards[2].backMark!.ActiveSelf);
        Assert.StartsWith("1/", cards[1].processText!.Text);
        g.Popup<MisteryCard>(PopupName.MISTERYCARD).Hide();
        g.Host.RunSeconds(0.6f);

        // daily reward: the first tile taken, the second one waiting for tomorrow
        g.Click(g.Menu.openDailyBtn);
        g.Host.RunSeconds(0.6f);
        var daily = g.Popup<DailyReward>(PopupName.DAILYREWARD);
        Assert.True(daily.gifts[0].checkMark!.ActiveSelf);
        Assert.False(daily.gifts[1].checkMark!.ActiveSelf);
        Assert.False(daily.claim.GameObject.ActiveSelf);
        daily.Hide();
        g.Host.RunSeconds(0.6f);

        // equipment: the worn skin, the owned and equipped weapons, the upgrade levels
        Assert.Equal("Viking", DataManager.currentSkin);
        g.Click(g.Menu.openEquipmentBtn);
        g.Host.RunFrames(2);
        Assert.Equal((2, 8, 6, 2), (g.Data.GetStats().level, g.Data.GetStats().healthLevel, g.Data.GetStats().strengthLevel, g.Data.GetStats().armorLevel));
        g.Menu.equipmentScreen.tabGroup.Select(1);
        g.Host.RunFrames(1);
        var tab = (WeaponTab)g.Menu.equipmentScreen.tabGroup.tabs[1];
        Assert.Same(g.Data.GetWeapon(7), tab.currentWeaponSelect);
        Assert.Equal("EQUIPPED", tab.equipText!.Text);
        var three = g.Data.GetWeapon(3)!;
        Assert.False(tab.items.Single(i => i.weapon == three).lockObj!.ActiveSelf);
        tab.OnSelectWeapon(three);
        Assert.Equal("EQUIP", tab.equipText.Text);
    }
}
