using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Desktop;

/// <summary>
/// Presses one of the lobby's play buttons as soon as the lobby shows: for smoke runs that must see a match drawn
/// in a real window (the computer fighters fight on their own).
/// </summary>
public sealed class AutoPlay : Component
{
    public const string Single = "single", Vs3 = "vs3", Vs5 = "vs5", Boss = "boss";
    public static readonly string[] Modes = { Single, Vs3, Vs5, Boss };

    public string mode = Vs5;
    /// <summary>A shorter versus match for smoke runs (0 keeps the stored settings).</summary>
    public int rounds, roundTime;
    bool _pressed;

    protected override void Update()
    {
        if (_pressed) return;
        var ui = UIManager.HasInstance ? UIManager.Instance : null;
        var menu = ui?.GetScreen<LobbyMenuScreen>();
        if (menu == null || !menu.GameObject.ActiveInHierarchy) return;
        Button button = mode switch
        {
            Single => menu.singleButton,
            Vs3 => menu.vs3Button,
            Boss => menu.bossButton,
            _ => menu.vs5Button,
        };
        _pressed = true;
        // after the remote configuration has been copied into the settings, which the lobby waits for
        if (rounds > 0) DataManager.RoundNumber = rounds;
        if (roundTime > 0) DataManager.RoundTimePvP = roundTime;
        button.OnClick.Invoke();
    }
}
