using System.Collections;
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Game.Foundation;

namespace Battle;

/// <summary>
/// Builds every level beneath itself: loads a level by mode and number, keeps its fighters and pickups, runs the
/// intro countdown that starts each round, sorts the fighters into sides, pauses and resumes them, and frees it all.
/// </summary>
public class LevelController : Component
{
    static UIManager Screens => UIManager.Required;
    static AudioManager Sound => AudioManager.Required;
    static PlayerManager Player => PlayerManager.Required;
    static HitNumberManager? HitNumbers => HitNumberManager.Optional;

    /// <summary>How long the intro countdown runs before the round starts, in a versus round and otherwise.</summary>
    public const float VersusIntroSeconds = 4.6f;
    public const float SingleIntroSeconds = 2.0f;

    public const string ItemPool = GroundItem.PoolName;
    public const string SkyPool = SkyItem.PoolName;
    public const string BattleMusic = GameSounds.BattleMusic;
    const int SkyDrops = 5;
    const float SkyHeight = 20f;
    const float DropHeight = 2f;

    /// <summary>The match driver that holds this controller, wired at start-up.</summary>
    public GameManager match = null!;
    /// <summary>The level built beneath this controller.</summary>
    public LevelInfo? currentLevel;
    /// <summary>The loaded template itself (never active): the versus start point and the sky drop read its points.</summary>
    public LevelInfo? levelInfo;
    public List<Controller> enemies = new();
    public List<GroundItem> items = new();
    public List<SkyItem> skyItems = new();
    public List<Controller> team1 = new();
    public List<Controller> team2 = new();
    /// <summary>The sky drop has happened in this level or round.</summary>
    public bool isSpawn;
    const int StockedDrops = 12;
    // a bow shooting all round long has about ten arrows flying or stuck at once: two bows' worth less a few
    const int StockedArrows = 16;
    // ten fighters hit and burning in a clump show a score of damage numbers within a number's life
    const int StockedHitNumbers = 32;
    // a respawn burst (a second long) and a lava death's (two) for each of ten fighters: a fighter is back five
    // seconds after it fell, so it never shows two of a kind at once
    const int StockedBursts = 10;
    // seconds after a load until the last level's garbage is collected
    const float CollectDelay = 0.5f;
    /// <summary>The running intro countdown; while it runs the player's fighter does not respawn.</summary>
    public Routine? coroutineDrop;
    Routine? _pendingDrop;
    // the sky drop's wait and the routine it last ran in, started again at every drop
    WaitThen? _dropping;
    Routine? _dropRun;
    string _levelPath = "";

    /// <summary>The path of the level loaded last, after the rule for numbers past the last authored level.</summary>
    public string LevelPath => _levelPath;

    protected override void Awake()
    {
        LevelContent.Register(Runtime);
        // the drop's wait and routine, made with the controller rather than at a game's first half time
        _dropping = new WaitThen(DropSky);
        _dropRun = Runtime.Routines.Spare(this);
    }


    public bool IsCountingDown => coroutineDrop is { IsDone: false };

    /// <summary>The loaded template's start point (the instance's too, while the controller sits at the origin).</summary>
    public Vector2 PlayerStart => levelInfo?.playerPos is { } p ? p.Position
        : currentLevel?.playerPos is { } q ? q.Position : Vector2.Zero;

    public int VersusLevelCount => LevelPaths.CountAuthored(LevelPaths.VersusPrefix, Runtime.Templates.Exists);

    /// <summary>Takes a fighter out of the level, back to its pool.</summary>
    public void Retire(Controller fighter)
    {
        enemies.Remove(fighter);
        if (!fighter.IsDestroyed) Runtime.Pools.Return(fighter.GameObject);
    }

    // ---- loading ----

    /// <summary>
    /// Why a match of <paramref name="mode"/> cannot be played on <paramref name="level"/> (it cannot be read, or it
    /// lacks a floor or the player's start); null when it can. The level's template is kept for the load that follows.
    /// </summary>
    public string? Unplayable(GAMEMODE mode, int level)
    {
        var path = LevelPaths.Resolve(Runtime.Templates, mode, level);
        if (path.Length == 0) return "there is no level to play in mode " + mode;
        var info = LevelTemplateCache.Load(Runtime, path);
        if (info == null) return $"level '{path}' cannot be read";
        return info.unplayable == null ? null : $"level '{path}': {info.unplayable}";
    }

    public void LoadLevel(int level)
    {
        // what the previous level left in the world goes back to the pools, so nothing of it lies in the next one
        CancelPendingDrop();
        ReturnPooled();
        enemies = new List<Controller>();
        // room for a round's pickups, made now rather than as they fall
        items = new List<GroundItem>(StockedDrops);
        skyItems = new List<SkyItem>(SkyDrops);
        team1 = new List<Controller>();
        team2 = new List<Controller>();
        isSpawn = false;

        DestroyChildren();

        var mode = match.gameMode;
        var path = LevelPaths.Resolve(Runtime.Templates, mode, level);
        _levelPath = path;

        LevelTemplateCache.Release(Runtime, path);
        // the last level is garbage now: freed by a background collection a moment later, while the search shows
        // (a blocking one here stalled the press of play 15 to 23 ms, and none let the process grow match after match)
        CancelInvoke(nameof(CollectLastLevel));
        Invoke(nameof(CollectLastLevel), CollectDelay);

        if (path.Length == 0)
        {
            Log.Error("LoadLevel: no level to load in mode " + mode);
            levelInfo = null;
            currentLevel = null;
            return;
        }
        levelInfo = LevelTemplateCache.Load(Runtime, path);

        if (mode == GAMEMODE.BOSS) CountDownReStart();

        currentLevel = null;
        var go = Runtime.Templates.Instantiate(path, Transform);
        if (go != null)
        {
            go.SetActive(true);
            currentLevel = go.GetComponent<LevelInfo>();
            if (currentLevel == null) Log.Error($"level '{path}' has no level root");
        }
        currentLevel?.Initialize(this);
        PickupRules.StockWeapons(Runtime);
        // more drops than a crowded round leaves lying at once: made now, not mid-round
        Runtime.Pools.Stock(ItemPool, GroundItem.TemplateName, StockedDrops);
        ProjectilePool.Stock(Runtime, ProjectilePool.Arrow, StockedArrows);
        FighterEffects.StockItems(Runtime);
        StockParachutes();
        FighterBase.StockRespawnFx(Runtime, StockedBursts);
        if (currentLevel != null && currentLevel.GetComponentInChildren<Lava>(true) != null && Runtime.Templates.Exists(Lava.FireDeathTemplate))
            Runtime.Pools.Stock(StatusManager.FxPool, Lava.FireDeathTemplate, StockedBursts);
        HitNumbers?.Stock(StockedHitNumbers);

        for (int i = 0; i < enemies.Count; i++) enemies[i].Active();
    }

    /// <summary>
    /// Parks the half-time drop's parachutes: made behind the splash, and topped up by every load, rather than at a
    /// game's first drop mid-round.
    /// </summary>
    public void StockParachutes() => Runtime.Pools.Stock(SkyPool, SkyItem.TemplateName, SkyDrops);

    void DestroyChildren()
    {
        var t = Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) GameObject.DestroyImmediate(t.GetChild(i).GameObject);
    }

    void ReturnPooled()
    {
        var pools = Runtime.Pools;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e != null && !e.IsDestroyed && e.GameObject.ActiveInHierarchy) pools.Return(e.GameObject);
        }
        for (int i = 0; i < items.Count; i++)
            if (items[i] != null) pools.Return(items[i].GameObject);
        for (int i = 0; i < skyItems.Count; i++)
            if (skyItems[i] != null) pools.Return(skyItems[i].GameObject);
    }

    // ---- intro countdown ----

    public void CountDownReStart()
    {
        // one countdown at a time: a second would start the round twice
        if (coroutineDrop != null) StopCoroutine(coroutineDrop);
        coroutineDrop = null;
        coroutineDrop = StartCoroutine(CountDown());
    }

    IEnumerator CountDown()
    {
        var screen = Screens.GetScreen<IngameScreen>()!;
        var audio = Sound;
        var time = Runtime.Time;
        // each step waits for its moment from the start, so a late frame does not push every later step
        float start = time.Time;
        float at = 0f;
        screen.readyAnnouncement?.SetActive(false);
        screen.StatusBlocker(true);
        if (match.gameMode == GAMEMODE.PVP)
        {
            yield return Until(start, at += 0.3f);
            int round = match.GetCurrentRound();
            screen.ShowRoundTitle(round);
            audio.PlayOneShot("Round", 1f, 0f, null);
            yield return Until(start, at += 1.1f);
            screen.PlayRoundNumber(round);
            yield return Until(start, at += 1.2f);
            screen.titleRound?.SetActive(false);
        }
        screen.readyAnnouncement?.SetActive(true);
        audio.PlayOneShot("Ready", 1f, 0f, null);
        yield return Until(start, at += 1.5f);
        screen.StatusBlocker(false);
        audio.PlayOneShot("Fight", 1f, 0f, null);
        Sound.PlayMusic(BattleMusic, 0.3f, true);
        yield return Until(start, at += 0.5f);
        coroutineDrop = null;
        StartRound();
    }

    /// <summary>The end of the intro: the round runs, the level's fighters are on and the sides are sorted.</summary>
    public void StartRound()
    {
        if (coroutineDrop != null)
        {
            StopCoroutine(coroutineDrop);
            coroutineDrop = null;
        }
        match.currentState = GAMESTATE.RUNNING;
        for (int i = 0; i < enemies.Count; i++) enemies[i].Active();
        DivideTeam();
    }

    WaitForSeconds Until(float start, float offset) => new(MathF.Max(0f, start + offset - Runtime.Time.Time));

    public void DivideTeam()
    {
        // filled once per countdown; never twice over
        team1.Clear();
        team2.Clear();
        var player = Player.playerController;
        if (player != null) team1.Add(player);
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e.team == TeamInfor.Team1) team1.Add(e);
            else if (e.team == TeamInfor.Team2) team2.Add(e);
        }
    }

    // ---- fighters ----

    public void AddEnemy(Controller aiCharacter) => enemies.Add(aiCharacter);

    public void OnPause()
    {
        for (int i = 0; i < enemies.Count; i++) enemies[i].Pause();
    }

    public void OnResume()
    {
        for (int i = 0; i < enemies.Count; i++) enemies[i].Resume();
    }

    public void OnEnemyDie(Controller character)
    {
        enemies.Remove(character);
        if (enemies.Count == 0) match.FinishBattle(true, false);
    }

    // ---- freeing ----

    public void FreeAll()
    {
        AdCanvasHelper.FreeAll();
        CancelPendingDrop();
        ReturnPooled();
        Screens.GetScreen<IngameScreen>()!.nameManager?.Clear();
        items.Clear();
        enemies.Clear();
        team1.Clear();
        team2.Clear();
        skyItems.Clear();
        DestroyChildren();
        currentLevel = null;
    }

    public void StopDrop()
    {
        CancelPendingDrop();
        var pools = Runtime.Pools;
        for (int i = 0; i < skyItems.Count; i++)
            if (skyItems[i] != null) pools.Return(skyItems[i].GameObject);
        skyItems.Clear();
        if (coroutineDrop != null)
        {
            StopCoroutine(coroutineDrop);
            coroutineDrop = null;
            // an intro stopped halfway takes its title, banner and input blocker with it
            var screen = Screens.GetScreen<IngameScreen>()!;
            screen.titleRound?.SetActive(false);
            screen.readyAnnouncement?.SetActive(false);
            screen.StatusBlocker(false);
        }
    }

    // ---- pickups ----

    /// <summary>Maybe drops a pickup where a fighter fell: 51 times in 100.</summary>
    public void SpawnItem(Vector2 spawnPos)
    {
        if (Runtime.Random.Range(0, 100) > 50) return;
        var go = Runtime.Pools.Spawn(ItemPool, GroundItem.TemplateName, spawnPos + new Vector2(0f, DropHeight));
        var item = go?.GetComponent<GroundItem>();
        if (item == null) return;
        item.SpawnItem(this);
        items.Add(item);
    }

    /// <summary>A pickup the level's designer laid: it holds what the point names.</summary>
    public void PlaceItem(PickupPoint point)
    {
        ItemsDataSO? matchItem = point.item is { } name ? PickupRules.FindItem(name) : null;
        WeaponTemplate? weapon = point.weaponId >= 0 ? PickupRules.FindWeapon(point.weaponId) : null;
        if (matchItem == null && weapon == null)
        {
            Log.Error($"pickup point '{point.Name}' names nothing the catalogues hold");
            return;
        }
        var go = Runtime.Pools.Spawn(ItemPool, GroundItem.TemplateName, point.Transform.Position);
        var item = go?.GetComponent<GroundItem>();
        if (item == null) return;
        item.Place(this, matchItem, weapon);
        items.Add(item);
    }

    /// <summary>Half time: a helicopter, then five match items on parachutes above the level's spawn points.</summary>
    public void SpawnItemSky()
    {
        Sound.PlayOneShot("helicopter", 2f, 0f, null);
        isSpawn = true;
        CancelPendingDrop();
        _pendingDrop = _dropRun = StartCoroutine(_dropping!.Begin(1f, realtime: true), _dropRun);
    }

    void DropSky()
    {
        _pendingDrop = null;
        var points = levelInfo?.enemySpawners;
        if (points == null || points.Length == 0) return;
        var random = Runtime.Random;
        var pools = Runtime.Pools;
        for (int i = 0; i < SkyDrops; i++)
        {
            var sp = points[random.Range(0, points.Length)];
            if (sp == null) continue;
            var go = pools.Spawn(SkyPool, SkyItem.TemplateName, sp.Transform.Position + new Vector2(0f, SkyHeight));
            var sky = go?.GetComponent<SkyItem>();
            if (sky == null) continue;
            sky.SpawnItem(this);
            skyItems.Add(sky);
        }
    }

    // a drop announced just before the level was freed must not rain into the next one, or into the menu
    void CancelPendingDrop()
    {
        if (_pendingDrop == null) return;
        StopCoroutine(_pendingDrop);
        _pendingDrop = null;
    }

    public void DespawnItem(GroundItem groundItem)
    {
        items.Remove(groundItem);
        Runtime.Pools.Return(groundItem.GameObject);
    }

    public void DespawnItemSky(SkyItem skyItem)
    {
        skyItems.Remove(skyItem);
        Runtime.Pools.Return(skyItem.GameObject);
    }

    void CollectLastLevel() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
}
