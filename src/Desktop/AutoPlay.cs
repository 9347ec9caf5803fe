using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using System.Numerics;

namespace Inkblade.Desktop;

/// <summary>
/// Presses one of the lobby's play buttons as soon as the lobby shows: for smoke runs that must see a match drawn
/// in a real window (the computer fighters fight on their own). With a level, that single or boss level is
/// played; in a boss level the player's fighter is set down inside the arena a moment later, so the fight starts.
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
    bool _pressed;
    float _walkIn = -1f;
    float _strikeIn = -1f;

    protected override void Update()
    {
        if (_pressed)
        {
            WalkIntoArena();
            return;
        }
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
