using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>Stops beside its prey, flushes red and blows up, taking itself with it.</summary>
public class Creeper : GroundEnemy
{
    /// <summary>The part that turns red during the fuse.</summary>
    public IColorHolder? render;
    public Color baseColor = Color.White;

    public override void Initialize()
    {
        base.Initialize();
        if (attackState is not CreeperExplodeState) attackState = new CreeperExplodeState(this, "Attack");
        if (render != null)
        {
            Tween.KillAll(render);
            render.Color = baseColor;
        }
    }

    public override void Die(bool deactiveCharacter)
    {
        if (render != null) Tween.KillAll(render);
        base.Die(deactiveCharacter);
    }
}

public class CreeperExplodeState : State
{
    public const float Fuse = 1.5f;
    public const float BlastRangeSquared = 4f;
    public const string ExplosionFx = "ExplosionRed";
    readonly Creeper creeper;
    float explodeTimer;
    bool animExplosion;

    public CreeperExplodeState(Creeper controller, string stateName) : base(controller, stateName) => creeper = controller;

    public float ExplodeTimer => explodeTimer;

    public override void EnterState()
    {
        creeper.core.movement?.SetVelocityX(0f);
        AudioManager.Instance!.PlayOneShot("countdown", 1f, 0f, creeper.Transform);
        explodeTimer = Fuse;
        // a creeper felled during an earlier fuse kept the flag; each fuse shows its flush again
        animExplosion = false;
    }

    public override void UpdateLogic()
    {
        if (explodeTimer <= 0f) return;
        if (!animExplosion)
        {
            animExplosion = true;
            creeper.animatorHandle?.PlayAnimation("Attack", 0.1f, 1, false);
            if (creeper.render != null) Tween.ColorTo(creeper.render, new Color(1f, 0f, 0f, 1f), Fuse);
        }
        explodeTimer -= Runtime.Current.Time.DeltaTime;
        if (explodeTimer > 0f) return;
        Blast();
    }

    void Blast()
    {
        animExplosion = false;
        var rt = Runtime.Current;
        AudioManager.Instance!.PlayOneShot("FireExplosion", 1f, 0f, creeper.Transform);
        var fx = rt.Pools.Spawn("FX", ExplosionFx, creeper.Transform.Position + new Vector2(0f, 1f));
        if (fx != null)
        {
            fx.GetComponentInChildren<ParticleSystem>(true)?.Play();
            rt.Pools.Return(fx, 2f);
        }
        dedezo.sdk.GameHelper.Instance?.Vibrate(dedezo.sdk.Type_vibreate.Vib_Light);
        var buffer = creeper.GetTargetInView();
        var self = creeper.Transform.Position;
        var hit = new DamageInfo { damage = creeper.stats.damage, characterType = CharacterType.Mob };
        // one blast, one hit per fighter, whatever number of its colliders the buffer holds
        Span<int> struck = stackalloc int[GroundEnemy.ViewSlots];
        int n = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            var c = buffer[i];
            if (c == null || Vector2.DistanceSquared(c.Transform.Position, self) > BlastRangeSquared) continue;
            var receiver = c.GetComponent<IDamage>();
            if (receiver == null) continue;
            int id = receiver.Controller.InstanceId;
            if (struck[..n].Contains(id)) continue;
            struck[n++] = id;
            receiver.TakeDamage(hit);
        }
        creeper.Die(true);
        CameraController.Instance?.ShakeCamera(0.5f, 1f, 10, 90, true);
    }

    public override void UpdatePhysic() { }
    public override void ExitState() { }
}

/// <summary>Rushes its prey with rolls and slides instead of chasing it.</summary>
public class Piglet : GroundEnemy
{
    public override void Initialize()
    {
        base.Initialize();
        if (chaseState is not PigletAttackState) chaseState = new PigletAttackState(this, "ayaya");
    }
}

public class PigletAttackState : State
{
    public const float HitReach = 1f;
    readonly Piglet piglet;
    int moveSet;
    float attackTimer;
    float recoverTimer;
    int attackState;
    int currentDirection;
    readonly List<Collider2D> listDamaged;

    public PigletAttackState(Piglet controller, string stateName) : base(controller, stateName)
    {
        piglet = controller;
        listDamaged = new List<Collider2D>();
    }

    public int MoveSet => moveSet;

    public override void EnterState() => ResetAttack();

    void ResetAttack()
    {
        attackState = 0;
        attackTimer = 0f;
        currentDirection = piglet.core.movement?.facingDirection ?? 1;
        piglet.core.movement?.SetVelocityZero();
        listDamaged.Clear();
        moveSet = Runtime.Current.Random.Range(1, 3);
        recoverTimer = 0.5f;
    }

    public override void ExitState() => piglet.animatorHandle?.PlayAnimation("PigSlideEnd", 0.1f, 1, false);

    public override void UpdateLogic() { }

    public override void UpdatePhysic()
    {
        var buffer = piglet.GetTargetInView();
        bool any = false;
        for (int i = 0; i < buffer.Length; i++) any |= buffer[i] != null;
        if (!any)
        {
            piglet.SwitchState(piglet.patrol);
            return;
        }
        float dt = Runtime.Current.Time.FixedDeltaTime;
        recoverTimer -= dt;
        if (recoverTimer > 0f) return;
        Move(buffer, dt, roll: moveSet == 1);
    }

    void Move(Collider2D?[] buffer, float dt, bool roll)
    {
        var movement = piglet.core.movement;
        if (movement == null) return;
        attackTimer += dt;
        if (!piglet.isInteracting && movement.facingDirection != currentDirection) movement.Flip();
        if (attackTimer >= (roll ? 0.2f : 0.3f) && attackState == 0)
        {
            piglet.animatorHandle?.PlayAnimation(roll ? "PigRoll" : "PigSlide", 0.1f, 1, true);
            attackState = 1;
        }
        if (attackTimer >= 0.5f && attackTimer < 1f)
        {
            if (roll && attackState == 1)
            {
                movement.SetVelocityY(10f);
                attackState = 2;
            }
            OpenCollider(buffer);
            movement.SetVelocityX(movement.facingDirection * 10f);
        }
        if (attackTimer > 1f)
        {
            if (!roll) piglet.animatorHandle?.PlayAnimation("PigSlideEnd", 0.1f, 1, false);
            ResetAttack();
        }
    }

    void OpenCollider(Collider2D?[] buffer)
    {
        var hit = new DamageInfo
        {
            damage = piglet.stats.damage,
            hitDirection = new Vector2(piglet.core.movement?.facingDirection ?? 1, 0f),
            characterType = CharacterType.Mob,
            owner = piglet,
        };
        var self = piglet.Transform.Position;
        for (int i = 0; i < buffer.Length; i++)
        {
            var c = buffer[i];
            if (c == null || Vector2.Distance(c.Transform.Position, self) > HitReach || listDamaged.Contains(c)) continue;
            c.GetComponent<IDamage>()?.TakeDamage(hit);
            listDamaged.Add(c);
        }
    }
}

/// <summary>Shrugs off the stun, the burst and the effects of every hit.</summary>
public class Kong : GroundEnemy
{
    protected override void ReactToHit(DamageInfo damageInfo) { }
}

/// <summary>Never walks: strikes whatever comes within its reach.</summary>
public class Skeleton : GroundEnemy
{
    public override void Initialize()
    {
        base.Initialize();
        chaseState = attackState;
        patrol = attackState;
        SwitchState(attackState);
    }
}

/// <summary>The skeleton's body: its held weapon is the one on its template.</summary>
public class SkeletonAnimator : EnemyAnimator
{
    public override void Initialize(Controller controller)
    {
        animator = GetComponent<Animator>();
        osteo = GetComponent<FigureRenderer>();
        this.controller = controller;
        ResetAnimator();
        if (currentWeapon == null) EquipWeapon(defaultWeapon);
    }

    public override void ResetAnimator()
    {
        GameObject.SetActive(true);
        if (animator == null) return;
        animator.Speed = 1f;
        animator.Rebind();
    }
}
