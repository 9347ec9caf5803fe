using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Fighters;

/// <summary>
/// Fighters built by the real templates (a solid body and a hit box each) fill one slot apiece of the fixed buffers
/// of swings, blasts and views, so a crowd is hit and seen whole.
/// </summary>
public class FighterLayerTests
{
    /// <summary>A computer fighter from the pooled template, set up and started as a spawn point does it.</summary>
    static AICharacter Real(AiArena arena, string name, Vector2 at, TeamInfor team)
    {
        var ai = ComputerFighterTemplate.Create(arena.Runtime, arena.Arena.FighterLayer);
        ai.GameObject.Name = name;
        ai.Transform.Position = at;
        ai.team = team;
        ai.Initialize();
        ai.SetupAIdata(new CharacterStats { health = 1000, mana = 100, damage = 40 });
        ai.Active();
        if (ai.core.movement!.facingDirection < 0) ai.core.movement.Flip();
        return ai;
    }

    static float Damage(Controller c) => c.stats.health - c.stats.currentHealth;

    static (AICharacter holder, List<AICharacter> crowd) Crowd(AiArena arena, int count, float from, float step)
    {
        arena.Floor();
        var holder = Real(arena, "holder", Vector2.Zero, TeamInfor.Team1);
        var crowd = Enumerable.Range(0, count)
            .Select(i => Real(arena, $"foe {i}", new Vector2(from + i * step, 0f), TeamInfor.Team2)).ToList();
        arena.Steps(2); // the colliders settle into the physics world
        return (holder, crowd);
    }

    [Fact]
    public void A_swing_hits_four_fighters_in_its_box()
    {
        using var arena = new AiArena();
        var (holder, crowd) = Crowd(arena, 4, 0.7f, 0.15f);
        var sword = (Melee)WeaponTemplates.Build(arena.Arena.Entry(1).prefabWeapon, null);
        Assert.All(crowd, f => Assert.True(sword.DamageBox(holder).Contains(f.Transform.Position + new Vector2(0f, 0.9f))));

        sword.TriggerSkill(holder, 0);

        Assert.All(crowd, f => Assert.True(Damage(f) > 0f, f.GameObject.Name));
        Assert.Equal(0f, Damage(holder));
    }

    [Theory]
    [InlineData(0, 5)] // a whole five-a-side team in front of the holder
    [InlineData(4, 5)] // both teams in one clump
    [InlineData(4, 1)] // the holder's own side fills the box before the one opponent
    public void A_swing_in_a_versus_clump_hits_every_opponent_in_its_box(int allies, int opponents)
    {
        using var arena = new AiArena();
        arena.Match.gameMode = GAMEMODE.PVP;
        arena.Floor();
        var holder = Real(arena, "holder", Vector2.Zero, TeamInfor.Team1);
        // allies made first: the physics world lists them before the opponents
        var side = Enumerable.Range(0, allies).Select(i => Real(arena, $"ally {i}", new Vector2(0.6f + i * 0.1f, 0f), TeamInfor.Team1)).ToList();
        var foes = Enumerable.Range(0, opponents).Select(i => Real(arena, $"foe {i}", new Vector2(0.7f + i * 0.1f, 0f), TeamInfor.Team2)).ToList();
        arena.Steps(2);
        var sword = (Melee)WeaponTemplates.Build(arena.Arena.Entry(1).prefabWeapon, null);

        sword.TriggerSkill(holder, 0);

        Assert.All(foes, f => Assert.True(Damage(f) > 0f, f.GameObject.Name));
        Assert.All(side, f => Assert.Equal(0f, Damage(f)));
    }

    [Theory]
    [InlineData(4, 0.4f)]
    [InlineData(5, 0.3f)] // a whole team: with the floor, more than the handful of slots a blast once had
    public void A_bomb_blast_beside_the_floor_reaches_every_fighter_around_it(int count, float step)
    {
        using var arena = new AiArena();
        var (holder, crowd) = Crowd(arena, count, 0.4f, step);
        holder.Transform.Position = new Vector2(-12f, 0f);
        arena.Steps(1);
        var bomb = ProjectilePool.Spawn(ProjectilePool.Bomb, new Vector2(1f, 0.2f))!.GetComponent<Bomb>()!;
        bomb.Initialize(Vector2.UnitX, Arena.HitBy(holder, damage: 30, trueDmg: true));
        var floor = Physics2D.OverlapCircleAll(new Vector2(1f, -0.2f), 0.1f, new LayerMask(1 << PhysicsLayers.Ground)).Single();

        bomb.OnCollision(floor);

        Assert.All(crowd, f => Assert.Equal(30f, Damage(f)));
    }

    [Fact]
    public void A_view_of_eight_slots_sees_seven_opponents_and_never_the_viewer()
    {
        using var arena = new AiArena();
        arena.Match.gameMode = GAMEMODE.PVP;
        var (viewer, crowd) = Crowd(arena, 7, 1f, 0.8f);

        var seen = viewer.GetTargetInView().Where(c => c != null).Select(c => c!.GetComponentInParent<Controller>()).ToList();

        Assert.Equal(crowd.OrderBy(c => c.InstanceId), seen.OrderBy(c => c!.InstanceId));
    }

    [Fact]
    public void Bodies_stand_on_the_floor_and_pass_through_each_other()
    {
        using var arena = new AiArena();
        var (holder, crowd) = Crowd(arena, 1, 0.2f, 0f);
        arena.Seconds(1f);

        Assert.InRange(holder.Transform.Position.Y, -0.05f, 0.05f);
        Assert.InRange(crowd[0].Transform.Position.Y, -0.05f, 0.05f);
        var layers = arena.Runtime.GetSystem<PhysicsSystem>().Layers;
        int body = layers.NameToLayer(CombatLayers.FighterBodyName);
        Assert.Equal(body, holder.GameObject.Layer);
        Assert.True(layers.GetIgnoreLayerCollision(body, body));
        Assert.True(layers.GetIgnoreLayerCollision(body, arena.Arena.FighterLayer));
    }
}
