using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Game.Fighters;

namespace Inkblade.Tests.Fighters;

/// <summary>The least stick-figure body: holds a weapon, counts combo requests, shows itself again on a reset.</summary>
sealed class TestStickBody : AnimatorHandle, IStickBody
{
    public WeaponTemplate defaultWeapon = new() { name = "fist", attackRange = 1f };
    public WeaponTemplate? currentWeapon { get; private set; }
    public int Combos;
    public int Resets;

    public override void Initialize(Controller controller)
    {
        base.Initialize(controller);
        ResetAnimator();
    }

    public override void ResetAnimator()
    {
        Resets++;
        GameObject.SetActive(true);
        if (animator == null) return;
        animator.Speed = 1f;
        animator.Rebind();
    }

    public override void UpdateLogic() { }

    public void EquipWeapon(WeaponTemplate? weapon)
    {
        var held = weapon ?? defaultWeapon;
        currentWeapon = held;
        if (controller != null) controller.weaponStats = held.stats;
    }

    public void HandleCombo() => Combos++;
}

sealed class TestSkin : Component, ISkinWearer
{
    public readonly List<string> Worn = new();
    public void RandomSkin(string skinName) => Worn.Add(skinName);
}

/// <summary>The game's draws, except that every percent roll comes out 0: a fallen fighter's pickup always drops.</summary>
sealed class LowPercentRolls : IRandom
{
    readonly IRandom _inner;
    public LowPercentRolls(IRandom inner) => _inner = inner;
    public int Range(int minInclusive, int maxExclusive) => (minInclusive, maxExclusive) == (0, 100) ? 0 : _inner.Range(minInclusive, maxExclusive);
    public float Range(float minInclusive, float maxInclusive) => _inner.Range(minInclusive, maxInclusive);
    public float Value => _inner.Value;
}

/// <summary>A state that does nothing, so that only the action queue drives the fighter.</summary>
sealed class InertState : State
{
    public InertState(Controller controller) : base(controller, "Inert") { }
    public override void EnterState() { }
    public override void UpdateLogic() { }
    public override void UpdatePhysic() { }
    public override void ExitState() { }
}

/// <summary>An arena with the in-match screen up, and a builder of computer fighters.</summary>
sealed class AiArena : IDisposable
{
    public readonly Arena Arena = new();

    public AiArena(int seed = 7)
    {
        Runtime.Random = new RandomSource(seed);
        ShownInMatch.Up(Arena.Gm);
    }

    public Runtime Runtime => Arena.Runtime;
    public GameManager Match => Arena.Gm;

    public BoxCollider2D Ground(string name, Vector2 center, Vector2 size) => Arena.Ground(name, center, size);

    /// <summary>A floor whose top is y = 0, from x = <paramref name="left"/> to <paramref name="right"/>.</summary>
    public BoxCollider2D Floor(float left = -15f, float right = 15f) =>
        Ground("Floor", new Vector2((left + right) / 2f, -0.5f), new Vector2(right - left, 1f));

    public static WeaponTemplate Weapon(string name, float range, float health = 0f, int damage = 0) =>
        new() { name = name, attackRange = range, stats = new CharacterStats { health = health, damage = damage } };

    /// <summary>
    /// A computer fighter set up as a spawn point does it (set-up, level stats) and started, facing right.
    /// </summary>
    public AICharacter Spawn(string name, Vector2 at, TeamInfor team = TeamInfor.Team2, WeaponTemplate? weapon = null,
        float health = 500f, float gravityScale = 1f, bool activate = true)
    {
        var rt = Runtime;
        int layer = Arena.FighterLayer;
        var (root, core, body) = Arena.FighterFrame<TestStickBody>(rt, name, layer, at, gravityScale, static senses =>
        {
            senses.groundAheadRayOffset = new Vector2(0.5f, 0.2f);
            senses.wallRayOffset = new Vector2(0.3f, 0.9f);
        });
        var skin = body.GameObject.AddComponent<TestSkin>();

        var topBar = new GameObject(rt, "TopBar");
        topBar.Transform.SetParent(root.Transform, false);
        SpriteBar Bar(string barName)
        {
            var go = new GameObject(rt, barName);
            go.Transform.SetParent(topBar.Transform, false);
            var fill = new GameObject(rt, "Fill");
            fill.Transform.SetParent(go.Transform, false);
            var bar = go.AddComponent<SpriteBar>();
            bar.fillbar = fill.Transform;
            return bar;
        }

        var shield = new GameObject(rt, "ShieldFX");
        shield.Transform.SetParent(root.Transform, false);
        shield.SetActive(false);

        var ai = root.AddComponent<AICharacter>();
        ai.characterType = CharacterType.Character;
        ai.team = team;
        ai.core = core;
        ai.animatorHandle = body;
        ai.skin = skin;
        ai.shieldFX = shield;
        ai.TopBar = topBar.Transform;
        ai.healthBar = Bar("Health");
        ai.shieldBar = Bar("Shield");
        ai.fpBar = Bar("Mana");
        ai.offsetView = new Vector2(3f, 1f);
        ai.viewBounds = new Vector2(6f, 2.5f);
        ai.layerTarget = new LayerMask(1 << layer);

        ai.Initialize();
        // no skin from the catalogue: the stats are the spawn point's and the weapon's alone
        ai.infoCharacter!.skin = null;
        // the match driver hands out no weapon at the first levels; a test's weapon is held as a later round's is
        if (weapon != null) ai.OverrideCharactor(ai.infoCharacter, weapon);
        ai.SetupAIdata(new CharacterStats { health = health, mana = 100, damage = 40, critDmg = 50 });
        if (activate) ai.Active();
        if (core.movement!.facingDirection < 0) core.movement.Flip();
        return ai;
    }

    public static TestStickBody BodyOf(AICharacter ai) => (TestStickBody)ai.animatorHandle!;
    /// <summary>The bar's value (its fill's width) and whether it shows.</summary>
    public static (float value, bool shown) Bar(SpriteBar? bar) => (bar!.fillbar!.LocalScale.X, bar.GameObject.ActiveSelf);

    public TestFighter Target(string name, Vector2 at, TeamInfor team = TeamInfor.Team1, float health = 1000f) =>
        Arena.Spawn(name, team, health: health, at: at);

    public void Frames(int n) => Arena.Frames(n);
    public void Steps(int n) => Arena.Steps(n);
    public void Seconds(float s) => Arena.Host.RunSeconds(s);

    public bool RunUntil(Func<bool> done, float seconds) => Arena.Host.RunUntil(done, seconds);

    public void Dispose() => Arena.Dispose();
}

/// <summary>An action that logs its life and ends itself after a number of frames (never, for 0).</summary>
sealed class ScriptedAction : AIAction
{
    readonly AICharacter owner;
    readonly string name;
    readonly int frames;
    readonly List<string> log;
    int ticks;
    bool running;
    public int LogicTicks, PhysicTicks;
    /// <summary>Set when the action was ticked while it was not the running head.</summary>
    public bool TickedWhileWaiting;

    public ScriptedAction(AICharacter owner, string name, int frames, List<string> log) : base(owner)
    {
        this.owner = owner;
        this.name = name;
        this.frames = frames;
        this.log = log;
    }

    public override void OnActionEnter()
    {
        log.Add(name + " enter");
        running = true;
        ticks = 0;
    }

    public override void UpdateLogic(float deltaTime)
    {
        if (!running) TickedWhileWaiting = true;
        LogicTicks++;
        log.Add(name + " frame");
        if (frames > 0 && ++ticks >= frames) ExitAction();
    }

    public override void UpdatePhysic(float fixedDeltaTime)
    {
        if (!running) TickedWhileWaiting = true;
        PhysicTicks++;
    }

    public override void ExitAction()
    {
        running = false;
        log.Add(name + " exit");
        owner.FinishAction();
    }

    public override void OnPause() { }
    public override void OnResume() { }
}
