using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Game.Platform;

namespace Inkblade.Bench;

/// <summary>
/// One headless frame of the busiest single level: lava, a saw, spike strips and an electric door, seven computer
/// fighters from its spawn points fighting and dying in them, their drops and the half-time sky drop.
/// </summary>
sealed class LevelBench : RealGameBench, IBenchmark
{
    LevelController? _levels;
    int _frame;

    public string Name => "level with every hazard";
    public string Target => "< 0.3 ms, < 1 KB";

    public void Setup()
    {
        Start();
        var rt = Host!.Runtime;
        // the match driver's clock held: the level runs without an end; its mode and state are the fighters'
        Gm!.Enabled = false;
        Gm.gameMode = GAMEMODE.SINGLE;
        Gm.currentState = GAMESTATE.RUNNING;
        // the level's fighters alone: the lobby's roof goes and the player's fighter stands aside
        rt.Scene.FindObjectOfType<LobbyManager>()!.OnPlayLevel();
        PlayerManager.Instance!.GameObject.SetActive(false);
        LevelPorts.Match = new LevelMatchStandIn { gameMode = GAMEMODE.SINGLE, currentState = GAMESTATE.RUNNING };
        ComputerFighterTemplate.Register(rt, CombatLayers.Fighter);
        _levels = new GameObject(rt, "LevelController").AddComponent<LevelController>();
        _levels.LoadLevel(12);
        foreach (var e in _levels.enemies)
            if (e is AICharacter ai) ai.layerTarget = CombatLayers.Targets;
        Host.RunSeconds(3f);
    }

    public void Frame()
    {
        // a sky drop every twenty seconds, as at every half time
        if (_frame++ % 1200 == 0) _levels!.SpawnItemSky();
        Host!.RunFrames(1);
    }

    public new void Teardown()
    {
        base.Teardown();
        _levels = null;
        _frame = 0;
    }
}
