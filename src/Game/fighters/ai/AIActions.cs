/*
 * Scripted moves that an AICharacter runs from its queue, one at a time. The fighter calls
 * OnActionEnter when an action starts, then passes frame time to UpdateLogic and physics time to
 * UpdatePhysic of the queue's head only. Jumps are paced by the first and dashes by the second. An
 * action that is done calls FinishAction, which removes the head and enters the next action within
 * the same call.
 */
namespace Battle;

/// <summary>One or more upward boosts of 15, 0.3 seconds apart; ends 0.3 seconds after the last.</summary>
public sealed class JumpAction : AIAction
{
    const float Boost = 15f;
    const float Interval = 0.3f;

    readonly int jumpCount;
    int jumpCounter;
    float jumpTimer;
    readonly AICharacter aiCharacter;

    public JumpAction(AICharacter character, int jumpCount) : base(character)
    {
        aiCharacter = character;
        this.jumpCount = jumpCount;
    }

    /// <summary>Boosts per use.</summary>
    public int JumpCount => jumpCount;

    public override void OnActionEnter()
    {
        // Entering resets counter and timer, so one instance can be queued again. The first boost
        // comes now: with a count of 2, boosts fall at 0 and 0.3 seconds and the action ends at
        // 0.6. A count of 0 still gives this one boost.
        jumpCounter = jumpCount;
        jumpTimer = Interval;
        aiCharacter.core.movement?.SetVelocityY(Boost);
        jumpCounter--;
    }

    public override void UpdateLogic(float deltaTime)
    {
        // Once the action has ended the timer is spent, and calls do nothing until it is entered
        // again.
        if (!(jumpTimer > 0f)) return;
        jumpTimer -= deltaTime;
        if (jumpTimer > 0f) return;
        if (jumpCounter <= 0)
        {
            ExitAction();
            // Nothing may follow ExitAction here: it may already have entered the next queued
            // action, even this same instance with its counter and timer reset.
            return;
        }
        aiCharacter.core.movement?.SetVelocityY(Boost);
        jumpCounter--;
        jumpTimer = Interval;
    }

    public override void UpdatePhysic(float fixedDeltaTime) { }

    public override void ExitAction() => aiCharacter.FinishAction();

    public override void OnPause() { }

    public override void OnResume() { }
}

/// <summary>Bursts of 0.2 seconds at speed 15 in the facing direction, 0.5 seconds apart.</summary>
public sealed class DashAction : AIAction
{
    const float Speed = 15f;
    const float Burst = 0.2f;
    const float Recovery = 0.5f;

    readonly int dashCount;
    int dashCounter;
    float dashTimer;
    float dashRecoveryTimer;
    bool canPlayAnim;
    readonly AICharacter aiCharacter;

    public DashAction(AICharacter character, int dashCount) : base(character)
    {
        aiCharacter = character;
        this.dashCount = dashCount;
    }

    public override void OnActionEnter()
    {
        canPlayAnim = true;
        // Counts the bursts still to come after the current one, so a count of 2 stores 1, and a
        // count of 0 or 1 gives a single burst.
        dashCounter = dashCount - 1;
        dashTimer = Burst;
    }

    public override void UpdatePhysic(float fixedDeltaTime)
    {
        dashRecoveryTimer -= fixedDeltaTime;
        if (dashRecoveryTimer > 0f) return;
        if (!(dashTimer > 0f)) return;

        // Runs on the first step of each burst, so the clip starts once the recovery is over and
        // is not restarted on every step.
        if (canPlayAnim)
        {
            aiCharacter.animatorHandle?.PlayAnimation("Dash", 0.1f, 1, false);
            aiCharacter.isDashing = true;
            canPlayAnim = false;
        }
        dashTimer -= fixedDeltaTime;
        var movement = aiCharacter.core.movement;
        // Set anew on each step because the fighter's FixedUpdate may have zeroed the horizontal
        // speed just before. The facing is read each time too, so a turn redirects the burst.
        movement?.SetVelocityX(movement.facingDirection * Speed);
        if (dashTimer > 0f) return;
        if (dashCounter <= 0)
        {
            ExitAction();
            return;
        }
        canPlayAnim = true;
        dashCounter--;
        dashTimer = Burst;
        dashRecoveryTimer = Recovery;
    }

    public override void UpdateLogic(float deltaTime) { }

    public override void ExitAction()
    {
        // Cleared here and not between bursts, so the flag also stays on through the recoveries.
        // It goes first because FinishAction may enter the next action.
        aiCharacter.isDashing = false;
        aiCharacter.FinishAction();
    }

    public override void OnPause() => throw new NotImplementedException();

    public override void OnResume() => throw new NotImplementedException();
}

/// <summary>A placeholder move: it does nothing and never ends by itself.</summary>
public sealed class AttackAction : AIAction
{
    public AttackAction(AICharacter character) : base(character) { }

    public override void OnActionEnter() { }
    public override void UpdatePhysic(float fixedDeltaTime) { }
    public override void UpdateLogic(float deltaTime) { }
    public override void ExitAction() { }
    public override void OnPause() { }
    public override void OnResume() { }
}
