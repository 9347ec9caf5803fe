using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// Short rays into the level: ground under the feet, ground ahead, a wall ahead and behind. They start at the
/// fighter's root, not at this part's object, and mirror their x offsets by the facing at the time of the call.
/// </summary>
public class CollisionSenses : CoreComponent
{
    public float footOffset = 0.2f;
    public float groundRayDistance = 0.2f;
    public LayerMask groundLayer = new(1 << PhysicsLayers.Ground);
    /// <summary>Origin of the ground-ahead ray, x for a fighter facing right.</summary>
    public Vector2 groundAheadRayOffset;
    /// <summary>Origin of the wall rays, x for a fighter facing right.</summary>
    public Vector2 wallRayOffset;

    int Facing => core.movement?.facingDirection ?? 1;

    public RaycastHit2D RayCast(Vector2 offset, Vector2 direction, float distance, LayerMask layerMask) =>
        Physics2D.Raycast(core.controller.Transform.Position + offset, direction, distance, layerMask);

    public bool IsOnGround() =>
        RayCast(new Vector2(footOffset, 0f), -Vector2.UnitY, groundRayDistance, groundLayer)
        || RayCast(new Vector2(-footOffset, 0f), -Vector2.UnitY, groundRayDistance, groundLayer);

    public bool GroundAhead()
    {
        int facing = Facing;
        return RayCast(new Vector2(groundAheadRayOffset.X * facing, groundAheadRayOffset.Y), -Vector2.UnitY, 1f, groundLayer);
    }

    public bool IsTouchWall()
    {
        int facing = Facing;
        return RayCast(new Vector2(wallRayOffset.X * facing, wallRayOffset.Y), new Vector2(facing, 0f), 1f, groundLayer);
    }

    public bool IsTouchWallBehind()
    {
        int facing = Facing;
        return RayCast(new Vector2(-wallRayOffset.X * facing, wallRayOffset.Y), new Vector2(-facing, 0f), 1f, groundLayer);
    }
}
