/*
 * Checks what a picked-up item does to a fighter: timed raises of damage, critical rate, armor and
 * speed, burning hits, and heals for one fighter or a whole side. Most tests build an arena, hand
 * an item to the fighter's items controller through SetItems, let the host run for a stretch of
 * time and read the numbers back. Waits are chosen just before and just after an item's time, so
 * both a late and an early end fail. Some tests also measure that repeated pickups allocate
 * nothing, and one runs in a loaded level to cover weapons and respawns.
 */
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Fighters;

public class ItemBoostTests
{
    /// <summary>
    /// Adds nothing to Component: the tests only read its Enabled flag, which the armor boost
    /// switches.
    /// </summary>
    sealed class Toggle : Component { }

    /// <summary>
    /// For the stat boosts the value is a percentage, so 50 multiplies by 1.5; the timer is in
    /// seconds and 0 is used for the heals.
    /// </summary>
    static ItemsDataSO Item(ItemName name, int value, float timer = 2f) => new() { itemName = name, valueEffect = value, timer = timer };

    /// <summary>
    /// The caller owns the arena and must dispose it, hence the "using var _ = arena" after each
    /// call. Damage 100 and armor 40 are the bases of the expected numbers: plus 50 percent they
    /// become 150 and 60.
    /// </summary>
    static (Arena arena, TestFighter f) Picker(int critRate = 0)
    {
        var arena = new Arena();
        var f = arena.Spawn("picker", damage: 100, armor: 40);
        f.stats.critRate = critRate;
        f.skeletonRendererCustomMaterials = f.GameObject.AddComponent<Toggle>();
        // Switched off first, so that finding it on later can only come from a pickup.
        f.skeletonRendererCustomMaterials.Enabled = false;
        return (arena, f);
    }

    /// <summary>
    /// Gives the one number an item raises. Items that raise none, such as Burn, give NaN, and
    /// callers have to test for that before comparing.
    /// </summary>
    static float Read(TestFighter f, ItemName name) => name switch
    {
        ItemName.PowerUp => f.stats.damage,
        ItemName.CritticalUp => f.stats.critRate,
        ItemName.ArmorUp => f.stats.armor,
        ItemName.SpeedUp => f.speedBoost,
        _ => float.NaN,
    };

    /// <summary>
    /// The raised column is the old number times 1 plus value / 100: a rate of 10 becomes 15, a
    /// speed factor of 1 with value 30 becomes 1.3. Only a critical rate of 0 takes another way,
    /// since a percentage of nothing would stay 0.
    /// </summary>
    [Theory]
    // item, value, critical rate before, raised, back to
    [InlineData(ItemName.PowerUp, 50, 0, 150f, 100f)]
    [InlineData(ItemName.CritticalUp, 50, 0, 20f, 0f)]   // no rate to raise: a flat 20
    [InlineData(ItemName.CritticalUp, 50, 10, 15f, 10f)]
    [InlineData(ItemName.ArmorUp, 50, 0, 60f, 40f)]
    [InlineData(ItemName.SpeedUp, 30, 0, 1.3f, 1f)]
    public void A_timed_boost_raises_its_value_for_its_time_in_real_seconds(ItemName name, int value, int critRate, float raised, float back)
    {
        var (arena, f) = Picker(critRate);
        using var _ = arena;
        var items = f.core.itemsController!;
        // At half speed 2.1 real seconds are only 1.05 game seconds, so an end counted in game
        // time would leave the boost running at the last checks.
        arena.Runtime.Time.TimeScale = 0.5f; // the end step counts real time

        items.SetItems(Item(name, value));
        Assert.Equal(raised, Read(f, name), 4);
        Assert.True(items.isActive);
        // The material component comes on for armor and stays off for the other boosts.
        Assert.Equal(name == ItemName.ArmorUp, f.skeletonRendererCustomMaterials!.Enabled);

        // 1.9 s and then 2.1 s in total lie on either side of the item's 2 s.
        arena.Host.RunSeconds(1.9f);
        Assert.Equal(raised, Read(f, name), 4);
        arena.Host.RunSeconds(0.2f);
        Assert.Equal(back, Read(f, name), 4);
        Assert.False(items.isActive);
        Assert.Null(items.Data);
        Assert.False(f.skeletonRendererCustomMaterials!.Enabled);
    }

    [Theory]
    [InlineData(ItemName.PowerUp)]
    [InlineData(ItemName.CritticalUp)]
    [InlineData(ItemName.ArmorUp)]
    [InlineData(ItemName.SpeedUp)]
    [InlineData(ItemName.Burn)]
    public void A_boost_run_out_and_picked_again_ends_on_time_and_allocates_nothing(ItemName name)
    {
        // A rate above 0 takes the percentage way of the critical boost, not the flat 20.
        var (arena, f) = Picker(critRate: 10);
        using var _ = arena;
        var items = f.core.itemsController!;
        var item = Item(name, 50, timer: 0.5f);
        float before = Read(f, name);
        // One whole boost, seen running at 0.45 s and over at 0.55 s of its 0.5 s. It leaves
        // nothing running, so it can be repeated for the measurement.
        void Pick()
        {
            items.SetItems(item);
            arena.Host.RunSeconds(0.45f);
            Assert.True(items.isActive);
            arena.Host.RunSeconds(0.1f);
            Assert.False(items.isActive);
        }
        // The first round goes unmeasured, so whatever is made on first use is not counted against
        // the repeats.
        Pick();
        Assert.Equal(0, Inkblade.Tests.Engine.Allocations.Steady(Pick));
        // Burn has no number to compare and reads as NaN. For the others this shows that the
        // repeats left no raise behind.
        if (!float.IsNaN(before)) Assert.Equal(before, Read(f, name), 4);
    }

    [Fact]
    public void A_fighters_first_pickups_make_nothing_mid_round()
    {
        var (arena, f) = Picker(critRate: 10);
        using var _ = arena;
        // A team heal works through the level's list for the side, so the fighter has to be in it
        // to be healed.
        arena.Gm.levelController.team1.Add(f);
        FighterEffects.StockItems(arena.Runtime); // as the level's load does
        var items = f.core.itemsController!;
        // HealAll has to stay last: a loop below leaves out the final entry, and the last check
        // picks it by its place from the end.
        var picks = new[] { ItemName.Burn, ItemName.PowerUp, ItemName.CritticalUp, ItemName.ArmorUp, ItemName.SpeedUp, ItemName.HealAll }
            .Select(n => Item(n, 50, timer: n == ItemName.HealAll ? 0f : 0.5f)).ToArray();
        // the code's own first run, on another fighter
        var warm = arena.Spawn("warm");
        warm.skeletonRendererCustomMaterials = warm.GameObject.AddComponent<Toggle>();
        warm.skeletonRendererCustomMaterials.Enabled = false;
        // Two rounds, because both cases are measured below: an item picked with nothing running,
        // and the same item picked again while it runs.
        foreach (var item in picks) warm.core.itemsController!.SetItems(item);
        foreach (var item in picks) warm.core.itemsController!.SetItems(item);
        // and room under this fighter for the effects it shows, and in the routines' list for as many as it runs
        var shown = picks.Where(p => p.itemName != ItemName.Burn).Select(p => StatusManager.Instance!.VFX_Items(f.Transform, p.itemName, 1f)).ToList();
        // Handing the effects back leaves them parked in the pool, ready for the measured pickups
        // to take.
        foreach (var fx in shown) arena.Runtime.Pools.Return(fx);
        // Longer than the 0.5 s timers, so the other fighter's boosts are over before anything is
        // measured.
        arena.Host.RunSeconds(0.6f);

        // One figure per item, so a failed comparison shows which pickup allocated.
        var made = new long[picks.Length];
        for (int i = 0; i < picks.Length; i++)
            made[i] = Inkblade.Tests.Engine.Allocations.Steady(() => items.SetItems(picks[i]), runs: 1);
        Assert.Equal(new long[picks.Length], made);
        // and each boost again while it runs
        arena.Host.RunSeconds(0.2f);
        // The team heal is left out here. Its entry keeps the 0 just checked, so the whole array
        // can still be compared.
        for (int i = 0; i < picks.Length - 1; i++)
            made[i] = Inkblade.Tests.Engine.Allocations.Steady(() => items.SetItems(picks[i]), runs: 1);
        Assert.Equal(new long[picks.Length], made);
        arena.Host.RunSeconds(0.45f);
        // 0.65 s after the first pickups but only 0.45 s after the second ones: still active means
        // that the second pickup's time counts, not the first's.
        Assert.True(items.isActive);
        arena.Host.RunSeconds(0.1f);
        Assert.False(items.isActive);
        // and a second team heal while the first still heals
        Assert.Equal(0, Inkblade.Tests.Engine.Allocations.Steady(() => items.SetItems(picks[^1]), runs: 1));
    }

    /// <summary>
    /// Damage and armor are raised from the number they have at the time, so two pickups multiply:
    /// 100 to 150 to 225, and 40 to 60 to 90. Speed is set to 1.5 instead, and a second pickup
    /// leaves it there.
    /// </summary>
    [Theory]
    [InlineData(ItemName.PowerUp, 100f, 150f, 225f)]
    [InlineData(ItemName.ArmorUp, 40f, 60f, 90f)]
    [InlineData(ItemName.SpeedUp, 1f, 1.5f, 1.5f)]
    public void A_boost_picked_twice_ends_with_the_last_pickup_and_leaves_no_raise(ItemName name, float before, float once, float twice)
    {
        var (arena, f) = Picker();
        using var _ = arena;
        var items = f.core.itemsController!;

        items.SetItems(Item(name, 50));
        Assert.Equal(once, Read(f, name), 4);
        arena.Host.RunSeconds(1f);
        items.SetItems(Item(name, 50));
        Assert.Equal(twice, Read(f, name), 4);

        // Now 2.1 s after the first pickup and 1.1 s after the second. The second ends 3 s after
        // the start, and the next wait goes to 3.1 s.
        arena.Host.RunSeconds(1.1f); // the first pickup's end: the second still runs
        Assert.Equal(twice, Read(f, name), 4);
        Assert.True(items.isActive);
        arena.Host.RunSeconds(1f);
        Assert.Equal(before, Read(f, name), 4);
        // Long enough for any end step left over to show itself by changing the number again.
        arena.Host.RunSeconds(3f);
        Assert.Equal(before, Read(f, name), 4);
    }

    [Fact]
    public void A_death_undoes_every_running_boost()
    {
        var (arena, f) = Picker(critRate: 10);
        using var _ = arena;
        var items = f.core.itemsController!;
        // All five run at once, each with the default 2 s, so the death below comes while none has
        // ended.
        foreach (var name in new[] { ItemName.PowerUp, ItemName.CritticalUp, ItemName.ArmorUp, ItemName.SpeedUp, ItemName.Burn })
            items.SetItems(Item(name, 50));
        Assert.Equal(EffectType.Ignite, items.effectType);

        // Well above the fighter's 1000 health, so this one hit kills.
        f.OnTakeDamage(Arena.HitBy(null, damage: 5000, trueDmg: true));

        Assert.Equal(1, f.Deaths);
        Assert.Equal((100, 10, 40, 1f), (f.stats.damage, f.stats.critRate, f.stats.armor, f.speedBoost));
        Assert.False(f.skeletonRendererCustomMaterials!.Enabled);
        Assert.Equal(EffectType.None, items.effectType);
        Assert.False(items.isActive);
        Assert.Null(items.Data);

        // back in play before the boosts' time is up: nothing pending touches the new numbers
        f.ResetStats();
        f.Active();
        // 77 is neither the base 100 nor the raised 150, so a late end step writing either number
        // back would be seen.
        f.stats.damage = 77;
        arena.Host.RunSeconds(3f);
        Assert.Equal((77, 10, 40, 1f), (f.stats.damage, f.stats.critRate, f.stats.armor, f.speedBoost));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_power_boost_ends_on_the_numbers_it_raised_across_weapons_picked_up_and_a_respawn(bool player)
    {
        // a weapon picked up or a respawn sums the fighter's numbers anew: a boost running then raised numbers that
        // are gone, and its end must not put them back over the new ones
        using var w = new Inkblade.Tests.Match.LevelWorld(5);
        w.Author("Level/Lv 1", """
            { "playerPos": [-6, 0.5], "ground": [ { "pos": [0, -0.5], "size": [30, 1] } ],
              "spawners": [ { "type": "Character", "pos": [6, 0.5] } ] }
            """);
        w.Load(GAMEMODE.SINGLE, 1);
        var ai = (AICharacter)w.Levels.enemies.Single();
        FighterBase f = player ? w.Player : ai;
        // the other one stays out of the fight
        if (player) w.Runtime.Pools.Return(ai.GameObject);
        else PlayerManager.Instance!.GameObject.SetActive(false);
        var power = w.Data.itemContainer.container.Single(i => i.itemName == ItemName.PowerUp);
        // The waits below depend on these 3 s: 1 s and then 2.5 s runs past the end, and so does
        // 3.5 s in one go.
        power.timer = 3f;
        var items = f.core.itemsController!;
        // The damage without any boost, read anew from the three blocks on each call, so it
        // follows a weapon change at once.
        int Sum() => f.charStats.damage + f.skinStats.damage + f.weaponStats.damage;
        // Expected damage under the boost, cut to a whole number by the same call each time: with
        // a value of 50, a damage of 30 would become 45.
        int Raised(int d) => FloatMath.ToInt((power.valueEffect / 100f + 1f) * d);
        // The two weapons must differ in damage from the one worn and from each other; with equal
        // numbers the checks could not tell an old sum from a new one.
        var weapons = w.Data.weaponContainer.container.Select(d => d.prefabWeapon!)
            .Where(t => t.stats.damage != f.weaponStats.damage).DistinctBy(t => t.stats.damage).Take(2).ToArray();
        Assert.Equal(2, weapons.Length);
        w.Seconds(0.5f);

        // a weapon mid-boost: the raise goes with the numbers it raised, and its end leaves the new ones alone
        int before = Sum();
        items.SetItems(power);
        Assert.Equal(Raised(before), f.stats.damage);
        w.Seconds(1f);
        ((IEquipable)f).EquipWeapon(weapons[0]);
        // Taken after the weapon change, so this sum holds the new weapon's damage and no raise.
        int picked = Sum();
        Assert.NotEqual(before, picked);
        Assert.Equal(picked, f.stats.damage);
        w.Seconds(2.5f);
        Assert.Equal(picked, f.stats.damage);

        // picked again after another weapon, while the first still runs: the new numbers are raised and put back
        items.SetItems(power);
        w.Seconds(1f);
        ((IEquipable)f).EquipWeapon(weapons[1]);
        picked = Sum();
        w.Seconds(1f);
        items.SetItems(power);
        Assert.Equal(Raised(picked), f.stats.damage);
        // Covers the ends of both pickups: the first would end 1 s into this wait, the second 3 s
        // into it.
        w.Seconds(3.5f);
        Assert.Equal(picked, f.stats.damage);

        // a death mid-boost, and the respawn's numbers stay after the boost's time; a boost after it ends on them
        items.SetItems(power);
        f.OnTakeDamage(Arena.HitBy(null, damage: 999999, trueDmg: true));
        Assert.False(f.isActive);
        // The respawn comes about 5 s after the death, so 6 s is a limit with some room, not an
        // exact time.
        Assert.True(w.Host.RunUntil(() => f.isActive, 6f));
        int respawned = Sum();
        w.Seconds(3.5f);
        Assert.Equal(respawned, f.stats.damage);
        Assert.Equal(f.stats.health, f.stats.currentHealth);
        items.SetItems(power);
        Assert.Equal(Raised(respawned), f.stats.damage);
        w.Seconds(3.5f);
        Assert.Equal(respawned, f.stats.damage);
    }

    [Fact]
    public void A_boost_shows_its_pooled_effect_above_the_fighter_for_its_time()
    {
        var (arena, f) = Picker();
        using var _ = arena;
        // The manager has to be there before the pickup, as it supplies the effect shown on the
        // fighter.
        new GameObject(arena.Runtime, "Status").AddComponent<StatusManager>();

        f.core.itemsController!.SetItems(Item(ItemName.PowerUp, 50, timer: 1f));

        // While it shows, the effect is a child of the fighter and carries the item's name; once
        // the time is up it is parked in the pool and no longer found here.
        var fx = f.Transform.Find("PowerUp")!;
        Assert.Equal(new System.Numerics.Vector2(0, 0.75f), fx.LocalPosition);
        Assert.True(fx.GameObject.GetComponent<ParticleSystem>()!.IsPlaying);
        arena.Host.RunSeconds(1.1f);
        Assert.Equal(1, arena.Runtime.Pools.ParkedCount("FX", "PowerUp"));
        Assert.Null(f.Transform.Find("PowerUp"));
    }

    [Fact]
    public void Burn_arms_the_fighters_hits_for_its_time()
    {
        var (arena, f) = Picker();
        using var _ = arena;
        var items = f.core.itemsController!;

        items.SetItems(Item(ItemName.Burn, 1, timer: 1f));
        // Burn changes no stat: it sets the effect type, and the end of its time sets that back to
        // None.
        Assert.Equal(EffectType.Ignite, items.effectType);
        arena.Host.RunSeconds(1.1f);
        Assert.Equal(EffectType.None, items.effectType);
        Assert.Null(items.Data);
    }

    [Fact]
    public void Heal_is_capped_at_the_maximum_and_done_at_once()
    {
        var (arena, f) = Picker();
        using var _ = arena;
        var items = f.core.itemsController!;
        // The value is a percentage here too: 30 points would only reach 930, while 30 percent
        // overshoots the maximum of 1000 and is cut to it.
        f.stats.currentHealth = 900;

        items.SetItems(Item(ItemName.Heal, 30, timer: 0));

        Assert.Equal(1000f, f.stats.currentHealth);
        Assert.Equal(1, f.HpBarDraws);
        Assert.False(items.isActive);
        Assert.Null(items.Data);
    }

    /// <summary>
    /// A value of 30 means 30 heals of 10 points each, one percent of 1000. The mate goes from 500
    /// to 800; the picker would go from 800 to 1100 and stops at 1000.
    /// </summary>
    [Theory]
    [InlineData(TeamInfor.Team1, 800f, 1000f)]
    [InlineData(TeamInfor.Team3, 500f, 800f)] // a side without a list heals nobody, the picker included
    public void Heal_all_heals_the_pickers_side_one_percent_every_quarter_second(TeamInfor team, float mateAfter, float pickerAfter)
    {
        using var arena = new Arena();
        var picker = arena.Spawn("picker", team);
        var mate = arena.Spawn("mate", team);
        var foe = arena.Spawn("foe", TeamInfor.Team2);
        var level = arena.Gm.levelController;
        // Both are put in the first side's list even in the Team3 case, so it is the picker's own
        // team that decides who is healed, not being in a list.
        level.team1.AddRange(new Controller[] { picker, mate });
        level.team2.Add(foe);
        picker.stats.currentHealth = 800;
        mate.stats.currentHealth = 500;
        foe.stats.currentHealth = 500;

        picker.core.itemsController!.SetItems(Item(ItemName.HealAll, 30, timer: 0));
        // Four quarter seconds fit into 1.1 s, which gives the mate 40 points. The whole heal
        // takes at least 7.5 s, and the wait after this one covers it.
        arena.Host.RunSeconds(1.1f);
        if (team == TeamInfor.Team1) Assert.Equal(540f, mate.stats.currentHealth);
        arena.Host.RunSeconds(8f);

        Assert.Equal(mateAfter, mate.stats.currentHealth);
        Assert.Equal(pickerAfter, picker.stats.currentHealth);
        Assert.Equal(500f, foe.stats.currentHealth);
    }

    [Fact]
    public void Heal_all_heals_every_mate_together_each_quarter_real_second_and_a_mate_gone_no_more()
    {
        using var arena = new Arena();
        var picker = arena.Spawn("picker");
        var stays = arena.Spawn("stays");
        var leaves = arena.Spawn("leaves");
        arena.Gm.levelController.team1.AddRange(new Controller[] { picker, stays, leaves });
        foreach (var f in new[] { picker, stays, leaves }) f.stats.currentHealth = 500;
        var time = arena.Runtime.Time;
        time.TimeScale = 0.5f; // the ticks count real time

        double start = time.UnscaledTime;
        picker.core.itemsController!.SetItems(Item(ItemName.HealAll, 6, timer: 0));
        var ticks = new List<double>();
        float seen = 500;
        // 150 frames are 2.5 s, well past the six heals, so a seventh would be counted too.
        for (int frame = 0; frame < 150; frame++)
        {
            arena.Host.RunFrames(1);
            // Any change in health marks a heal, so the list of times holds just the frames in
            // which one came.
            if (stays.stats.currentHealth == seen) continue;
            seen = stays.stats.currentHealth;
            ticks.Add(time.UnscaledTime);
            Assert.Equal(seen, picker.stats.currentHealth);
            if (ticks.Count <= 3) Assert.Equal(seen, leaves.stats.currentHealth);
            // Gone after its third heal, which is why it ends at 530 with three bar draws while
            // the others reach 560 with six.
            if (ticks.Count == 3) GameObject.Destroy(leaves.GameObject);
        }

        Assert.Equal(6, ticks.Count);
        Assert.Equal((560f, 560f, 530f), (picker.stats.currentHealth, stays.stats.currentHealth, leaves.stats.currentHealth));
        Assert.Equal((6, 6, 3), (picker.HpBarDraws, stays.HpBarDraws, leaves.HpBarDraws));
        // a tick is the first frame a quarter second after the last
        double last = start;
        foreach (var t in ticks)
        {
            // Each wait is measured from the frame of the heal before it. It can run over by up to
            // one frame of 1/60 s, and the small margin takes up rounding.
            Assert.InRange(t - last, 0.25 - 1e-6, 0.25 + 1 / 60.0 + 1e-6);
            last = t;
        }
    }

    [Fact]
    public void Heal_all_picked_while_one_runs_adds_its_own_heals_and_a_heal_all_again_allocates_nothing()
    {
        using var arena = new Arena();
        var picker = arena.Spawn("picker");
        var mate = arena.Spawn("mate");
        arena.Gm.levelController.team1.AddRange(new Controller[] { picker, mate });
        var items = picker.core.itemsController!;

        mate.stats.currentHealth = 500;
        items.SetItems(Item(ItemName.HealAll, 4, timer: 0));
        // Two of the four heals are done by now: 500 plus 2 times 10.
        arena.Host.RunSeconds(0.6f);
        Assert.Equal(520f, mate.stats.currentHealth);
        items.SetItems(Item(ItemName.HealAll, 4, timer: 0));
        arena.Host.RunSeconds(0.6f);
        Assert.Equal(560f, mate.stats.currentHealth); // the first one's last two and the second's first two
        // Only the second item's last two heals are left, which brings 560 to 580.
        arena.Host.RunSeconds(0.8f);
        Assert.Equal(580f, mate.stats.currentHealth);

        var heal = Item(ItemName.HealAll, 2, timer: 0);
        float healed = 0;
        void Heal()
        {
            float before = mate.stats.currentHealth;
            items.SetItems(heal);
            arena.Host.RunSeconds(0.6f);
            healed = mate.stats.currentHealth - before;
            arena.Host.RunSeconds(1.5f); // their effects back in the pool
        }
        Heal();
        Assert.Equal(20f, healed);
        Assert.Equal(0, Inkblade.Tests.Engine.Allocations.Steady(Heal));
        // The measured rounds healed as well, so the zero above does not come from a heal that
        // never ran.
        Assert.Equal(20f, healed);
    }
}
