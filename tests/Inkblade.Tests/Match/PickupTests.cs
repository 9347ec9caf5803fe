/*
 * Exercises pickups on a tiny authored level: drops from fallen fighters, sky drops, weapons,
 * match items and the coin chest. FieldWith writes and loads the level, then each test lays
 * pickups through the JSON or through SpawnItem, SpawnItemSky or Place, moves time on with Seconds
 * or Frames, and reads the level's lists, the fighters and the pool counts. A pickup lies unarmed
 * for one second, so many tests look at 0.9 s and again at 1.1 s. Tests that steer chance put in a
 * ScriptedRandom after the load, so that its numbers go to the drop itself.
 */
using System.Numerics;
using Battle;

namespace Inkblade.Tests.Match;

public class PickupTests
{
    /// <summary>
    /// The word PICKUPS is replaced before loading by zero or more JSON entries; an empty string
    /// leaves an empty, still valid array.
    /// </summary>
    const string Field = """
        { "comment": "a floor, and what the test lays on it", "playerPos": [-6, 0.5],
          "ground": [ { "pos": [0, -0.5], "size": [30, 1] } ],
          "spawners": [ { "type": "Character", "pos": [6, 0.5] } ],
          "pickups": [ PICKUPS ] }
        """;

    /// <summary>
    /// Returns a loaded world that the caller must dispose. The seed is fixed, so a test that
    /// scripts no draws still plays the same way each run.
    /// </summary>
    static LevelWorld FieldWith(string pickups, int seed = 5)
    {
        var w = new LevelWorld(seed);
        // The level must be authored before Load, under the name that matches level number 1, or
        // the load would not find this field.
        w.Author("Level/Lv 1", Field.Replace("PICKUPS", pickups));
        w.Load(GAMEMODE.SINGLE, 1);
        // the level's own computer fighter would take the pickups first
        foreach (var e in w.Levels.enemies) w.Runtime.Pools.Return(e.GameObject);
        return w;
    }

    /// <summary>
    /// Rolls 0 to 50 drop and 51 to 99 do not, which makes 51 of 100; the rows sit on both sides of
    /// that edge.
    /// </summary>
    [Theory]
    // roll, drops
    [InlineData(0, true)]
    [InlineData(50, true)]
    [InlineData(51, false)]
    [InlineData(99, false)]
    public void A_fallen_fighter_drops_a_pickup_51_times_in_100(int roll, bool drops)
    {
        using var w = FieldWith("");
        // Draws are used in order: the drop roll, then odd for a match item or even for a weapon,
        // then the index in the chosen list. Here 1 picks a match item and 0 the first one.
        w.Runtime.Random = new ScriptedRandom(new[] { roll, 1, 0 });
        w.Levels.SpawnItem(new Vector2(3f, 0f));
        Assert.Equal(drops ? 1 : 0, w.Levels.items.Count);
        if (!drops) return;
        var item = w.Levels.items[0];
        // The drop starts two units above the point given to SpawnItem, and is not yet armed.
        Assert.Equal(new Vector2(3f, 2f), item.Transform.Position);
        Assert.False(item.isActive);
    }

    [Fact]
    public void A_drop_stocked_while_the_level_loaded_is_taken_and_laid_making_nothing()
    {
        using var w = FieldWith("");
        var speed = w.Data.itemContainer.container.Single(i => i.itemName == ItemName.SpeedUp);
        var weapon = w.Data.GetWeapon(7)!.prefabWeapon;
        // Declared outside the measured lambda so that the pickup taken there can be laid and
        // checked afterwards.
        GroundItem? drop = null;
        PickupLook.Icon(speed); // the item's icon, drawn once a game
        // a stocked drop's first taking and laying: its look and its arming wait made with it
        long taking = Inkblade.Tests.Engine.Allocations.Steady(() =>
            drop = w.Runtime.Pools.Spawn(GroundItem.PoolName, GroundItem.TemplateName, Vector2.Zero)!.GetComponent<GroundItem>(), runs: 1);
        // Place is given either a match item or a weapon, with null for the other. One run only,
        // because a repeat would no longer measure the first laying.
        long laying = Inkblade.Tests.Engine.Allocations.Steady(() => drop!.Place(w.Levels, speed, null), runs: 1);
        // Taken outside the measurement, so the next figure holds the cost of laying a weapon
        // alone.
        var other = w.Runtime.Pools.Spawn(GroundItem.PoolName, GroundItem.TemplateName, new Vector2(2f, 0f))!.GetComponent<GroundItem>()!;
        long layingWeapon = Inkblade.Tests.Engine.Allocations.Steady(() => other.Place(w.Levels, null, weapon), runs: 1);
        Assert.Equal((0L, 0L, 0L), (taking, laying, layingWeapon));
        // Proves that the arming wait really ran for both, and that the zero counts did not come
        // from a laying that did nothing.
        w.Seconds(1.1f);
        Assert.True(drop!.isActive && other.isActive);
        Assert.Same(speed, drop.item2);
        Assert.Same(weapon, other.item);
    }

    /// <summary>
    /// The rows stand on both sides of each limit: 10 and 30 use the ordinary list, 11 and 29 the
    /// strong one.
    /// </summary>
    [Theory]
    // selected level, strong list
    [InlineData(10, false)]
    [InlineData(11, true)]
    [InlineData(29, true)]
    [InlineData(30, false)]
    public void An_even_draw_drops_a_weapon_from_the_strong_list_only_while_the_selected_level_is_11_to_29(int selected, bool strong)
    {
        using var w = FieldWith("");
        DataManager.levelSelect = selected;
        // 0 passes the drop roll, 4 is even and so means a weapon, and 2 is the index looked up in
        // the expected list below.
        w.Runtime.Random = new ScriptedRandom(new[] { 0, 4, 2 });
        w.Levels.SpawnItem(Vector2.Zero);
        var list = strong ? w.Data.strongWeapons.container : w.Data.weaponContainer.container;
        var drop = w.Levels.items.Single();
        Assert.Same(list[2].prefabWeapon, drop.item);
        Assert.Null(drop.item2);
    }

    [Fact]
    public void A_pickup_laid_again_arms_a_second_later_and_laying_it_allocates_nothing()
    {
        using var w = FieldWith("""{ "weapon": 7, "pos": [0, 0] }""");
        var item = w.Levels.items.Single();
        var weapon = item.item;
        // Starts at the largest value so that the first measurement replaces it. The smallest of
        // four is kept, so one run disturbed by something else does not fail the test.
        long laying = long.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            // measured apart from the frames: the level's own frames allocate on their own
            laying = Math.Min(laying, Inkblade.Tests.Engine.Allocations.Steady(() => item.Place(w.Levels, null, weapon), runs: 1));
            // 0.9 s and then 0.2 s more enclose the one-second wait. The pickup is armed at the
            // end of each pass, so the next pass also proves that laying it again disarms it.
            w.Seconds(0.9f);
            Assert.False(item.isActive);
            w.Seconds(0.2f);
            Assert.True(item.isActive);
        }
        Assert.Equal(0, laying);
    }

    [Fact]
    public void A_pooled_pickup_that_held_a_weapon_holds_only_the_match_item_it_draws_next()
    {
        using var w = FieldWith("");
        // Two drops of three draws each: 0, 0, 1 gives the weapon at index 1, then 0, 3, 2 gives
        // the match item at index 2.
        w.Runtime.Random = new ScriptedRandom(new[] { 0, 0, 1, 0, 3, 2 });
        w.Levels.SpawnItem(Vector2.Zero);
        var first = w.Levels.items.Single();
        Assert.NotNull(first.item);
        // Puts the pickup back in its pool, so that the second drop can take the same object.
        w.Levels.DespawnItem(first);

        w.Levels.SpawnItem(Vector2.Zero);
        var again = w.Levels.items.Single();
        // Without this the null check below would prove nothing, since a new pickup never held a
        // weapon.
        Assert.Same(first, again);
        Assert.Null(again.item);
        Assert.Same(w.Data.itemContainer.container[2], again.item2);
    }

    /// <summary>
    /// A shown value of -1 means that no timer badge may appear, either because the item has no
    /// running time or because the taker is not the player.
    /// </summary>
    [Theory]
    // item timer, taker is the player, item timer shown
    [InlineData(7.9f, true, 7)]
    [InlineData(0f, true, -1)]
    [InlineData(-1f, true, -1)]
    [InlineData(7.9f, false, -1)]
    public void A_match_item_is_taken_a_second_after_it_is_laid_and_only_the_player_sees_its_timer(float timer, bool player, int shown)
    {
        using var w = FieldWith("""{ "item": "SpeedUp", "pos": [0, 0] }""");
        var speed = w.Data.itemContainer.container.Single(i => i.itemName == ItemName.SpeedUp);
        // Changes the shared item record, so it must be set before the pickup arms and is taken.
        speed.timer = timer;
        var taker = w.Fighter("taker", new Vector2(0f, 0f), player);
        var pickup = w.Levels.items.Single();
        // Counted while the pickup lies on the field, so its return to the pool must raise the
        // number by exactly one.
        int parked = w.Runtime.Pools.ParkedCount(GroundItem.PoolName, GroundItem.TemplateName);

        w.Seconds(0.9f);
        // The taker has stood on the pickup since it was laid; only the arming wait keeps it from
        // being taken.
        Assert.Null(taker.core.itemsController!.Data);
        Assert.Same(pickup, w.Levels.items.Single());

        w.Seconds(0.2f);
        if (timer > 0f) Assert.Same(speed, taker.core.itemsController!.Data); // an instant item is used up at once
        Assert.Empty(w.Levels.items);
        Assert.False(pickup.GameObject.ActiveSelf); // back in its pool
        Assert.Equal(parked + 1, w.Runtime.Pools.ParkedCount(GroundItem.PoolName, GroundItem.TemplateName));
        if (shown < 0) Assert.Empty(w.ItemTimers);
        else
        {
            var badge = Assert.Single(w.ItemTimers);
            // The badge counts from whole seconds: a timer of 7.9 starts at 7, and about 0.1 s
            // after the taking it must read between 6.75 and 7.
            Assert.InRange(badge._time, shown - 0.25f, shown);
            Assert.Same(PickupLook.Icon(speed), badge.icon!.Sprite);
        }
    }

    [Fact]
    public void A_weapon_pickup_goes_into_the_takers_hand_and_applies_no_item()
    {
        using var w = FieldWith("""{ "weapon": 7, "pos": [0, 0] }""");
        var taker = w.Fighter("taker", new Vector2(0f, 0f), player: true);
        w.Seconds(1.2f);
        // Compares the weapon record, not the object in the hand, which is a copy made from that
        // record's template.
        Assert.Same(w.Data.GetWeapon(7)!.prefabWeapon, ((Character)w.Player.Body!).currentWeapon!.Record);
        Assert.Null(taker.core.itemsController!.Data);
        Assert.Empty(w.ItemTimers);
    }

    [Fact]
    public void A_weapon_picked_up_mid_round_is_the_copy_made_while_the_level_loaded()
    {
        using var w = FieldWith("""{ "weapon": 7, "pos": [0, 0] }""");
        var template = WeaponTemplates.Of(w.Data.GetWeapon(7))!;
        var copies = WeaponCopies.Of(w.Runtime);
        Assert.Equal(2, copies.Count(template));   // two fighters may take it in one round
        // The pickup already lying on the field is out of the pool and not among these twelve.
        Assert.Equal(12, w.Runtime.Pools.ParkedCount(GroundItem.PoolName, GroundItem.TemplateName)); // drops, made too
        Assert.Equal(16, w.Runtime.Pools.ParkedCount(ProjectilePool.PoolName, ProjectilePool.Arrow)); // and arrows
        var taker = w.Fighter("taker", new Vector2(0f, 0f), player: true);
        w.Seconds(1.2f);
        var held = ((Character)w.Player.Body!).currentWeapon!;
        Assert.Same(template.Record, held.Record);
        // The count falls from 2 to 1 because the fighter's hand took a stocked copy; a newly made
        // one would have left it at 2.
        Assert.Equal(1, copies.Count(template));   // the stocked one, not a new copy
        Assert.True(held.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_match_items_effects_are_made_while_the_level_loads_and_a_crowded_rounds_pickups_take_those()
    {
        using var w = FieldWith("");
        var pools = w.Runtime.Pools;
        var taker = w.Fighter("taker", new Vector2(0f, 0f));
        // a team heal on five mates twice over; of the others, as many as a sky drop brings
        var stocked = new[] { (ItemName.Heal, 5), (ItemName.HealAll, 10), (ItemName.SpeedUp, 5), (ItemName.PowerUp, 5), (ItemName.CritticalUp, 5), (ItemName.ArmorUp, 5) };
        foreach (var (name, count) in stocked) Assert.Equal(count, pools.ParkedCount(StatusManager.FxPool, ItemNames.Of(name)));
        // The fighter has children of its own, so the effects are counted as the increase over
        // this number.
        int parts = taker.Transform.ChildCount;

        foreach (var (name, count) in stocked)
            for (int i = 0; i < count; i++) StatusManager.Instance!.VFX_Items(taker.Transform, name, 1f);
        // each a parked one, shown on the fighter
        foreach (var (name, _) in stocked) Assert.Equal(0, pools.ParkedCount(StatusManager.FxPool, ItemNames.Of(name)));
        // 35 is the sum of the stocked counts, 5 + 10 + 5 + 5 + 5 + 5, each effect hanging on the
        // fighter as one child.
        Assert.Equal(parts + 35, taker.Transform.ChildCount);
        w.Seconds(1.1f);
        // The effects were asked for with a length of 1 s, so after 1.1 s each pool must hold its
        // full stock again.
        foreach (var (name, count) in stocked) Assert.Equal(count, pools.ParkedCount(StatusManager.FxPool, ItemNames.Of(name)));
    }

    [Fact]
    public void Sky_pickups_float_down_over_the_spawn_points_and_are_taken_only_after_landing()
    {
        using var w = FieldWith("");
        // Hangs above the spawner at x = 6, in the path of the falling items, to show that they
        // cannot be caught in the air.
        var hovering = w.Fighter("hovering", new Vector2(6f, 9f));
        w.Levels.SpawnItemSky();
        Assert.True(w.Levels.isSpawn);
        Assert.Equal(("helicopter", 2f), w.Audio.Played.Select(p => (p.clip!, p.volume)).Last());
        // The call only sounds the helicopter and sets the flag; the five items appear between 0.9
        // and 1.1 s later.
        w.Seconds(0.9f);
        Assert.Empty(w.Levels.skyItems);
        w.Seconds(0.2f);
        Assert.Equal(5, w.Levels.skyItems.Count);
        Assert.All(w.Levels.skyItems, s =>
        {
            Assert.InRange(s.Transform.Position.Y, 19f, 20.5f);
            // The spawn point's x of 6, give or take 1.5.
            Assert.InRange(s.Transform.Position.X, 4.5f, 7.5f);
            Assert.NotNull(s.item2);
            Assert.Null(s.item);
            Assert.False(s.isActive);
        });
        w.Frames(2);
        Assert.All(w.Levels.skyItems, s => Assert.True(s.prachute!.ActiveSelf));

        Assert.True(w.Host.RunUntil(() => w.Levels.skyItems.All(s => s.isGrounded), 30f));
        Assert.Null(hovering.core.itemsController!.Data); // they fell past it while still in the air
        Assert.All(w.Levels.skyItems, s => Assert.False(s.prachute!.ActiveSelf));
        // Landing does not arm an item; the one-second wait begins only on the ground.
        Assert.All(w.Levels.skyItems, s => Assert.False(s.isActive));
        w.Seconds(1.1f);
        Assert.All(w.Levels.skyItems, s => Assert.True(s.isActive));

        // A copy is needed, because taken items leave skyItems and could not be found by
        // comparison afterwards.
        var lying = w.Levels.skyItems.ToList();
        var taker = w.Fighter("taker", lying[0].Transform.Position);
        w.Frames(3);
        // Items may lie close together, so the taker can pick up more than one; the checks below
        // allow for any number that includes the first.
        var taken = lying.Except(w.Levels.skyItems).ToList();
        Assert.Contains(lying[0], taken);
        Assert.All(taken, s => Assert.False(s.GameObject.ActiveSelf));
        Assert.Contains(taker.core.itemsController!.Data, taken.Select(s => s.item2));
    }

    /// <summary>
    /// Measures the call itself in two ways: the smallest of four repeated calls, and the very
    /// first call in a new world, whose cost the smallest of four could hide.
    /// </summary>
    [Fact]
    public void A_sky_drop_called_again_comes_a_second_later_and_calling_it_makes_nothing()
    {
        using var w = FieldWith("");
        long calling = long.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            // measured apart from the frames: the level's own frames allocate on their own
            calling = Math.Min(calling, Inkblade.Tests.Engine.Allocations.Steady(w.Levels.SpawnItemSky, runs: 1));
            w.Seconds(0.9f);
            Assert.Empty(w.Levels.skyItems);
            w.Seconds(0.2f);
            Assert.Equal(5, w.Levels.skyItems.Count);
            // taken back before the next
            while (w.Levels.skyItems.Count > 0) w.Levels.DespawnItemSky(w.Levels.skyItems[^1]);
        }
        Assert.Equal(0, calling);
        // a game's first call too (the test's own record of sounds made room for the helicopter)
        Assert.Equal(0, Inkblade.Tests.Engine.Allocations.FirstTime(() =>
        {
            var fresh = FieldWith("");
            // Growing this list during the measured call would count as an allocation of the
            // game's, so the room is made beforehand.
            fresh.Audio.Played.Capacity = fresh.Audio.Played.Count + 4;
            return fresh;
        }, f => f.Levels.SpawnItemSky()));
    }

    [Fact]
    public void A_levels_first_sky_drop_takes_the_parachutes_its_load_made()
    {
        // a fresh game's first drop, mid-round: five parachutes already parked, none made at the drop
        using var w = FieldWith("");
        var pools = w.Runtime.Pools;
        Assert.Equal(5, pools.ParkedCount(LevelController.SkyPool, SkyItem.TemplateName));
        w.Levels.SpawnItemSky();
        w.Seconds(1.1f);
        Assert.Equal(5, w.Levels.skyItems.Count);
        // All five parked parachutes are now in the air, so the drop was served from the stock.
        Assert.Equal(0, pools.ParkedCount(LevelController.SkyPool, SkyItem.TemplateName));
        Assert.True(w.Host.RunUntil(() => w.Levels.skyItems.All(s => s.isGrounded), 30f));
        w.Seconds(1.1f);
        Assert.All(w.Levels.skyItems, s => Assert.True(s.isActive));
        // the next level's load tops the pool up again
        w.Load(GAMEMODE.SINGLE, 1);
        // The five items were still lying on the field when the level loaded again; the load must
        // both clear them from the list and leave a full stock.
        Assert.Equal(5, pools.ParkedCount(LevelController.SkyPool, SkyItem.TemplateName));
        Assert.Empty(w.Levels.skyItems);
    }

    [Fact]
    public void A_computer_fighters_first_respawn_shows_an_effect_its_levels_load_made()
    {
        // Builds the world by hand because FieldWith sends the computer fighter back to its pool,
        // and this test needs it alive.
        using var w = new LevelWorld(5);
        w.Author("Level/Lv 1", Field.Replace("PICKUPS", ""));
        w.Load(GAMEMODE.SINGLE, 1);
        var pools = w.Runtime.Pools;
        int stocked = pools.ParkedCount(StatusManager.FxPool, FighterBase.RespawnFxName);
        Assert.True(stocked >= 2, $"{stocked} respawn effects parked by the load");
        var ai = (AICharacter)w.Levels.enemies.Single();
        ai.Die(true);
        Assert.True(w.Host.RunUntil(() => ai.isActive, FighterBase.RespawnDelay + 1f));
        // one of those shows; none was made
        Assert.Equal(stocked - 1, pools.ParkedCount(StatusManager.FxPool, FighterBase.RespawnFxName));
        // The effect goes back to its pool once it has played, so later respawns find the same
        // stock.
        Assert.True(w.Host.RunUntil(() => pools.ParkedCount(StatusManager.FxPool, FighterBase.RespawnFxName) == stocked, 1.5f));
    }

    [Fact]
    public void A_chest_opens_only_for_the_player_and_its_coins_change_no_balance()
    {
        using var w = FieldWith("");
        var go = w.Runtime.Templates.Instantiate(PickupTemplates.ChestTemplate, null, new Vector2(0f, 0.1f))!;
        var chest = go.GetComponent<GroundChest>()!;
        chest.Initialize(15);
        w.Seconds(2.2f);
        // Read only after the chest has had 2.2 s to come to rest, so the fighters are put where
        // it really lies.
        var at = chest.Transform.Position;

        var rival = w.Fighter("rival", at);
        w.Frames(3);
        Assert.Empty(go.GetComponentsInChildren<CoinObject>());
        // Takes the rival off the chest, so that what follows can only be the player's doing.
        rival.GameObject.SetActive(false);

        int before = DataManager.coin;
        // Made three units above and then moved onto the chest, after the balance was read.
        var player = w.Fighter("player", at + new Vector2(0f, 3f), player: true);
        PlayerManager.Instance!.Transform.Position = at;
        w.Frames(3);
        // This list is kept to the end of the test, so it goes on holding coins that have been
        // destroyed; the later steps must ask IsDestroyed first.
        var coins = go.GetComponentsInChildren<CoinObject>();
        Assert.Equal(15, coins.Count);
        Assert.All(coins, c => Assert.False(c.isActive));
        w.Seconds(0.6f);
        // The lid has turned to -50 degrees by now; the narrow range only allows for float
        // rounding.
        Assert.InRange(chest.bone!.LocalRotation, -50.01f, -49.99f);

        // the coins that came to rest under the player are taken the moment they can be taken
        w.Seconds(0.6f);
        Assert.Contains(coins, c => c.IsDestroyed);
        Assert.All(coins.Where(c => !c.IsDestroyed), c => Assert.True(c.isActive));
        foreach (var c in coins)
        {
            // Checked anew for each coin, since standing on one may also have collected its
            // neighbours.
            if (c.IsDestroyed) continue;
            PlayerManager.Instance!.Transform.Position = c.Transform.Position;
            w.Frames(3);
        }
        Assert.All(coins, c => Assert.True(c.IsDestroyed));
        // One sound for each of the 15 coins shows that each was collected once, while the balance
        // below stays as it was.
        Assert.Equal(15, w.Audio.Played.Count(p => p.clip == "collect_coin" && p.volume == 0.7f));
        Assert.Equal(before, DataManager.coin);
    }
}
