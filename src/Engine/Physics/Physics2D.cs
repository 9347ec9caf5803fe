/*
 * Forwards physics settings and queries to the PhysicsSystem of the current runtime, so callers
 * need no reference to it. No state is kept here: a gravity or layer change belongs to the runtime
 * that is current at that moment. Queries pass their arguments on unchanged and hand back what the
 * system returns.
 */
using System.Numerics;

namespace Inkblade.Engine;

/// <summary>Static view of the current runtime's physics world.</summary>
public static class Physics2D
{
    /// <summary>
    /// Looked up on each access rather than cached, so after Runtime.Current changes the next call
    /// reaches the new runtime's world.
    /// </summary>
    public static PhysicsSystem System => Runtime.Current.GetSystem<PhysicsSystem>();

    public static Vector2 Gravity { get => System.Gravity; set => System.Gravity = value; }
    public static bool QueriesHitTriggers { get => System.QueriesHitTriggers; set => System.QueriesHitTriggers = value; }
    public static PhysicsLayers Layers => System.Layers;

    /// <summary>
    /// The matrix is symmetric, so (2, 5) and (5, 2) name the same pair. Layers outside 0..31
    /// throw.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => System.Layers.IgnoreLayerCollision(layerA, layerB, ignore);
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => System.Layers.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>
    /// LayerMask converts from int as raw bits: layer 3 alone is 1 &lt;&lt; 3 = 8, while a plain 3
    /// selects layers 0 and 1.
    /// </summary>
    public static int OverlapBox(Vector2 center, Vector2 size, float angle, LayerMask mask, Collider2D?[] results) =>
        System.OverlapBox(center, size, angle, mask, results);
    public static int OverlapBox(Vector2 center, Vector2 size, float angle, LayerMask mask, List<Collider2D> results) =>
        System.OverlapBox(center, size, angle, mask, results);
    public static Collider2D[] OverlapBoxAll(Vector2 center, Vector2 size, float angle, LayerMask mask) =>
        System.OverlapBoxAll(center, size, angle, mask);

    public static int OverlapCircle(Vector2 center, float radius, LayerMask mask, Collider2D?[] results) =>
        System.OverlapCircle(center, radius, mask, results);
    public static int OverlapCircle(Vector2 center, float radius, LayerMask mask, List<Collider2D> results) =>
        System.OverlapCircle(center, radius, mask, results);
    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius, LayerMask mask) =>
        System.OverlapCircleAll(center, radius, mask);

    public static Collider2D? OverlapPoint(Vector2 point, LayerMask mask) => System.OverlapPoint(point, mask);

    /// <summary>
    /// The result is a struct, so test it as a bool rather than against null.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, LayerMask mask) =>
        System.Raycast(origin, direction, distance, mask);
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance, LayerMask mask) =>
        System.RaycastAll(origin, direction, distance, mask);
    public static int RaycastAll(Vector2 origin, Vector2 direction, float distance, LayerMask mask, RaycastHit2D[] results) =>
        System.RaycastAll(origin, direction, distance, mask, results);
}
