/*
 * Checks the level hazards (barriers, doors, saws, spikes, lava) by building a one-floor level
 * from a JSON fragment and running game time over it. Every test starts from WithHazards, which
 * hands back a loaded LevelWorld that the test must dispose. What touches the hazard is either a
 * bare Target, whose HitRecorder keeps the hits for inspection, or a real fighter whose health and
 * deaths are read. Tests of motion and timing instead read the hazard components of the current
 * level after stepping a known number of frames, some at several frame rates through RunAt.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Match;

public class HazardTests
{
    /// <summary>Something that can be hurt: keeps every hit it is handed.</summary>
    sealed class HitRecorder : Component, IDamage
    {
        /// <summary>
        /// Kept in order of arrival, so a test can check both how many hits came and what the first
        /// one carried.
        /// </summary>
        public readonly List<DamageInfo> Hits = new();
        /// <summary>
        /// There is no fighter behind a target, so code that reads this gets null.
        /// </summary>
        public Controller Controller => null!;
        public void TakeDamage(DamageInfo damageInfo) => Hits.Add(damageInfo);
    }

    /// <summary>
    /// The argument is spliced in as the inside of the hazards array, so several hazards are passed
    /// as objects separated by commas. The floor's top lies at y = 0 (-0.5 plus half its height of
    /// 1), which is the ground line the positions in the tests count from.
    /// </summary>
    static LevelWorld WithHazards(string hazards)
    {
        var w = new LevelWorld();
        // The level must be authored before Load, under the path that single level 1 is loaded
        // from. In this raw string only doubled braces insert a value; single ones are plain JSON.
        w.Author("Level/Lv 1", $$"""
            { "comment": "a floor with the hazards under test", "playerPos": [-8, 0.5],
              "ground": [ { "pos": [0, -0.5], "size": [30, 1] } ],
              "hazards": [ {{hazards}} ] }
            """);
        w.Load(GAMEMODE.SINGLE, 1);
        return w;
    }

    /// <summary>
    /// A body on the fighters' layer that records hits but has no health. Gravity is off so it
    /// stays where it is put, even above the floor.
    /// </summary>
    static HitRecorder Target(LevelWorld w, Vector2 at, Vector2 size)
    {
        var go = new GameObject(w.Runtime, "target") { Layer = w.Arena.FighterLayer };
        go.Transform.Position = at;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        go.AddComponent<BoxCollider2D>().Size = size;
        return go.AddComponent<HitRecorder>();
    }

    /// <summary>Runs <paramref name="seconds"/> of game time in frames of 1/<paramref name="fps"/> s.</summary>
    static void RunAt(LevelWorld w, float fps, float seconds, Action? each = null)
    {
        // Rounded, not cut off, because a product such as 1.4 s at 30 fps may land just under 42
        // and would then lose a frame.
        int frames = (int)MathF.Round(seconds * fps);
        for (int i = 0; i < frames; i++)
        {
            w.Host.Step(1f / fps);
            // Called after the step, so it sees the state the frame has left behind.
            each?.Invoke();
        }
    }

    /// <summary>
    /// Rows that leave out damage and stunTime expect the hazard's defaults; the second row shows
    /// that the level data overrides both.
    /// </summary>
    [Theory]
    // hazard, where the target stands, damage, stun time
    [InlineData("""{ "type": "Electric", "pos": [0, 1], "size": [0.4, 2] }""", 0f, 1f, 40, 0.6f)]
    [InlineData("""{ "type": "Electric", "pos": [0, 1], "size": [0.4, 2], "damage": 25, "stunTime": 0.2 }""", 0f, 1f, 25, 0.2f)]
    [InlineData("""{ "type": "ElectricDoor", "pos": [0, 1.6], "size": [0.4, 3.2] }""", 0f, 1f, 50, 0.6f)]
    [InlineData("""{ "type": "Saw", "pos": [0, 0.7], "end": [4, 0.7] }""", 0f, 1f, 40, 0f)]
    [InlineData("""{ "type": "SpikeTrap", "pos": [0, 0], "count": 3 }""", 0f, 0.9f, 50, 0f)]  // a strip's spikes deal the strip's damage
    [InlineData("""{ "type": "Spike", "pos": [0, 0], "size": [1.5, 0.5] }""", 0f, 0.9f, 30, 0f)] // a lone spike its own
    public void Each_hazard_hurts_what_touches_it_with_no_sender(string hazard, float x, float y, int damage, float stunTime)
    {
        using var w = WithHazards(hazard);
        // narrow, so that it stands over one spike of a row
        var target = Target(w, new Vector2(x, y), new Vector2(0.2f, 1.8f));
        w.Seconds(0.2f);
        // A single hit after 0.2 s of contact also shows that touching does not hurt again on each
        // frame.
        var hit = Assert.Single(target.Hits);
        Assert.Equal(damage, hit.damage);
        Assert.Equal(0, hit.idSender);
        Assert.Null(hit.owner);
        Assert.Equal(CharacterType.Mob, hit.characterType);
        Assert.Equal(stunTime, hit.stunTime);
        Assert.False(hit.isCrittical || hit.isTrueDMG);
    }

    [Fact]
    public void A_fighter_standing_in_a_barrier_is_hurt_once_when_it_steps_in()
    {
        using var w = WithHazards("""{ "type": "Electric", "pos": [0, 1], "size": [0.4, 2] }""");
        var fighter = w.Fighter("fighter", new Vector2(-3f, 0f));
        w.Seconds(0.5f);
        // Half a second outside the barrier costs nothing, so the later loss comes from stepping
        // in.
        Assert.Equal(1000f, fighter.stats.currentHealth);
        fighter.Body.MovePosition(new Vector2(0f, 0f));
        w.Seconds(2f);
        // 1000 less one hit of 40: two seconds inside add no second hit.
        Assert.Equal(960f, fighter.stats.currentHealth);
    }

    [Fact]
    public void Lava_kills_at_once_whatever_the_health_and_shield_in_a_burst_of_fire()
    {
        using var w = WithHazards("""{ "type": "Lava", "pos": [6, -0.5], "size": [3, 1] }""");
        var fighter = w.Fighter("fighter", new Vector2(0f, 0.5f), health: 5000f);
        fighter.stats.currentShield = fighter.stats.health;
        // a burst for each of ten fighters, made with the lava's level
        var pools = w.Runtime.Pools;
        Assert.Equal(10, pools.ParkedCount("FX", Lava.FireDeathTemplate));
        // The lava spans x 4.5 to 7.5 and y -1 to 0, so this point is inside it.
        fighter.Body.MovePosition(new Vector2(6f, -0.3f));
        w.Frames(3);
        Assert.Equal(1, fighter.Deaths);
        Assert.False(fighter.isActive);
        // Health is untouched, so the death does not come from damage being subtracted.
        Assert.Equal(5000f, fighter.stats.currentHealth);
        Assert.Contains(("FireExplosion", 1f), w.Audio.Played.Select(p => (p.clip!, p.volume)));
        Assert.Equal(9, pools.ParkedCount("FX", Lava.FireDeathTemplate));
        w.Seconds(2.1f);
        // The burst taken from the pool is back within about two seconds, ready for another death.
        Assert.Equal(10, pools.ParkedCount("FX", Lava.FireDeathTemplate));
        Assert.Equal(1, fighter.Deaths);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(120f)]
    public void An_electric_door_switches_every_two_and_a_half_seconds_of_game_time_at_any_frame_rate(float fps)
    {
        using var w = WithHazards("""{ "type": "ElectricDoor", "pos": [0, 1.6], "size": [0.4, 3.2] }""");
        var door = w.Levels.currentLevel!.GetComponentInChildren<ItemElectricDoor>()!;
        var target = Target(w, new Vector2(0f, 1f), new Vector2(0.6f, 1.8f));
        var flips = new List<float>();
        var hitsAt = new List<float>();
        bool open = door.isOpen;
        float t0 = w.Runtime.Time.Time; // the door's cycle starts with its level
        RunAt(w, fps, 10.2f, () =>
        {
            // A flip is noticed at the end of the frame it happens in, so its time can be up to
            // one frame late.
            if (door.isOpen != open) { open = door.isOpen; flips.Add(w.Runtime.Time.Time - t0); }
            while (hitsAt.Count < target.Hits.Count) hitsAt.Add(w.Runtime.Time.Time - t0);
        });

        Assert.Equal(4, flips.Count);
        // The allowed lateness is one frame for every flip and does not grow with k, so an error
        // that added up over the cycles would fail. At 30 fps the second flip must fall between
        // 4.999 and about 5.034 s.
        for (int k = 0; k < flips.Count; k++) Assert.InRange(flips[k], 2.5f * (k + 1) - 1e-3f, 2.5f * (k + 1) + 1f / fps + 1e-3f);
        // hurt while closed: at the start and each time it closes again, never while open
        Assert.Equal(3, hitsAt.Count);
        // The door starts closed, opens at 2.5 s, closes at 5, opens at 7.5 and closes at 10, so
        // the odd indexes of flips are the closings.
        Assert.InRange(hitsAt[1], flips[1], flips[1] + 0.1f);
        Assert.InRange(hitsAt[2], flips[3], flips[3] + 0.1f);
    }

    [Fact]
    public void Spike_strips_saws_and_scrolling_textures_are_where_they_should_be_at_any_frame_rate()
    {
        var samples = new Dictionary<float, List<(float strip, Vector2 saw, float offset)>>();
        // Must ascend, as only the difference to the previous time is run. 39.0 s is ten strip
        // cycles (38.5 s) plus 0.5 s, the same phase as the first sample.
        float[] at = { 0.5f, 2.5f, 3.0f, 4.4f, 39.0f };
        foreach (float fps in new[] { 30f, 120f })
        {
            using var w = WithHazards("""
                { "type": "SpikeTrap", "pos": [-6, 0], "count": 3 },
                { "type": "Saw", "pos": [2, 0.7], "end": [8, 0.7] },
                { "type": "Lava", "pos": [0, -3], "size": [4, 1], "scroll": 0.3 }
                """);
            var trap = w.Levels.currentLevel!.GetComponentInChildren<ItemSpikeTrap>()!;
            var saw = w.Levels.currentLevel!.GetComponentInChildren<ItemSawTrap>()!;
            var lava = w.Levels.currentLevel!.GetComponentInChildren<Lava>()!.GetComponent<ShapeRenderer>()!;
            var list = samples[fps] = new();
            float last = 0f;
            foreach (float t in at)
            {
                RunAt(w, fps, t - last);
                last = t;
                list.Add((trap.SpikeAnchor!.LocalPosition.Y, saw.SawAnchor!.LocalPosition, lava.TextureOffset.X));
            }
        }
        foreach (var (fps, list) in samples)
        {
            // up for 1 s, 1.5 s sinking, 1 s down, 0.35 s rising: a cycle of 3.85 s
            Assert.Equal(0f, list[0].strip, 3);
            Assert.Equal(-0.75f, list[1].strip, 3);
            Assert.Equal(-0.75f, list[2].strip, 3);
            Assert.Equal(0f, list[3].strip, 3);
            // the saw waits 1 s, runs 2 s out, waits, runs back: at 2.5 s it is three quarters out
            Assert.Equal(4.5f, list[1].saw.X, 2);
            // The offset wraps at 1; here 0.3 a second for 2.5 s gives 0.75.
            Assert.Equal(0.3f * 2.5f % 1f, list[1].offset, 3);
        }
        // and after ten cycles the two frame rates still agree
        for (int i = 0; i < at.Length; i++)
        {
            Assert.Equal(samples[30f][i].strip, samples[120f][i].strip, 2);
            Assert.Equal(samples[30f][i].saw.X, samples[120f][i].saw.X, 2);
            Assert.Equal(samples[30f][i].offset, samples[120f][i].offset, 2);
        }
    }

    [Fact]
    public void A_saw_without_a_pause_runs_straight_back_and_forth_and_spins_as_it_goes()
    {
        using var w = WithHazards("""{ "type": "Saw", "pos": [0, 0.7], "end": [4, 0.7], "delayTime": 0, "timeMoveDuration": 2 }""");
        var saw = w.Levels.currentLevel!.GetComponentInChildren<ItemSawTrap>()!;
        var blade = saw.SawAnchor!;
        // 4 units in 2 s is 2 units a second, sampled once a second: out to 4, back to 0 and out
        // again.
        float[] expected = { 2f, 4f, 2f, 0f, 2f };
        for (int i = 0; i < expected.Length; i++)
        {
            RunAt(w, 60f, 1f);
            Assert.Equal(expected[i], blade.LocalPosition.X, 1);
        }
        float before = blade.LocalRotation;
        RunAt(w, 60f, 0.1f);
        Assert.NotEqual(before, blade.LocalRotation);
    }

    [Fact]
    public void A_spike_strip_stops_while_its_object_is_off_and_cycles_again_when_it_is_back()
    {
        using var w = WithHazards("""{ "type": "SpikeTrap", "pos": [0, 0], "count": 3, "damage": 20 }""");
        var trap = w.Levels.currentLevel!.GetComponentInChildren<ItemSpikeTrap>()!;
        Assert.All(trap.spikes, s => Assert.Equal(20, s!.damage));
        w.Seconds(2f);
        // At 2 s the strip is 1 s into its 1.5 s sinking, so it is caught part way and any
        // movement while off would show.
        float y = trap.SpikeAnchor!.LocalPosition.Y;
        trap.GameObject.SetActive(false);
        w.Seconds(1f);
        Assert.Equal(y, trap.SpikeAnchor.LocalPosition.Y);
        // back up, and a whole cycle on, up again with its spikes out (not left half way down)
        trap.GameObject.SetActive(true);
        w.Seconds(0.5f);
        // A cycle resumed from 2 s would be fully down by now; 0 shows it began anew.
        Assert.Equal(0f, trap.SpikeAnchor.LocalPosition.Y);
        w.Seconds(3.85f);
        Assert.Equal(0f, trap.SpikeAnchor.LocalPosition.Y, 3);
        // 6.65 s since switching on, which is 2.8 s into the second cycle, within the time the
        // strip stays down (2.5 to 3.5 s).
        w.Seconds(2.3f);
        Assert.Equal(-0.75f, trap.SpikeAnchor.LocalPosition.Y, 3);
    }
}
