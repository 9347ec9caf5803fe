/*
 * Checks the settings popup, the choice of language and a few lobby and equipment states that must
 * hold whatever was stored. The pause test plays a real match through MatchGame; the others stay
 * in the menu with MenuGame. Language is tested both ways it can be set, from the device before
 * the game is built and by setLang while it runs.
 */
using Battle;
using Inkblade.Engine;
using Inkblade.Tests.Match;

namespace Inkblade.Tests.Progression;

public class SettingsTests
{
    [Fact]
    public void Settings_opened_in_a_match_hold_the_match_until_they_close()
    {
        using var g = new MatchGame();
        g.ToLobby();
        g.Click(g.Menu.playSingle);
        Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING, 15f));
        g.Click(g.Ingame.openSetting!);
        Assert.True(g.Setting.isActive);
        Assert.Equal(GAMESTATE.PAUSE, g.Gm.currentState);
        Assert.False(g.Setting.buttonRating.GameObject.ActiveSelf);
        // Read while paused: three seconds must leave it untouched, and it counts down again only
        // after the popup closes.
        float timer = g.Gm.LevelTimer;
        g.Host.RunSeconds(3f);
        Assert.Equal(timer, g.Gm.LevelTimer);
        g.Click(g.Setting.buttonClose);
        Assert.Equal(GAMESTATE.RUNNING, g.Gm.currentState);
        g.Host.RunSeconds(1f);
        Assert.True(g.Gm.LevelTimer < timer);
    }

    [Fact]
    public void The_music_switch_flips_and_comes_back()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        g.Click(g.Menu.settingBtn);
        var s = g.Popup<SettingPopup>(PopupName.SETTING);
        Assert.False(s.buttonHome.GameObject.ActiveSelf);
        Assert.True(s.checkMusic.ActiveSelf);
        g.Click(s.buttonMusic);
        // Music is stored as 1 for on and -1 for off, while vibration below uses 0 for off, so the
        // two values cannot be read by one rule.
        Assert.Equal(-1, GameManager.MusicSetting);
        Assert.False(s.checkMusic.ActiveSelf);
        g.Click(s.buttonMusic);
        Assert.Equal(1, GameManager.MusicSetting);
        g.Click(s.buttonVibration);
        Assert.Equal(0, GameManager.VibrateSetting);
    }

    [Fact]
    public void With_a_German_system_language_the_lobby_starts_in_German()
    {
        // The device language has to be in place before the build, because the lobby takes it up
        // as it starts.
        using var g = new MenuGame(beforeBuild: rt => rt.GetSystem<DeviceInfo>().LanguageCode = "de");
        g.ToPlainLobby();
        Assert.Equal("KAMPF", g.Menu.modeNames[0].Text);
        Assert.Equal("Missionen", g.Menu.dailyMission.GetComponentInChildren<Inkblade.Engine.UI.Label>()!.Text);
        // The popup has not been opened, so inactive children are included in the search.
        Assert.Equal("Tagesgeschenk", g.Popup<DailyReward>(PopupName.DAILYREWARD).GetComponentInChildren<Inkblade.Engine.UI.Label>(true)!.Text);
    }

    [Fact]
    public void The_free_coins_control_is_not_made_for_players()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        // The control must not exist at all; one that is merely hidden would fail here.
        Assert.Null(g.Menu.addGold);
        Assert.Null(g.Host.Find("AddGold"));
    }

    [Fact]
    public void A_saved_weapon_the_catalogue_lost_leaves_the_equipment_working()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        // No weapon has id 999. The tab falls back to the weapon with id 0, and the stats still
        // show a price.
        g.Data.userData.currentWeapon = 999;
        g.Click(g.Menu.openEquipmentBtn);
        g.Menu.equipmentScreen.tabGroup.Select(1);
        var tab = (WeaponTab)g.Menu.equipmentScreen.tabGroup.tabs[1];
        Assert.Equal(0, tab.currentWeaponSelect!.id);
        g.Host.RunFrames(2);
        Assert.Equal(202, g.Menu.equipmentScreen.Stats!.price);
    }

    [Fact]
    public void The_language_switch_puts_the_lobby_in_the_chosen_language()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        Assert.Equal("FIGHT", g.Menu.modeNames[0].Text);
        MutilLanguage.Instance().setLang("de");
        // The label already on screen changes at once, without a restart or a return to the lobby.
        Assert.Equal("KAMPF", g.Menu.modeNames[0].Text);
        Assert.Equal("Missionen", Inkblade.Game.Match.UiBits.Text("lobby_missions", ""));
        Assert.Equal("Missionen", g.Menu.dailyMission.GetComponentInChildren<Inkblade.Engine.UI.Label>()!.Text);
    }
}
