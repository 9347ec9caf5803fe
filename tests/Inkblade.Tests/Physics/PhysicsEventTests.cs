/*
 * Runs small physics scenes in a headless host and checks which trigger and collision events reach
 * which components, in what order and how often. A test builds bodies and colliders, attaches an
 * EventLog or a local probe component, advances the host by steps or seconds, and compares the
 * recorded lines such as "trigger+ lava" (enter) or "hit- ground" (exit) with the exact list
 * expected. Events are raised by running steps, so a change made by code shows in the logs after
 * the next RunSteps or RunSeconds. Later tests also check which fixtures and contacts are kept or
 * made anew when objects are switched off, parked or changed.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Inkblade.Tests.Physics;

public class PhysicsEventTests
{
    /// <summary>A fighter-like body: rigid body on the root, the hit collider on a child object.</summary>
    static (Rigidbody2D rb, BoxCollider2D hitBox, EventLog rootLog, EventLog childLog) Fighter(HeadlessHost host, Vector2 at)
    {
        // The root carries the body but no collider, so an event in its log must have been passed
        // up from the child. Both objects get a log for that reason.
        var root = new GameObject(host.Runtime, "fighter");
        root.Transform.Position = at;
        var rb = root.AddComponent<Rigidbody2D>();
        rb.FreezeRotation = true;
        var rootLog = root.AddComponent<EventLog>();
        var core = new GameObject(host.Runtime, "core");
        // With false the child keeps its local placement instead of its world one, so the hit box
        // sits centred on the body wherever the root was put.
        core.Transform.SetParent(root.Transform, false);
        var hit = core.AddComponent<BoxCollider2D>();
        hit.Size = new Vector2(0.5f, 1f);
        return (rb, hit, rootLog, core.AddComponent<EventLog>());
    }

    [Fact]
    public void Trigger_enter_is_delivered_after_the_step_once_to_both_sides_and_the_body_root()
    {
        // The hit box starts with its bottom at 2.5 and the lava's top is at 0.5. With gravity off
        // the gap of 2 stays until the velocity is set, so the first two steps must log nothing.
        using var host = new HeadlessHost();
        var (rb, _, rootLog, childLog) = Fighter(host, new Vector2(0, 3));
        rb.GravityScale = 0;
        var hazard = PhysicsScene.StaticBox(host, "lava", Vector2.Zero, new Vector2(2, 1), PhysicsLayers.Default);
        hazard.IsTrigger = true;
        var hazardLog = hazard.GameObject.AddComponent<EventLog>();
        host.RunSteps(2);
        Assert.Empty(hazardLog.Events);

        rb.Velocity = new Vector2(0, -5);
        // At speed 5 the gap of 2 closes in about 0.4 s, well inside the limit of 2 s. Stopping at
        // the first event leaves the box just inside the lava, where half a second of rest must
        // add no second enter.
        Assert.True(host.RunUntil(() => hazardLog.Events.Count > 0, 2f));
        rb.Velocity = Vector2.Zero; // stays inside from now on
        host.RunSeconds(0.5f);

        // The hazard is told of the object that holds the collider, "core", not of the body's root
        // "fighter". The root's log gets the same line as the child's, once.
        Assert.Equal(new[] { "trigger+ core" }, hazardLog.Events);
        Assert.Equal(new[] { "trigger+ lava" }, childLog.Events);
        Assert.Equal(new[] { "trigger+ lava" }, rootLog.Events);
        Assert.False(hazardLog.WorldLockedDuringEvent || childLog.WorldLockedDuringEvent);

        // At y = 5 the box's bottom is at 4.5, clear of the lava. Nothing flew out, so the exit
        // has to come from the one step that follows the teleport.
        rb.Transform.Position = new Vector2(0, 5);
        host.RunSteps(1);
        Assert.Equal(new[] { "trigger+ core", "trigger- core" }, hazardLog.Events);
        Assert.Equal(new[] { "trigger+ lava", "trigger- lava" }, rootLog.Events);
    }

    [Fact]
    public void A_trigger_standing_in_a_crowd_it_ignores_meets_what_comes_and_goes()
    {
        // it looks at the fixtures of the layers it meets alone, not at the crowd around it
        using var host = new HeadlessHost();
        // With gravity off and the crowd's own pair ignored, the touching unit boxes neither fall
        // nor push each other, so the scene changes just where the test changes it.
        var ph = host.Physics();
        ph.Gravity = Vector2.Zero;
        int crowdLayer = ph.Layers.Register("Crowd"), zoneLayer = ph.Layers.Register("Zone");
        ph.Layers.IgnoreLayerCollision(crowdLayer, crowdLayer);
        ph.Layers.IgnoreLayerCollision(crowdLayer, zoneLayer);
        // The zone stays on a layer that still meets Default, where c6 is put later. This ignored
        // pair is what parts the two at the end, once the zone itself has moved to the crowd's
        // layer.
        ph.Layers.IgnoreLayerCollision(crowdLayer, PhysicsLayers.Default);
        // Twelve unit boxes form a grid of 4 by 3 around the origin, inside the zone's 4 by 4. Box
        // i = 6 lands at (6 % 4 - 1.5, 6 / 4 - 1) = (0.5, 0), so c6 is already standing in the
        // zone when its layer changes.
        var crowd = Enumerable.Range(0, 12)
            .Select(i => PhysicsScene.DynamicBox(host, $"c{i}", new Vector2(i % 4 - 1.5f, i / 4 - 1), Vector2.One, crowdLayer)).ToList();
        var zone = PhysicsScene.StaticBox(host, "zone", Vector2.Zero, new Vector2(4, 4), zoneLayer);
        zone.IsTrigger = true;
        var log = zone.GameObject.AddComponent<EventLog>();
        var arrow = PhysicsScene.DynamicBox(host, "arrow", new Vector2(-6, 0), new Vector2(0.2f, 0.2f));
        arrow.GetComponent<Collider2D>()!.IsTrigger = true;
        arrow.Velocity = new Vector2(10, 0);
        var stone = PhysicsScene.DynamicBox(host, "stone", new Vector2(30, 0), Vector2.One);

        // At speed 10 the arrow goes from x = -6 to about 9 and crosses the zone, which spans -2
        // to 2. The crowd standing in there must leave no line in the log.
        host.RunSeconds(1.5f);                            // the arrow flies through
        Assert.Equal(new[] { "trigger+ arrow", "trigger- arrow" }, log.Events);
        log.Events.Clear();

        // One step follows each change, so a change that was noticed late or merged with the next
        // would drop an enter or an exit from the list below.
        stone.Transform.Position = new Vector2(0.5f, 0);  // teleported in, then out
        host.RunSteps(1);
        stone.Transform.Position = new Vector2(30, 0);
        host.RunSteps(1);
        crowd[6].GameObject.Layer = PhysicsLayers.Default; // one of the crowd joins a layer the zone meets
        host.RunSteps(1);
        zone.GameObject.Layer = crowdLayer;                // and the zone itself joins the crowd's
        host.RunSteps(1);
        Assert.Equal(new[] { "trigger+ stone", "trigger- stone", "trigger+ c6", "trigger- c6" }, log.Events);
    }

    sealed class Journal : Component, ITriggerHandler2D
    {
        /// <summary>
        /// Several journals write into one shared list, so the order of its lines is the order the
        /// handlers ran in across all of them. It starts as null and must be set before a step can
        /// raise an event.
        /// </summary>
        public List<string> Lines = null!;
        public void OnTriggerEnter2D(Collider2D other) => Lines.Add($"{Runtime.Time.FixedTime:0.00} {Name} + {other.Name}");
        public void OnTriggerExit2D(Collider2D other) => Lines.Add($"{Runtime.Time.FixedTime:0.00} {Name} - {other.Name}");
    }

    /// <summary>
    /// Builds the same scene in a fresh host on each call, so two runs differ in nothing but
    /// LooksAtFewLayersAlone. The result is the journal of both triggers and the arrows, in the
    /// order their handlers ran.
    /// </summary>
    static List<string> VolleyThroughACrowd(bool fewLayersAlone)
    {
        using var host = new HeadlessHost();
        var ph = host.Physics();
        ph.LooksAtFewLayersAlone = fewLayersAlone;
        ph.Gravity = Vector2.Zero;
        int crowdLayer = ph.Layers.Register("Crowd"), zoneLayer = ph.Layers.Register("Zone");
        ph.Layers.IgnoreLayerCollision(crowdLayer, crowdLayer);
        ph.Layers.IgnoreLayerCollision(crowdLayer, zoneLayer);
        ph.Layers.IgnoreLayerCollision(crowdLayer, PhysicsLayers.Default);
        var lines = new List<string>();
        // The grid of 6 by 4 spans x from -3 to 3, so it fills the zone (-1.5 to 1.5) and reaches
        // into the pad (2.5 to 5.5). The arrows fly through it, since their layer and the crowd's
        // ignore each other.
        for (int i = 0; i < 24; i++) PhysicsScene.DynamicBox(host, $"c{i}", new Vector2(i % 6 - 2.5f, i / 6 - 1.5f), Vector2.One, crowdLayer);
        foreach (var (name, at) in new[] { ("zone", new Vector2(0, 0)), ("pad", new Vector2(4, 1)) })
        {
            var zone = PhysicsScene.StaticBox(host, name, at, new Vector2(3, 5), zoneLayer);
            zone.IsTrigger = true;
            zone.GameObject.AddComponent<Journal>().Lines = lines;
        }
        // a volley in a scrambled order: several arrows cross each edge in the same step
        foreach (int k in new[] { 3, 0, 5, 1, 4, 2 })
        {
            // Arrow k flies at height k * 0.5 - 1.25, so k = 0 to 5 gives -1.25 to 1.25, within
            // reach of both triggers. Odd arrows start 0.05 further back, which mixes exact ties
            // with near ones.
            var arrow = PhysicsScene.DynamicBox(host, $"a{k}", new Vector2(-4 - (k % 2) * 0.05f, k * 0.5f - 1.25f), new Vector2(0.2f, 0.2f));
            arrow.GetComponent<Collider2D>()!.IsTrigger = true;
            arrow.Velocity = new Vector2(8, 0);
            arrow.GameObject.AddComponent<Journal>().Lines = lines;
        }
        // In 1.6 s at speed 8 an arrow covers 12.8 and ends near x = 8.8, past the pad's right
        // edge at 5.5. Every arrow's exits are therefore in the journal too.
        host.RunSeconds(1.6f);
        return lines;
    }

    [Fact]
    public void Triggers_that_skip_a_crowd_raise_their_events_in_the_order_of_the_whole_walk()
    {
        // the order pairs begin and end in is the order handlers run in: skipping what cannot pair keeps it
        var walked = VolleyThroughACrowd(fewLayersAlone: false);
        // Two empty journals would also be equal. These two lines prove that arrows entered the
        // first trigger and left the second before the runs are compared.
        Assert.Contains("zone + a3", string.Join("|", walked));
        Assert.Contains("pad - a5", string.Join("|", walked));
        // The strings hold time, receiver and other side, so equality covers the step an event
        // fell in as well as its place within that step.
        Assert.Equal(walked, VolleyThroughACrowd(fewLayersAlone: true));
    }

    /// <summary>
    /// The pair must be found whether the moving trigger or the still one was created first, and
    /// must be reported once rather than once from either side.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_triggers_meet_once_whichever_was_made_first(bool zoneFirst)
    {
        using var host = new HeadlessHost();
        BoxCollider2D? zone = null;
        if (zoneFirst) zone = Zone();
        var arrow = PhysicsScene.DynamicBox(host, "arrow", new Vector2(-3, 0), new Vector2(0.2f, 0.2f));
        arrow.GetComponent<Collider2D>()!.IsTrigger = true;
        arrow.GravityScale = 0;
        arrow.Velocity = new Vector2(10, 0);
        var arrowLog = arrow.GameObject.AddComponent<EventLog>();
        // Makes the zone here when zoneFirst is false, so the arrow is the older of the two. In
        // both cases the logs are in place before the first step.
        zone ??= Zone();
        var zoneLog = zone.GameObject.AddComponent<EventLog>();

        // The arrow flies from -3 to 3. It touches the zone while its centre is between -0.6 and
        // 0.6 (half sizes 0.5 + 0.1), so enter and exit both fall within this time.
        host.RunSeconds(0.6f);

        Assert.Equal(new[] { "trigger+ arrow", "trigger- arrow" }, zoneLog.Events);
        Assert.Equal(new[] { "trigger+ zone", "trigger- zone" }, arrowLog.Events);

        BoxCollider2D Zone()
        {
            var z = PhysicsScene.StaticBox(host, "zone", Vector2.Zero, Vector2.One, PhysicsLayers.Default);
            z.IsTrigger = true;
            return z;
        }
    }

    sealed class PositionProbe : Component, ITriggerHandler2D
    {
        /// <summary>
        /// Null means that no event came, which a position of zero could not tell apart. The test
        /// checks for it before it compares the two values.
        /// </summary>
        public Vector2? BodyAtEvent;
        public Vector2? TransformAtEvent;
        public Rigidbody2D? Body;
        public void OnTriggerEnter2D(Collider2D other)
        {
            // Both positions are read inside the handler, because a comparison made after the run
            // would not show what a handler sees while events are being delivered.
            BodyAtEvent = Body!.Position;
            TransformAtEvent = Body.Transform.Position;
        }
    }

    [Fact]
    public void Trigger_events_see_the_transforms_already_moved_by_the_step()
    {
        using var host = new HeadlessHost();
        var rb = PhysicsScene.DynamicBox(host, "arrow", new Vector2(-3, 0), new Vector2(0.2f, 0.2f));
        rb.GravityScale = 0;
        rb.Velocity = new Vector2(10, 0);
        var target = PhysicsScene.StaticBox(host, "target", Vector2.Zero, Vector2.One, PhysicsLayers.Default);
        target.IsTrigger = true;
        var probe = target.GameObject.AddComponent<PositionProbe>();
        probe.Body = rb;
        host.RunSeconds(0.5f);
        Assert.NotNull(probe.BodyAtEvent);
        // Compared without a tolerance: during the event the transform must hold the very position
        // the body holds, not the one from before the step.
        Assert.Equal(probe.BodyAtEvent, probe.TransformAtEvent);
        // The edges meet with the arrow's centre at -0.6, so the range allows for where a step of
        // a body at speed 10 happens to end.
        Assert.InRange(probe.TransformAtEvent!.Value.X, -0.7f, -0.4f); // the step that brought it within reach
    }

    // A resting pair is not measured again while neither side moves: whatever changes on either side ends it.
    [Theory]
    [InlineData("other moved")]
    [InlineData("other shrunk")]
    [InlineData("trigger moved")]
    [InlineData("trigger shrunk")]
    public void A_trigger_resting_on_a_still_body_stays_in_until_either_side_moves_or_changes_shape(string change)
    {
        using var host = new HeadlessHost();
        host.Physics().Gravity = Vector2.Zero;
        var burst = PhysicsScene.StaticBox(host, "burst", Vector2.Zero, new Vector2(1, 1), PhysicsLayers.Default);
        burst.IsTrigger = true;
        var log = burst.GameObject.AddComponent<EventLog>();
        var rb = PhysicsScene.DynamicBox(host, "body", new Vector2(0.9f, 0), new Vector2(1, 1));
        var box = rb.GetComponent<BoxCollider2D>()!;
        // Ten steps with nothing moving let the pair come to rest. The single line shows that
        // resting neither repeats the enter nor drops the pair.
        host.RunSteps(10);
        Assert.Equal(new[] { "trigger+ body" }, log.Events);

        // the boxes overlap by 0.1: any of these leaves a gap of 0.05
        switch (change)
        {
            // The trigger's right edge is at 0.5 and the body's left edge at 0.4. Moving the body
            // to 1.05 or narrowing it to 0.7 puts its left edge at 0.55. Moving or narrowing the
            // trigger puts the trigger's right edge at 0.35. Either way 0.05 lies between them.
            case "other moved": rb.Transform.Position = new Vector2(1.05f, 0); break;
            case "other shrunk": box.Size = new Vector2(0.7f, 1); break;
            case "trigger moved": burst.Transform.Position = new Vector2(-0.15f, 0); break;
            case "trigger shrunk": burst.Size = new Vector2(0.7f, 1); break;
        }
        host.RunSteps(1);
        Assert.Equal(new[] { "trigger+ body", "trigger- body" }, log.Events);
        // The pair has ended, so five further steps must not report another exit or a new enter.
        host.RunSteps(5);
        Assert.Equal(2, log.Events.Count);
    }

    /// <summary>
    /// A kinematic trigger that is moved through its transform must still pair with a wall that has
    /// no body. Switching its collider off must then end that pair for both sides.
    /// </summary>
    [Fact]
    public void A_trigger_moved_by_code_sees_static_walls_and_a_disabled_one_owes_an_exit()
    {
        using var host = new HeadlessHost();
        var wall = PhysicsScene.StaticBox(host, "wall", new Vector2(3, 0), new Vector2(1, 4));
        var ballGo = new GameObject(host.Runtime, "fireball");
        var rb = ballGo.AddComponent<Rigidbody2D>();
        rb.BodyType = RigidbodyType2D.Kinematic;
        var ball = ballGo.AddComponent<CircleCollider2D>();
        ball.IsTrigger = true;
        var log = ballGo.AddComponent<EventLog>();
        var wallLog = wall.GameObject.AddComponent<EventLog>();

        // Fifteen moves of 0.2 carry the ball from 0 to 3, the centre of the wall. A step after
        // each move lets the pair begin on the way, and it must begin once.
        for (int i = 0; i < 15; i++)
        {
            ballGo.Transform.Position += new Vector2(0.2f, 0);
            host.RunSteps(1);
        }
        Assert.Equal(new[] { "trigger+ wall" }, log.Events);
        Assert.Equal(new[] { "trigger+ fireball" }, wallLog.Events);

        // The disabled collider's own object still gets its exit, delivered by the next step like
        // the wall's. The three steps after that must not repeat it.
        ball.Enabled = false;
        host.RunSteps(1);
        Assert.Equal(new[] { "trigger+ wall", "trigger- wall" }, log.Events);
        Assert.Equal(new[] { "trigger+ fireball", "trigger- fireball" }, wallLog.Events);
        host.RunSteps(3);
        Assert.Equal(2, wallLog.Events.Count);

        // Nothing has moved since the exit, so this enter comes from the collider's return alone.
        ball.Enabled = true;
        host.RunSteps(1);
        Assert.Equal("trigger+ fireball", wallLog.Events[^1]);

        // a static trigger next to static ground reports nothing
        var pickup = PhysicsScene.StaticBox(host, "pickup", new Vector2(3, 1), Vector2.One, PhysicsLayers.Default);
        pickup.IsTrigger = true;
        var pickupLog = pickup.GameObject.AddComponent<EventLog>();
        host.RunSteps(2);
        // The pickup overlaps the wall, but neither has a body. Just lines that end in " wall" are
        // ruled out, because the fireball is still close by at (3, 0) and may be reported.
        Assert.DoesNotContain(pickupLog.Events, e => e.EndsWith(" wall"));
    }

    [Fact]
    public void Collision_enter_once_with_normals_toward_each_receiver_and_exit_when_the_other_is_destroyed()
    {
        using var host = new HeadlessHost();
        var ground = PhysicsScene.StaticBox(host, "ground", new Vector2(0, -0.5f), new Vector2(20, 1));
        var groundLog = ground.GameObject.AddComponent<EventLog>();
        // The ground's top lies at y = 0 and the hit box starts with its bottom at 1.5, so it
        // lands at speed and then rests for the remainder of the two seconds without a second
        // enter.
        var (rb, _, rootLog, childLog) = Fighter(host, new Vector2(0, 2));

        host.RunSeconds(2f);

        Assert.Equal(new[] { "hit+ ground" }, childLog.Events);
        Assert.Equal(new[] { "hit+ ground" }, rootLog.Events);
        Assert.Equal(new[] { "hit+ core" }, groundLog.Events);
        var c = childLog.Collisions[0];
        Assert.Same(ground, c.Collider);
        // The ground is a bare collider, so the collision has no other body to give. The
        // receiver's own body is the one on the root, even though the child's log received this
        // event.
        Assert.Null(c.Rigidbody);
        Assert.Same(rb, c.OwnRigidbody);
        // The normal points toward the receiver: up for the fighter on top, and down in the
        // ground's own copy of the same collision.
        Assert.Equal(new Vector2(0, 1), c.Normal, new Near());
        // A box standing flat can touch with one or two points, and both are accepted. The first
        // must lie at the ground's surface, y = 0, within 0.05.
        Assert.InRange(c.ContactCount, 1, 2);
        Assert.InRange(c.GetContact(0).Point.Y, -0.05f, 0.05f);
        // The velocity is the other side's minus the receiver's. Ground at 0 minus a body falling
        // at -v gives +v, so a positive Y is right for the faller.
        Assert.True(c.RelativeVelocity.Y > 1, "the ground comes up at the falling body");
        Assert.Equal(new Vector2(0, -1), groundLog.Collisions[0].Normal, new Near());
        Assert.False(childLog.WorldLockedDuringEvent);

        // The survivors are owed an exit although the other collider no longer exists. The test
        // still holds the ground's log and can read that nothing was added to it.
        GameObject.Destroy(ground.GameObject);
        host.RunSteps(2);
        Assert.Equal(new[] { "hit+ ground", "hit- ground" }, childLog.Events);
        Assert.Equal(new[] { "hit+ ground", "hit- ground" }, rootLog.Events);
        Assert.Single(groundLog.Events); // its own handlers died with it
    }

    [Fact]
    public void A_body_type_change_during_a_contact_does_not_throw_and_applies_after_the_step()
    {
        using var host = new HeadlessHost();
        PhysicsScene.StaticBox(host, "ground", new Vector2(0, -0.5f), new Vector2(20, 1));
        var bomb = PhysicsScene.DynamicBox(host, "bomb", new Vector2(0, 2), new Vector2(0.5f, 0.5f));
        var log = bomb.GameObject.AddComponent<EventLog>();
        // Holds the library body's type as read inside the handler. Null would mean that the
        // handler never got that far.
        nkast.Aether.Physics2D.Dynamics.BodyType? during = null;
        bool finished = false;
        log.OnEnter = _ =>
        {
            // The component takes the new type at once, while the library's body keeps the old one
            // until the step is over. Reading the library's body straight after the assignment
            // shows that delay.
            bomb.BodyType = RigidbodyType2D.Static;
            bomb.Velocity = new Vector2(3, 3);
            during = bomb.Body!.BodyType;
            finished = true;
        };

        host.RunSeconds(1.5f);

        Assert.True(finished);
        Assert.Equal(nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic, during);
        // After the run both the component and the library's body are static. The velocity of (3,
        // 3) asked for in the handler must not move the body, so its resting place is compared
        // exactly.
        Assert.Equal(RigidbodyType2D.Static, bomb.BodyType);
        Assert.Equal(nkast.Aether.Physics2D.Dynamics.BodyType.Static, bomb.Body!.BodyType);
        var rest = bomb.Transform.Position;
        host.RunSeconds(0.5f);
        Assert.Equal(rest, bomb.Transform.Position);
        Assert.Equal(Vector2.Zero, bomb.Velocity);

        // back to dynamic inside a handler: the velocity asked for meanwhile is kept for the new type
        log.OnEnter = null;
        // The earlier handler is cleared first, so a later contact cannot turn the bomb static
        // again while this part flips it back.
        var marker = PhysicsScene.StaticBox(host, "switch", new Vector2(5, 0), Vector2.One, PhysicsLayers.Default);
        marker.IsTrigger = true;
        var probe = marker.GameObject.AddComponent<TypeFlipper>();
        probe.Body = bomb;
        bomb.Transform.Position = new Vector2(5, 0); // a static body moved by code into a static trigger: nothing yet
        host.RunSteps(2);
        Assert.False(probe.Fired);
        // A static body and a static trigger make no pair, but a kinematic body does. The bomb
        // already stands in the trigger, so the type change alone has to bring the enter.
        bomb.BodyType = RigidbodyType2D.Kinematic;
        host.RunSteps(2);
        Assert.True(probe.Fired);
        Assert.Equal(RigidbodyType2D.Dynamic, bomb.BodyType);
        Assert.Equal(6f, bomb.Velocity.X, 3);
    }

    /// <summary>
    /// Changes the type of its Body from inside a trigger handler. Body must be set before a step
    /// can raise the event.
    /// </summary>
    sealed class TypeFlipper : Component, ITriggerHandler2D
    {
        public Rigidbody2D? Body;
        public bool Fired;
        public void OnTriggerEnter2D(Collider2D other)
        {
            // Acts on the first enter alone, so a pair that begins again after the type change
            // cannot set the velocity a second time. The flag also tells the test whether an event
            // came.
            if (Fired) return;
            Fired = true;
            Body!.BodyType = RigidbodyType2D.Dynamic;
            Body.GravityScale = 0;
            Body.Velocity = new Vector2(6, 0);
        }
    }

    [Fact]
    public void A_body_switched_off_and_on_comes_back_with_its_own_fixtures_unless_its_shape_changed_and_meets_as_before()
    {
        using var host = new HeadlessHost();
        var groundLog = PhysicsScene.StaticBox(host, "ground", new Vector2(0, -0.5f), new Vector2(20, 1)).GameObject.AddComponent<EventLog>();
        var (rb, hit, rootLog, _) = Fighter(host, new Vector2(0, 0.6f));
        // The box starts 0.1 above the ground and lands well within half a second, so the first
        // contact is behind it when the fixtures are noted.
        host.RunSeconds(0.5f);
        Assert.Equal(new[] { "hit+ ground" }, rootLog.Events);
        Assert.Equal(new[] { "hit+ core" }, groundLog.Events);
        // Copied to an array, so the comparison holds the fixtures of this moment even if the
        // collider's own collection changes later.
        var fixtures = hit.Fixtures.ToArray();

        // death and respawn, as a fighter's: one exit, one enter, the same fixtures, nothing made
        void OffAndOn()
        {
            // Two steps while off let the ground hear its exit. Position and velocity are reset
            // before the object comes back, so each round is the same short drop, and ten steps
            // are enough to land.
            rb.GameObject.SetActive(false);
            host.RunSteps(2);
            rb.Transform.Position = new Vector2(0, 0.6f);
            rb.Velocity = Vector2.Zero;
            rb.GameObject.SetActive(true);
            host.RunSteps(10);
        }
        OffAndOn();
        Assert.Equal(new[] { "hit+ ground", "hit+ ground" }, rootLog.Events);     // off, it hears nothing
        Assert.Equal(new[] { "hit+ core", "hit- core", "hit+ core" }, groundLog.Events);
        Assert.Equal(fixtures, hit.Fixtures);
        // nothing made for its fixtures (1.4 KB a time when they were made again); the contact begun again is the
        // physics library's few bytes (the logs' own lines left out)
        rootLog.Enabled = groundLog.Enabled = false;
        Assert.InRange(Inkblade.Tests.Engine.Allocations.Steady(OffAndOn), 0, 64);
        // Half the box's height is 0.5, so a body standing on the ground has its centre there. A
        // kept fixture that no longer collided would let it fall through.
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f); // stands on the ground again

        // a layer changed while off applies to the fixtures it keeps
        rb.GameObject.SetActive(false);
        hit.GameObject.Layer = PhysicsLayers.Default + 1;
        rb.GameObject.SetActive(true);
        Assert.True(hit.IsInWorld);
        Assert.Equal(fixtures, hit.Fixtures);
        // A fixture's category is the bit of its layer. The kept fixtures must carry the new bit
        // as soon as the object is active again, with no step between.
        Assert.Equal((nkast.Aether.Physics2D.Dynamics.Category)(1 << (PhysicsLayers.Default + 1)), hit.Fixtures[0].CollisionCategories);
        hit.GameObject.Layer = PhysicsLayers.Default;

        // turned round while off: its centred box mirrors onto itself, kept as a live fighter's turn keeps it
        rb.GameObject.SetActive(false);
        rb.Transform.Yaw = 180;
        rb.GameObject.SetActive(true);
        Assert.True(hit.IsInWorld);
        Assert.Equal(fixtures, hit.Fixtures);
        rb.Transform.Yaw = 0;

        // a new size, or a box moved on its body, while off: made again to fit
        foreach (var change in new Action[] { () => hit.Size = new Vector2(0.5f, 2f), () => hit.Transform.LocalPosition = new Vector2(0, 0.5f) })
        {
            // The changes add up: the second round moves the box already made 2 high. The array is
            // renewed at the end of each round, so the second comparison is against the fixtures
            // of the first change.
            rb.GameObject.SetActive(false);
            change();
            rb.Transform.Position = new Vector2(0, 3f);
            rb.GameObject.SetActive(true);
            Assert.True(hit.IsInWorld);
            Assert.DoesNotContain(hit.Fixtures[0], fixtures);
            fixtures = hit.Fixtures.ToArray();
        }
        // Read before any step, so gravity has not moved the body. The root is at y = 3 and the
        // box sits 0.5 above it with a height of 2, which puts its middle at 3.5.
        var bounds = hit.Bounds;
        Assert.Equal(2f, bounds.Height, 3);
        Assert.Equal(3.5f, bounds.Y + bounds.Height / 2, 3);
    }

    [Fact]
    public void Forty_boxes_landing_at_once_meet_the_ground_through_contacts_stocked_with_the_world()
    {
        // the library makes a contact whenever more are live than ever before: a round's busiest moment would
        using var host = new HeadlessHost();
        var groundLog = PhysicsScene.StaticBox(host, "ground", new Vector2(0, -0.5f), new Vector2(100, 1)).GameObject.AddComponent<EventLog>();
        // Boxes of 0.5 stand 2 apart from x = -40 to 38, so none touches a neighbour, and each
        // makes one contact with the ground. Their bottoms start 0.05 above it, so all land
        // together.
        var boxes = Enumerable.Range(0, 40).Select(i => PhysicsScene.DynamicBox(host, "b" + i, new Vector2(-40 + i * 2, 0.3f), new Vector2(0.5f, 0.5f))).ToList();
        host.RunSeconds(1f);

        var world = host.Physics().World;
        var live = new List<nkast.Aether.Physics2D.Dynamics.Contacts.Contact>();
        // The library's contact list is a ring whose head is no contact itself. The walk starts
        // after the head and ends on coming back to it.
        for (var c = world.ContactManager.ContactList.Next; c != world.ContactManager.ContactList; c = c.Next) live.Add(c);
        Assert.Equal(40, live.Count);
        // A contact the library makes for itself has exactly the type Contact. Stocked ones are of
        // another type, so this shows where all forty came from.
        Assert.All(live, c => Assert.NotEqual(typeof(nkast.Aether.Physics2D.Dynamics.Contacts.Contact), c.GetType()));   // none made
        Assert.Equal(40, groundLog.Events.Count(e => e.StartsWith("hit+")));
        Assert.All(boxes, b => Assert.InRange(b.Transform.Position.Y, 0.25f, 0.27f));   // and hold them up as any would
    }

    /// <summary>
    /// What happens to the crate's foot between stocking and the first spawn.
    /// </summary>
    public enum WhileParked { Nothing, Resized, MovedOnItsBody }

    [Theory]
    [InlineData(WhileParked.Nothing)]
    [InlineData(WhileParked.Resized)]
    [InlineData(WhileParked.MovedOnItsBody)]
    public void An_object_stocked_unseen_shows_with_the_fixtures_made_at_its_stock_unless_changed_while_parked(WhileParked change)
    {
        // a pool's stock is made while a level loads: its first showing mid-round must make no shapes
        using var host = new HeadlessHost();
        var pools = host.Runtime.Pools;
        // Set by the template when the pool builds a crate, which gives the test a way to the
        // parked object. It is null until Stock has run.
        BoxCollider2D? foot = null;
        pools.RegisterTemplate("Item", "Crate", () =>
        {
            var go = new GameObject(host.Runtime, "Crate");
            var rb = go.AddComponent<Rigidbody2D>();
            // Without gravity the crate stays at the height it is spawned at, so the positions
            // worked out below still hold after the step.
            rb.GravityScale = 0;
            go.AddComponent<BoxCollider2D>().Size = Vector2.One;
            var child = new GameObject(host.Runtime, "Foot");
            child.Transform.SetParent(go.Transform, false);
            child.Transform.LocalPosition = new Vector2(0, -0.6f);
            foot = child.AddComponent<BoxCollider2D>();
            foot.Size = new Vector2(0.4f, 0.2f);
            foot.IsTrigger = true;
            return go;
        });
        // The ground spans y 1.3 to 1.4. A crate spawned at (5, 2) has its body's bottom at 1.5
        // and its foot from 1.3 to 1.5, so the foot touches the ground and the body does not.
        var ground = PhysicsScene.StaticBox(host, "ground", new Vector2(5, 1.35f), new Vector2(4, 0.1f));
        var groundLog = ground.GameObject.AddComponent<EventLog>();
        int crates = 1 << PhysicsLayers.Default;
        var found = new Collider2D?[4];
        host.RunFrames(1);

        pools.Stock("Item", "Crate", 1);
        var body = foot!.Transform.Parent!.GameObject.GetComponent<BoxCollider2D>()!;
        // Kept holds the fixtures of a collider that is out of the world. They are noted now, so
        // that those in use after the spawn can be compared with them.
        var made = (body: body.Kept.ToArray(), foot: foot.Kept.ToArray());
        Assert.Single(made.body);
        Assert.Single(made.foot);
        host.RunFrames(1);
        Assert.Equal(0, Physics2D.OverlapBox(Vector2.Zero, new Vector2(3, 3), 0, crates, found));   // the world saw none

        if (change == WhileParked.Resized) foot.Size = new Vector2(1.6f, 0.2f);
        if (change == WhileParked.MovedOnItsBody) foot.Transform.LocalPosition = new Vector2(0.8f, -0.6f);
        pools.Spawn("Item", "Crate", new Vector2(5, 2));
        host.RunSteps(1);

        // The body was never changed, so it comes back with its own fixture in all three cases.
        // The foot does so only when it was left alone.
        Assert.Equal(made.body, body.Fixtures);
        Assert.Equal(change == WhileParked.Nothing, made.foot.SequenceEqual(foot.Fixtures));
        // the foot is where and as big as it is now, and meets what it touches there
        var footAt = new Vector2(change == WhileParked.MovedOnItsBody ? 5.8f : 5f, 1.4f);
        // The probe reaches up to y = 1.45, below the body's bottom at 1.5, so the foot alone can
        // answer it.
        Assert.Equal(1, Physics2D.OverlapBox(footAt, new Vector2(0.1f, 0.1f), 0, crates, found));
        Assert.Same(foot, found[0]);
        // A foot 1.6 wide spans x 4.2 to 5.8 and covers the probe at 4.3. The foot of 0.4 starts
        // at 4.8, or at 5.6 once moved, so a hit here proves that the new width is in use.
        Assert.Equal(change == WhileParked.Resized ? 1 : 0, Physics2D.OverlapBox(new Vector2(4.3f, 1.4f), new Vector2(0.05f, 0.05f), 0, crates, found));
        Assert.Equal(new[] { "trigger+ Foot" }, groundLog.Events);
    }

    [Fact]
    public void A_disabled_collider_takes_part_in_no_contacts()
    {
        using var host = new HeadlessHost();
        var ground = PhysicsScene.StaticBox(host, "ground", new Vector2(0, -0.5f), new Vector2(20, 1));
        // Switched off before the first step, so no contact ever begins and the body's log must
        // stay empty, with no exit either.
        ground.Enabled = false;
        var rb = PhysicsScene.DynamicBox(host, "faller", new Vector2(0, 2), Vector2.One);
        var log = rb.GameObject.AddComponent<EventLog>();
        host.RunSeconds(1f);
        Assert.True(rb.Transform.Position.Y < -1, "fell through the disabled ground");
        Assert.Empty(log.Events);

        // disabled while touching: one exit, then the body falls
        rb.Transform.Position = new Vector2(0, 0.6f);
        rb.Velocity = Vector2.Zero;
        ground.Enabled = true;
        host.RunSeconds(0.5f);
        Assert.Equal(new[] { "hit+ ground" }, log.Events);
        // This time the whole object is switched off rather than its collider. That must end the
        // contact in the same way.
        ground.GameObject.SetActive(false);
        host.RunSeconds(0.5f);
        Assert.Equal(new[] { "hit+ ground", "hit- ground" }, log.Events);
        Assert.True(rb.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void The_layer_matrix_decides_which_layers_meet_and_layer_changes_take_effect()
    {
        using var host = new HeadlessHost();
        var ph = host.Physics();
        int ghost = ph.Layers.Register("Ghost");
        PhysicsScene.StaticBox(host, "ground", new Vector2(0, -0.5f), new Vector2(20, 1));
        // The zone lies at y 4.5 to 5.5, between the ghost's start at 8 and the ground, so one
        // fall tests both a trigger and a solid collider.
        var zone = PhysicsScene.StaticBox(host, "zone", new Vector2(0, 5), new Vector2(20, 1), PhysicsLayers.Default);
        zone.IsTrigger = true;
        ph.Layers.IgnoreLayerCollision(ghost, PhysicsLayers.Ground);
        ph.Layers.IgnoreLayerCollision(ghost, PhysicsLayers.Default);
        // Asked with the two layers the other way round from how they were set: the matrix has no
        // direction.
        Assert.True(Physics2D.GetIgnoreLayerCollision(PhysicsLayers.Ground, ghost));

        var rb = PhysicsScene.DynamicBox(host, "ghost", new Vector2(0, 8), Vector2.One, ghost);
        var log = rb.GameObject.AddComponent<EventLog>();
        host.RunSeconds(1.6f);
        Assert.True(rb.Transform.Position.Y < -1, "passed through the ground");
        Assert.Empty(log.Events); // and the trigger never saw it

        // queries go by the mask, not the matrix
        Assert.Contains(rb.GetComponent<Collider2D>(), ph.OverlapCircleAll(rb.Transform.Position, 0.1f, 1 << ghost));

        // The body comes back at y = 2, under the zone's lower edge at 4.5. It now meets Default
        // as well, but falls onto the ground without passing the zone.
        rb.GameObject.Layer = PhysicsLayers.Default;
        rb.Transform.Position = new Vector2(0, 2);
        rb.Velocity = Vector2.Zero;
        host.RunSeconds(1f);
        Assert.Equal(0.5f, rb.Transform.Position.Y, 1);
        Assert.Equal(new[] { "hit+ ground" }, log.Events);

        // Passing false lifts the ignore again, read back here from the table itself.
        ph.Layers.IgnoreLayerCollision(ghost, PhysicsLayers.Ground, false);
        Assert.False(ph.Layers.GetIgnoreLayerCollision(ghost, PhysicsLayers.Ground));
    }

    /// <summary>
    /// Compares vectors with a tolerance of a thousandth. Vectors that count as equal may differ in
    /// their bits, so the hash is the same for all and cannot contradict Equals.
    /// </summary>
    sealed class Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
