using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Desktop;

/// <summary>
/// Development arena: the player's real fighter, controls and camera against two computer fighters with weapons,
/// everyone against everyone, on the playground's ground and platforms, in the real game once its lobby is up.
/// </summary>
public static class FightArena
{
    static GameManager Match => GameManager.Required;
    static UIManager Ui => UIManager.Required;
    static PopupManager Popups => PopupManager.Required;
    static PlayerManager Player => PlayerManager.Required;
    static CameraController Camera => CameraController.Required;
    static DataManager Data => DataManager.Required;

    public static ArenaStage Build(Runtime rt) => Stage(rt, new Vector2(-8, 0.5f), platforms: true, (data, cam) =>
    {
        var weapons = data.weaponContainer?.container ?? Array.Empty<WeaponDataSO>();
        for (int i = 0; i < 2; i++)
        {
            var ai = ComputerFighterTemplate.Create(rt);
            ai.GameObject.Name = i == 0 ? "Rival" : "Brawler";
            ai.team = TeamInfor.Team2;
            ai.layerTarget = CombatLayers.Targets;
            ai.Transform.Position = new Vector2(-1 + i * 5, 0.5f);
            ai.Initialize();
            // a random weapon from the catalogue, held as a versus match's later rounds hand it back
            if (weapons.Length > 0) ai.OverrideCharactor(ai.infoCharacter!, weapons[rt.Random.Range(0, weapons.Length)].prefabWeapon);
            ai.SetupAIdata(new CharacterStats { health = 400, mana = 100, damage = 30, armor = 20, critDmg = 50 });
            ai.Active();
        }
        cam.SetStatusFollow(true);
    });

    /// <summary>
    /// The arenas' common stage: the game, and once its lobby shows, ground and walls (and the two platforms) on
    /// the lobby's roof, the in-match screen with its controls, and the player's fighter at <paramref name="playerAt"/>;
    /// then <paramref name="fill"/> brings the opponents.
    /// </summary>
    internal static ArenaStage Stage(Runtime rt, Vector2 playerAt, bool platforms, Action<DataManager, CameraController> fill)
    {
        Inkblade.Game.GameBootstrap.Build(rt, Inkblade.Game.OutsideWorld.ForDesktop(rt));
        var stage = new GameObject(rt, "ArenaStage").AddComponent<ArenaStage>();
        stage.Setup = () =>
        {
            int ground = PhysicsLayers.Ground;
            Playground.Block(rt, "Ground", new Vector2(0, -0.5f), new Vector2(40, 1), ground, new Color(0.22f, 0.22f, 0.25f));
            if (platforms)
            {
                Playground.Block(rt, "Platform A", new Vector2(-6, 2.2f), new Vector2(6, 0.4f), ground, new Color(0.35f, 0.3f, 0.28f));
                Playground.Block(rt, "Platform B", new Vector2(6, 2.2f), new Vector2(6, 0.4f), ground, new Color(0.35f, 0.3f, 0.28f));
            }
            Playground.Block(rt, "Wall L", new Vector2(-20.5f, 5), new Vector2(1, 12), ground, new Color(0.22f, 0.22f, 0.25f));
            Playground.Block(rt, "Wall R", new Vector2(20.5f, 5), new Vector2(1, 12), ground, new Color(0.22f, 0.22f, 0.25f));

            // a single level that never ends: the match driver's clock is held, its mode and state are the fighters'
            var gm = Match;
            gm.Enabled = false;
            gm.gameMode = GAMEMODE.SINGLE;
            gm.currentState = GAMESTATE.RUNNING;
            Ui.ActiveScreen<IngameScreen>(false);
            // the lobby's popups (daily gift, hints) have no place in an arena
            Popups.GameObject.SetActive(false);
            var player = Player;
            player.OnPlayLevel(new Vector3(playerAt, 0));
            var cam = Camera;
            cam.CameraOnMain(playerAt);
            fill(Data, cam);
        };
        return stage;
    }
}

/// <summary>Turns the game into an arena once, on the first frame its lobby shows.</summary>
public sealed class ArenaStage : Component
{
    static UIManager Ui => UIManager.Required;

    public Action? Setup;
    public bool Staged { get; private set; }

    protected override void Update()
    {
        if (Staged || Ui.GetScreen<MenuScreen>() is not { } menu || !menu.GameObject.ActiveSelf) return;
        Staged = true;
        Setup?.Invoke();
    }
}
