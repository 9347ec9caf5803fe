using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Desktop;

/// <summary>
/// Presses one of the lobby's play buttons as soon as the lobby shows: for smoke runs that must see a match drawn
/// in a real window (the computer fighters fight on their own). With <see cref="matches"/> above one it leaves each
/// match as a player does (the result, the score table closed, home) and plays the next, so a run of many matches
/// shows whether the window's memory grows. With a level, that single or boss level is played; in a boss level the
/// player's fighter is set down inside the arena a moment later, so the fight starts.
/// </summary>
public sealed class AutoPlay : Component
{
    public const string Single = "single", Vs3 = "vs3", Vs5 = "vs5", Boss = "boss";
    public static readonly string[] Modes = { Single, Vs3, Vs5, Boss };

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
    bool _inMatch, _lobbySeen;
    float _endedAt = -1f;
    float _walkIn = -1f;
    float _strikeIn = -1f;

    protected override void Update()
    {
        WalkIntoArena();
        var ui = UIManager.HasInstance ? UIManager.Instance : null;
        var menu = ui?.GetScreen<LobbyMenuScreen>();
        if (ui == null || menu == null) return;
        if (!_inMatch)
        {
            if (!menu.GameObject.ActiveInHierarchy) return;
            if (!_lobbySeen) { _lobbySeen = true; onMilestone?.Invoke(0); }
            if (_played >= matches) { if (matches > 1) { onDone?.Invoke(); Enabled = false; } return; }
            Button button = mode switch
            {
                Single => menu.singleButton,
                Vs3 => menu.vs3Button,
                Boss => menu.bossButton,
                _ => menu.vs5Button,
            };
            _inMatch = true;
            _endedAt = -1f;
            // nobody sits at an unattended run: its ads close a moment after they show, as a player would close them
            if (dedezo.sdk.AdNetworkHost.Current is Inkblade.Game.Ads.SimAdNetwork ads && ads.Settings.auto_close_seconds <= 0)
                ads.Settings.auto_close_seconds = 1f;
            if (level > 0 && mode == Boss) DataManager.currentBossLevelSelect = level;
            if (level > 0 && mode == Single)
            {
                // the lobby offers the last unlocked level: unlock up to the one asked for (this data folder only)
                dedezo.sdk.GameRes.SetLevel(dedezo.sdk.Level_type.Normal, level);
                menu.ActiveScreen();
            }
            // after the remote configuration has been copied into the settings, which the lobby waits for
            if (rounds > 0) DataManager.RoundNumber = rounds;
            if (roundTime > 0) DataManager.RoundTimePvP = roundTime;
            button.OnClick.Invoke();
            if (mode == Boss) _walkIn = 1f;
            return;
        }
        if (matches <= 1) return;
        float now = Runtime.Time.UnscaledTime;
        if (_endedAt < 0f)
        {
            if (ui.isScreenActive<WinScreen>() || ui.isScreenActive<LoseScreen>()) _endedAt = now;
            return;
        }
        // the result, the rank display and the score table take their time before the way home
        if (now - _endedAt < 15f) return;
        var table = PopupManager.Instance?.GetPopup(PopupName.SCORETABLE);
        if (table != null && table.GameObject.ActiveSelf) table.Hide();
        if (GameManager.HasInstance) GameManager.Instance!.BackToMenu();
        _inMatch = false;
        _played++;
        onMilestone?.Invoke(_played);
    }

    void WalkIntoArena()
    {
        StrikeBosses();
        if (_walkIn < 0f) return;
        _walkIn -= Runtime.Time.DeltaTime;
        if (_walkIn > 0f) return;
        _walkIn = -1f;
        var arena = Runtime.Scene.FindObjectOfType<BossFightArena>();
        if (arena?.center == null || !PlayerManager.HasInstance) return;
        var at = arena.center.Position + new Vector2(-arena.arenaRangeX / 2f + 3f, -arena.arenaRangeY / 2f + 1f);
        PlayerManager.Instance!.Transform.Position = at;
        if (strike > 0f) _strikeIn = strike;
    }

    void StrikeBosses()
    {
        if (_strikeIn < 0f) return;
        _strikeIn -= Runtime.Time.DeltaTime;
        if (_strikeIn > 0f) return;
        _strikeIn = -1f;
        var arena = Runtime.Scene.FindObjectOfType<BossFightArena>();
        if (arena == null) return;
        foreach (var boss in arena.bosses)
            boss?.core.combat?.TakeDamage(new DamageInfo { damage = (int)MathF.Ceiling(boss.stats.currentHealth), hitDirection = new Vector2(-1f, 0f) });
    }
}
