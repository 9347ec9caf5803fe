using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Inkblade.Engine;

/// <summary>Numbered as the game's data stores them.</summary>
public enum RigidbodyType2D { Dynamic = 0, Kinematic = 1, Static = 2 }

public enum ForceMode2D { Force = 0, Impulse = 1 }

/// <summary>
/// A simulated body. Colliders on its object and beneath it move with it. Our own gravity scale (the world's gravity
/// times <see cref="GravityScale"/> is added each step); a disabled body takes part in nothing.
/// Code that moves the transform teleports the body; after each step the body moves the transform.
/// </summary>
public sealed class Rigidbody2D : Component
{
    RigidbodyType2D _type = RigidbodyType2D.Dynamic;
    Vector2 _velocity;
    float _angularVelocity;
    float _gravityScale = 1f;
    float _mass = 1f;
    float _drag;
    float _angularDrag;
    bool _freezeRotation;
    bool _continuous;
    PhysicsSystem? _system;

    // a type change asked for while the step's events run waits for them to finish; velocity and impulses given
    // meanwhile are kept for the body's new type
    internal bool TypePending;
    bool _velocityPending;
    Vector2 _pendingImpulse;

    internal ABody? Body;
    internal int SyncedVersion = int.MinValue;
    internal int PhysicsIndex = -1;

    internal PhysicsSystem System => _system ??= Runtime.GetSystem<PhysicsSystem>();

    public RigidbodyType2D BodyType
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            if (Body == null) return;
            if (System.DefersBodyChanges) System.QueueTypeChange(this);
            else ApplyType();
        }
    }

    public bool IsDynamic => _type == RigidbodyType2D.Dynamic;

    /// <summary>World units per second. A static body answers zero.</summary>
    public Vector2 Velocity
    {
        get
        {
            if (Body == null || _velocityPending) return _type == RigidbodyType2D.Static ? Vector2.Zero : _velocity;
            var v = Body.LinearVelocity;
            return new Vector2(v.X, v.Y);
        }
        set
        {
            _velocity = value;
            if (Body == null) return;
            if (TypePending) { _velocityPending = true; return; }
            Body.LinearVelocity = new AVec(value.X, value.Y);
        }
    }

    public float VelocityX { get => Velocity.X; set => Velocity = new Vector2(value, Velocity.Y); }
    public float VelocityY { get => Velocity.Y; set => Velocity = new Vector2(Velocity.X, value); }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body == null ? _angularVelocity : Body.AngularVelocity * (180f / MathF.PI);
        set
        {
            _angularVelocity = value;
            if (Body != null) Body.AngularVelocity = value * (MathF.PI / 180f);
        }
    }

    /// <summary>Multiplies the world's gravity for this body; 0 floats, 2 falls twice as hard.</summary>
    public float GravityScale { get => _gravityScale; set => _gravityScale = value; }

    /// <summary>Mass of the body whatever its colliders' sizes (kg); at least a small positive value.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 1e-4f);
            ApplyMass();
        }
    }

    /// <summary>Linear damping.</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0, value); if (Body != null) Body.LinearDamping = _drag; }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0, value); if (Body != null) Body.AngularDamping = _angularDrag; }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Body == null) return;
            Body.FixedRotation = value;
            ApplyMass();
        }
    }

    /// <summary>
    /// Swept collision, so a fast body (an arrow, a flung coin) cannot pass through thin platforms between two steps.
    /// Off by default: discrete steps are cheaper, and the sweep's bookkeeping allocates.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Body == null) return;
            Body.IsBullet = value;
            Body.IgnoreCCD = !value;
        }
    }

    /// <summary>World position of the body.</summary>
    public Vector2 Position
    {
        get
        {
            // a transform moved by code since the last sync is ahead of the body
            if (Body == null || Transform.Version != SyncedVersion) return Transform.Position;
            var p = Body.Position;
            return new Vector2(p.X, p.Y);
        }
        set => MovePosition(value);
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get => Body == null || Transform.Version != SyncedVersion ? Transform.Rotation : Body.Rotation * (180f / MathF.PI);
        set => MoveRotation(value);
    }

    /// <summary>Teleports body and transform; velocity is kept.</summary>
    public void MovePosition(Vector2 position)
    {
        Transform.Position = position;
        System.Teleport(this);
    }

    public void MoveRotation(float degrees)
    {
        Transform.Rotation = degrees;
        System.Teleport(this);
    }

    /// <summary>A force acts over the next step; an impulse changes the velocity at once. Only dynamic bodies respond.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse) { AddImpulse(force); return; }
        if (Body == null) return;
        var c = Body.WorldCenter;
        Body.ApplyForce(new AVec(force.X, force.Y), c);
    }

    public void AddImpulse(Vector2 impulse)
    {
        if (Body == null) return;
        if (TypePending) { _pendingImpulse += impulse; return; }
        Body.ApplyLinearImpulse(new AVec(impulse.X, impulse.Y));
    }

    /// <summary>Torque in newton-metres, counter-clockwise.</summary>
    public void AddTorque(float torque) => Body?.ApplyTorque(torque);

    protected override void OnEnable() => System.EnableBody(this);
    protected override void OnDisable() => _system?.DisableBody(this);
    protected override void OnDestroy() => _system?.DestroyBody(this);

    // ---- used by the physics system ----

    internal ABody CreateBody(nkast.Aether.Physics2D.Dynamics.World world)
    {
        var t = Transform;
        var p = t.Position;
        var body = world.CreateBody(new AVec(p.X, p.Y), t.Rotation * (MathF.PI / 180f), ToAether(_type));
        body.Tag = this;
        body.IgnoreGravity = true;
        body.SleepingAllowed = false;
        body.FixedRotation = _freezeRotation;
        body.LinearDamping = _drag;
        body.AngularDamping = _angularDrag;
        body.IsBullet = _continuous;
        body.IgnoreCCD = !_continuous;
        Body = body;
        if (_type != RigidbodyType2D.Static)
        {
            body.LinearVelocity = new AVec(_velocity.X, _velocity.Y);
            body.AngularVelocity = _angularVelocity * (MathF.PI / 180f);
        }
        SyncedVersion = t.Version;
        ApplyMass();
        return body;
    }

    internal void ApplyType()
    {
        TypePending = false;
        if (Body == null) return;
        Body.BodyType = ToAether(_type);
        _system?.BodyTypeChanged();
        ApplyMass();
        if (_type == RigidbodyType2D.Static)
        {
            _velocity = Vector2.Zero;
            _velocityPending = false;
            _pendingImpulse = Vector2.Zero;
            return;
        }
        if (_velocityPending)
        {
            _velocityPending = false;
            Body.LinearVelocity = new AVec(_velocity.X, _velocity.Y);
        }
        if (_pendingImpulse != Vector2.Zero)
        {
            Body.ApplyLinearImpulse(new AVec(_pendingImpulse.X, _pendingImpulse.Y));
            _pendingImpulse = Vector2.Zero;
        }
    }

    /// <summary>Keeps the chosen mass whatever the fixtures' areas; rotational inertia scales with it.</summary>
    internal void ApplyMass()
    {
        var b = Body;
        if (b == null || b.BodyType != ABodyType.Dynamic || b.World == null || b.World.IsLocked) return;
        b.ResetMassData();
        float m0 = b.Mass;
        var lc = b.LocalCenter;
        float lc2 = lc.X * lc.X + lc.Y * lc.Y;
        float centralInertia = b.Inertia - m0 * lc2;
        b.Mass = _mass;
        if (!_freezeRotation && centralInertia > 0 && m0 > 0)
            b.Inertia = centralInertia * (_mass / m0) + _mass * lc2;
    }

    internal static ABodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Static => ABodyType.Static,
        RigidbodyType2D.Kinematic => ABodyType.Kinematic,
        _ => ABodyType.Dynamic,
    };
}
