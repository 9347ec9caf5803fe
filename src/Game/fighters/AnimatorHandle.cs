/*
 * Gives a fighter's body one way to drive its Animator: parameters, cross-fades and pausing.
 * Initialize has to run first, and on a body without an Animator those calls do nothing.
 */
using Inkblade.Engine;

namespace Battle;

/// <summary>Wrapper of a fighter body's animation state machine.</summary>
public abstract class AnimatorHandle : Component
{
    public Animator? animator { get; protected set; }
    protected Controller? controller;

    public virtual void Initialize(Controller controller)
    {
        animator = GetComponent<Animator>();
        this.controller = controller;
    }

    public abstract void ResetAnimator();

    public abstract void UpdateLogic();

    public virtual void PauseAnimator()
    {
        if (animator != null) animator.Speed = 0f;
    }

    public virtual void ResumeAnimator()
    {
        // Resuming sets the speed to 1, not to whatever it was before the pause.
        if (animator != null) animator.Speed = 1f;
    }

    public virtual void DeactiveCharacter() => GameObject.SetActive(false);

    public void SetBool(string parameter, bool status) => animator?.SetBool(parameter, status);

    public void SetFloat(string parameter, float value) => animator?.SetFloat(parameter, value);

    public void PlayAnimation(string stateName, float normalizedTransitionDuration, int layer, bool isInteracting)
    {
        if (animator == null) return;
        animator.CrossFade(stateName, normalizedTransitionDuration, layer);
        // Written with every fade, so the flag always matches the animation asked for last through
        // this method.
        animator.SetBool("IsInteracting", isInteracting);
    }
}
