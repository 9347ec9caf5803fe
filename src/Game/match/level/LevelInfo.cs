using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// The root of a level: its spawn points in their fixed order (which decides the spawn order and, in versus levels,
/// the sides), the player's start point, the boss arena when there is one and the points for advertising boards.
/// </summary>
public class LevelInfo : Component
{
    static PlayerManager Player => PlayerManager.Required;

    /// <summary>A versus level holds this many stick-figure spawn points; three a side leaves the last four off.</summary>
    public const int VersusFighters = 9;
    const int Vs3Off = 4;

    public EnemySpawner[] enemySpawners = Array.Empty<EnemySpawner>();
    public IBossFightArena? bossFightArena;
    public Transform playerPos = null!;
    /// <summary>Why a match cannot be played here (no floor, no start for the player); null when it can.</summary>
    public string? unplayable;
    public Transform[] listPosAdmix = Array.Empty<Transform>();
    /// <summary>Pickups the designer laid in the level; they lie there from the start.</summary>
    public PickupPoint[] pickupPoints = Array.Empty<PickupPoint>();
    LevelController? levelController;

    public LevelController? LevelController => levelController;

    public void Initialize(LevelController levelController)
    {
        this.levelController = levelController;
        if (playerPos != null) Player.OnPlayLevel(new Vector3(playerPos.Position, 0f));
        SpawnEnemy();
        PlacePickups();
        bossFightArena?.Initialize();
        InitAdmix();
    }

    public void SpawnEnemy()
    {
        if (levelController == null) return;
        var match = levelController.match;
        bool vs3 = match.gameMode == GAMEMODE.PVP && match.gameType == GAMETYPE.VS3;
        int characters = 0;
        for (int i = 0; i < enemySpawners.Length; i++)
        {
            var sp = enemySpawners[i];
            if (sp == null || sp.enemyType != EnemyType.Character) continue;
            sp.GameObject.SetActive(false);
            characters++;
        }
        if (match.gameMode == GAMEMODE.PVP && characters != VersusFighters)
            Log.Error($"versus level '{Name}' has {characters} stick-figure spawn points, not {VersusFighters}");
        int on = vs3 ? Math.Max(0, enemySpawners.Length - Vs3Off) : enemySpawners.Length;
        for (int i = 0; i < on; i++) enemySpawners[i]?.GameObject.SetActive(true);
        for (int i = 0; i < enemySpawners.Length; i++)
        {
            var sp = enemySpawners[i];
            if (sp != null && sp.GameObject.ActiveInHierarchy) sp.SpawnEnemy(levelController);
        }
    }

    void PlacePickups()
    {
        if (levelController == null) return;
        for (int i = 0; i < pickupPoints.Length; i++)
            if (pickupPoints[i] is { } p) levelController.PlaceItem(p);
    }

    public void InitAdmix()
    {
        for (int i = 0; i < listPosAdmix.Length; i++)
        {
            var point = listPosAdmix[i];
            if (point == null) continue;
            var p = point.Position;
            var board = AdCanvasHelper.GenAd(AdCanvasSize.Size6x5, new Vector3(p.X, p.Y, 5f), Vector3.UnitZ, null, 0, false);
            if (board == null) continue;
            var t = board.Transform;
            t.LocalScale = new Vector2(0.5f, 0.5f);
            t.LocalRotation = 0f;
            t.Yaw = 180f;
        }
    }

    /// <summary>Designer tool: collects the spawn points beneath in hierarchy order, names them by kind, finds the arena.</summary>
    public void GetAllItem()
    {
        var list = GameObject.GetComponentsInChildren<EnemySpawner>(true);
        foreach (var sp in list) sp.GameObject.Name = sp.enemyType + " Spawner";
        enemySpawners = list.ToArray();
        bossFightArena = GameObject.GetComponentInChildren<IBossFightArena>(true);
    }
}

/// <summary>Where a designer laid a pickup, and what it holds: a match item by name, or a weapon by id.</summary>
public class PickupPoint : Component
{
    public ItemName? item;
    public int weaponId = -1;
}
