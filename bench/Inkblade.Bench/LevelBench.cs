using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Game.Platform;

namespace Inkblade.Bench;

/// <summary>
/// One headless frame of the busiest single level: lava, a saw, spike strips and an electric door, seven computer
/// fighters from its spawn points fighting and dying in them, their drops and the half-time sky drop.
/// </summary>
public sealed class LevelBench : IBenchmark
{
    HeadlessHost? _host;
    LevelController? _levels;
    int _frame;

    public string Name => "level with every hazard";
    public string Target => "< 0.3 ms, < 1 KB";

    public void Setup()
    {
        _host = new HeadlessHost();
        var rt = _host.Runtime;
        Log.QuietInfo = true;
        var match = new LevelMatchStandIn { gameMode = GAMEMODE.SINGLE, currentState = GAMESTATE.RUNNING };
        FighterPorts.Match = match;
        LevelPorts.Match = match;
        ComputerFighterTemplate.Register(rt, CombatLayers.Fighter);
        GameSounds.CreateManager(rt);
        Inkblade.Game.Match.MatchScreens.CreateHitNumbers(rt);
        new GameObject(rt, "DataManager").AddComponent<DataManager>().LoadData();
        _levels = new GameObject(rt, "LevelController").AddComponent<LevelController>();
        _levels.LoadLevel(12);
        foreach (var e in _levels.enemies)
            if (e is AICharacter ai) ai.layerTarget = CombatLayers.Targets;
        _host.RunSeconds(3f);
    }

    public void Frame()
    {
        // a sky drop every twenty seconds, as at every half time
        if (_frame++ % 1200 == 0) _levels!.SpawnItemSky();
        _host!.RunFrames(1);
    }

    public void Teardown()
    {
        _host?.Dispose();
        _host = null;
        _levels = null;
        _frame = 0;
    }
}
