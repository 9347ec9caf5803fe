using System.Numerics;
using Inkblade.Engine;

namespace Battle;

// until the physics merge
public enum BodyType { Dynamic = 0, Kinematic = 1, Static = 2 }

/// <summary>
/// The fighter's body: velocity setters with a recorded velocity, the facing and the body type. The recorded
/// velocity is read from the body once a frame; a setter for one axis keeps the other from the record, not
/// from the body, so the steps of one frame keep the vertical speed of the frame's start or of the last jump.
/// </summary>
public class Movement : CoreComponent
{
    Vector2 _tmpBody;
    public Vector2 currentVelecity;
    public Vector2 workSpace;
    public int facingDirection { get; private set; } = 1;

    public override void Initialize(Core core)
    {
        base.Initialize(core);
        facingDirection = 1;
    }

    public void UpdateLogic() => currentVelecity = BodyVelocity;

    public void SetVelocityX(float velocityX) => Apply(new Vector2(velocityX, currentVelecity.Y));

    public void SetVelocityY(float velocityY) => Apply(new Vector2(currentVelecity.X, velocityY));

    public void SetVelocityZero() => Apply(Vector2.Zero);

    public void SetVelocity(Vector2 direction, float velocity) => Apply(direction * velocity);

    public void SetVelocity(Vector2 velocity) => Apply(velocity);

    public void SetFinalVelocity() => Apply(workSpace);

    public void SetBodyType(BodyType type) { }

    public void Flip() => facingDirection = -facingDirection;

    Vector2 BodyVelocity => _tmpBody;

    void Apply(Vector2 v)
    {
        workSpace = v;
        _tmpBody = workSpace;
        currentVelecity = workSpace;
    }
}
