using Inkblade.Engine;

namespace Battle;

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
