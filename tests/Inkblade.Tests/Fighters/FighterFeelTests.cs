using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Fighters;

/// <summary>
/// What a player reads of a fight: every hit of a quick combo flashes its sparks, and a stick figure killed by a
/// hit lies in its death clip, shown, from the killing frame to its respawn (nothing of the death, the launch, the
/// hidden core or the respawn wait, cuts the clip short or hides the body early).
/// </summary>
public class FighterFeelTests
{
    /// <summary>Frame by frame from the kill until <paramref name="respawned"/>: the seconds the body showed "Dead" in a row, and whether it was reset after.</summary>
    static (float deadFor, float clipLength, bool resetAfter) Watch(Arena arena, Animator anim, GameObject body, Func<bool> respawned)
    {
        float clip = anim.GetNextAnimatorStateInfo(1).IsValid ? anim.GetNextAnimatorStateInfo(1).Length : anim.GetCurrentAnimatorStateInfo(1).Length;
        float deadFor = 0f;
        bool broken = false;
        for (int i = 0; i < 600 && !respawned(); i++)
        {
            arena.Frames(1);
            if (respawned()) break;
            bool dead = anim.Action() == "Dead" && body.ActiveInHierarchy;
            if (!dead) broken = true;
            else if (!broken) deadFor += arena.Runtime.Time.FrameDelta;
        }
        arena.Frames(2);
        return (deadFor, clip, anim.Action() != "Dead");
    }

    /// <summary>Two computer fighters from the real template side by side on a floor, the victim with <paramref name="victimHealth"/>.</summary>
    static (AICharacter hitter, AICharacter victim) Pair(AiArena ai, float victimHealth)
    {
        ai.Floor();
        AICharacter Real(string name, float x, TeamInfor team, float health)
        {
            var f = ComputerFighterTemplate.Create(ai.Runtime, ai.Arena.FighterLayer);
            f.GameObject.Name = name;
            f.Transform.Position = new Vector2(x, 0f);
            f.team = team;
            f.Initialize();
            f.SetupAIdata(new CharacterStats { health = health, damage = 40 });
            f.Active();
            return f;
        }
        var pair = (Real("hitter", -1f, TeamInfor.Team1, 1000f), Real("victim", 0f, TeamInfor.Team2, victimHealth));
        ai.Steps(2);
        return pair;
    }

    [Fact]
    public void Hits_a_quarter_second_apart_each_throw_their_own_sparks()
    {
        using var ai = new AiArena();
        var (hitter, victim) = Pair(ai, 100000f);
        var sparks = victim.hitFX!;

        victim.core.combat!.TakeDamage(Arena.HitBy(hitter, damage: 1));
        ai.Frames(2);
        int first = sparks.ParticleCount;
        ai.Seconds(0.22f); // a fist combo's next hit comes this soon
        int before = sparks.ParticleCount;
        victim.core.combat.TakeDamage(Arena.HitBy(hitter, damage: 1));
        ai.Frames(2);

        Assert.True(first >= 10, $"{first} sparks from the first hit");
        Assert.True(sparks.ParticleCount >= before + 10, $"{before} sparks before the second hit, {sparks.ParticleCount} after");
    }

    [Fact]
    public void A_killed_computer_fighter_holds_its_death_clip_until_its_respawn()
    {
        using var ai = new AiArena();
        var (killer, victim) = Pair(ai, 10f);
        var anim = victim.animatorHandle!.animator!;

        victim.core.combat!.TakeDamage(Arena.HitBy(killer, damage: 500));
        Assert.False(victim.isActive);
        var (deadFor, clip, reset) = Watch(ai.Arena, anim, victim.animatorHandle.GameObject, () => victim.isActive);

        Assert.True(clip > 0.5f, $"death clip of {clip} s");
        Assert.InRange(deadFor, AICharacter.RespawnDelay - 0.1f, AICharacter.RespawnDelay + 0.1f);
        Assert.True(reset, "the respawn puts the body back on its feet");
    }

    [Fact]
    public void The_killed_player_holds_the_death_clip_through_the_respawn_countdown()
    {
        using var rig = new PlayerRig();
        var p = rig.Player;
        var anim = p.animatorHandle!.animator!;
        Assert.NotNull(p.animatorHandle.GetComponent<FigureRenderer>()); // the real stick figure

        rig.Kill(rig.Rival());
        Assert.False(p.isActive);
        var (deadFor, clip, reset) = Watch(rig.Arena, anim, p.animatorHandle.GameObject, () => p.isActive);

        Assert.True(clip > 0.5f, $"death clip of {clip} s");
        Assert.True(deadFor >= 4.9f, $"dead for {deadFor} s of a clip of {clip} s");
        Assert.True(reset, "the respawn puts the body back on its feet");
    }
    // a knock-back that stuns for longer than any weapon's, so a stun carried over would still run at the respawn
    const float LongStun = 2f;

    [Fact]
    public void The_player_killed_by_a_long_stun_comes_back_free_to_run()
    {
        using var rig = new PlayerRig();
        var p = rig.Player;
        p.core.combat!.TakeDamage(Arena.HitBy(rig.Rival(), damage: (int)p.stats.health * 2, stunTime: LongStun, trueDmg: true));
        Assert.False(p.isActive);
        Assert.True(rig.Arena.Host.RunUntil(() => p.isActive, FighterBase.RespawnDelay + 1f));
        rig.Steps(1);
        Assert.Equal((false, 0f), (p.isStunning, Math.Max(0f, p.core.combat.StunTimeLeft)));
        rig.Run(1);
        rig.Steps(5);
        Assert.True(rig.VelocityX > 1f, $"runs at {rig.VelocityX}");
    }

    [Fact]
    public void A_computer_fighter_killed_by_a_long_stun_comes_back_unstunned()
    {
        using var ai = new AiArena();
        var (killer, victim) = Pair(ai, 10f);
        victim.core.combat!.TakeDamage(Arena.HitBy(killer, damage: 500, stunTime: LongStun));
        Assert.False(victim.isActive);
        Assert.True(ai.RunUntil(() => victim.isActive, AICharacter.RespawnDelay + 1f));
        ai.Frames(1);
        Assert.Equal((false, 0f), (victim.isStunning, Math.Max(0f, victim.core.combat.StunTimeLeft)));
    }
}
