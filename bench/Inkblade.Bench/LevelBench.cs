using Battle;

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
        var gm = Gm!;
        // the level runs on its own: no round clock, no lobby, and the player's fighter put aside
        gm.Enabled = false;
        gm.gameMode = GAMEMODE.SINGLE;
        gm.currentState = GAMESTATE.RUNNING;
        gm.lobbyManager.OnPlayLevel();
        PlayerManager.Instance!.GameObject.SetActive(false);
        _levels = gm.levelController;
        _levels.LoadLevel(12);
        Host!.RunSeconds(3f);
    }

    public void Frame()
    {
        // a sky drop every twenty seconds, as at every half time
        if (_frame++ % 1200 == 0) _levels!.SpawnItemSky();
        Host!.RunFrames(1);
    }

    public string? Check()
    {
        if (Gm!.currentState != GAMESTATE.RUNNING) return $"the level is {Gm.currentState}";
        if (!_levels!.LevelPath.Contains("12")) return $"level {_levels.LevelPath} is loaded, not 12";
        int fighters = _levels.enemies.Count(e => e.GameObject.ActiveInHierarchy);
        return fighters > 0 ? null : "no computer fighter is left";
    }

    public new void Teardown()
    {
        base.Teardown();
        _levels = null;
        _frame = 0;
    }
}
