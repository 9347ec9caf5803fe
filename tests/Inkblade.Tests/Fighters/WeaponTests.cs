/*
 * Checks how weapons turn a holder's stats and a combo step into hits, how weapon copies pass
 * between stock, hand and storage, and whether the weapon catalogue agrees with clips, projectiles
 * and looks. The tests work in an Arena, or in a PlayerRig around one, and arm fighters or build a
 * loose sword. Many then call TriggerSkill directly, which lands the hit without waiting for an
 * animation; others press the attack and run frames, so that the clip's own event brings the hit.
 * HitLog takes a fighter's place where the raw DamageInfo matters. The copy tests compare instance
 * ids with a marker object, so the order of stocking, arming, marker and equipping is part of what
 * they prove.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Tests.Engine;

namespace Inkblade.Tests.Fighters;

public class WeaponTests
{
    /// <summary>Takes every hit it is handed, through nothing.</summary>
    sealed class HitLog : Component, IDamage
    {
        /// <summary>
        /// Hits stay in order of arrival and unreduced, so a test can both count them and read
        /// their fields.
        /// </summary>
        public readonly List<DamageInfo> Hits = new();
        public Controller Controller => null!;
        public void TakeDamage(DamageInfo damageInfo) => Hits.Add(damageInfo);
    }

    /// <summary>
    /// The box is 0.6 wide and 1.8 high with its centre 0.9 up, so `at` is the middle of the feet:
    /// a dummy at (1, 0) covers x 0.7 to 1.3 and y 0 to 1.8. It sits on the arena's fighter layer,
    /// as something a swing can find.
    /// </summary>
    static HitLog Dummy(Arena arena, Vector2 at)
    {
        var go = new GameObject(arena.Runtime, "dummy") { Layer = arena.FighterLayer };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.6f, 1.8f);
        box.Offset = new Vector2(0f, 0.9f);
        return go.AddComponent<HitLog>();
    }

    /// <summary>
    /// Builds a separate sword from the catalogue record, so the bonus is set on this copy and not
    /// on one a fighter holds. The sword is in nobody's hand; the holder is passed to TriggerSkill.
    /// The cast throws if entry 1 stops being a melee weapon.
    /// </summary>
    static Melee Sword(Arena arena, int damageBonus)
    {
        var record = arena.Entry(1).prefabWeapon;
        var copy = WeaponTemplates.Build(record, null);
        copy.damageBonus = damageBonus;
        return (Melee)copy;
    }

    /// <summary>
    /// The bonus is a percentage cut to a whole number: 45 * 150 / 100 is 67.5, cut to 67, which
    /// makes 112. In the last row, dividing first would turn 33 / 100 into 0 and deal 7 instead of
    /// 9.
    /// </summary>
    [Theory]
    [InlineData(45, 20, 54)]
    [InlineData(45, 0, 45)]
    [InlineData(45, 150, 112)]
    [InlineData(7, 33, 9)]    // 7 + 231 / 100: the product first, then the cut
    public void A_swing_deals_the_holders_damage_plus_the_bonus_in_whole_numbers(int damage, int bonus, int dealt)
    {
        using var arena = new Arena();
        // The hero is armed with null, its default weapon; the damage comes from the loose sword
        // below, which gets this fighter as its holder.
        var (f, _) = arena.Armed("hero", null, damage: damage);
        var target = arena.Spawn("target", TeamInfor.Team2, at: new Vector2(0.9f, 0));

        Sword(arena, bonus).TriggerSkill(f, 0);

        Assert.Equal(dealt, target.Damage());
    }

    [Fact]
    public void A_swing_hits_each_fighter_in_its_box_once_and_the_box_follows_the_facing()
    {
        using var arena = new Arena();
        var (f, body) = arena.Armed("hero", arena.Template(WeaponKind.Melee, WeaponType.Sword));
        // Two targets stand equally far on either side, so that facing alone decides between them,
        // and the third stands out of reach on the facing side.
        var ahead = arena.Spawn("ahead", TeamInfor.Team2, at: new Vector2(1f, 0));
        var behind = arena.Spawn("behind", TeamInfor.Team2, at: new Vector2(-1f, 0));
        var far = arena.Spawn("far", TeamInfor.Team2, at: new Vector2(4f, 0));
        var anim = body.animator!;
        arena.Frames(1);

        body.Press(f);
        arena.Frames(1);
        Assert.Equal("Slash1", anim.Action());
        // The hit comes while the slash plays, so the test waits for the action layer to return to
        // Empty, for at most 2 seconds, before it counts.
        Assert.True(arena.Host.RunUntil(() => anim.Action() == "Empty", 2f));
        // The count for the one ahead is exactly 1, which also fails if one swing lands again in a
        // later frame.
        Assert.Equal((1, 0, 0), (ahead.HitsTaken, behind.Damage(), far.Damage()));
        Assert.True(ahead.Damage() > 0);
        Assert.Equal(0f, f.Damage()); // its own collider was in the box too

        // Facing and drawn scale are turned together so the body is consistently mirrored; the
        // direct TriggerSkill then tests the box without another animation.
        f.core.movement!.Flip();
        f.Transform.LocalScale = new Vector2(-1, 1);
        body.currentWeapon!.TriggerSkill(f, 0);
        Assert.True(behind.Damage() > 0);
        // The first target still has one hit, so the box moved to the other side and did not grow
        // to cover both.
        Assert.Equal(1, ahead.HitsTaken);
    }

    [Fact]
    public void Six_fighters_in_the_box_are_all_hit_once()
    {
        using var arena = new Arena();
        var (f, _) = arena.Armed("hero", null);
        // The dummies stand at x 1.8 to 2.05, far closer than their 0.6 width, so they overlap and
        // one box reaches all six. A search that stopped at fewer results would leave a dummy
        // without a hit.
        var dummies = Enumerable.Range(0, 6).Select(i => Dummy(arena, new Vector2(1.8f + i * 0.05f, 0))).ToList();
        var sword = Sword(arena, 0);
        sword.offsetBox = new Vector2(2f, 0.9f); // clear of the holder's own collider

        sword.TriggerSkill(f, 0);

        Assert.All(dummies, d => Assert.Single(d.Hits));
    }

    [Fact]
    public void One_critical_draw_serves_every_fighter_a_swing_reaches()
    {
        using var arena = new Arena();
        // A separate draw for each dummy would read 0, 99, 99 and make just the first hit
        // critical. The spare numbers let such a mistake fail on the assertions below.
        var random = new ScriptedRandom(new[] { 0, 99, 99, 99 });
        // The scripted source goes in before the hero is armed, so the single draw asserted below
        // also shows that arming takes no number from it.
        arena.Runtime.Random = random;
        var (f, _) = arena.Armed("hero", null);
        f.stats.critRate = 50;
        f.stats.currentShoot2Crit = 1; // a 50 % chance: the first draw (0) is a critical, the others (99) are not
        var dummies = Enumerable.Range(0, 3).Select(i => Dummy(arena, new Vector2(0.7f + i * 0.1f, 0))).ToList();

        Sword(arena, 0).TriggerSkill(f, 0);

        Assert.Single(random.Asked);
        Assert.All(dummies, d => Assert.True(d.Hits.Single().isCrittical));
    }

    /// <summary>
    /// Tells whose instance id the hit carries as its sender: the fighter's controller or the
    /// fighter's hit box.
    /// </summary>
    public enum Sender { Controller, HitCollider }

    /// <summary>
    /// The holder is set up for a certain critical and, where it has an items controller, for
    /// Ignite. The rows therefore show what gets through: a mob's melee hit stays critical but
    /// carries no effect, and a TNT pack carries neither. Bow and TNT pack send the hit box's id,
    /// melee and claw the controller's.
    /// </summary>
    [Theory]
    // weapon kind, holder kind, critical, effect carried, sender
    [InlineData(WeaponKind.Melee, CharacterType.Character, true, EffectType.Ignite, Sender.Controller)]
    [InlineData(WeaponKind.Melee, CharacterType.Mob, true, EffectType.None, Sender.Controller)]
    [InlineData(WeaponKind.Claw, CharacterType.Character, true, EffectType.Ignite, Sender.Controller)]
    [InlineData(WeaponKind.Bow, CharacterType.Character, true, EffectType.Ignite, Sender.HitCollider)]
    [InlineData(WeaponKind.TNTPack, CharacterType.Character, false, EffectType.None, Sender.HitCollider)]
    public void Each_kind_fills_the_hit_from_the_holder_and_the_step(WeaponKind kind, CharacterType holderKind, bool crit,
        EffectType effect, Sender sender)
    {
        using var arena = new Arena();
        var template = arena.Template(kind);
        var (f, body) = arena.Armed("hero", template, kind: holderKind);
        f.stats.critRate = 100;
        f.stats.currentShoot2Crit = 1; // always a critical where a critical is drawn
        // A holder may come without an items controller, so the effect is set just where there is
        // one.
        if (f.core.itemsController != null) f.core.itemsController.effectType = EffectType.Ignite;
        var dummy = Dummy(arena, new Vector2(0.9f, 0));
        // The last step is used because a weapon that read step 0 by mistake would go unnoticed if
        // step 0 were tested.
        int step = template.moveSets.Length - 1;

        body.currentWeapon!.TriggerSkill(f, step);

        DamageInfo hit;
        // Melee and claw hit the dummy within the call. The other kinds launch a projectile, and
        // the hit is read from what it carries, so the test needs no flight or impact.
        if (kind is WeaponKind.Melee or WeaponKind.Claw) hit = dummy.Hits.Single();
        else
        {
            var thrown = GameObject.FindObjectOfType<Projectile>()!;
            Assert.True(thrown.isActive);
            Assert.Equal(new Vector2(1, 0), thrown.Direction);
            hit = thrown.Carried;
        }
        // Stun time, stun force and impact sound must come from the triggered step, while damage
        // comes from the holder's stats and the weapon's percentage bonus, cut to a whole number.
        var m = template.moveSets[step];
        Assert.Equal((crit, effect), (hit.isCrittical, hit.effectType));
        Assert.Equal(sender == Sender.Controller ? f.InstanceId : f.HitBox.InstanceId, hit.idSender);
        Assert.Equal((m.stunTime, m.stunForce, m.impactSound), (hit.stunTime, hit.stunForce, hit.impactSound));
        Assert.Equal((f.stats.damage + f.stats.damage * template.damageBonus / 100, new Vector2(1, 0)), (hit.damage, hit.hitDirection));
        // The hit's own currentShoot2Crit stays 0 although the holder's stat of that name was set
        // to 1.
        Assert.Equal((holderKind, (Controller?)f, false, 0), (hit.characterType, hit.owner, hit.isTrueDMG, hit.currentShoot2Crit));
    }

    [Fact]
    public void The_players_body_chains_the_held_weapons_steps_and_each_step_hits_the_fighter_in_front_once()
    {
        using var rig = new PlayerRig();
        var p = rig.Player;
        var sword = rig.Arena.Entry(1).prefabWeapon;
        p.EquipWeapon(sword);
        var body = Assert.IsType<Character>(p.animatorHandle);
        Assert.Equal(sword.name, body.currentWeapon!.Name);
        var rival = rig.Rival();
        rival.Transform.Position = p.Transform.Position + new Vector2(1f, 0);
        rival.Body.BodyType = RigidbodyType2D.Static; // stays in reach however hard it is pushed
        // Holds the step index each time it changes, not once per frame, so a long swing adds one
        // entry.
        var steps = new List<int>();

        for (int frame = 0; frame < 120; frame++)
        {
            // the attack key pressed every other frame
            if (frame % 2 == 0) rig.Arena.Host.Press(Key.J);
            else rig.Arena.Host.Release(Key.J);
            rig.Step();
            if (steps.Count == 0 || steps[^1] != body.CurrentIndexMoveSet) steps.Add(body.CurrentIndexMoveSet);
        }

        // The sword has three steps and the chain wraps to the first. Later entries are left out,
        // as their number depends on how much fits into 120 frames.
        Assert.Equal(new[] { 0, 1, 2, 0 }, steps.Take(4));
        // Swings are counted by the sound of step 0, so the range below holds only while the later
        // steps play that same clip.
        int swings = rig.Arena.Audio.Played.Count(s => s.clip == sword.moveSets[0].activeSound);
        int hits = rival.HitsTaken;
        Assert.True(hits >= 3, $"{hits} hits in {swings} swings");
        Assert.InRange(hits, swings - 1, swings); // the last swing may not have reached its hit yet
    }

    [Fact]
    public void A_claw_shows_a_second_copy_on_the_right_hand_until_it_is_put_away()
    {
        using var arena = new Arena();
        var (f, body) = arena.Armed("hero", arena.Template(WeaponKind.Claw));
        var claw = (Claw)body.currentWeapon!;
        var other = claw.OtherHand!;
        // The claw itself stays the current weapon; its second copy hangs under the right hand as
        // an object of its own, so putting the claw away has to bring it back too.
        Assert.Same(body.rightHand, other.Transform.Parent);
        Assert.NotNull(other.GetComponent<WeaponLookRenderer>());
        Assert.Null(other.GetComponent<Weapon>()); // it only shows

        body.EquipWeapon(arena.Template(WeaponKind.Melee, WeaponType.Sword));
        arena.Frames(1);
        // put away with the claw for its next holder: hidden, off this body's right hand
        Assert.False(other.ActiveInHierarchy);
        Assert.Same(claw.Transform, other.Transform.Parent);
        Assert.Equal(0, body.rightHand!.ChildCount);
    }

    [Theory]
    [InlineData(WeaponKind.Bow)]
    [InlineData(WeaponKind.Claw)]
    public void A_weapon_stocked_ahead_comes_to_its_first_holder_with_its_extra_part_made_at_its_stock(WeaponKind kind)
    {
        // the copies of the weapons that can drop are made while a level loads: a pickup mid-round makes nothing
        using var arena = new Arena();
        var template = arena.Template(kind);
        // Stocking comes before any fighter is armed, and the hero then starts with its default
        // weapon, so the stocked copy is still unused when the template is equipped.
        WeaponCopies.Of(arena.Runtime).Stock(template);
        var (_, body) = arena.Armed("hero", null);
        // Instance ids grow as objects are made. The marker therefore splits time: a lower id
        // means the object existed before the equip below.
        int afterStock = new GameObject(arena.Runtime, "marker").InstanceId;

        body.EquipWeapon(template);
        arena.Frames(1);
        Assert.Equal(0, WeaponCopies.Of(arena.Runtime).Count(template));   // the stocked copy
        // a bow's spawn point under the body, a claw's second copy on the right hand, drawn above the body as the left
        var held = body.currentWeapon!;
        // Gives, for each kind, the extra part, the parent it must hang under and its expected
        // local position. The claw's offset is compared by X and Y alone; another kind throws, so
        // a new row needs its own case here.
        var (part, under, local) = held switch
        {
            Bow bow => (bow.posSpawn!, body.Transform, bow.spawnOffset),
            Claw claw => (claw.OtherHand!.Transform, body.rightHand!, new Vector2(claw.posOtherHand.X, claw.posOtherHand.Y)),
            _ => throw new InvalidOperationException(held.GetType().Name),
        };
        // An id below the marker's proves that the part was made no later than the stock and the
        // arming, not during the equip.
        Assert.True(part.GameObject.InstanceId < afterStock);
        Assert.Same(under, part.Parent);
        Assert.Equal(local, part.LocalPosition);
        Assert.True(part.GameObject.ActiveInHierarchy);
        if (held is Claw)
            Assert.Equal(held.GetComponent<WeaponLookRenderer>()!.SortingOrder, part.GameObject.GetComponent<WeaponLookRenderer>()!.SortingOrder);
    }

    [Fact]
    public void Two_bodies_taking_one_weapon_in_a_round_hold_the_two_copies_stocked_and_make_none()
    {
        using var arena = new Arena();
        var template = arena.Template(WeaponKind.Claw);
        // The second weapon serves to run the equip path beforehand, so it is stocked twice as
        // well and neither body has to build one.
        var warm = arena.Template(WeaponKind.Melee);
        WeaponCopies.Of(arena.Runtime).Stock(template, 2);
        WeaponCopies.Of(arena.Runtime).Stock(warm, 2);
        var (_, first) = arena.Armed("hero", null);
        var (_, second) = arena.Armed("foe", null);
        // the way from the stock to the hand run once: what is measured is the copies, not first calls
        first.EquipWeapon(warm); second.EquipWeapon(warm);
        arena.Frames(1);
        // The marker is set after the warm-up, so the ids checked at the end cover just the claw
        // copies.
        int afterStock = new GameObject(arena.Runtime, "marker").InstanceId;

        // One run is the point: the copies leave the stock on the first equip, and a repeat would
        // find the claw already in each hand and measure something else.
        long bytes = Allocations.Steady(() => { first.EquipWeapon(template); second.EquipWeapon(template); }, runs: 1);
        arena.Frames(1);
        Assert.Equal(0, bytes);
        Assert.Equal(0, WeaponCopies.Of(arena.Runtime).Count(template));
        Assert.NotSame(first.currentWeapon, second.currentWeapon);
        foreach (var held in new[] { first.currentWeapon!, second.currentWeapon! })
        {
            // The two copies are separate objects but share the template's record, so data in the
            // record is common to both holders.
            Assert.Same(template.Record, held.Record);
            Assert.True(held.GameObject.InstanceId < afterStock);
        }
    }

    [Theory]
    [InlineData(WeaponKind.Melee)]
    [InlineData(WeaponKind.Claw)]
    [InlineData(WeaponKind.Bow)]
    [InlineData(WeaponKind.TNTPack)]
    [InlineData(null)] // the fist
    public void The_same_weapon_equipped_again_keeps_the_copy_in_the_hand_set_back_to_its_template(WeaponKind? kind)
    {
        using var arena = new Arena();
        // A null kind gives a null template, which makes the body fall back on its default weapon,
        // the fist.
        var template = kind is { } k ? arena.Template(k) : null;
        var (f, body) = arena.Armed("hero", template);
        arena.Frames(1);
        var held = body.currentWeapon!;
        // The part that has to survive with the copy: a claw's second copy or a bow's spawn point.
        // Other kinds have none, and the checks on it are skipped.
        var extras = held is Claw c ? c.OtherHand : held is Bow b ? b.posSpawn!.GameObject : null;
        int bonus = held.damageBonus;
        held.damageBonus += 7; // what a life may have changed

        // a respawn's: the same copy, nothing made
        body.EquipWeapon(template);
        arena.Frames(1);
        Assert.Same(held, body.currentWeapon);
        Assert.Equal(bonus, held.damageBonus);
        // The fighter must point at the very stats object of the template, or of the body's
        // default weapon when the template is null; equal values would not do.
        Assert.Same((template ?? body.defaultWeapon)!.GetStats(), f.weaponStats);
        if (extras != null) Assert.False(extras.IsDestroyed);
        // With the weapon already in hand, equipping it once more must allocate nothing.
        Assert.Equal(0, Inkblade.Tests.Engine.Allocations.Steady(() => body.EquipWeapon(template)));

        // another one: another copy, the old one put away hidden with what it showed, out of this body
        var other = arena.Template(kind == WeaponKind.Bow ? WeaponKind.Melee : WeaponKind.Bow);
        body.EquipWeapon(other);
        arena.Frames(1);
        Assert.False(held.GameObject.ActiveInHierarchy);
        Assert.NotSame(held, body.currentWeapon);
        // The search includes inactive objects; the old weapon is hidden by now, and a plain
        // search would miss it even if it still hung under the body.
        Assert.DoesNotContain(held, body.GameObject.GetComponentsInChildren<Weapon>(includeInactive: true));
        if (extras != null) Assert.False(extras.ActiveInHierarchy);
        // The extra part returns under its own weapon, so the two move together to the next
        // holder.
        if (extras != null) Assert.Same(held.Transform, extras.Transform.Parent);
    }

    [Fact]
    public void Every_combo_step_names_a_stick_state_whose_clip_opens_its_window_after_the_hit_at_the_catalogue_times()
    {
        using var arena = new Arena();
        var set = arena.Runtime.GetSystem<FigureLibrary>().GetSet("Stick")!;
        var actions = set.Controller!;
        // Faults are collected and asserted once at the end, so one run names each bad weapon and
        // step.
        var problems = new List<string>();
        foreach (var w in arena.Catalogue().all.container)
        {
            var t = w.prefabWeapon;
            for (int i = 0; i < t.moveSets.Length; i++)
            {
                var m = t.moveSets[i];
                string step = $"{t.name} step {i} ({m.animationName})";
                // Layer 1 holds the action states; a negative index means that no state has the
                // step's animation name.
                int state = actions.Layers[1].FindState(m.animationName);
                var clip = state < 0 ? null : actions.Layers[1].States[state].Clip;
                if (clip == null) { problems.Add($"{step}: no action state with a clip"); continue; }
                // Event times are fractions of the clip. A missing event gives -1 and fails the
                // order check below, while an event that occurs twice makes Single throw.
                float At(string fn) => clip.Events.Where(e => e.FunctionName == fn).Select(e => e.Time).DefaultIfEmpty(-1f).Single();
                float hit = At("TriggerSkill"), open = At("ActiveCombo"), close = At("DeactiveCombo");
                // The hit comes first, then the combo window opens and closes, all strictly inside
                // the clip.
                if (!(hit > 0 && hit < open && open < close && close < 1)) problems.Add($"{step}: events hit {hit}, window {open}..{close}");
                // The catalogue keeps seconds, so the clip's fractions are multiplied by its
                // length: an event at 0.4 in a 0.5 s clip must be listed as 0.2 s, give or take
                // 0.002.
                foreach (var (what, catalogue, clipTime) in new[] { ("length", m.clipLength, clip.Length), ("hit", m.triggerSkillTime, hit * clip.Length),
                             ("window open", m.activeComboTime, open * clip.Length), ("window close", m.deactiveComboTime, close * clip.Length) })
                    if (MathF.Abs(catalogue - clipTime) > 0.002f) problems.Add($"{step}: catalogue {what} {catalogue} s, clip {clipTime} s");
            }
            // The `or` belongs to the pattern and binds before `&&`, so a projectile is spawned
            // just for bows and TNT packs. A failed spawn and a prefab without a Projectile are
            // both reported.
            if (t.kind is WeaponKind.Bow or WeaponKind.TNTPack && ProjectilePool.Spawn(t.projectile, Vector2.Zero)?.GetComponent<Projectile>() == null)
                problems.Add($"{t.name}: no projectile '{t.projectile}'");
            var look = WeaponTemplates.Of(w)!.GetComponent<WeaponLookRenderer>()!;
            // The fist is the one look that may have no pieces.
            if (t.look.shape != "Fist" && look.PieceCount == 0) problems.Add($"{t.name}: look '{t.look.shape}' draws nothing");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Every_weapon_draws_in_the_hand_mirrored_or_not_without_faults()
    {
        using var arena = new Arena();
        var renderer = (NullRenderer)arena.Runtime.Renderer;
        var cam = new GameObject(arena.Runtime, "Cam").AddComponent<Camera2D>();
        cam.OrthographicSize = 20;
        var all = arena.Catalogue().all.container;
        var bodies = new List<Character>();
        for (int i = 0; i < all.Length; i++)
        {
            // Fighters stand 1.5 apart from x -15 on and the odd ones are mirrored: number 3
            // stands at -10.5 facing left. Both scales therefore get drawn in one scene.
            var (f, body) = arena.Armed("f" + i, WeaponTemplates.Of(all[i]), at: new Vector2(i * 1.5f - 15f, 0));
            if (i % 2 == 1) f.Transform.LocalScale = new Vector2(-1, 1);
            bodies.Add(body);
        }
        // the log is shared with tests running alongside: only this arena's drawing faults count here
        using (var faults = new LogCapture("drawing '", LogLevel.Error, thisThread: true))
        {
            arena.Frames(3);
            Assert.Empty(faults.Lines);
        }
        Assert.All(bodies, b => Assert.Same(b.Figure!.GetAttachment("LeftHand"), b.currentWeapon!.Transform.Parent));
        // The count is taken before the weapons are hidden, because the next frame changes the
        // renderer's figure.
        int withWeapons = renderer.DrawCalls;
        foreach (var b in bodies) b.currentWeapon!.GameObject.SetActive(false);
        arena.Frames(1);
        // Hiding the weapons must save more than one draw call per weapon on average, so a few
        // weapons that draw nothing cannot easily pass.
        Assert.True(withWeapons > renderer.DrawCalls + all.Length, $"{withWeapons} draw calls with weapons, {renderer.DrawCalls} without");
    }
}
