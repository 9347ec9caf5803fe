using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Desktop;

/// <summary>
/// Starts a match as soon as the lobby shows, as the player would (the first play button, a 3 VS 3 mission's go,
/// 5 VS 5, the boss panel's play): for smoke runs that must see a match drawn in a real window (the computer fighters
/// fight on their own). With <see cref="matches"/> above one it leaves each match as a player does (the result, the
/// score table closed, home) and plays the next, so a run of many matches shows whether the window's memory grows.
/// A popup name instead leaves that lobby popup open (for a look at it). With a level, that single or boss level is
/// played; in a boss level the player's fighter is set down inside the arena a moment later, so the fight starts.
/// </summary>
public sealed class AutoPlay : Component
{
    public const string Single = "single", Vs3 = "vs3", Vs5 = "vs5", Boss = "boss";
    public static readonly string[] Modes = { Single, Vs3, Vs5, Boss };
    public static readonly string[] Popups = { "lobby", "hint", "missions", "ranking", "top100", "daily", "cards", "settings", "equipment", "weapons", "skins", "levels", "bosses" };

    static UIManager? Ui => UIManager.Optional;
    static GameManager Match => GameManager.Required;
    static GameManager? MatchIfAny => GameManager.Optional;
    static PopupManager Dialogs => PopupManager.Required;
    static PopupManager? DialogsIfAny => PopupManager.Instance;
    static PlayerManager? Player => PlayerManager.Optional;

    public string mode = Vs5;
    /// <summary>The single or boss level to play; 0 keeps the stored choice.</summary>
    public int level;
    /// <summary>Seconds after the fighter is set down in a boss arena until a blow takes what the bosses have left; 0 never.</summary>
    public float strike;
    /// <summary>A shorter versus match for smoke runs (0 keeps the stored settings).</summary>
    public int rounds, roundTime;
    /// <summary>Matches to play; 1 presses once and leaves the match running.</summary>
    public int matches = 1;
    /// <summary>Called when the lobby shows and after each match ends (its number, 0 for the lobby).</summary>
    public Action<int>? onMilestone;
    /// <summary>Called once the last of several matches is back in the lobby.</summary>
    public Action? onDone;

    int _played;
    bool _inMatch, _lobbySeen, _opened;
    float _endedAt = -1f;
    float _walkIn = -1f;
    float _strikeIn = -1f;
    float _at = -1f;

    protected override void Update()
    {
        WalkIntoArena();
        var ui = Ui;
        var menu = ui?.GetScreen<MenuScreen>();
        if (ui == null || menu == null) return;
        float now = Runtime.Time.UnscaledTime;
        if (!_inMatch)
        {
            if (!menu.GameObject.ActiveInHierarchy || _opened) return;
            if (!_lobbySeen) { _lobbySeen = true; onMilestone?.Invoke(0); }
            bool plays = Array.IndexOf(Modes, mode) >= 0;
            if (plays && _played >= matches) { if (matches > 1) { onDone?.Invoke(); Enabled = false; } return; }
            // a moment for the lobby's own first popups (the daily gift) to come up, then past them
            if (_at < 0f) { _at = now + 1f; return; }
            if (now < _at) return;
            _at = -1f;
            // nobody sits at an unattended run: its ads close a moment after they show, as a player would close them
            if (dedezo.sdk.AdNetworkHost.Current is Inkblade.Game.Ads.SimAdNetwork ads && ads.Settings.auto_close_seconds <= 0)
                ads.Settings.auto_close_seconds = 1f;
            // after the remote configuration has been copied into the settings, which the lobby waits for
            if (rounds > 0) DataManager.RoundNumber = rounds;
            if (roundTime > 0) DataManager.RoundTimePvP = roundTime;
            var popups = Dialogs;
            // past the first run's daily gift (closing it brings the first hint, which "hint" leaves up)
            if (popups.GetPopup(PopupName.DAILYREWARD) is { isActive: true } daily) daily.Hide();
            if (mode != "hint" && popups.GetPopup(PopupName.TUTORIAL_UI) is { isActive: true } hint) hint.Hide();
            if (!plays)
            {
                Open(menu);
                _opened = true;
                return;
            }
            _inMatch = true;
            _endedAt = -1f;
            Play(menu);
            return;
        }
        if (matches <= 1) return;
        if (_endedAt < 0f)
        {
            if (ui.isScreenActive<WinScreen>() || ui.isScreenActive<LoseScreen>()) _endedAt = now;
            return;
        }
        // the result, the rank display and the score table take their time before the way home
        if (now - _endedAt < 15f) return;
        var table = DialogsIfAny?.GetPopup(PopupName.SCORETABLE);
        if (table != null && table.GameObject.ActiveSelf) table.Hide();
        MatchIfAny?.BackToMenu();
        _inMatch = false;
        _played++;
        onMilestone?.Invoke(_played);
    }

    void Play(MenuScreen menu)
    {
        var gm = Match;
        switch (mode)
        {
            case Single:
                if (level > 0)
                {
                    // the lobby plays the last unlocked level: unlock up to the one asked for (this data folder only)
                    dedezo.sdk.GameRes.SetLevel(dedezo.sdk.Level_type.Normal, level);
                }
                menu.playSingle.OnClick.Invoke();
                break;
            case Vs3: Versus(gm, GAMETYPE.VS3, SeasonMode.VS3); break;
            case Boss:
                menu.hellModeBtn.OnClick.Invoke();
                // a smoke run may fight any authored boss level, unlocked or not
                if (level > 0) menu.bossLevelPanel.OnSelectLevel(level);
                else menu.bossLevelPanel.levelButton.SelectLevel();
                _walkIn = 1f;
                break;
            // the lock would refuse a fresh save: the smoke run is about the match
            default: Versus(gm, GAMETYPE.VS5, SeasonMode.VS5); break;
        }
    }

    static void Versus(GameManager gm, GAMETYPE type, SeasonMode season)
    {
        gm.gameMode = GAMEMODE.PVP;
        gm.OnClickPlay(type);
        if (gm.rankingController != null) gm.rankingController.seasonMode = season;
        MenuScreen.ReportStart(gm, DataManager.currentLevel);
    }

    void Open(MenuScreen menu)
    {
        var gm = Match;
        switch (mode)
        {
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
        }
    }

    void WalkIntoArena()
    {
        StrikeBosses();
        if (_walkIn < 0f) return;
        _walkIn -= Runtime.Time.DeltaTime;
        if (_walkIn > 0f) return;
        _walkIn = -1f;
        var arena = Arena;
        if (arena?.center == null || Player is not { } player) return;
        var at = arena.center.Position + new Vector2(-arena.arenaRangeX / 2f + 3f, -arena.arenaRangeY / 2f + 1f);
        player.Transform.Position = at;
        if (strike > 0f) _strikeIn = strike;
    }

    // the boss level's own arena, as the level controller built it
    static BossFightArena? Arena => MatchIfAny?.levelController.currentLevel?.bossFightArena as BossFightArena;

    void StrikeBosses()
    {
        if (_strikeIn < 0f) return;
        _strikeIn -= Runtime.Time.DeltaTime;
        if (_strikeIn > 0f) return;
        _strikeIn = -1f;
        var arena = Arena;
        if (arena == null) return;
        foreach (var boss in arena.bosses)
            boss?.core.combat?.TakeDamage(new DamageInfo { damage = (int)MathF.Ceiling(boss.stats.currentHealth), hitDirection = new Vector2(-1f, 0f) });
    }
}
