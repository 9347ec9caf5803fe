using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Game.Foundation;

namespace Inkblade.Tests.Fighters;

/// <summary>A bare stick figure: ticks its core and effects each frame, dies when a hit empties its health.</summary>
sealed class TestFighter : Controller
{
    public int Deaths;
    public int Kills;
    /// <summary>Hits that got through the hit receiver's filters.</summary>
    public int HitsTaken;
    public int HpBarDraws, ShieldBarDraws;
    public readonly List<bool> HpBarMoves = new();

    public override void Active()
    {
        isActive = true;
        core.Active();
    }

    public override void OnTakeDamage(DamageInfo damageInfo)
    {
        if (!isActive) return;
        HitsTaken++;
        base.OnTakeDamage(damageInfo);
        if (stats.currentHealth <= 0) Die(false);
    }

    public override void Die(bool deactiveCharacter)
    {
        if (!isActive) return;
        Deaths++;
        base.Die(deactiveCharacter);
        core.Deactive();
    }

    public override void OnKillObject(int scoreReward) => Kills += scoreReward;
    public override void UpdateHPBar() => HpBarDraws++;
    public override void UpdateShieldBar() => ShieldBarDraws++;
    public override void MoveHPBar(bool value) => HpBarMoves.Add(value);

    protected override void Update()
    {
        if (!isActive) return;
        core.UpdateLogicCore();
        if (animatorHandle?.animator != null) isInteracting = animatorHandle.animator.GetBool("IsInteracting");
        UpdateEffect();
    }

    public Rigidbody2D Body => GetComponent<Rigidbody2D>()!;
    public Collider2D HitBox => core.GetComponent<Collider2D>()!;
}

sealed class TestBody : AnimatorHandle
{
    public override void ResetAnimator() { }
    public override void UpdateLogic() { }
}

/// <summary>What the sound device started, by clip name and the volume after the fall-off from the listener.</summary>
sealed class HeardSounds
{
    public readonly List<(string clip, float volume)> Played = new();
    public HeardSounds(Runtime runtime) => runtime.GetSystem<AudioSystem>().EffectStarted += e => Played.Add((e.Clip.Name, e.Volume));
}

/// <summary>
/// The real game headless, in the lobby with its scenery cleared and the player's fighter put aside: fighters spawned
/// here meet the game's own match driver, sound and number managers. The match driver's clock is held (no round
/// ends under a test); its mode and state are what the fighters read.
/// </summary>
sealed class Arena : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly GameManager Gm;
    public readonly HeardSounds Audio;
    public readonly HitNumberManager Numbers;

    public Arena()
    {
        // a player past the first run: no hint or daily popup over the field
        var prefs = Runtime.GetSystem<PreferenceStore>();
        prefs.SetInt("tutorial_step", 6);
        prefs.SetInt("daily_current_day", 99);
        Audio = new HeardSounds(Runtime);
        Gm = Inkblade.Game.GameBootstrap.Build(Runtime, Inkblade.Game.OutsideWorld.ForDesktop(Runtime, settings: new GameSettings()));
        // no splash: its 3 s of frames were about a third of every fixture's start
        dedezo.sdk.SDKManager.Instance!.isShowSplashLoading = false;
        Assert.True(Host.RunUntil(() => UIManager.Instance!.GetScreen<MenuScreen>()!.GameObject.ActiveSelf, 5f), "the lobby never came");
        Gm.Enabled = false;
        Gm.gameMode = GAMEMODE.SINGLE;
        Gm.currentState = GAMESTATE.RUNNING;
        Runtime.Scene.FindObjectOfType<LobbyManager>()!.OnPlayLevel();
        PlayerManager.Instance!.GameObject.SetActive(false);
        // up to the next physics step, so that a test's frames of one step hold exactly one
        var time = Runtime.Time;
        float left = time.Time - time.FixedTime;
        if (left > 1e-5f) Host.Step(time.FixedDeltaTime - left);
        Audio.Played.Clear();
        Numbers = HitNumberManager.Instance!;
        FighterLayer = Runtime.GetSystem<PhysicsSystem>().Layers.NameToLayer(Inkblade.Game.GameBootstrap.FighterLayerName);
    }

    public Runtime Runtime => Host.Runtime;

    /// <summary>Fighters stand on ground and pass through each other.</summary>
    public int FighterLayer { get; }

    /// <summary>Puts the (set aside) player's fighter, where sounds are heard from, at <paramref name="at"/>.</summary>
    public void Ear(Vector2 at) => PlayerManager.Instance!.Transform.Position = at;

    public BoxCollider2D Ground(string name, Vector2 center, Vector2 size)
    {
        var go = new GameObject(Runtime, name) { Layer = PhysicsLayers.Ground };
        go.Transform.Position = center;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }

    /// <summary>Whole frames until at least <paramref name="steps"/> more physics steps have run.</summary>
    public void Steps(int steps)
    {
        var time = Runtime.Time;
        float target = time.FixedTime + steps * time.FixedDeltaTime - 1e-4f;
        while (time.FixedTime < target) Host.RunFrames(1);
    }

    /// <summary>
    /// What every test fighter is built on: the root body, the core with its hit box and parts, and the stick
    /// figure's animator with <typeparamref name="TBody"/> beside it under "Body".
    /// </summary>
    public static (GameObject root, Core core, TBody body) FighterFrame<TBody>(Runtime rt, string name, int layer, Vector2 at,
        float gravityScale, Action<CollisionSenses>? senses = null) where TBody : Component, new()
    {
        var root = new GameObject(rt, name) { Layer = layer };
        root.Transform.Position = at;
        var rb = root.AddComponent<Rigidbody2D>();
        rb.FreezeRotation = true;
        rb.GravityScale = gravityScale;
        var coreGo = new GameObject(rt, "Core") { Layer = layer };
        coreGo.Transform.SetParent(root.Transform, false);
        var hitBox = coreGo.AddComponent<BoxCollider2D>();
        hitBox.Size = new Vector2(0.6f, 1.8f);
        hitBox.Offset = new Vector2(0f, 0.9f);
        hitBox.Friction = 0f;
        var core = coreGo.AddComponent<Core>();
        coreGo.AddComponent<Movement>();
        var s = coreGo.AddComponent<CollisionSenses>();
        senses?.Invoke(s);
        coreGo.AddComponent<Combat>();
        coreGo.AddComponent<SkinPassive>();
        coreGo.AddComponent<ItemsController>();

        var bodyGo = new GameObject(rt, "Body");
        bodyGo.Transform.SetParent(root.Transform, false);
        var animator = bodyGo.AddComponent<Animator>();
        animator.Controller = rt.GetSystem<FigureLibrary>().GetSet("Stick")!.Controller;
        return (root, core, bodyGo.AddComponent<TBody>());
    }

    public TestFighter Spawn(string name, TeamInfor team = TeamInfor.Team1, CharacterType kind = CharacterType.Character,
        float health = 1000, int damage = 40, int armor = 0, Vector2 at = default, float gravityScale = 0f)
    {
        var rt = Runtime;
        var (root, core, body) = FighterFrame<TestBody>(rt, name, FighterLayer, at, gravityScale);

        var shield = new GameObject(rt, "ShieldFX");
        shield.Transform.SetParent(root.Transform, false);
        shield.SetActive(false);

        var f = root.AddComponent<TestFighter>();
        f.characterType = kind;
        f.team = team;
        f.core = core;
        f.animatorHandle = body;
        f.shieldFX = shield;
        body.Initialize(f);
        core.Initialize(f);
        f.ApplyNewStats(new CharacterStats { health = health, mana = 100, damage = damage, armor = armor, critDmg = 50 }, true);
        f.Active();
        return f;
    }

    /// <summary>A hit as a weapon of <paramref name="attacker"/> fills it.</summary>
    public static DamageInfo HitBy(Controller? attacker, int damage = 40, float stunTime = 0.3f, float stunForce = 4f,
        bool crit = false, bool trueDmg = false, EffectType effect = EffectType.None, int facing = 1) => new()
        {
            damage = damage,
            idSender = attacker?.InstanceId ?? 0,
            isCrittical = crit,
            isTrueDMG = trueDmg,
            hitDirection = new Vector2(facing, 0),
            stunForce = stunForce,
            stunTime = stunTime,
            characterType = attacker?.characterType ?? CharacterType.Character,
            impactSound = "eff_be_hit",
            owner = attacker,
            effectType = effect,
        };

    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose() => Host.Dispose();
}
