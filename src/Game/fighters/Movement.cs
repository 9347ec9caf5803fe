using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// The fighter's body: velocity setters with a recorded velocity, the facing and the body type. The recorded
/// velocity is read from the body once a frame; a setter for one axis keeps the other from the record, not
/// from the body, so the steps of one frame keep the vertical speed of the frame's start or of the last jump.
/// </summary>
public class Movement : CoreComponent
{
    Rigidbody2D? rb;
    public Vector2 currentVelecity;
    public Vector2 workSpace;
    public int facingDirection { get; private set; } = 1;

    public Rigidbody2D? Body => rb;

    public override void Initialize(Core core)
    {
        base.Initialize(core);
        facingDirection = 1;
        rb = core.controller.GetComponent<Rigidbody2D>();
    }

    public void UpdateLogic()
    {
        if (rb != null) currentVelecity = rb.Velocity;
    }

    public void SetVelocityX(float velocityX) => Apply(new Vector2(velocityX, currentVelecity.Y));

    public void SetVelocityY(float velocityY) => Apply(new Vector2(currentVelecity.X, velocityY));

    public void SetVelocityZero() => Apply(Vector2.Zero);

    public void SetVelocity(Vector2 direction, float velocity) => Apply(direction * velocity);

    public void SetVelocity(Vector2 velocity) => Apply(velocity);

    public void SetFinalVelocity() => Apply(workSpace);

    public void SetBodyType(RigidbodyType2D type)
    {
        if (rb != null) rb.BodyType = type;
    }

    /// <summary>Turns the facing only; the owners mirror their picture from it every frame.</summary>
    public void Flip() => facingDirection = -facingDirection;

    void Apply(Vector2 velocity)
    {
        workSpace = velocity;
        if (rb != null) rb.Velocity = workSpace;
        currentVelecity = workSpace;
    }
}
