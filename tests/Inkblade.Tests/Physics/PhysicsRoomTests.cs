using System.Numerics;
using Inkblade.Engine;
using Inkblade.Tests.Engine;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Inkblade.Tests.Physics;

/// <summary>
/// A world holding more than ever before mid-round (a door's current back on in a full round, the half-time drop
/// landing) grows nothing of ours nor of the library's: the room is made with the world.
/// </summary>
public class PhysicsRoomTests
{
    /// <summary>
    /// A box on and off again, as a door's current is: built, taken out (its fixtures kept), then <paramref name="others"/>
    /// boxes on one static body, spread over a few layers. Back on, it makes the world hold more boxes than ever before.
    /// </summary>
    static (HeadlessHost host, BoxCollider2D door) FullWorld(int others, bool triggers)
    {
        var host = new HeadlessHost();
        var door = PhysicsScene.StaticBox(host, "door", new Vector2(0, 5), new Vector2(0.5f, 3));
        door.IsTrigger = triggers;
        host.RunSteps(1);
        door.Enabled = false;
        var wall = new GameObject(host.Runtime, "wall");
        wall.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        for (int i = 0; i < others; i++)
        {
            var part = new GameObject(host.Runtime, "b" + i) { Layer = i % 4 };
            part.Transform.SetParent(wall.Transform, false);
            part.Transform.LocalPosition = new Vector2(i * 3f, 0);
            var box = part.AddComponent<BoxCollider2D>();
            box.IsTrigger = triggers;
        }
        host.RunSteps(2);
        return (host, door);
    }

    [Theory]
    [InlineData(32, false)]   // 33 boxes: the tree's 64 nodes are one short
    [InlineData(64, false)]   // 65 boxes: 128 are
    [InlineData(32, true)]    // triggers: the world's list of them, and the ranks of the tree's nodes they look through
    public void A_box_back_on_in_the_fullest_world_yet_makes_nothing(int others, bool triggers)
    {
        BoxCollider2D? door = null;
        bool inWorld = false;
        long bytes = Allocations.FirstTime(() =>
        {
            var (host, d) = FullWorld(others, triggers);
            door = d;
            return host;
        }, host =>
        {
            door!.Enabled = true;
            host.RunSteps(1);
            inWorld = door.IsInWorld;
        });
        Assert.True(inWorld);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Boxes_piled_up_in_one_step_make_the_broad_phase_no_room()
    {
        // eight bodies moved onto one another: 28 pairs met at once (each twice), where a new world has room for 16
        Transform[]? boxes = null;
        int contacts = 0;
        long bytes = Allocations.FirstTime(() =>
        {
            var host = new HeadlessHost();
            boxes = Enumerable.Range(0, 8).Select(i =>
            {
                var rb = PhysicsScene.DynamicBox(host, "b" + i, new Vector2(i * 3f, 0), Vector2.One);
                rb.GravityScale = 0;
                return rb.Transform;
            }).ToArray();
            host.RunSteps(2);
            return host;
        }, host =>
        {
            foreach (var t in boxes!) t.Position = new Vector2(0, 10);
            host.RunSteps(1);
            contacts = host.Physics().World.ContactManager.ContactCount;
        });
        Assert.Equal(28, contacts);
        Assert.Equal(0, bytes);
    }

    /// <summary>Proxies in and out at random, reporting each id handed out and each pair met.</summary>
    static string Workload(IBroadPhase bp)
    {
        var random = new Random(7);
        var live = new List<int>();
        var seen = new System.Text.StringBuilder();
        for (int i = 0; i < 3000; i++)
        {
            if (live.Count > 0 && random.NextDouble() < (live.Count > 150 ? 0.7 : 0.45))
            {
                int k = random.Next(live.Count);
                bp.RemoveProxy(live[k]);
                live.RemoveAt(k);
            }
            else
            {
                float x = random.NextSingle() * 50, y = random.NextSingle() * 20;
                var box = new AABB(new AVec(x, y), new AVec(x + 1 + random.NextSingle() * 3, y + 1));
                int id = bp.AddProxy(ref box);
                live.Add(id);
                seen.Append(id).Append(',');
            }
            if (i % 37 == 0) bp.UpdatePairs((a, b) => seen.Append(a).Append('-').Append(b).Append(' '));
        }
        return seen.ToString();
    }

    [Fact]
    public void The_stocked_broad_phase_hands_out_the_ids_and_pairs_a_new_one_does()
    {
        // ids order the pairs and so the contacts: a stock left in another order would change every fight
        using var host = new HeadlessHost();
        Assert.Equal(Workload(new World().ContactManager.BroadPhase), Workload(host.Physics().World.ContactManager.BroadPhase));
    }
}
