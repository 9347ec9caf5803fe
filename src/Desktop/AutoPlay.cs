using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Desktop;

/// <summary>
/// Presses one of the lobby's play buttons as soon as the lobby shows: for smoke runs that must see a match drawn
/// in a real window (the computer fighters fight on their own). With <see cref="matches"/> above one it leaves each
/// match as a player does (the result, the score table closed, home) and plays the next, so a run of many matches
/// shows whether the window's memory grows.
/// </summary>
public sealed class AutoPlay : Component
{
    public const string Single = "single", Vs3 = "vs3", Vs5 = "vs5", Boss = "boss";
    public static readonly string[] Modes = { Single, Vs3, Vs5, Boss };

    public string mode = Vs5;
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

    protected override void Update()
    {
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
            // after the remote configuration has been copied into the settings, which the lobby waits for
            if (rounds > 0) DataManager.RoundNumber = rounds;
            if (roundTime > 0) DataManager.RoundTimePvP = roundTime;
            button.OnClick.Invoke();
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
}
