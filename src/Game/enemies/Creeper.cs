/*
 * Builds a walking monster whose attack is a single timed blast, by swapping GroundEnemy's attack
 * state for one with a fuse. Patrol and chase stay the inherited ones; once the chase brings the
 * prey within attackRange it enters CreeperExplodeState, which counts down in UpdateLogic and ends
 * in Blast. That state never switches back, so a lit fuse runs on even if the prey walks off.
 */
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
        // Has to follow base.Initialize, whose first run fills attackState with a
        // BasicAttackState. Later runs leave the field alone, so the type test keeps the one
        // explode state across pool reuse.
        if (attackState is not CreeperExplodeState) attackState = new CreeperExplodeState(this, "Attack");
        if (render != null)
        {
            Tween.KillAll(render);
            render.Color = baseColor;
        }
    }

    public override void Die(bool deactiveCharacter)
    {
        // Runs even on a repeated call that GroundEnemy.Die then ignores.
        if (render != null) Tween.KillAll(render);
        base.Die(deactiveCharacter);
    }
}

public class CreeperExplodeState : State
{
    static AudioManager Sound => AudioManager.Required;
    static CameraController? Camera => CameraController.Instance;
    static dedezo.sdk.GameHelper? Device => dedezo.sdk.GameHelper.Instance;

    public const float Fuse = 1.5f;
    /// <summary>
    /// Compared with a squared distance, so 4 means a reach of 2 units.
    /// </summary>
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
        Sound.PlayOneShot("countdown", 1f, 0f, creeper.Transform);
        explodeTimer = Fuse;
        // a creeper felled during an earlier fuse kept the flag; each fuse shows its flush again
        animExplosion = false;
    }

    public override void UpdateLogic()
    {
        // Zero or less means the blast has gone off; without this guard each further frame would
        // blast again.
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
        Sound.PlayOneShot("FireExplosion", 1f, 0f, creeper.Transform);
        var fx = rt.Pools.Spawn("FX", ExplosionFx, creeper.Transform.Position + new Vector2(0f, 1f));
        if (fx != null)
        {
            fx.GetComponentInChildren<ParticleSystem>(true)?.Play();
            rt.Pools.Return(fx, 2f);
        }
        Device?.Vibrate(dedezo.sdk.Type_vibreate.Vib_Light);
        // The view is read at the moment of the blast, so a fighter that left the box during the
        // fuse is spared. At most ViewSlots entries come back, which is why struck cannot
        // overflow.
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
        // Comes after the loop, because the hits are measured from the creeper's position and Die
        // starts its return to the pool.
        creeper.Die(true);
        Camera?.ShakeCamera(0.5f, 1f, 10, 90, true);
    }

    public override void UpdatePhysic() { }
    public override void ExitState() { }
}
