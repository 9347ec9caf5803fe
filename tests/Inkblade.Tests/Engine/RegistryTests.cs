/*
 * Puts three members of one kind into a headless host, then switches them by a script such as "2-
 * 1- 1+ 2+", with a frame after each step. Afterwards it takes a reading from Served, runs ten
 * more frames and demands that the reading has grown. Colliders have no such reading and are
 * looked up by a physics query instead.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Inkblade.Tests.Engine;

/// <summary>
/// The engine's per-frame registries (animators, rigid bodies, colliders) drop members by swapping the last one into
/// the hole. A member switched off and on again, in any order, must be served again.
/// </summary>
public class RegistryTests
{
    public enum Kind { Animator, Body, Collider }

    static AnimatorController Looping()
    {
        var data = new AnimatorControllerData
        {
            Name = "Loop",
            Layers = { new LayerData { Name = "Base", DefaultState = "Idle", States = { new("Idle", "Idle") } } },
        };
        var clip = new AnimationClip("Idle", 10f, true, Array.Empty<AnimationEvent>());
        return AnimatorController.Build(data, _ => clip);
    }

    static Component Member(HeadlessHost host, Kind kind, int i, AnimatorController controller)
    {
        var go = new GameObject(host.Runtime, $"m{i}");
        // Places the members 3 units apart with boxes 1 unit wide, so bodies do not touch and a
        // query at one member cannot find its neighbour.
        go.Transform.Position = new Vector2(i * 3f, 0f);
        switch (kind)
        {
            case Kind.Animator:
                var a = go.AddComponent<Animator>();
                a.Controller = controller;
                return a;
            case Kind.Body:
                go.AddComponent<BoxCollider2D>().Size = Vector2.One;
                return go.AddComponent<Rigidbody2D>();
            default:
                var c = go.AddComponent<BoxCollider2D>();
                c.Size = Vector2.One;
                return c;
        }
    }

    /// <summary>What the registry does for a member each frame, read as one number that grows while it is served.</summary>
    static float Served(Component m) => m switch
    {
        Animator a => a.GetCurrentAnimatorStateInfo(0).NormalizedTime,
        Rigidbody2D b => -b.Transform.Position.Y, // falls
        _ => 0f,
    };

    [Theory]
    // member index and + on, - off, in turn
    [InlineData(Kind.Animator, "2- 2+")]
    [InlineData(Kind.Animator, "2- 1- 1+ 2+")]
    [InlineData(Kind.Animator, "0- 2- 0+ 2+")]
    [InlineData(Kind.Animator, "2- 1- 0- 0+ 1+ 2+")]
    [InlineData(Kind.Body, "2- 2+")]
    [InlineData(Kind.Body, "2- 1- 1+ 2+")]
    [InlineData(Kind.Body, "0- 2- 0+ 2+")]
    [InlineData(Kind.Collider, "2- 2+")]
    [InlineData(Kind.Collider, "0- 2- 0+ 2+")]
    [InlineData(Kind.Collider, "2- 1- 0- 0+ 1+ 2+")]
    public void A_member_switched_off_and_on_is_served_again(Kind kind, string steps)
    {
        using var host = new HeadlessHost();
        var controller = Looping();
        var members = Enumerable.Range(0, 3).Select(i => Member(host, kind, i, controller)).ToArray();
        host.RunFrames(2);

        foreach (var step in steps.Split(' '))
        {
            // In "2-" the first character gives index 2 and the second switches off. Indexes are
            // single digits, and steps are parted by exactly one space.
            members[step[0] - '0'].Enabled = step[1] == '+';
            host.RunFrames(1);
        }
        var before = members.Select(Served).ToArray();
        host.RunFrames(10);

        for (int i = 0; i < members.Length; i++)
        {
            if (kind == Kind.Collider)
            {
                // Asks at the member's own place with a box half its size, so a hit on this member
                // means it is registered there.
                var found = Physics2D.OverlapBoxAll(members[i].Transform.Position, new Vector2(0.5f, 0.5f), 0f, LayerMask.Everything);
                Assert.Contains(members[i], found);
            }
            else Assert.True(Served(members[i]) > before[i], $"member {i} is no longer served");
        }
        // Exactly 3 also rules out a member entered twice, which the growth check alone would
        // pass.
        if (kind == Kind.Animator) Assert.Equal(3, host.Runtime.GetSystem<AnimatorSystem>().Count);
    }
}
