/*
 * Checks what a fighter's view query picks up: targets in a box in front of it, and platforms
 * ahead of it. Each test places fighters, crates or ground in an arena, asks the query, and
 * compares the colliders returned. The box is placed relative to the viewer and mirrored when it
 * flips, so positions and facing decide the results. The query object keeps a buffer and remembers
 * receivers between looks, so one instance is used throughout a test.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Fighters;

public class ViewQueryTests
{
    /// <summary>
    /// For a viewer at x 0 facing right, the box reaches from x 0 to 4 and from y 0 to 2.
    /// </summary>
    static readonly Vector2 Offset = new(2, 1), Bounds = new(4, 2);

    /// <summary>
    /// A layer is a number while a mask is a set of bits, hence the shift.
    /// </summary>
    static LayerMask Targets(Arena arena) => new(1 << arena.FighterLayer);

    /// <summary>
    /// Shares the fighters' layer, so it passes the mask and takes up a place among the colliders
    /// found, but it has no hit receiver.
    /// </summary>
    static Collider2D Crate(Arena arena, Vector2 at)
    {
        var go = new GameObject(arena.Runtime, "crate") { Layer = arena.FighterLayer };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.5f, 0.5f);
        return box;
    }

    /// <summary>
    /// Unused slots of the buffer are null and are dropped; the order of the rest is kept.
    /// </summary>
    static List<Collider2D> Found(Collider2D?[] buffer) => buffer.Where(c => c != null).Select(c => c!).ToList();

    [Theory]
    [InlineData(GAMEMODE.SINGLE, true)]
    [InlineData(GAMEMODE.PVP, false)]
    [InlineData(GAMEMODE.NONE, false)]
    public void The_view_finds_fighters_with_a_hit_receiver_never_itself(GAMEMODE mode, bool seesTeamMates)
    {
        using var arena = new Arena();
        arena.Gm.gameMode = mode;
        var viewer = arena.Spawn("viewer", TeamInfor.Team2);
        var mate = arena.Spawn("mate", TeamInfor.Team2, at: new Vector2(1.5f, 0));
        var foe = arena.Spawn("foe", TeamInfor.Team1, at: new Vector2(3, 0));
        arena.Spawn("far", TeamInfor.Team1, at: new Vector2(6, 0));
        Crate(arena, new Vector2(1, 0.5f)); // in the box, but nothing to hurt
        var view = new ViewQuery();

        // In SINGLE the team mate counts as a target and comes first; in the other two modes the
        // foe is alone.
        var expected = seesTeamMates ? new[] { mate.HitBox, foe.HitBox } : new[] { foe.HitBox };
        Assert.Equal(expected, Found(view.GetTargetInView(viewer, Offset, Bounds, Targets(arena))));
        Assert.Same(expected[0], view.GetFirstTargetInView(viewer, Offset, Bounds, Targets(arena)));
        // The result is the query's own array, not a new one, so read or copy it before looking
        // again.
        Assert.Same(view.Buffer, view.GetTargetInView(viewer, Offset, Bounds, Targets(arena)));

        viewer.core.movement!.Flip(); // the box turns with the fighter
        // Mirrored, the box covers x -4 to 0, where no other fighter stands.
        Assert.False(view.CheckHasTargetInView(viewer, Offset, Bounds, Targets(arena)));
    }

    [Fact]
    public void Only_eight_colliders_are_looked_at()
    {
        using var arena = new Arena();
        var viewer = arena.Spawn("viewer", TeamInfor.Team2);
        // Seven crates from x 0.5 to 2.9 lie in the box and, with the viewer, fill the eight
        // places. They are made before the foe, which is then left out although it stands in view.
        var crates = Enumerable.Range(0, 7).Select(i => Crate(arena, new Vector2(0.5f + i * 0.4f, 0.5f))).ToList();
        var foe = arena.Spawn("foe", TeamInfor.Team1, at: new Vector2(3, 0)); // the ninth, counting the viewer
        var view = new ViewQuery();

        Assert.False(view.CheckHasTargetInView(viewer, Offset, Bounds, Targets(arena)));

        // One crate less gives the foe the eighth place. The immediate destroy matters, as no
        // frame runs before the next look.
        GameObject.DestroyImmediate(crates[0].GameObject);
        Assert.Same(foe.HitBox, view.GetFirstTargetInView(viewer, Offset, Bounds, Targets(arena)));
    }

    [Fact]
    public void A_hit_receiver_taken_off_or_put_on_counts_from_the_next_look()
    {
        using var arena = new Arena();
        // In this mode team mates are not targets, which the change of team at the end relies on.
        arena.Gm.gameMode = GAMEMODE.PVP;
        var viewer = arena.Spawn("viewer", TeamInfor.Team2);
        var foe = arena.Spawn("foe", TeamInfor.Team1, at: new Vector2(3, 0));
        var view = new ViewQuery();
        // more fighters seen one by one than the view remembers, the foe among the first
        var passers = Enumerable.Range(0, 20).Select(i => arena.Spawn($"p{i}", TeamInfor.Team1, at: new Vector2(-20 - i * 3, 0))).ToList();

        Assert.Same(foe.HitBox, view.GetFirstTargetInView(viewer, Offset, Bounds, Targets(arena)));
        var receiver = foe.HitBox.GetComponent<Combat>()!;
        // The collider stays in the box; losing the receiver alone must end its being a target,
        // even though the query has just seen it with one.
        GameObject.DestroyImmediate(receiver);
        Assert.Null(view.GetFirstTargetInView(viewer, Offset, Bounds, Targets(arena)));

        var put = foe.HitBox.GameObject.AddComponent<Combat>();
        // The new receiver is tied to the foe's core before the query looks at it.
        put.Initialize(foe.core);
        Assert.Same(foe.HitBox, view.GetFirstTargetInView(viewer, Offset, Bounds, Targets(arena)));

        // Each passer steps into the box alone and leaves again, so the query meets twenty further
        // receivers while the foe must still be found. Both sides are sorted by id because the
        // order is not under test.
        foreach (var p in passers)
        {
            p.Transform.Position = new Vector2(1.5f, 0);
            Assert.Equal(new[] { foe.HitBox, p.HitBox }.OrderBy(c => c.InstanceId), Found(view.GetTargetInView(viewer, Offset, Bounds, Targets(arena))).OrderBy(c => c.InstanceId));
            p.Transform.Position = new Vector2(-20, 0);
        }
        foe.team = TeamInfor.Team2; // read afresh, not remembered with the receiver
        Assert.Null(view.GetFirstTargetInView(viewer, Offset, Bounds, Targets(arena)));
    }

    [Fact]
    public void Platforms_ahead_leave_out_those_behind_and_the_one_underfoot()
    {
        using var arena = new Arena();
        // Spans x -0.7 to 2.3 with its top at y 0, so the fighter at x 0 stands on it.
        var floor = arena.Ground("floor", new Vector2(0.8f, -0.5f), new Vector2(3, 1)); // its centre is ahead too
        var ahead = arena.Ground("ahead", new Vector2(4, 2), new Vector2(2, 0.5f));
        var behind = arena.Ground("behind", new Vector2(-4, 2), new Vector2(2, 0.5f));
        arena.Ground("out of range", new Vector2(14, 2), new Vector2(2, 0.5f));
        var f = arena.Spawn("f", at: new Vector2(0, 0.05f));
        var view = new ViewQuery();
        var ground = new LayerMask(1 << PhysicsLayers.Ground);

        // The platform centred at x 14 starts at 13, beyond the distance of 10.
        Assert.Equal(new[] { ahead }, Found(view.GetGroundAhead(f, 10, ground)));
        f.core.movement!.Flip();
        Assert.Equal(new[] { behind }, Found(view.GetGroundAhead(f, 10, ground)));

        // x -1 is left of the floor's edge at -0.7. The flip that follows turns the fighter back
        // to the right, so the floor's centre lies ahead and it is no longer underfoot.
        f.Transform.Position = new Vector2(-1, 0.05f); // off the floor's edge: now it counts
        f.core.movement!.Flip();
        Assert.Equal(new[] { floor, ahead }, Found(view.GetGroundAhead(f, 10, ground)));
    }
}
