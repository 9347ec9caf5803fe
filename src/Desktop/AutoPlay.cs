using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using System.Numerics;

namespace Inkblade.Desktop;

/// <summary>
/// Starts a match as soon as the lobby shows, as the player would (the first play button, the second, a 3 VS 3
/// mission's go, the boss panel's play): for smoke runs that must see a match drawn in a real window. Open names a
/// lobby popup to leave open instead (for a look at it). With a level, that boss level is played, and the player's
/// fighter is set down inside the arena a moment later, so the fight starts.
/// </summary>
public sealed class AutoPlay : Component
{
    public const string Single = "single", Vs3 = "vs3", Vs5 = "vs5", Boss = "boss";
    public static readonly string[] Modes = { Single, Vs3, Vs5, Boss };
    public static readonly string[] Popups = { "lobby", "hint", "missions", "ranking", "top100", "daily", "cards", "settings", "equipment", "weapons", "skins", "levels", "bosses" };

    public string mode = Vs5;
    /// <summary>The boss level to play; 0 keeps the stored choice.</summary>
    public int level;
    /// <summary>A shorter versus match for smoke runs (0 keeps the stored settings).</summary>
    public int rounds, roundTime;
    bool _pressed;
    float _walkIn = -1f;
    float _at = -1f;

    protected override void Update()
    {
        if (_pressed)
        {
            WalkIntoArena();
            return;
        }
        var ui = UIManager.HasInstance ? UIManager.Instance : null;
        var menu = ui?.GetScreen<MenuScreen>();
        if (menu == null || !menu.GameObject.ActiveInHierarchy) return;
        // a moment for the lobby's own first popups (the daily gift) to come up, then past them
        if (_at < 0f) { _at = Runtime.Time.UnscaledTime + 1f; return; }
        if (Runtime.Time.UnscaledTime < _at) return;
        _pressed = true;
        // after the remote configuration has been copied into the settings, which the lobby waits for
        if (rounds > 0) DataManager.RoundNumber = rounds;
        if (roundTime > 0) DataManager.RoundTimePvP = roundTime;
        var popups = PopupManager.Instance!;
        // past the first run's daily gift (closing it brings the first hint, which "hint" leaves up)
        if (popups.GetPopup(PopupName.DAILYREWARD) is { isActive: true } daily) daily.Hide();
        if (mode != "hint" && popups.GetPopup(PopupName.TUTORIAL_UI) is { isActive: true } hint) hint.Hide();
        var gm = GameManager.Instance!;
        switch (mode)
        {
            case Single: menu.playSingle.OnClick.Invoke(); break;
            case Vs3:
                gm.gameMode = GAMEMODE.PVP;
                gm.OnClickPlay(GAMETYPE.VS3);
                if (gm.rankingController != null) gm.rankingController.seasonMode = SeasonMode.VS3;
                MenuScreen.ReportStart(gm, DataManager.currentLevel);
                break;
            case Boss:
                menu.hellModeBtn.OnClick.Invoke();
                // a smoke run may fight any authored boss level, unlocked or not
                if (level > 0) menu.bossLevelPanel.OnSelectLevel(level);
                else menu.bossLevelPanel.levelButton.SelectLevel();
                _walkIn = 1f;
                break;
            case Vs5:
                // the lock would refuse a fresh save: the smoke run is about the match
                gm.gameMode = GAMEMODE.PVP;
                gm.OnClickPlay(GAMETYPE.VS5);
                if (gm.rankingController != null) gm.rankingController.seasonMode = SeasonMode.VS5;
                MenuScreen.ReportStart(gm, DataManager.currentLevel);
                break;
            case "missions": menu.dailyMission.OnClick.Invoke(); break;
            case "ranking": menu.ranking.OnClick.Invoke(); break;
            case "top100": menu.ranking.OnClick.Invoke(); gm.rankingController?.panelTop100Fake?.Open(); break;
            case "daily": menu.openDailyBtn.OnClick.Invoke(); break;
            case "cards": menu.openMisteryCardBtn.OnClick.Invoke(); break;
            case "settings": menu.settingBtn.OnClick.Invoke(); break;
            case "equipment": menu.openEquipmentBtn.OnClick.Invoke(); break;
            case "weapons": menu.equipmentScreen.ActiveScreen(1); break;
            case "skins": menu.openShopBtn.OnClick.Invoke(); break;
            case "levels": menu.openLevelPanelBtn.OnClick.Invoke(); break;
            case "bosses": menu.hellModeBtn.OnClick.Invoke(); break;
            case "lobby" or "hint": break;
        }
    }

    void WalkIntoArena()
    {
        if (_walkIn < 0f) return;
        _walkIn -= Runtime.Time.DeltaTime;
        if (_walkIn > 0f) return;
        _walkIn = -1f;
        var arena = Runtime.Scene.FindObjectOfType<BossFightArena>();
        if (arena?.center == null || !PlayerManager.HasInstance) return;
        var at = arena.center.Position + new Vector2(-arena.arenaRangeX / 2f + 3f, -arena.arenaRangeY / 2f + 1f);
        PlayerManager.Instance!.Transform.Position = at;
    }
}
