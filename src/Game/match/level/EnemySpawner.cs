using Inkblade.Engine;

namespace Battle;

/// <summary>The kinds a spawn point makes; each name is also its template in the pool "Character".</summary>
public enum EnemyType
{
    Character = 0,
    Zombie = 1,
    Enderman = 2,
    Pigman = 3,
    Piglet = 4,
    Spider = 5,
    Skeleton = 6,
    SkeletonBomber = 7,
    Creeper = 8,
    Kong = 9,
}

/// <summary>
/// A spawn point of a level: makes one fighter of its kind, registers it with the level and gives it a level drawn
/// around the player's own. This is where the difficulty of every level comes from.
/// </summary>
public class EnemySpawner : Component
{
    static DataManager Data => DataManager.Required;

    public const string PoolName = "Character";
    static readonly string[] TemplateNames = System.Enum.GetNames<EnemyType>();

    public EnemyType enemyType;
    /// <summary>Filled at every spawn and handed to the fighter, which keeps it as its own block.</summary>
    public CharacterStats statsOverride = new();

    public static string TemplateOf(EnemyType type) =>
        (uint)type < (uint)TemplateNames.Length ? TemplateNames[(int)type] : type.ToString();

    public void SpawnEnemy(LevelController levelController)
    {
        var go = Runtime.Pools.Spawn(PoolName, TemplateOf(enemyType), Transform.Position, Transform);
        if (go == null)
        {
            Log.Error($"spawn point '{Name}': no '{TemplateOf(enemyType)}' in the pool '{PoolName}'");
            return;
        }
        go.Transform.LocalPosition = System.Numerics.Vector2.Zero;
        var fighter = go.GetComponent<Controller>();
        if (fighter == null)
        {
            Log.Error($"spawn point '{Name}': the template '{TemplateOf(enemyType)}' has no fighter");
            Runtime.Pools.Return(go);
            return;
        }
        if (enemyType == EnemyType.Character) SpawnCharacter(levelController, fighter);
        else SpawnMonster(levelController, fighter);
    }

    void SpawnMonster(LevelController levelController, Controller monster)
    {
        (monster as Enemy)?.Initialize();
        levelController.AddEnemy(monster);
        int a = MonsterLevel(Runtime.Random, PlayerLevel(), DataManager.levelSelect);
        var stats = MonsterStats(Runtime.Random, a);
        statsOverride.InitializeStats(stats);
        monster.ApplyNewStats(statsOverride, true);
    }

    void SpawnCharacter(LevelController levelController, Controller fighter)
    {
        var ai = fighter as AICharacter;
        ai?.Initialize();
        levelController.AddEnemy(fighter);
        SplitTeams(levelController.enemies, levelController.match.gameMode);
        int d = CharacterLevel(Runtime.Random, PlayerLevel(), dedezo.sdk.GameRes.GetLevel(dedezo.sdk.Level_type.Normal));
        statsOverride.InitializeStats(CharacterStatsOf(d));
        if (ai != null) ai.SetupAIdata(statsOverride);
        else fighter.ApplyNewStats(statsOverride, true);
    }

    static int PlayerLevel() => Data.GetStats().level;

    /// <summary>
    /// Sides by the count of stick figures so far: in a versus match the first half (rounded down) are the player's
    /// allies; in a single level everyone fights everyone while the score board still counts them on the player's side.
    /// Run again at every spawn, so the last spawn fixes the split.
    /// </summary>
    public static void SplitTeams(List<Controller> enemies, GAMEMODE mode)
    {
        if (mode != GAMEMODE.PVP && mode != GAMEMODE.SINGLE) return;
        int n = enemies.Count;
        for (int i = 0; i < n; i++)
        {
            var e = enemies[i];
            if (mode == GAMEMODE.PVP)
            {
                var team = i < n / 2 ? TeamInfor.Team1 : TeamInfor.Team2;
                e.team = team;
                if (e.infoCharacter != null) e.infoCharacter.team = team;
                (e as AICharacter)?.healthBar?.SetupColor(team == TeamInfor.Team1);
            }
            else
            {
                e.team = TeamInfor.Team3;
                if (e.infoCharacter != null) e.infoCharacter.team = TeamInfor.Team1;
                (e as AICharacter)?.healthBar?.SetupColor(false);
            }
        }
    }

    /// <summary>A stick figure's level from the player's upgrade level and the normal level counter.</summary>
    public static int CharacterLevel(IRandom random, int playerLevel, int normalLevel)
    {
        int l = playerLevel;
        int a = random.Range(0, 100);
        int b = random.Range(0, 100);
        int c = random.Range(0, normalLevel / 10);
        int d = b < 30 ? l + c : l - c;
        if (l <= 10)
        {
            if (a < 30) d += 1;
            else if (l >= 3) d -= 1;
            else if (normalLevel <= 2) d -= 2;
        }
        else if (l <= 30)
        {
            if (a < 50) d += random.Range(2, 5);
            else d -= random.Range(0, 3);
        }
        else if (l <= 60)
        {
            if (a < 50) d += random.Range(2, 6);
        }
        else if (a < 70) d += random.Range(2, 8);
        return d;
    }

    public static Stats CharacterStatsOf(int d) => new() { healthLevel = d, strengthLevel = d - 1, armorLevel = d };

    /// <summary>A monster's level from the player's upgrade level and the selected level.</summary>
    public static int MonsterLevel(IRandom random, int playerLevel, int selectedLevel)
    {
        int a = playerLevel;
        int r = random.Range(0, 100);
        if (selectedLevel <= 10)
        {
            int c = random.Range(1, 4);
            a = r < 30 ? a + c : a - c;
        }
        else if (selectedLevel <= 30)
        {
            if (r < 50) a += random.Range(2, 5);
            else a -= random.Range(0, 3);
        }
        else if (selectedLevel <= 60)
        {
            if (r < 50) a += random.Range(2, 6);
        }
        else if (r < 70) a += random.Range(2, 8);
        return a;
    }

    /// <summary>
    /// Health takes from half the level up to just below it, strength the rest. For a level of 0 or below the range
    /// is empty or reversed and health takes the half, so the two still add up to the level.
    /// </summary>
    public static Stats MonsterStats(IRandom random, int a)
    {
        int health = random.Range(a / 2, a);
        return new Stats { healthLevel = health, strengthLevel = a - health };
    }
}
