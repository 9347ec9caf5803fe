/*
 * Checks what overlap, point and ray queries return: which colliders, in what order, how many, and
 * from which moment a change is visible. The tests place colliders through PhysicsScene and ask
 * either the host's physics object or the static Physics2D; most queries follow a change directly,
 * without a step, since the world has to catch up by itself. Overlap results come in order of
 * instance id and ray results in order of distance, so expected lists are exact. Some tests also
 * measure that repeated work allocates nothing; they run it as a warm-up before they measure.
 */
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Tests.Engine;

namespace Inkblade.Tests.Physics;

public class PhysicsQueryTests
{
    [Fact]
    public void Overlap_queries_respect_the_mask_fill_at_most_the_buffer_and_order_by_instance_id()
    {
        using var host = new HeadlessHost();
        var ph = host.Physics();
        int enemy = ph.Layers.Register("Enemy");
        // made right to left, so id order and position order differ
        var boxes = new List<BoxCollider2D>();
        for (int i = 4; i >= 0; i--) boxes.Add(PhysicsScene.StaticBox(host, "e" + i, new Vector2(i * 2, 0), Vector2.One, enemy));
        // The ground lies across the same area on another layer, so a query that ignored its mask
        // would count it.
        PhysicsScene.StaticBox(host, "ground", new Vector2(4, 0), new Vector2(20, 0.5f));
        var byId = boxes.OrderBy(b => b.InstanceId).ToArray();

        var buffer = new Collider2D?[3];
        var sentinel = PhysicsScene.StaticBox(host, "sentinel", new Vector2(100, 100), Vector2.One);
        var big = new Collider2D?[8];
        // Filling the large buffer with a collider that no query here can reach shows which slots
        // a call has written.
        Array.Fill(big, sentinel);

        int n = ph.OverlapBox(new Vector2(4, 0), new Vector2(12, 2), 0, LayerMask.GetMask("Enemy"), buffer);
        // The query box spans x -2 to 10 and covers all five. Three slots must hold the three
        // lowest ids, which are e4, e3 and e2, and not just any three that were found first.
        Assert.Equal(3, n);
        Assert.Equal(byId.Take(3), buffer);

        n = Physics2D.OverlapBox(new Vector2(4, 0), new Vector2(12, 2), 0, LayerMask.GetMask("Enemy"), big);
        Assert.Equal(5, n);
        Assert.Equal(byId, big.Take(5));
        Assert.All(big.Skip(5), c => Assert.Same(sentinel, c)); // slots past the count are left alone

        Assert.Equal(byId, ph.OverlapBoxAll(new Vector2(4, 0), new Vector2(12, 2), 0, 1 << enemy));
        // The circle reaches from 5.8 to 8.2 along the axis. Box e3 ends at 6.5 and e4 starts at
        // 7.5, while e2 ends at 4.5 and is out of reach.
        Assert.Equal(new[] { byId[0], byId[1] }, ph.OverlapCircleAll(new Vector2(7, 0), 1.2f, 1 << enemy)); // e4 and e3 only
        var groundOnly = ph.OverlapCircleAll(new Vector2(4, 0), 10, LayerMask.GetMask("Ground"));
        Assert.Equal(new[] { "ground" }, groundOnly.Select(c => c.Name));
        Assert.Equal(0, ph.OverlapCircle(new Vector2(4, 0), 10, LayerMask.Nothing, buffer));
    }

    /// <summary>
    /// In the first case the box's near corner is (0.75, 0.75), 1.06 from the origin and so outside
    /// the circle, though the bounds overlap. On the axis, the near edge is at 0.9, 1.05 and 1.1
    /// for centres 1.4, 1.55 and 1.6. Turned by 45 degrees, the box reaches 0.707 from its centre,
    /// so its corner comes in to 0.893.
    /// </summary>
    public static TheoryData<string, Vector2, float, bool> ShapeCases => new()
    {
        // a unit box against a circle of radius 1 at the origin
        { "bounds overlap, shapes do not", new Vector2(1.25f, 1.25f), 0f, false },
        { "overlaps the rim", new Vector2(1.4f, 0f), 0f, true },
        { "just outside", new Vector2(1.55f, 0f), 0f, false },
        { "out of reach unturned", new Vector2(1.6f, 0f), 0f, false },
        { "turned, its corner reaches in", new Vector2(1.6f, 0f), 45f, true },
    };

    /// <summary>
    /// The string names the case in the test's output and plays no part in the check.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Overlap_box_tests_the_real_shapes_not_their_bounds(string _, Vector2 boxCenter, float angle, bool expected)
    {
        using var host = new HeadlessHost();
        var circle = PhysicsScene.StaticCircle(host, "c", Vector2.Zero, 1f);
        var hits = host.Physics().OverlapBoxAll(boxCenter, new Vector2(1, 1), angle, LayerMask.Everything);
        Assert.Equal(expected, hits.Contains(circle));
    }

    [Fact]
    public void Overlap_circle_against_a_turned_box_and_a_ground_edge()
    {
        using var host = new HeadlessHost();
        var box = PhysicsScene.StaticBox(host, "box", Vector2.Zero, new Vector2(2, 2));
        box.Transform.Rotation = 45; // corners now reach 1.414 along the axes
        var edgeGo = new GameObject(host.Runtime, "edge") { Layer = PhysicsLayers.Ground };
        edgeGo.Transform.Position = new Vector2(0, -5);
        // The edge runs flat at y = -5 from x = -3 to 0 and then climbs to -4 at x = 3, so the two
        // queries near it test a level and a sloped segment.
        edgeGo.AddComponent<EdgeCollider2D>().Points = new[] { new Vector2(-3, 0), new Vector2(0, 0), new Vector2(3, 1) };
        var ph = host.Physics();

        // The circle reaches in to 1.35, past the corner at 1.414. The unturned box would end at 1
        // and be missed.
        Assert.Contains(box, ph.OverlapCircleAll(new Vector2(1.6f, 0), 0.25f, LayerMask.Everything));
        // The turned box's face passes this diagonal at distance 1 from the origin and the point
        // is 1.556 away, which leaves 0.556 against a radius of 0.3. The unturned corner at (1, 1)
        // would have been hit.
        Assert.DoesNotContain(box, ph.OverlapCircleAll(new Vector2(1.1f, 1.1f), 0.3f, LayerMask.Everything));
        // At x = 2 the slope is at y = -4.33, about 0.13 from the circle's centre. The next query
        // is 0.5 above the flat part and has a radius of 0.25.
        Assert.Single(ph.OverlapCircleAll(new Vector2(2, -4.2f), 0.25f, LayerMask.Everything)); // near the sloped part
        Assert.Empty(ph.OverlapCircleAll(new Vector2(-2, -4.5f), 0.25f, LayerMask.Everything));
    }

    [Fact]
    public void A_ray_starting_inside_a_box_hits_it_at_distance_zero()
    {
        using var host = new HeadlessHost();
        var inside = PhysicsScene.StaticBox(host, "inside", Vector2.Zero, new Vector2(2, 2));
        var wall = PhysicsScene.StaticBox(host, "wall", new Vector2(5, 0), new Vector2(1, 4));
        var ph = host.Physics();

        // The direction has length 3 on purpose: it must be normalised, as the reported normal of
        // (-1, 0) shows. A ray that starts inside has no surface to report, so the point is its
        // origin and the normal faces back along the ray.
        var hit = ph.Raycast(new Vector2(0.2f, 0), new Vector2(3, 0), 10, LayerMask.Everything);
        Assert.True(hit);
        Assert.Same(inside, hit.Collider);
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(0f, hit.Fraction);
        Assert.Equal(new Vector2(0.2f, 0), hit.Point);
        Assert.Equal(new Vector2(-1, 0), hit.Normal);

        var all = ph.RaycastAll(new Vector2(0.2f, 0), Vector2.UnitX, 10, LayerMask.Everything);
        Assert.Equal(new Collider2D[] { inside, wall }, all.Select(h => h.Collider));
        Assert.Equal(0f, all[0].Distance);
        // The wall's near face is at 4.5 and the ray starts at 0.2, which gives 4.3. The fraction
        // is that distance over the ray's length, 4.3 / 10 = 0.43.
        Assert.Equal(4.3f, all[1].Distance, 3);
        Assert.Equal(new Vector2(-1, 0), all[1].Normal);
        Assert.Equal(0.43f, all[1].Fraction, 3);

        // from outside: the nearest surface, and the mask can skip it
        hit = ph.Raycast(new Vector2(-4, 0), Vector2.UnitX, 20, LayerMask.Everything);
        Assert.Same(inside, hit.Collider);
        Assert.Equal(3f, hit.Distance, 3);
        Assert.Equal(new Vector2(-1, 0), hit.Point, new Vec2Near());
        // The box leaves the Ground layer, so the Ground mask now looks past it to the wall, with
        // no step between.
        inside.GameObject.Layer = PhysicsLayers.Default;
        Assert.Same(wall, ph.Raycast(new Vector2(-4, 0), Vector2.UnitX, 20, LayerMask.GetMask("Ground")).Collider);
        // From -4 a length of 8 ends at x = 4, short of the wall's face at 4.5.
        Assert.False(ph.Raycast(new Vector2(-4, 0), Vector2.UnitX, 8, LayerMask.GetMask("Ground")));
        // Pointing the other way, the ray must find nothing, although both boxes lie on its line.
        Assert.False(ph.Raycast(new Vector2(-4, 0), -Vector2.UnitX, 20, LayerMask.Everything));
    }

    [Fact]
    public void Ray_all_is_sorted_by_distance_and_reports_each_collider_once()
    {
        using var host = new HeadlessHost();
        // made far to near
        var far = PhysicsScene.StaticBox(host, "far", new Vector2(9, 0), Vector2.One);
        var mid = PhysicsScene.StaticCircle(host, "mid", new Vector2(6, 0), 0.5f, PhysicsLayers.Ground);
        var capGo = new GameObject(host.Runtime, "capsule") { Layer = PhysicsLayers.Ground };
        capGo.Transform.Position = new Vector2(3, 0);
        capGo.Transform.Rotation = 90; // lying down: its two end circles and the box all cross the ray
        // Lying down, the capsule spans x 2 to 4 and the ray enters it at 2. The circle follows at
        // 5.5 and the far box at 8.5, the reverse of the order they were made in.
        var cap = capGo.AddComponent<CapsuleCollider2D>();
        cap.Size = new Vector2(0.5f, 2f);

        var hits = Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 20, LayerMask.GetMask("Ground"));
        Assert.Equal(new Collider2D[] { cap, mid, far }, hits.Select(h => h.Collider));
        Assert.Equal(new[] { 2f, 5.5f, 8.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));

        var buffer = new RaycastHit2D[2];
        // Three colliders lie on the ray but the buffer has two slots. The nearest two must be
        // kept, not the first two met.
        Assert.Equal(2, Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 20, LayerMask.Everything, buffer));
        Assert.Same(cap, buffer[0].Collider);
        Assert.Same(mid, buffer[1].Collider);
    }

    [Fact]
    public void Disabled_colliders_and_colliders_of_inactive_objects_are_gone_from_queries()
    {
        using var host = new HeadlessHost();
        var box = PhysicsScene.StaticBox(host, "box", Vector2.Zero, new Vector2(2, 2));
        var parent = new GameObject(host.Runtime, "parent");
        var child = PhysicsScene.StaticBox(host, "child", new Vector2(5, 0), Vector2.One);
        child.Transform.SetParent(parent.Transform);
        var ph = host.Physics();
        // The query box spans x -2.5 to 7.5 and y -2 to 2, so it covers both colliders. The count
        // drops just when one has left the world.
        int Count() => ph.OverlapBoxAll(new Vector2(2.5f, 0), new Vector2(10, 4), 0, LayerMask.Everything).Length;

        Assert.Equal(2, Count());
        box.Enabled = false;
        Assert.Equal(1, Count());
        // The ray ends at x = 1 and can reach the first box alone, so the child at 5 does not
        // disturb the check.
        Assert.False(ph.Raycast(new Vector2(-3, 0), Vector2.UnitX, 4, LayerMask.Everything));
        Assert.False(box.OverlapPoint(Vector2.Zero));

        // The child itself is not touched: being under an inactive parent is enough to take its
        // collider out.
        parent.SetActive(false);
        Assert.Equal(0, Count());
        Assert.Null(ph.OverlapPoint(new Vector2(5, 0), LayerMask.Everything));
        // A collider out of the world still answers with its position, as a rectangle of no size,
        // and does not throw.
        Assert.Equal(new Rect(5, 0, 0, 0), child.Bounds);

        box.Enabled = true;
        parent.SetActive(true);
        Assert.Equal(2, Count());
        Assert.Same(child, ph.OverlapPoint(new Vector2(5, 0), LayerMask.Everything));
    }

    [Fact]
    public void Ground_queries_follow_what_joins_leaves_or_moves_on_the_ground_layer()
    {
        // a query of a layer only static bodies hold looks at those alone: each change must reach it at once
        using var host = new HeadlessHost();
        var ph = host.Physics();
        var ground = LayerMask.GetMask("Ground");
        var floor = PhysicsScene.StaticBox(host, "floor", new Vector2(0, -1), new Vector2(10, 1));
        var body = PhysicsScene.DynamicBox(host, "body", new Vector2(0, 2), Vector2.One);
        // Drops a ray from y = 5 down to -5 and names the first Ground collider it meets, or gives
        // null when there is none. A collider higher up therefore hides those below it.
        string? Down(float x) => ph.Raycast(new Vector2(x, 5), -Vector2.UnitY, 10, ground).Collider?.Name;
        Assert.Equal("floor", Down(0));

        var ledge = PhysicsScene.StaticBox(host, "ledge", new Vector2(0, 3.5f), new Vector2(2, 0.5f));
        Assert.Equal("ledge", Down(0));
        // The old place must be empty and the new one filled in the very next query, though no
        // step has run.
        ledge.Transform.Position = new Vector2(30, 3.5f);
        Assert.Equal("floor", Down(0));
        Assert.Equal("ledge", Down(30));

        // The body's top is at 2.5, above the floor, so it must answer first once it is on the
        // layer, and be forgotten again when it leaves.
        body.GameObject.Layer = PhysicsLayers.Ground;    // a moving body joins the layer
        Assert.Equal("body", Down(0));
        Assert.Same(body.GetComponent<Collider2D>(), ph.OverlapPoint(new Vector2(0, 2), ground));
        body.GameObject.Layer = PhysicsLayers.Default;
        Assert.Equal("floor", Down(0));

        floor.GameObject.Layer = PhysicsLayers.Default;  // and a static one leaves it
        Assert.Null(Down(0));
        floor.GameObject.Layer = PhysicsLayers.Ground;
        // Switching the collider off and on has to reach the query as a layer change does. The
        // floor must be found again under its old name, and once.
        floor.Enabled = false;
        Assert.Empty(ph.OverlapCircleAll(new Vector2(0, -1), 1, ground));
        floor.Enabled = true;
        Assert.Equal(new[] { "floor" }, ph.OverlapCircleAll(new Vector2(0, -1), 1, ground).Select(c => c.Name));

        var lift = PhysicsScene.DynamicBox(host, "lift", new Vector2(0, 3.5f), new Vector2(2, 0.5f), PhysicsLayers.Ground);
        // The lift joins the layer as a moving body and becomes static there, then kinematic. A
        // step follows each type change before the query, so the check does not depend on the
        // change taking hold at once.
        lift.BodyType = RigidbodyType2D.Static;
        host.RunSteps(1);
        Assert.Equal("lift", Down(0));
        lift.BodyType = RigidbodyType2D.Kinematic;
        host.RunSteps(1);
        // After its type change the lift must be followed as a moving body: gone from x = 0 at
        // once and found at -30.
        lift.Transform.Position = new Vector2(-30, 3.5f);
        Assert.Equal("floor", Down(0));
        Assert.Equal("lift", Down(-30));
    }

    [Fact]
    public void Queries_of_a_layer_few_fixtures_hold_answer_as_the_whole_tree_does_through_a_crowd()
    {
        // such a query looks at that layer's fixtures alone; a mask with the crowd walks the tree: the two must agree
        using var host = new HeadlessHost();
        var ph = host.Physics();
        int crowdLayer = ph.Layers.Register("Crowd"), hitLayer = ph.Layers.Register("Hit");
        // nothing pushes anything: the boxes stay where they are put
        foreach (int l in new[] { crowdLayer, hitLayer }) ph.Layers.IgnoreLayerCollision(l, l);
        ph.Layers.IgnoreLayerCollision(crowdLayer, hitLayer);
        ph.Gravity = Vector2.Zero;
        // The grid is 0.6 apart with boxes 1 wide, so they overlap heavily, and all lie within
        // reach of the query box, which spans x -2 to 2 and y -0.5 to 2.5.
        var crowd = Enumerable.Range(0, 24)
            .Select(i => PhysicsScene.DynamicBox(host, $"c{i}", new Vector2(i % 6 * 0.6f - 1.5f, i / 6 * 0.6f), Vector2.One, crowdLayer)).ToList();
        var a = PhysicsScene.DynamicBox(host, "a", new Vector2(0, 1), Vector2.One, hitLayer);
        var b = PhysicsScene.DynamicBox(host, "b", new Vector2(10, 1), Vector2.One, hitLayer);
        var few = new LayerMask(1 << hitLayer);
        var all = new LayerMask((1 << hitLayer) | (1 << crowdLayer));
        var center = new Vector2(0, 1);
        var size = new Vector2(4, 3);
        // Asks the same question in two ways and expects the same names in the same order. The
        // wide mask also returns the crowd, so its answer is cut down to the hit layer before
        // comparing. Names must be passed in order of instance id, which here is the order the
        // colliders were made in.
        void Sees(params string[] expected)
        {
            Assert.Equal(expected, ph.OverlapBoxAll(center, size, 0, few).Select(c => c.Name));
            var walked = ph.OverlapBoxAll(center, size, 0, all).Where(c => c.GameObject.Layer == hitLayer).Select(c => c.Name);
            Assert.Equal(expected, walked);
            // fewer slots than hits: the lowest ids, as ever
            var slots = new Collider2D?[2];
            // With two slots the count is the smaller of 2 and the number of hits, and the slots
            // hold the lowest ids. For c5 and b that is both, and for five hits it is the first
            // two.
            int n = ph.OverlapBox(center, size, 0, few, slots);
            Assert.Equal(expected.Take(2), slots.Take(n).Select(c => c!.Name));
        }
        Sees("a");

        b.Transform.Position = new Vector2(0.5f, 1);        // teleported in
        Sees("a", "b");
        // At this speed ten steps carry the box out of the query's reach, so its leaving is
        // noticed through the step's own movement and not through a transform set by code.
        a.Velocity = new Vector2(40, 0);                   // carried out by the step
        host.RunSteps(10);
        Sees("b");
        crowd[5].GameObject.Layer = hitLayer;              // one of the crowd joins the layer, and leaves it
        Sees("c5", "b");                                 // lowest instance id first
        crowd[5].GameObject.Layer = crowdLayer;
        Sees("b");
        b.GetComponent<Collider2D>()!.Enabled = false;
        Sees();
        b.GetComponent<Collider2D>()!.Enabled = true;
        Sees("b");
        b.GameObject.SetActive(false);
        Sees();
        b.GameObject.SetActive(true);
        // Made after b, so it has the higher id and comes second, although it stands further left.
        var wall = PhysicsScene.StaticBox(host, "wall", new Vector2(-1, 1), new Vector2(0.5f, 2), hitLayer);
        Sees("b", "wall");
        b.Transform.LocalScale = new Vector2(-1, 1);       // a turn builds its shapes again
        Sees("b", "wall");
        wall.GameObject.Layer = crowdLayer;
        Sees("b");
        // The layers are changed in the order 9, 2, 6, but the answer must still come in order of
        // id.
        foreach (int i in new[] { 9, 2, 6 }) crowd[i].GameObject.Layer = hitLayer;
        Sees("c2", "c6", "c9", "b");
        var old = crowd[1].GameObject;                    // a body made anew comes last in the world's list
        // The body component alone is destroyed and replaced. The collider on the object stays and
        // keeps its id, so c1 is listed first even though its new body is the last one in the
        // world.
        GameObject.DestroyImmediate(crowd[1]);
        old.AddComponent<Rigidbody2D>();
        old.Layer = hitLayer;
        Sees("c1", "c2", "c6", "c9", "b");
        // Guards the premise of the test. Six boxes hold the hit layer by now: a, b, c1, c2, c6
        // and c9. If they were more than half of all proxies, the narrow query might no longer
        // take the way this test is about.
        Assert.True(ph.World.ProxyCount >= 2 * 6, "the hit layer is no longer a few of the fixtures");
    }

    [Fact]
    public void Triggers_count_in_queries_unless_switched_off()
    {
        using var host = new HeadlessHost();
        var trigger = PhysicsScene.StaticBox(host, "pickup", Vector2.Zero, Vector2.One, PhysicsLayers.Default);
        trigger.IsTrigger = true;
        var ph = host.Physics();
        Assert.Single(ph.OverlapCircleAll(Vector2.Zero, 0.1f, LayerMask.Everything));
        Assert.Same(trigger, ph.Raycast(new Vector2(-2, 0), Vector2.UnitX, 5, LayerMask.Everything).Collider);

        // The setting takes effect on the next query, for overlaps as well as for single and
        // listed rays.
        ph.QueriesHitTriggers = false;
        Assert.Empty(ph.OverlapCircleAll(Vector2.Zero, 0.1f, LayerMask.Everything));
        Assert.False(ph.Raycast(new Vector2(-2, 0), Vector2.UnitX, 5, LayerMask.Everything));
        Assert.Empty(ph.RaycastAll(Vector2.Zero, Vector2.UnitX, 5, LayerMask.Everything));
    }

    [Fact]
    public void Code_moves_scale_and_offsets_are_seen_by_the_next_query_without_a_step()
    {
        using var host = new HeadlessHost();
        var box = PhysicsScene.StaticBox(host, "box", Vector2.Zero, Vector2.One);
        var rb = PhysicsScene.DynamicBox(host, "body", new Vector2(0, 10), Vector2.One);
        var ph = host.Physics();
        Assert.Same(box, ph.OverlapPoint(Vector2.Zero, LayerMask.Everything));

        // A bare collider and one with a body are both moved by their transforms. Queries must see
        // both at the new place, and the body's own position must agree.
        box.Transform.Position = new Vector2(20, 0);
        rb.Transform.Position = new Vector2(-20, 0);
        Assert.Null(ph.OverlapPoint(Vector2.Zero, LayerMask.Everything));
        Assert.Same(box, ph.OverlapPoint(new Vector2(20, 0), LayerMask.Everything));
        Assert.Same(rb.GetComponent<Collider2D>(), ph.OverlapPoint(new Vector2(-20, 0), LayerMask.Everything));
        Assert.Equal(new Vector2(-20, 0), rb.Position);

        box.Transform.LocalScale = new Vector2(4, 1);
        box.Offset = new Vector2(0.25f, 0); // local units: 1 world unit after the scale
        // The centre is at 20 + 0.25 * 4 = 21 and the width is 4, so the box spans x 19 to 23
        // while its height stays 1.
        var b = box.Bounds;
        Assert.Equal(19f, b.X, 4);
        Assert.Equal(4f, b.Width, 4);
        Assert.Equal(1f, b.Height, 4);
        Assert.Equal(new Vector2(23, 0), box.ClosestPoint(new Vector2(30, 0)), new Vec2Near());
        // A point inside the box is its own closest point and comes back unchanged.
        Assert.Equal(new Vector2(21, 0.2f), box.ClosestPoint(new Vector2(21, 0.2f)));
    }

    [Fact]
    public void Queries_with_caller_buffers_allocate_nothing_after_warm_up()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 10; i++) PhysicsScene.StaticBox(host, "b" + i, new Vector2(i, 0), new Vector2(0.8f, 0.8f));
        for (int i = 0; i < 5; i++) PhysicsScene.DynamicBox(host, "d" + i, new Vector2(i, 3), new Vector2(0.5f, 0.5f));
        var ph = host.Physics();
        var buffer = new Collider2D?[4];
        var rays = new RaycastHit2D[4];
        // The scene holds 15 colliders, so a list with room for 16 never has to grow, and growth
        // cannot be mistaken for an allocation by the query.
        var list = new List<Collider2D>(16);
        var mask = LayerMask.Everything;
        void Batch()
        {
            for (int i = 0; i < 20; i++)
            {
                ph.OverlapBox(new Vector2(i * 0.5f, 0), new Vector2(2, 2), 0, mask, buffer);
                ph.OverlapCircle(new Vector2(i * 0.5f, 1), 1.5f, mask, buffer);
                ph.OverlapCircle(new Vector2(i * 0.5f, 1), 1.5f, mask, list);
                ph.Raycast(new Vector2(i * 0.5f, 5), -Vector2.UnitY, 10, mask);
                ph.RaycastAll(new Vector2(-1, 0), Vector2.UnitX, 20, mask, rays);
            }
        }
        // Frames and one full batch run first, so buffers that the queries fill or enlarge on
        // first use are not counted in the measurement.
        host.RunFrames(10);
        Batch();
        Assert.Equal(0, Allocations.Steady(Batch));
    }

    [Fact]
    public void Turning_round_and_overlapping_triggers_allocate_nothing()
    {
        // fighters mirror their root every time they turn; centred boxes must not be rebuilt for it
        using var host = new HeadlessHost();
        PhysicsScene.StaticBox(host, "floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var roots = new List<GameObject>();
        for (int i = 0; i < 4; i++)
        {
            // The bodies are 0.4 apart and 0.6 wide, so neighbours overlap, and so do the sensors
            // on their children.
            var rb = PhysicsScene.DynamicBox(host, "f" + i, new Vector2(i * 0.4f, 1), new Vector2(0.6f, 1.8f));
            var child = new GameObject(host.Runtime, "hit");
            child.Transform.SetParent(rb.Transform, false);
            var hit = child.AddComponent<BoxCollider2D>();
            hit.Size = new Vector2(0.6f, 1.8f);
            hit.IsTrigger = true; // overlapping sensors exercise the trigger pass too
            roots.Add(rb.GameObject);
        }
        void Turn(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                // Flipping the sign of X mirrors the object. The boxes are centred, so their
                // mirrored shape is the same and nothing needs to be made.
                foreach (var r in roots) r.Transform.LocalScale = new Vector2(-r.Transform.LocalScale.X, 1);
                host.RunFrames(1);
            }
        }
        // Thirty turns let the pairs and the working memory settle before the twenty that are
        // measured.
        Turn(30);
        Assert.Equal(0, Allocations.Steady(() => Turn(20)));
    }

    [Fact]
    public void A_box_off_centre_turned_back_and_forth_takes_back_its_other_facing_and_is_found_where_it_now_is()
    {
        // a turn moves it to the other side of its body: the fixtures of that side are kept from the last turn
        using var host = new HeadlessHost();
        var rb = PhysicsScene.DynamicBox(host, "fighter", new Vector2(0, 5), new Vector2(0.6f, 1.8f));
        rb.GravityScale = 0;
        var child = new GameObject(host.Runtime, "core");
        child.Transform.SetParent(rb.Transform, false);
        var core = child.AddComponent<BoxCollider2D>();
        core.Size = new Vector2(0.4f, 0.4f);
        // The box spans x 0.8 to 1.2 on one side and the mirrored range on the other. The body
        // ends at 0.3, so the probes at 1 and -1 can meet the box alone.
        core.Offset = new Vector2(1f, 0f);
        core.IsTrigger = true;
        var found = new Collider2D?[4];
        // Gives 1 when the box is found on the right alone and -1 on the left alone. Found on both
        // sides or on neither gives 0, so a fixture left behind by a turn fails the check.
        int Side()
        {
            int right = Physics2D.OverlapBox(new Vector2(1f, 5f), new Vector2(0.2f, 0.2f), 0, ~0, found);
            int left = Physics2D.OverlapBox(new Vector2(-1f, 5f), new Vector2(0.2f, 0.2f), 0, ~0, found);
            return right > 0 && left == 0 ? 1 : left > 0 && right == 0 ? -1 : 0;
        }
        host.RunFrames(2);
        Assert.Equal(1, Side());
        void Turn()
        {
            rb.Transform.LocalScale = new Vector2(-rb.Transform.LocalScale.X, 1);
            // a query catches the world up with the turn even in a frame without a physics step
            Physics2D.OverlapBox(Vector2.Zero, Vector2.One, 0, ~0, found);
            host.RunFrames(1);
        }
        Turn();
        Assert.Equal(-1, Side());
        Turn();
        Assert.Equal(1, Side());
        // Two turns make one round, so the measured work ends in the facing it began with and both
        // sides' kept fixtures are used.
        Assert.Equal(0, Allocations.Steady(() => { Turn(); Turn(); }));
        Turn();
        Assert.Equal(-1, Side());
        core.Offset = new Vector2(2f, 0f);   // a changed shape is built anew, not taken from a facing before
        host.RunFrames(1);
        // The fighter faces left here, so the new offset of 2 lands at x = -2, and the old place
        // at -1 must be empty.
        Assert.Equal(0, Physics2D.OverlapBox(new Vector2(-1f, 5f), new Vector2(0.2f, 0.2f), 0, ~0, found));
        Assert.Equal(1, Physics2D.OverlapBox(new Vector2(-2f, 5f), new Vector2(0.2f, 0.2f), 0, ~0, found));
        // The other facing was kept from before the offset changed. Turning to it must give a box
        // at 2 and not bring back the old one at 1.
        Turn();
        Assert.Equal(1, Physics2D.OverlapBox(new Vector2(2f, 5f), new Vector2(0.2f, 0.2f), 0, ~0, found));
        Assert.Equal(0, Physics2D.OverlapBox(new Vector2(1f, 5f), new Vector2(0.2f, 0.2f), 0, ~0, found));
    }

    [Fact]
    public void A_collider_without_a_body_switched_off_and_on_again_is_found_and_allocates_nothing()
    {
        // a hazard's clip switches its box on and off all round long
        using var host = new HeadlessHost();
        var box = PhysicsScene.StaticBox(host, "zap", new Vector2(3, 1), new Vector2(1, 2), PhysicsLayers.Default);
        box.IsTrigger = true;
        var found = new Collider2D?[2];
        host.RunFrames(1);
        // One full switch off and on, with a frame for each state. The query looks at the origin,
        // away from the box, because it is made for the catching up and not for its answer.
        void Cycle()
        {
            box.GameObject.SetActive(false);
            host.RunFrames(1);
            box.GameObject.SetActive(true);
            Physics2D.OverlapBox(Vector2.Zero, Vector2.One, 0, ~0, found);   // the world catches up at once
            host.RunFrames(1);
        }
        // The first round is the warm-up: what is made once and then kept is made here, before the
        // measurement at the end.
        Cycle();
        box.Transform.Position = new Vector2(-3, 1);   // moved while off: it comes back where it is now
        // The move is followed by the switch with no frame between. While off, the box must not be
        // found at the new place, and after its return it must be found there and not at the old
        // one.
        box.GameObject.SetActive(false);
        host.RunFrames(1);
        Assert.Equal(0, Physics2D.OverlapBox(new Vector2(-3, 1), new Vector2(0.2f, 0.2f), 0, ~0, found));
        box.GameObject.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(1, Physics2D.OverlapBox(new Vector2(-3, 1), new Vector2(0.2f, 0.2f), 0, ~0, found));
        Assert.Equal(0, Physics2D.OverlapBox(new Vector2(3, 1), new Vector2(0.2f, 0.2f), 0, ~0, found));
        Assert.Equal(0, Allocations.Steady(Cycle));
        // The queries since the last hit found nothing and leave the slots as they were, so the
        // first slot still holds the box from that hit.
        Assert.Same(box, found[0]);
    }

    /// <summary>
    /// Accepts a distance below a thousandth as equal, for results that carry rounding. The
    /// constant hash keeps it in step with Equals.
    /// </summary>
    sealed class Vec2Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
