using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Platform;

namespace Inkblade.Desktop;

/// <summary>
/// Development arena: the player's real fighter, controls and camera against two computer fighters with weapons,
/// everyone against everyone, on the playground's ground and platforms.
/// </summary>
public static class FightArena
{
    public static PlayerManager Build(Runtime rt)
    {
        var player = Stage(rt, new Vector2(-8, 0.5f), platforms: true, out var data, out var cam);
        ComputerFighterPorts.MatchDriver = new ArenaWeapons(data, rt.Random);

        for (int i = 0; i < 2; i++)
        {
            var ai = ComputerFighterTemplate.Create(rt);
            ai.GameObject.Name = i == 0 ? "Rival" : "Brawler";
            ai.team = TeamInfor.Team2;
            ai.layerTarget = CombatLayers.Targets;
            ai.Transform.Position = new Vector2(-1 + i * 5, 0.5f);
            ai.Initialize();
            ai.SetupAIdata(new CharacterStats { health = 400, mana = 100, damage = 30, armor = 20, critDmg = 50 });
            ai.Active();
        }
        cam.SetStatusFollow(true);
        return player;
    }

    /// <summary>The arenas' common stage: ground and walls (and the two platforms), the managers, the controls, the camera and the player's fighter.</summary>
    internal static PlayerManager Stage(Runtime rt, Vector2 playerAt, bool platforms, out DataManager data, out CameraController cam)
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

        FighterPorts.Match = new MatchStateStandIn { gameMode = GAMEMODE.SINGLE };
        GameSounds.CreateManager(rt);
        Inkblade.Game.Match.MatchScreens.CreateHitNumbers(rt);
        data = new GameObject(rt, "DataManager").AddComponent<DataManager>();
        data.LoadData();

        var canvas = UiFactory.CreateCanvas(rt, "Controls", 10, new Vector2(1280, 720));
        var controls = PlayerControls.Create(canvas.Transform);
        var input = new GameObject(rt, "Input").AddComponent<InputHandle>();
        input.TakeControls(controls);
        cam = new GameObject(rt, "Camera").AddComponent<CameraController>();

        var player = PlayerTemplate.Create(rt);
        player.input = input;
        player.Initialize();
        player.OnPlayLevel(new Vector3(playerAt, 0));
        return player;
    }

    /// <summary>Hands each computer fighter a random weapon from the catalogue.</summary>
    sealed class ArenaWeapons : IEnemyMatchDriver
    {
        readonly DataManager _data;
        readonly IRandom _random;
        public ArenaWeapons(DataManager data, IRandom random) { _data = data; _random = random; }

        public WeaponTemplate? GetWeaponForEnemy()
        {
            var list = _data.weaponContainer?.container;
            if (list == null || list.Length == 0) return null;
            return list[_random.Range(0, list.Length)].prefabWeapon;
        }

        public void AddPlayerKill() { }
    }
}
