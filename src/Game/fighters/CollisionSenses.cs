using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>Short rays into the level from the fighter's root: ground under the feet, ground ahead, walls.</summary>
public class CollisionSenses : CoreComponent
{
    public float footOffset = 0.2f;
    public float groundRayDistance = 0.2f;
    public Vector2 groundAheadRayOffset;
    public Vector2 wallRayOffset;

    public bool IsOnGround() => false;
    public bool GroundAhead() => false;
    public bool IsTouchWall() => false;
    public bool IsTouchWallBehind() => false;
}
