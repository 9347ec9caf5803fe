/*
 * Replaces the chase of a ground enemy with a cycle of recovery, wind-up and dash. Each round
 * ResetAttack picks a roll or a slide, and the physics step waits out the recovery and then lets
 * Move advance the attack by time. The round repeats until no target is in view, when the piglet
 * goes back to patrol.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>Rushes its prey with rolls and slides instead of chasing it.</summary>
public class Piglet : GroundEnemy
{
    public override void Initialize()
    {
        base.Initialize();
        // Runs after the base set-up so that it replaces the chase state made there; the type test
        // keeps an existing attack state on a repeated call.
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
    /// <summary>
    /// Targets already dealt with in this round. The dash checks for hits on every physics step,
    /// and without this list one dash would hurt the same target many times.
    /// </summary>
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
        // Gives 1 for a roll; any other value is played as a slide.
        moveSet = Runtime.Current.Random.Range(1, 3);
        recoverTimer = 0.5f;
    }

    public override void ExitState() => piglet.animatorHandle?.PlayAnimation("PigSlideEnd", 0.1f, 1, false);

    public override void UpdateLogic() { }

    public override void UpdatePhysic()
    {
        var buffer = piglet.GetTargetInView();
        bool any = false;
        // Slots of the buffer can be null, so its length says nothing about whether a target was
        // found.
        for (int i = 0; i < buffer.Length; i++) any |= buffer[i] != null;
        if (!any)
        {
            piglet.SwitchState(piglet.patrol);
            return;
        }
        float dt = Runtime.Current.Time.FixedDeltaTime;
        recoverTimer -= dt;
        // Stays at or below zero for the whole move, as only ResetAttack raises it again.
        if (recoverTimer > 0f) return;
        Move(buffer, dt, roll: moveSet == 1);
    }

    void Move(Collider2D?[] buffer, float dt, bool roll)
    {
        var movement = piglet.core.movement;
        if (movement == null) return;
        attackTimer += dt;
        if (!piglet.isInteracting && movement.facingDirection != currentDirection) movement.Flip();
        // The wind-up is 0.2 seconds for a roll and 0.3 for a slide; attackState lets the
        // animation start once per round.
        if (attackTimer >= (roll ? 0.2f : 0.3f) && attackState == 0)
        {
            piglet.animatorHandle?.PlayAnimation(roll ? "PigRoll" : "PigSlide", 0.1f, 1, true);
            attackState = 1;
        }
        // The dash lasts half a second at speed 10, about 5 units if nothing stops it.
        if (attackTimer >= 0.5f && attackTimer < 1f)
        {
            if (roll && attackState == 1)
            {
                movement.SetVelocityY(10f);
                // Moving on to 2 gives the roll a single hop; otherwise the upward speed would be
                // set again on each step.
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
            // Added even when the collider has no IDamage, so it is not looked up again this
            // round.
            listDamaged.Add(c);
        }
    }
}
