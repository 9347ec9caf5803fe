/*
 * Checks the fighting body: punch chains, weapon swaps, resets and skins, and the animator
 * behaviour that sets a flag on entering a state. Most tests ask an Arena for an armed fighter and
 * its body, press or equip, advance frames and compare the animator's action, the move index and
 * the sounds played. A press takes effect in the animator on the next frame, so a frame is run
 * before the action is read. Equipping goes through a template, while the body holds a copy of it
 * that is reused once let go.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;

using Inkblade.Tests.Engine;

namespace Inkblade.Tests.Fighters;

public class CharacterComboTests
{
    [Fact]
    public void Presses_inside_the_chain_window_chain_the_steps_and_wrap_others_do_nothing_and_a_finished_move_starts_over()
    {
        using var arena = new Arena();
        var (f, body) = arena.Armed("hero", null); // the fist: Punch1..3
        var anim = body.animator!;
        Assert.Equal(3, body.currentWeapon!.moveSets.Length);
        arena.Frames(1); // the reset body enters its rest states

        body.Press(f);
        arena.Frames(1);
        Assert.Equal(("Punch1", 0), (anim.Action(), body.CurrentIndexMoveSet));
        Assert.Single(arena.Audio.Played);
        Assert.Equal("eff_punch", arena.Audio.Played[0].clip);

        // before the window opens the running move ignores presses
        arena.Frames(2);
        body.Press(f);
        arena.Frames(1);
        // The sound count stays at 1, so the early press neither changed the move nor started a
        // second one unseen.
        Assert.Equal(("Punch1", 0, 1), (anim.Action(), body.CurrentIndexMoveSet, arena.Audio.Played.Count));

        // inside each window the next step follows, and after the last the first
        foreach (var (state, index) in new[] { ("Punch2", 1), ("Punch3", 2), ("Punch1", 0) })
        {
            Assert.True(arena.Host.RunUntil(() => anim.GetBool("CandoCombo"), 1f), "the window never opened before " + state);
            body.Press(f);
            // A press uses the window up immediately, before the next frame, so a second press in
            // the same window has nothing to act on.
            Assert.False(anim.GetBool("CandoCombo"));
            arena.Frames(1);
            Assert.Equal((state, index), (anim.Action(), body.CurrentIndexMoveSet));
        }
        // One sound for the opening punch and one for each of the three chained steps.
        Assert.Equal(4, arena.Audio.Played.Count);

        // once the window has closed the move plays out untouched
        Assert.True(arena.Host.RunUntil(() => anim.GetBool("CandoCombo"), 1f));
        Assert.True(arena.Host.RunUntil(() => !anim.GetBool("CandoCombo"), 1f));
        Assert.Equal("Punch1", anim.Action());
        body.Press(f);
        Assert.Equal((0, 4), (body.CurrentIndexMoveSet, arena.Audio.Played.Count));

        // when it has ended the busy flags are clear and the chain starts again at the first step
        Assert.True(arena.Host.RunUntil(() => anim.Action() == "Empty", 1f));
        // One more frame after the state reads Empty, so that the busy flag has been cleared
        // before it is checked and the next press made.
        arena.Frames(1);
        Assert.False(anim.GetBool("IsInteracting"));
        body.Press(f);
        arena.Frames(1);
        Assert.Equal(("Punch1", 0, 5), (anim.Action(), body.CurrentIndexMoveSet, arena.Audio.Played.Count));
    }

    [Fact]
    public void A_chain_cut_by_a_hit_starts_over_at_the_first_step()
    {
        using var arena = new Arena();
        var (f, body) = arena.Armed("hero", null);
        var anim = body.animator!;
        arena.Frames(1);
        body.Press(f);
        Assert.True(arena.Host.RunUntil(() => anim.GetBool("CandoCombo"), 1f));
        body.Press(f);
        arena.Frames(1);
        // The chain stands at its second step; had the hit kept the progress, the next accepted
        // press would not start at index 0.
        Assert.Equal(1, body.CurrentIndexMoveSet);

        f.core.combat!.TakeDamage(Arena.HitBy(null, damage: 1, stunTime: 0.2f));
        arena.Frames(1);
        Assert.Equal("Hit", anim.Action());
        body.Press(f); // busy and no window: ignored
        Assert.True(arena.Host.RunUntil(() => anim.Action() == "Empty", 1f));
        arena.Frames(1);
        body.Press(f);
        arena.Frames(1);
        Assert.Equal(("Punch1", 0), (anim.Action(), body.CurrentIndexMoveSet));
    }

    [Theory]
    [InlineData(false, 40f)]
    [InlineData(true, 0f)]
    public void A_fighter_stunned_at_the_hit_frame_deals_nothing_with_that_move(bool stunned, float dealt)
    {
        using var arena = new Arena();
        var (f, body) = arena.Armed("hero", null);
        var target = arena.Spawn("target", TeamInfor.Team2, at: new Vector2(0.8f, 0));
        // The flag is set by hand and the hit frame is called directly, so the outcome depends on
        // the stun and not on animation timing. The target stands 0.8 ahead, where the unstunned
        // case deals 40.
        f.isStunning = stunned;

        body.TriggerSkill();

        Assert.Equal(dealt, target.Damage());
    }

    [Fact]
    public void Equipping_none_gives_the_default_weapon_and_a_second_equip_leaves_one_weapon_in_the_hand()
    {
        using var arena = new Arena();
        var (f, body) = arena.Armed("hero", null);
        var fist = body.defaultWeapon!;
        // The hand holds a copy while the fighter's stats are the template's own object, hence
        // NotSame for the weapon and Same for the stats.
        Assert.NotSame(fist, body.currentWeapon);
        Assert.Same(fist.GetStats(), f.weaponStats);
        Assert.Same(body.Figure!.GetAttachment("LeftHand"), body.currentWeapon!.Transform.Parent);

        var sword = arena.Template(WeaponKind.Melee, WeaponType.Sword);
        body.EquipWeapon(sword);
        var first = body.currentWeapon!;
        body.EquipWeapon(sword);
        Assert.Same(first, body.currentWeapon); // the same weapon again keeps its copy
        var bow = arena.Template(WeaponKind.Bow);
        body.EquipWeapon(bow);
        Assert.NotSame(first, body.currentWeapon);
        Assert.Same(bow.GetStats(), f.weaponStats);
        Assert.Equal(0, body.CurrentIndexMoveSet);
        arena.Frames(1);
        Assert.False(first.GameObject.ActiveSelf); // put away for the next sword, out of this body
        // Inactive children are counted too, so a put-away weapon left under this body would fail
        // the check.
        Assert.Single(body.GameObject.GetComponentsInChildren<Weapon>(includeInactive: true));
    }

    /// <summary>
    /// The second claw and the arrows' spawn point do not hang under the weapon itself but on the
    /// body, at the right hand and at the root. They must be hidden when the weapon is let go and
    /// moved to the next holder along with it, or they would stay with the old one.
    /// </summary>
    [Fact]
    public void A_weapon_let_go_is_the_copy_the_next_body_holds_and_swapping_weapons_allocates_nothing()
    {
        using var arena = new Arena();
        var (_, first) = arena.Armed("first", null);
        var (f2, second) = arena.Armed("second", null, at: new System.Numerics.Vector2(3f, 0f));
        var claw = arena.Template(WeaponKind.Claw);
        var bow = arena.Template(WeaponKind.Bow);

        first.EquipWeapon(claw);
        var clawCopy = (Claw)first.currentWeapon!;
        var otherHand = clawCopy.OtherHand!;
        first.EquipWeapon(bow);
        var bowCopy = (Bow)first.currentWeapon!;
        var spawn = bowCopy.posSpawn!;
        first.EquipWeapon(null);
        Assert.False(otherHand.ActiveSelf);
        Assert.False(spawn.GameObject.ActiveSelf);

        // the other body takes the same copies, with the right hand's claw and the arrows' spawn point on itself
        second.EquipWeapon(claw);
        Assert.Same(clawCopy, second.currentWeapon);
        Assert.Same(otherHand, clawCopy.OtherHand);
        Assert.True(otherHand.ActiveInHierarchy);
        Assert.Same(second.rightHand, otherHand.Transform.Parent);
        Assert.Same(second.leftHand, clawCopy.Transform.Parent);
        second.EquipWeapon(bow);
        Assert.Same(bowCopy, second.currentWeapon);
        Assert.Same(second.Transform, spawn.Parent);
        Assert.True(spawn.GameObject.ActiveInHierarchy);
        Assert.Equal(bow.GetComponent<Bow>()!.spawnOffset, spawn.LocalPosition);
        Assert.Same(bow.GetStats(), f2.weaponStats);
        arena.Frames(1);
        Assert.False(clawCopy.IsDestroyed);
        Assert.Single(second.GameObject.GetComponentsInChildren<Weapon>(includeInactive: true));

        // By now both weapons have been held by this body, so the copies exist already. The cycle
        // ends on the default weapon, which makes each repeat start from the same state.
        Assert.Equal(0, Allocations.Steady(() =>
        {
            second.EquipWeapon(claw);
            second.EquipWeapon(bow);
            second.EquipWeapon(null);
        }));
    }

    [Fact]
    public void Reset_shows_the_body_rebinds_the_animator_and_stands_the_skeleton_at_rest()
    {
        using var arena = new Arena();
        var (f, body) = arena.Armed("hero", null);
        var anim = body.animator!;
        body.Press(f);
        arena.Frames(10);
        // Leaves the body paused, hidden and in the middle of a move, so that the reset has each
        // of these to undo.
        body.PauseAnimator();
        body.DeactiveCharacter();
        Assert.False(body.GameObject.ActiveSelf);

        body.ResetAnimator();

        Assert.True(body.GameObject.ActiveSelf);
        Assert.Equal(1f, anim.Speed);
        Assert.False(anim.GetBool("IsInteracting"));
        Assert.True(anim.GetBool("IsOnGround")); // the state machine's default
        arena.Frames(1);
        Assert.Equal("Empty", anim.Action());
    }

    /// <summary>
    /// Knight comes from the figure set and Shadow from the skin catalogue. An unknown name leaves
    /// the skin already worn in place instead of clearing it.
    /// </summary>
    [Fact]
    public void A_skin_by_name_comes_from_the_figure_set_or_the_catalogue_look_and_a_body_without_skeleton_is_left_alone()
    {
        using var arena = new Arena();
        var (_, body) = arena.Armed("hero", null);
        var dresser = body.GameObject.AddComponent<OsteoSkinCharacter>();
        var fig = body.Figure!;

        dresser.RandomSkin("Knight");               // a figure-set skin
        Assert.Equal("Knight", fig.Skin!.Name);
        dresser.RandomSkin("Shadow");               // only in the skin catalogue
        Assert.Equal("Shadow", fig.Skin!.Name);
        Assert.NotEmpty(fig.Skin.Accessories);      // its headband
        dresser.RandomSkin("Nobody");
        Assert.Equal("Shadow", fig.Skin!.Name);

        // There is no assertion to follow: the call must simply return, and an exception would
        // fail the test.
        var bare = new GameObject(arena.Runtime, "bare").AddComponent<OsteoSkinCharacter>();
        bare.RandomSkin("Knight");
    }

    [Fact]
    public void Every_catalogue_skin_look_makes_a_figure_skin()
    {
        using var arena = new Arena();
        var rig = arena.Runtime.GetSystem<FigureLibrary>().GetSet("Stick")!.Rig;
        // Problems are gathered by skin name, so one run reports all the bad looks. Only
        // InvalidDataException is collected; another exception type ends the test there.
        var problems = new List<string>();
        foreach (var s in CatalogueLoader.LoadSkins(arena.Runtime.Content, required: true).listSkin)
        {
            try
            {
                var skin = FigureSkin.Build(FigureSkins.ToData(s.skinName, s.look), rig);
                // A look may build without error and still lose its accessory, so a named
                // accessory with nothing built counts as a problem.
                if (s.look.accessory != Accessory.None && skin.Accessories.Length == 0) problems.Add($"{s.skinName}: {s.look.accessory} is not worn");
            }
            catch (InvalidDataException e) { problems.Add($"{s.skinName}: {e.Message}"); }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void ResetState_sets_its_parameter_when_its_state_is_entered_and_a_wrong_name_fails_the_build()
    {
        // Done before parsing, because the JSON below refers to the behaviour by its type string.
        ResetState.Register();
        var data = FigureJson.Parse<AnimatorControllerData>("""
            { "name": "T", "parameters": [ { "name": "Busy", "type": "bool", "default": true } ],
              "layers": [ { "name": "Base", "defaultState": "A", "states": [
                { "name": "A" }, { "name": "B", "behaviours": [ { "type": "ResetState", "status": false, "stateName": "Busy" } ] } ] } ] }
            """);
        using var host = new HeadlessHost();
        var anim = new GameObject(host.Runtime, "a").AddComponent<Animator>();
        anim.Controller = AnimatorController.Build(data, _ => null);
        host.RunFrames(1);
        // Busy defaults to true and the behaviour writes false, so the change after entering B can
        // come from nothing else here.
        Assert.True(anim.GetBool("Busy"));
        anim.Play("B", 0);
        host.RunFrames(1);
        Assert.False(anim.GetBool("Busy"));

        // No parameter has this name. The mistake has to surface when the controller is built, not
        // later when the state is entered.
        data.Layers[0].States[1].Behaviours[0] = new ResetState { stateName = "Bussy" };
        Assert.Throws<InvalidDataException>(() => AnimatorController.Build(data, _ => null));
    }
}
