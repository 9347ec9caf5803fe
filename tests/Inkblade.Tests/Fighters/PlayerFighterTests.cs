/*
 * Runs the player's fighter through a match: jumps, dashes, attacks, deaths, respawns, kill credit
 * and weapon changes. A rig builds the arena with the floor, the in-match screen and the game's
 * own player, and offers short calls for stepping time, holding keys and dealing hits. Input
 * presses are latched by a frame and read by physics steps, so many tests count exactly how many
 * frames and steps pass. Several respawn tests rely on a 5 s delay followed by 1.2 s of
 * protection.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Game.Fighters;

namespace Inkblade.Tests.Fighters;

/// <summary>
/// A body without animation: it counts combo attempts and notes the weapons handed to it, so a test
/// can see what the player asked of its body.
/// </summary>
sealed class RecordingBody : AnimatorHandle, IStickBody
{
    public int ComboTries;
    public readonly List<string?> Equipped = new();
    public override void ResetAnimator() { }
    public override void UpdateLogic() { }
    public void HandleCombo() => ComboTries++;

    public void EquipWeapon(WeaponTemplate? weapon)
    {
        Equipped.Add(weapon?.name);
        // The weapon's stats still have to reach the controller, because the fighter's numbers are
        // summed from them. No weapon gives an empty block, not null.
        if (controller != null) controller.weaponStats = weapon?.stats ?? new CharacterStats();
    }
}

/// <summary>The player's fighter on flat ground (top at y 0) with its data store, the in-match screen up.</summary>
sealed class PlayerRig : IDisposable
{
    public readonly Arena Arena = new();
    public readonly DataManager Data;
    public readonly PlayerManager Manager;
    public readonly InputHandle Input;
    public readonly CameraController Camera;
    public readonly IngameScreen Screen;

    /// <summary>
    /// The optional callback can swap parts of the player before the level starts. The manager is
    /// initialised again after it, so that the swapped parts are the ones set up, and only then is
    /// the player placed.
    /// </summary>
    public PlayerRig(Action<PlayerManager>? dress = null)
    {
        var rt = Arena.Runtime;
        Screen = ShownInMatch.Up(Arena.Gm);
        Arena.Ground("floor", new Vector2(0, -0.5f), new Vector2(80, 1));
        // the game's own player, data store, input and camera, with the player back at the origin
        Data = DataManager.Instance!;
        Camera = CameraController.Instance!;
        Manager = PlayerManager.Instance!;
        Input = Manager.input!;
        Manager.GameObject.SetActive(true);
        if (dress != null)
        {
            dress(Manager);
            Manager.Initialize();
        }
        Manager.OnPlayLevel(Vector3.Zero);
        Steps(3); // whole steps only, so that tests can tell frames with a step from frames without

    }

    public PlayerController Player => Manager.playerController;
    public GameManager Gm => Arena.Gm;
    /// <summary>The in-match screen's input blocker shows.</summary>
    public bool Blocker => Screen.blocker!.ActiveSelf;
    public Runtime Runtime => Arena.Runtime;
    public float Now => Runtime.Time.Time;
    public Vector2 Position => Player.Transform.Position;
    public float VelocityX => Player.GetComponent<Rigidbody2D>()!.Velocity.X;

    /// <summary>One frame holding exactly one physics step.</summary>
    public void Step() => Arena.Host.Step(0.02f);

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    public void Seconds(float s) => Arena.Host.RunSeconds(s);

    /// <summary>Holds the run key (0 lets go); the steps of the frame after this one see it.</summary>
    public void Run(int direction)
    {
        // Both keys are let go first, so that changing direction never leaves the two held
        // together.
        var host = Arena.Host;
        host.Release(Key.A);
        host.Release(Key.D);
        if (direction > 0) host.Press(Key.D);
        else if (direction < 0) host.Press(Key.A);
        Step();
    }

    /// <summary>
    /// Touching the ground is not enough: the two jumps must also be given back. False if that
    /// takes more than 3 s.
    /// </summary>
    public bool Landed() => Arena.Host.RunUntil(() => Player.isOnGround && Player.jumpCount == 2, 3f);

    /// <summary>
    /// Placed well away from the player at x = 15. It needs a match record, because the kill feed
    /// and the score board read names and scores from there.
    /// </summary>
    public TestFighter Rival(string name = "Rival")
    {
        var f = Arena.Spawn(name, TeamInfor.Team2, at: new Vector2(15, 5));
        f.infoCharacter = new CharacterMatchInfo(f.InstanceId, name);
        return f;
    }

    /// <summary>A hit through the fighter's hit receiver, so its filters apply.</summary>
    public void Hit(Controller? by, float damage, string? sound = "eff_be_hit")
    {
        // The cast drops any fraction of the damage, and true damage keeps the expected losses
        // exact, such as 50 points for a hit of 50.
        var hit = Arena.HitBy(by, damage: (int)damage, trueDmg: true);
        hit.impactSound = sound;
        Player.core.combat!.TakeDamage(hit);
    }

    /// <summary>
    /// Twice the full health, so it kills at any health left; but like any hit it does nothing
    /// while the player is protected.
    /// </summary>
    public void Kill(Controller? by) => Hit(by, Player.stats.health * 2);

    public void Dispose() => Arena.Dispose();
}

public class PlayerFighterTests
{
    [Fact]
    public void Two_jumps_and_no_third_until_standing_on_the_ground_again()
    {
        using var rig = new PlayerRig();
        var p = rig.Player;
        Assert.True(p.isOnGround);

        // Sets the latch directly, without a key, so the very next physics step sees the press.
        rig.Input.jumpPressed = true;
        rig.Step();
        Assert.Equal(1, p.jumpCount);
        Assert.InRange(p.core.movement!.currentVelecity.Y, 9.5f, 10f); // 10 less one step of gravity
        // 0.2 s at close to 10 units a second takes the fighter clear of the ground.
        rig.Steps(10);
        Assert.False(p.isOnGround);

        rig.Input.jumpPressed = true; // in the air
        rig.Step();
        Assert.Equal(0, p.jumpCount);
        Assert.InRange(p.core.movement.currentVelecity.Y, 9.5f, 10f);
        rig.Steps(10);
        // Taken just before the third press: a jump would lift the speed back to nearly 10,
        // whereas without one gravity makes it smaller.
        float rising = p.core.movement.currentVelecity.Y;
        rig.Input.jumpPressed = true;
        rig.Step();
        Assert.True(p.core.movement.currentVelecity.Y < rising); // the third press does nothing
        Assert.Equal(0, p.jumpCount);

        Assert.True(rig.Landed());
        rig.Input.jumpPressed = true;
        rig.Step();
        Assert.Equal(1, p.jumpCount);
    }

    [Fact]
    public void One_key_press_seen_by_two_physics_steps_before_the_next_frame_makes_both_jumps()
    {
        using var rig = new PlayerRig();
        rig.Arena.Host.Press(Key.Space);
        // 5 ms is less than a physics step of 20 ms, so this frame can read the key but no step
        // can use it yet.
        rig.Arena.Host.Step(0.005f); // latched, no step yet
        Assert.Equal(2, rig.Player.jumpCount);
        // With the 5 ms left over, 45 ms hold two steps, and no frame comes between them to clear
        // the latch: each step takes one jump, 2 down to 0.
        rig.Arena.Host.Step(0.04f);
        Assert.Equal(0, rig.Player.jumpCount);
        Assert.False(rig.Input.jumpPressed); // cleared by the frame after the steps; the held key gives no more
    }

    /// <summary>
    /// An attack cuts the run speed of 5 to a third. The 0 in the stunned row is not compared, as
    /// that case checks the push instead.
    /// </summary>
    [Theory]
    // stunned, attacking: run speed, whether a jump and a dash start
    [InlineData(false, false, 5f, true, true)]
    [InlineData(false, true, 5f / 3f, false, true)]
    [InlineData(true, false, 0f, false, false)]
    public void Attacking_slows_the_run_and_stops_jumps_while_a_stun_stops_everything(bool stunned, bool attacking,
        float runSpeed, bool jumps, bool dashes)
    {
        using var rig = new PlayerRig();
        var p = rig.Player;
        // The five steps that follow take 0.1 s, so the stun lasts through every check.
        if (stunned) rig.Hit(rig.Rival(), 1, sound: null); // a push of 4 to the right for 0.3 s
        rig.Run(1);
        // This animator flag is what makes the fighter count as attacking.
        if (attacking) p.animatorHandle!.animator!.SetBool("IsInteracting", true);
        rig.Step();
        rig.Step();
        if (!stunned) Assert.Equal(runSpeed, rig.VelocityX, 3);
        else Assert.Equal(4f, rig.VelocityX, 3); // the knock-back keeps its speed

        rig.Input.jumpPressed = true;
        rig.Step();
        Assert.Equal(jumps ? 1 : 2, p.jumpCount);
        rig.Input.dashPressed = true;
        rig.Step();
        Assert.Equal(dashes, p.isDashing);
    }

    [Fact]
    public void A_dash_leaves_fading_after_images_behind_the_figure()
    {
        using var rig = new PlayerRig();
        var p = rig.Player;
        var trail = Assert.IsType<GhostTrail>(p.ghostTrail);
        var canvasCalls = new Inkblade.Tests.Drawing.RecordingRenderer();
        rig.Runtime.Renderer = canvasCalls;
        new GameObject(rig.Runtime, "view").AddComponent<Camera2D>().Transform.Position = p.Transform.Position;

        // Draws one frame and counts its lines, so that figures taken at different moments can be
        // compared.
        int Lines() { rig.Arena.Host.RunFrames(1); return canvasCalls.Of("line").Count(); }
        int still = Lines();
        rig.Input.dashPressed = true;
        rig.Step();
        // Six frames are 0.1 s, about the middle of the 0.2 s dash.
        rig.Arena.Host.RunFrames(6);
        Assert.True(Lines() > still, "no after-images while dashing");
        rig.Arena.Host.RunSeconds(0.6f);
        Assert.Equal(still, Lines()); // faded once the dash is over
    }

    [Fact]
    public void A_dash_moves_at_its_speed_for_its_time_protected_and_the_next_waits_for_its_cool_down()
    {
        using var rig = new PlayerRig();
        var p = rig.Player;
        var ghost = (IGhostTrail)p.ghostTrail!;
        // Running left for a moment sets the facing, and with the key let go the dash has to take
        // its direction from that.
        rig.Run(-1);
        rig.Step();
        rig.Run(0); // facing left, stick released
        float x0 = rig.Position.X;
        // The dash begins in the step that follows, which ends 0.02 s from now.
        float start = rig.Now + 0.02f;
        rig.Input.dashPressed = true;
        rig.Step();

        Assert.True(p.isDashing && p.isInvincible && ghost.ghostingEnabled);
        Assert.Contains(("Dash", 1f), rig.Arena.Audio.Played); // from the player's own fighter, at full volume
        Assert.Equal(-10f, rig.VelocityX, 3);
        float health = p.stats.currentHealth;
        // The hit goes through the receiver, where the protection is checked, and so must cost no
        // health.
        rig.Hit(rig.Rival(), 50);
        Assert.Equal(health, p.stats.currentHealth);

        rig.Arena.Host.RunUntil(() => !p.isDashing, 1f);
        Assert.InRange(rig.Now - start, 0.19f, 0.24f); // 0.2 s, seen within a frame of 1/60 s
        Assert.InRange(x0 - rig.Position.X, 1.8f, 2.2f); // 10 units a second for 0.2 s
        Assert.False(p.isInvincible || ghost.ghostingEnabled);
        // One more step lets the run logic take over, and with no key held it stops the body.
        rig.Step();
        Assert.Equal(0f, rig.VelocityX, 3);

        // The cool-down counts from the dash's start, not its end: refused at 0.9 s, accepted at 1
        // s.
        rig.Arena.Host.RunUntil(() => rig.Now >= start + 0.9f, 2f);
        rig.Input.dashPressed = true;
        rig.Step();
        Assert.False(p.isDashing);
        rig.Arena.Host.RunUntil(() => rig.Now >= start + 1f, 1f);
        rig.Input.dashPressed = true;
        rig.Step();
        Assert.True(p.isDashing);
    }

    [Fact]
    public void A_dash_leaves_fading_copies_of_the_figure_where_it_passed()
    {
        using var rig = new PlayerRig();
        var p = rig.Player;
        var trail = (GhostTrail)p.ghostTrail!;
        rig.Steps(10);
        Assert.Equal(0, trail.ShownCopies);

        rig.Input.dashPressed = true;
        // 0.1 s into the dash, when copies are being left but the fighter is still moving.
        rig.Steps(5);
        Assert.InRange(trail.ShownCopies, 2, 4);
        rig.Arena.Host.RunUntil(() => !p.isDashing, 1f);
        // With the dash over no new copies are made, and this is long enough for the last one to
        // fade.
        rig.Seconds(0.3f);
        Assert.Equal(0, trail.ShownCopies);
        rig.Steps(10);
        Assert.Equal(0, trail.ShownCopies);
    }

    [Fact]
    public void A_passives_protection_ending_mid_dash_leaves_the_dash_protected()
    {
        using var rig = new PlayerRig();
        var p = rig.Player;
        var passive = p.core.skinPassive!;
        // The skin's own passive is taken off first, so only the one set here can protect.
        passive.RemovePassive();
        passive.SetPassive(new PassiveDataSO { passiveName = PassiveName.HyperMuteki, valueTrigger = 30, valueEffect = 0, timer = 0.1f });
        // A tenth of the health is below the trigger of 30, so the next step starts the passive's
        // protection.
        p.stats.currentHealth = p.stats.health * 0.1f;
        rig.Step();
        Assert.True(passive.HoldsInvincibility);
        // Back to full health, so low health is no longer a reason to protect during the dash.
        p.stats.currentHealth = p.stats.health;
        rig.Step();

        rig.Input.dashPressed = true;
        rig.Step();
        bool passiveEndedMidDash = false;
        while (p.isDashing)
        {
            Assert.True(p.isInvincible);
            // The passive lasts 0.1 s and the dash 0.2 s, so its end should fall inside this loop;
            // the flag proves that it did, since otherwise the loop would have tested nothing.
            passiveEndedMidDash |= !passive.HoldsInvincibility;
            rig.Step();
        }
        Assert.True(passiveEndedMidDash);
        Assert.False(p.isInvincible);
    }

    [Fact]
    public void A_latched_light_attack_tries_the_combo_every_frame_until_the_input_clears_it()
    {
        var body = default(RecordingBody);
        // The body is swapped in the rig's callback, before its second initialisation, and the
        // variable is filled there, so it is set by the time the rig is built.
        using var rig = new PlayerRig(m =>
        {
            var go = m.playerController.animatorHandle!.GameObject;
            body = go.AddComponent<RecordingBody>();
            m.playerController.animatorHandle = body;
        });
        rig.Input.lightAttackPressed = true;
        rig.Arena.Host.Step(0.005f); // frames without a physics step keep the latch
        // Two frames of 5 ms make 10 ms, still short of a physics step, so nothing clears the
        // press and each frame tries once.
        rig.Arena.Host.Step(0.005f);
        Assert.Equal(2, body!.ComboTries);
        rig.Step(); // the input ticks first here: the frame after the step has cleared the press
        rig.Step();
        Assert.Equal(2, body.ComboTries);
    }

    [Fact]
    public void A_death_respawns_at_the_start_after_the_delay_with_the_stored_weapon_and_its_full_protection()
    {
        using var rig = new PlayerRig();
        var p = rig.Player;
        var start = new Vector2(p.SpawnPosition.X, p.SpawnPosition.Y);
        var rival = rig.Rival();
        var bigAxe = new WeaponTemplate { name = "Picked", stats = new CharacterStats { health = 500, damage = 30 } };
        // This weapon is not in the data store, so the stored one coming back after the respawn
        // can be told from it.
        p.EquipWeapon(bigAxe); // picked up during the match
        rig.Run(1);
        // 25 steps are 0.5 s, about 2.5 units at a run speed of 5, far enough to tell the start
        // from the place of death.
        rig.Steps(25);
        rig.Run(0);
        Assert.True(rig.Position.X > start.X + 2f);
        rig.Hit(rival, 1);
        rig.Hit(rival, 1);
        Assert.True(p.fpBar!.fillbar!.LocalScale.X > 0f); // mana from the hits taken
        int lives = p.lifeCount;
        // 30 s outlasts the whole test, so the timer can only disappear because something stopped
        // it.
        rig.Screen.UpdateItemTime(30f, null); // a picked-up item still running
        var itemTimer = rig.Arena.Host.Runtime.Scene.FindObjectOfType<ItemTimer>()!;

        rig.Kill(rival);
        Assert.False(p.isActive);
        Assert.Equal(lives - 1, p.lifeCount);
        Assert.Equal(1, rival.Kills);
        Assert.Equal(("Rival", p.infoCharacter!.characterName), (ShownInMatch.Feed(rig.Gm).killer, ShownInMatch.Feed(rig.Gm).victim));
        Assert.True(ShownInMatch.FeedPlayed(rig.Gm));
        Assert.True(rig.Screen.countDown!.ActiveSelf);
        Assert.Equal("5", rig.Screen.timeCountDownText!.Text);
        Assert.True(rig.Blocker);
        Assert.False(rig.Camera.IsFollowing);

        // Just short of the 5 s delay; the short wait after it catches the frame of the return.
        rig.Seconds(4.9f);
        Assert.False(p.isActive);
        rig.Arena.Host.RunUntil(() => p.isActive, 0.3f);
        Assert.True(Vector2.Distance(start, rig.Position) < 0.02f);
        Assert.Equal((p.stats.health, 0f, 0f), (p.stats.currentHealth, p.stats.currentMana, p.stats.currentShield));
        // The very block of the stored weapon, so nothing of the picked-up one is left in the
        // sums.
        Assert.Same(rig.Data.GetCurrentWeapon()!.prefabWeapon.stats, p.weaponStats);
        Assert.Equal(0f, p.fpBar.fillbar.LocalScale.X); // drawn from the new block
        Assert.False(rig.Blocker);
        Assert.True(rig.Camera.IsFollowing);
        Assert.True(p.shieldFX!.ActiveSelf);
        Assert.Equal(1, rival.Kills);

        // protected for 1.2 s, through plain steps and a whole dash
        float back = rig.Now;
        rig.Input.dashPressed = true;
        // 0.4 s is longer than a dash, so its end falls inside the respawn's protection and must
        // not take that away.
        rig.Steps(20);
        Assert.False(p.isDashing);
        // 1.1 s is inside the 1.2 s of protection and the 1.25 s below is past it, so the same hit
        // first costs nothing and then 50.
        rig.Arena.Host.RunUntil(() => rig.Now >= back + 1.1f, 2f);
        rig.Hit(rival, 50);
        Assert.Equal(p.stats.health, p.stats.currentHealth);
        Assert.False(itemTimer.GameObject.ActiveInHierarchy); // the item stopped with the death
        Assert.True(rig.Runtime.Pools.ParkedCount("FX", PlayerController.RespawnFxName) == 0); // still shown

        rig.Arena.Host.RunUntil(() => rig.Now >= back + 1.25f, 1f);
        Assert.False(p.isInvincible || p.shieldFX.ActiveSelf);
        rig.Hit(rival, 50);
        Assert.Equal(p.stats.health - 50, p.stats.currentHealth);
    }

    [Fact]
    public void The_first_respawn_countdown_of_a_game_runs_in_steps_made_as_the_match_screen_showed()
    {
        // the least of three games' first countdowns (the runtime can charge a call while it tiers code up)
        long least = long.MaxValue;
        // A new rig each time, since only a game's first countdown is of interest. The loop stops
        // at the first run that made nothing.
        for (int game = 0; game < 3 && least > 0; game++)
        {
            using var rig = new PlayerRig();
            least = Math.Min(least, Inkblade.Tests.Engine.Allocations.Steady(() => rig.Screen.CountDown(FighterBase.RespawnDelay), runs: 1));
            // Makes sure that the measured call really started a countdown.
            Assert.True(rig.Screen.countDown!.ActiveSelf);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void The_first_respawn_countdown_of_a_game_starts_its_keyed_caption_without_making_anything()
    {
        long least = long.MaxValue;
        for (int game = 0; game < 3 && least > 0; game++)
        {
            using var rig = new PlayerRig();
            rig.Steps(5);
            // Called outside the measurement: only the next frame, in which the caption starts, is
            // of interest here.
            rig.Screen.CountDown(FighterBase.RespawnDelay);
            // the caption under the countdown starts in the next frame, and with it its keyed text
            least = Math.Min(least, Inkblade.Tests.Engine.Allocations.Steady(rig.Step, runs: 1));
            Assert.Equal("Respawn in", rig.Screen.countDown!.GetComponentsInChildren<Inkblade.Engine.UI.Label>()[0].Text);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void Every_respawn_runs_in_the_routine_and_steps_of_the_last_one_and_brings_the_fighter_back_as_the_first()
    {
        using var rig = new PlayerRig();
        var p = rig.Player;
        var start = new Vector2(p.SpawnPosition.X, p.SpawnPosition.Y);
        var rival = rig.Rival();
        // Filled at the first death only. Later deaths must show the same objects again, which
        // proves that they are reused and not made anew.
        Routine? first = null, countDown = null;
        System.Collections.IEnumerator? steps = null, counting = null;
        for (int death = 0; death < 3; death++)
        {
            rig.Run(1);
            rig.Steps(25);
            rig.Run(0);
            rig.Kill(rival);
            Assert.False(p.isActive);
            var routine = p.CRespawn!;
            first ??= routine;
            // The bottom of the routine's stack holds its steps; both the routine and these have
            // to be the same ones each time.
            steps ??= routine.Stack[0];
            Assert.Same(first, routine);
            Assert.Same(steps, routine.Stack[0]);
            // and the screen's countdown in its last routine and steps too
            countDown ??= rig.Screen.CCountDown;
            counting ??= countDown!.Stack[0];
            Assert.Same(countDown, rig.Screen.CCountDown);
            Assert.Same(counting, rig.Screen.CCountDown!.Stack[0]);
            Assert.True(rig.Screen.countDown!.ActiveSelf);
            Assert.True(rig.Blocker);
            // The limit is a little more than the 5 s delay, and the message tells which of the
            // three deaths failed.
            Assert.True(rig.Arena.Host.RunUntil(() => p.isActive, 5.3f), $"death {death}: never back");
            Assert.True(Vector2.Distance(start, rig.Position) < 0.02f);
            Assert.False(rig.Blocker);
            Assert.True(p.isInvincible && p.shieldFX!.ActiveSelf);
            // The routine runs on through the protection and is cleared at its end, so null here
            // means that the whole respawn is over.
            Assert.True(rig.Arena.Host.RunUntil(() => p.CRespawn == null, 1.5f));
            Assert.False(p.isInvincible || p.shieldFX.ActiveSelf);
            Assert.False(rig.Screen.countDown.ActiveSelf);
        }
        // the effect's template, looked for at every respawn
        Assert.Equal(0, Inkblade.Tests.Engine.Allocations.Steady(() => PlayerTemplate.RegisterEffects(rig.Arena.Runtime)));
    }

    /// <summary>
    /// The ways to die that differ in who, if anyone, gets the kill: by a hit with or without an
    /// owner, or without a hit as lava does, each after a hit the player survived.
    /// </summary>
    public enum Death { OwnedHit, OwnerlessAfterOwnedHit, OwnerlessAfterOwnerlessHit, LavaAfterOwnedHit, LavaAfterOwnedHitInAnEarlierLevel }

    [Theory]
    [InlineData(Death.OwnedHit, 1)]
    [InlineData(Death.OwnerlessAfterOwnedHit, 1)]
    [InlineData(Death.OwnerlessAfterOwnerlessHit, 0)]
    [InlineData(Death.LavaAfterOwnedHit, 1)]
    [InlineData(Death.LavaAfterOwnedHitInAnEarlierLevel, 0)]
    public void The_kill_goes_to_the_killer_or_to_the_last_fighter_whose_hit_the_player_survived(Death death, int credited)
    {
        using var rig = new PlayerRig();
        var rival = rig.Rival();
        var p = rig.Player;
        // Emptied first, so that an empty killer name below means that this death put nothing
        // there.
        ShownInMatch.ClearFeed(rig.Gm);
        switch (death)
        {
            case Death.OwnedHit:
                rig.Kill(rival);
                break;
            case Death.OwnerlessAfterOwnedHit:
                rig.Hit(rival, 10);
                // Goes to the fighter directly with no owner named, so the credit can only come
                // from the rival's earlier hit.
                p.OnTakeDamage(new DamageInfo { damage = 100000, isTrueDMG = true }); // a burning tick
                break;
            case Death.OwnerlessAfterOwnerlessHit:
                rig.Hit(rival, 10);
                // A survived hit without an owner replaces the rival as the last one to have hit,
                // so the kill after it belongs to nobody.
                rig.Hit(null, 10);
                rig.Kill(null);
                break;
            case Death.LavaAfterOwnedHit:
                rig.Hit(rival, 10);
                p.Die(false);
                break;
            case Death.LavaAfterOwnedHitInAnEarlierLevel:
                rig.Hit(rival, 10);
                // Starting a level forgets who hit last, so a death in the new one credits nobody
                // for a hit in the old.
                rig.Manager.OnPlayLevel(new Vector3(4, 0, 0));
                p.Die(false);
                break;
        }

        Assert.False(p.isActive);
        Assert.Equal(credited, rival.Kills);
        Assert.Equal(credited == 1 ? "Rival" : "", ShownInMatch.Feed(rig.Gm).killer);
        Assert.Equal(credited == 1, ShownInMatch.FeedPlayed(rig.Gm));
        // The fighter is already down, so neither the rival's kills nor the credit may grow.
        p.Die(false); // a second death call changes nothing
        Assert.Equal(credited, rival.Kills);
    }

    [Fact]
    public void The_players_own_kills_raise_its_record_and_reach_the_score_board()
    {
        using var rig = new PlayerRig();
        var rival = rig.Rival();
        var me = rig.Player.infoCharacter!;
        // The rival is put on the board first, so the player on top in the rows below comes from
        // sorting by score.
        ShownInMatch.Board(rig.Gm, rival.infoCharacter!, me);
        rig.Player.OnKillObject(1);
        Assert.Equal(new[] { (me.id, "1"), (rival.infoCharacter!.id, "0") }, ShownInMatch.Rows(rig.Gm));
        // Adds to the record: 1 and then 2 make the 3 shown.
        rig.Player.OnKillObject(2);
        Assert.Equal(new[] { (me.id, "3"), (rival.infoCharacter!.id, "0") }, ShownInMatch.Rows(rig.Gm));
        Assert.Equal(3, me.score);
    }

    public enum EndedDeath { HitInBossLevel, LavaInBossLevel, DuringRoundIntro }

    [Theory]
    [InlineData(EndedDeath.HitInBossLevel, 1)]
    [InlineData(EndedDeath.LavaInBossLevel, 1)]
    [InlineData(EndedDeath.DuringRoundIntro, 0)]
    public void Deaths_that_do_not_come_back(EndedDeath death, int reported)
    {
        using var rig = new PlayerRig();
        var rival = rig.Rival();
        var p = rig.Player;
        // A death in the round's opening countdown still credits the killer but ends nothing,
        // while one in a boss level ends the match and credits no kill.
        if (death == EndedDeath.DuringRoundIntro) rig.Gm.levelController.CountDownReStart();
        else rig.Arena.Gm.gameMode = GAMEMODE.BOSS;
        // Gives the rival a survived hit, so the lava death in the boss level has someone it could
        // credit and still must not.
        rig.Hit(rival, 10);

        if (death == EndedDeath.LavaInBossLevel) p.Die(false);
        else rig.Kill(rival);

        Assert.False(p.isActive);
        // a reported death ends the level at once
        Assert.Equal(reported == 1, rig.Gm.IsFinished);
        Assert.Equal(reported == 1, rig.Gm.currentState == GAMESTATE.STOP);
        Assert.Equal(death == EndedDeath.DuringRoundIntro ? 1 : 0, rival.Kills);
        Assert.False(rig.Screen.countDown!.ActiveSelf); // no respawn countdown
        // Longer than the 5 s delay, so a respawn still waiting would have happened by now.
        rig.Seconds(6f);
        Assert.False(p.isActive);
    }

    [Fact]
    public void Going_back_to_the_menu_drops_a_pending_respawn_and_any_protection_it_gave()
    {
        using var rig = new PlayerRig();
        var p = rig.Player;
        rig.Kill(rig.Rival());
        // 0.1 s after the return, well inside the 1.2 s of protection that the reset has to take
        // away.
        rig.Seconds(5.1f); // back, protected
        Assert.True(p.isInvincible);
        rig.Manager.ResetCharacter(true);
        Assert.False(p.isInvincible || p.shieldFX!.ActiveSelf);

        // This kill only works because the reset ended the protection; otherwise the hit would be
        // filtered out.
        rig.Kill(null);
        rig.Manager.ResetCharacter(true); // during the countdown
        Assert.True(p.isActive);
        // Runs past the moment when the dropped respawn would have come and given its protection
        // again.
        rig.Seconds(5.5f);
        Assert.False(p.isInvincible || p.shieldFX.ActiveSelf);
        Assert.Null(rig.Arena.Host.Find(PlayerController.RespawnFxName)); // neither stopped respawn got that far
    }

    [Theory]
    [InlineData(false)] // the next level or round starts
    [InlineData(true)]  // back to the menu
    public void A_restart_during_the_respawn_countdown_drops_the_respawn_and_lifts_its_blocker(bool menu)
    {
        using var rig = new PlayerRig();
        var p = rig.Player;
        var rival = rig.Rival();
        rig.Kill(rival);
        rig.Seconds(1f);
        Assert.True(rig.Blocker);

        if (menu) rig.Manager.ResetCharacter(true);
        else rig.Manager.OnPlayLevel(new Vector3(10f, 0f, 0f));
        Assert.True(p.isActive);
        Assert.False(rig.Blocker);
        // Leaves a mark: a respawn still pending would fill the health up again, and the missing
        // 50 would be gone.
        rig.Hit(rival, 50);

        // Together with the 1 s before the restart this makes 6 s since the death, past the 5 s
        // delay.
        rig.Seconds(5f);
        Assert.True(p.isActive);
        Assert.Equal(p.stats.health - 50, p.stats.currentHealth); // not brought back a second time
        Assert.False(rig.Blocker || p.isInvincible);
        Assert.Null(rig.Arena.Host.Find(PlayerController.RespawnFxName));
    }

    [Fact]
    public void A_weapon_taken_mid_match_keeps_the_fighters_health_and_the_data_stores_equip_reaches_it()
    {
        using var rig = new PlayerRig();
        var p = rig.Player;
        // The health must be below its maximum here, or a weapon change that refilled it would go
        // unseen.
        rig.Hit(rig.Rival(), 100);
        float left = p.stats.currentHealth;
        Assert.True(left > 0f);

        var picked = new WeaponTemplate { name = "Picked", stats = new CharacterStats { health = 40, damage = 12 } };
        // as a ground pickup does: the taker is looked up from the collider it touched
        var taker = p.core.GetComponent<Collider2D>()!.GetComponentInParent<IEquipable>();
        Assert.Same(p, taker);
        taker!.EquipWeapon(picked);
        Assert.Equal(left, p.stats.currentHealth);
        // Damage is the sum of the character's, the skin's and the weapon's, and the last is now
        // the 12 of the picked one.
        Assert.Equal(p.charStats.damage + p.skinStats.damage + 12, p.stats.damage);
        rig.Hit(rig.Rival("Second"), 10);
        Assert.True(p.isActive);

        var sword = rig.Data.GetWeapon(1)!;
        // The other way in: equipping through the data store must reach the fighter in play, again
        // without touching the health left after the second hit.
        rig.Data.EquipWeapon(sword);
        Assert.Same(sword.prefabWeapon.stats, p.weaponStats);
        Assert.Equal(left - 10, p.stats.currentHealth);

        // A skin unlocked in the store reaches the drawn figure as well, not only the stored data.
        rig.Data.OnUnlockSkin(rig.Data.GetSkin("Ninja")!);
        Assert.Equal("Ninja", ((Character)p.animatorHandle!).Figure!.Skin!.Name);
    }
}
