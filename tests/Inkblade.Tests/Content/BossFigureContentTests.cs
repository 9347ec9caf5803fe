/*
 * Compares a hand-kept table of boss kinds, body types and action lengths with the figure sets
 * loaded from the content root. The first test walks that table and gathers what it finds in a
 * list, asserted empty only at the end, so one bad figure does not hide the next. The second test
 * looks up the named rig points of two figures. Both read through the same static content store.
 */
using System.Reflection;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Content;

/// <summary>
/// The boss figures' clip tables against the code that plays them: every state an action or a hit asks for exists on
/// its layer, every clip event names a method of the boss's body, and each action's clip fits the action's length.
/// </summary>
public class BossFigureContentTests
{
    static readonly ContentStore Content = new(ContentStore.FindDefaultRoot());

    // the states each kind's code plays on the actions layer, with the seconds its action lasts (0: held or not timed)
    static readonly (BossKind kind, Type body, (string state, float length)[] actions)[] Kinds =
    {
        (BossKind.Executioner, typeof(ExecutionerAnimator), new[] { ("Combo", 3f), ("JumpingAttack", 0f), ("AttackLanding", 0f), ("ThrowAxes", 1.3f), ("Die", 0f) }),
        (BossKind.GreenMecha, typeof(GreenMechaAnimator), new[] { ("ATK1", 3f), ("ATK2", 2.5f), ("Raise", 1f), ("Throw", 1f), ("Die", 0f) }),
        (BossKind.NineTailFox, typeof(NineTailFoxAnimator), new[] { ("Attack1", 1f), ("ThrowFlameOrb", 2f), ("Laser", 1f), ("LaserEnd", 0.5f), ("Die", 0f) }),
        (BossKind.Bear, typeof(BearAnimator), new[] { ("BearRagingStart", Bear.RearTime), ("BearRagingEnd", Bear.LandTime), ("Slash", 0f), ("Die", 0f) }),
        (BossKind.ArcherDemon, typeof(ArcherDemonAnimator), new[] { ("Shoot", 1.2f), ("Volley", 1.8f), ("Die", 0f) }),
        (BossKind.HornetRequiem, typeof(HornetRequiemAnimator), new[] { ("StartFly", 0f), ("JumpAttack1", 0f), ("JumpAttack2", 0f), ("JumpAttack3", 0f), ("Dash", 0f), ("Slash", 0f), ("Combo", 4f), ("Die", 0f) }),
        (BossKind.Renek, typeof(RenekAnimator), new[] { ("Attack1", 1.5f), ("Attack3", 1.5f), ("StartCharging", 0f), ("FinishCharging", 0f), ("Die", 0f) }),
        (BossKind.ScaryCrow, typeof(ScaryCrowAnimator), new[] { ("SingleAttack", 1.5f), ("Combo", 2f), ("RunAttack", 0f), ("RunAttack_3", 0f), ("Die", 0f) }),
    };

    [Fact]
    public void Every_boss_figure_holds_the_states_its_code_plays_and_its_events_reach_its_body()
    {
        var problems = new List<string>();
        foreach (var (kind, body, actions) in Kinds)
        {
            FigureSet set;
            // A missing or malformed set becomes one problem and the loop goes on to the next
            // boss. Other exception types still end the test.
            try { set = FigureLibrary.LoadSet(Content, kind.ToString()); }
            catch (Exception e) when (e is InvalidDataException or FileNotFoundException) { problems.Add($"{kind}: {e.Message}"); continue; }
            var controller = set.Controller;
            if (controller == null) { problems.Add($"{kind}: no state machine"); continue; }
            // Layer 0 is the base layer and layer 1 the actions layer. ToDictionary throws if two
            // action states share a name, while the set for the base layer merges repeats.
            var baseStates = controller.Layers[0].States.Select(s => s.Name).ToHashSet();
            var actionStates = controller.Layers[1].States.ToDictionary(s => s.Name);
            if (!baseStates.Contains("Hit")) problems.Add($"{kind}: no Hit on the base layer");
            foreach (var (state, length) in actions)
            {
                if (!actionStates.TryGetValue(state, out var s)) { problems.Add($"{kind}: no action state '{state}'"); continue; }
                // A length of 0 skips the comparison, and so does a state without a clip. The
                // 0.001 s margin takes up float rounding: for an action of 3 s, a clip of 3.0005 s
                // passes and one of 2.99 s is reported.
                if (length > 0f && s.Clip != null && MathF.Abs(s.Clip.Length - length) > 0.001f)
                    problems.Add($"{kind}: '{state}' lasts {s.Clip.Length} s, its action {length} s");
            }
            // Events are matched by method name alone. Public instance methods count, inherited
            // ones included, but parameters are not compared, so a handler made private is
            // reported as lacking.
            foreach (var clip in set.Clips.Values)
                foreach (var e in clip.Events)
                    if (body.GetMethods(BindingFlags.Public | BindingFlags.Instance).All(m => m.Name != e.FunctionName))
                        problems.Add($"{kind}: clip '{clip.Name}' calls '{e.FunctionName}', which {body.Name} lacks");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void The_mecha_launches_from_four_points_and_the_fox_breathes_from_its_mouth()
    {
        var mecha = FigureLibrary.LoadSet(Content, "GreenMecha").Rig;
        // The points must be named rocketPos0 to rocketPos3; a gap in the numbering fails here.
        Assert.All(Enumerable.Range(0, 4), i => Assert.NotNull(mecha.FindPoint("rocketPos" + i)));
        var fox = FigureLibrary.LoadSet(Content, "NineTailFox").Rig;
        Assert.NotNull(fox.FindPoint("mouth"));
        Assert.NotNull(fox.FindPoint("rightFeet"));
    }
}
