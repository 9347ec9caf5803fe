/*
 * Pins the attack choice of six bosses without starting a game: a static Decide takes a squared
 * distance and a roll, and returns the attacks in order with a number that goes with them. The
 * rows sit close to the thresholds on either side, so a changed comparison fails a row. Lists are
 * joined with spaces to compare them as one string. The last two tests cover the yaw blend and the
 * drawn width it leads to.
 */
using Battle;

namespace Inkblade.Tests.Enemies;

/// <summary>Every boss's attack decision as a table of squared distances and rolls.</summary>
public sealed class BossDecisionTests
{
    /// <summary>
    /// Distances are squared, so 16 stands for 4 units. 16 itself still counts as near, where the
    /// answer changes between rolls 29 and 30 and again between 70 and 71.
    /// </summary>
    [Theory]
    [InlineData(16.1f, 0, "JumpingAttack ThrowAxe", 4f)]
    [InlineData(16f, 29, "Combo JumpingAttack", 4f)]
    [InlineData(16f, 30, "ThrowAxe Combo ThrowAxe", 5f)]
    [InlineData(4f, 70, "ThrowAxe Combo ThrowAxe", 5f)]
    [InlineData(4f, 71, "Combo ThrowAxe JumpingAttack", 5f)]
    public void Executioner(float d2, int roll, string actions, float recover)
    {
        // The namespace is needed: inside this class the bare name Executioner means the test
        // method.
        var (a, r) = Battle.Executioner.Decide(d2, roll);
        Assert.Equal(actions, string.Join(' ', a));
        Assert.Equal(recover, r);
    }

    [Theory]
    [InlineData(64.1f, 49, "ATK2", false, 3f)]
    [InlineData(64.1f, 50, null, false, 0f)]
    [InlineData(64f, 64, "ATK1", true, 6f)]
    [InlineData(9f, 65, "ATK2", true, 6f)]
    public void Green_Mecha(float d2, int roll, string? attack, bool spike, float recover)
    {
        var d = GreenMecha.Decide(d2, roll);
        Assert.Equal(attack, d.attack);
        Assert.Equal(spike, d.spike);
        Assert.Equal(recover, d.recover);
        // The length is checked only when there is an attack, 3 for ATK1 and 2.5 for ATK2.
        if (attack != null) Assert.Equal(attack == "ATK1" ? 3f : 2.5f, d.length);
    }

    [Theory]
    [InlineData(16f, 29, "Combo Combo", 2f)]
    [InlineData(16f, 30, "FireOrb Combo", 2f)]
    [InlineData(1f, 59, "FireOrb Combo", 2f)]
    [InlineData(1f, 60, "Combo Laser", 4f)]
    [InlineData(16.1f, 50, null, 0f)]
    [InlineData(16.1f, 51, "FireOrb Laser", 4f)]
    public void Nine_tailed_fox(float d2, int roll, string? actions, float recover)
    {
        var (a, r) = NineTailFox.Decide(d2, roll);
        // Null is kept apart from an empty list, which would join to an empty string and fail the
        // row that expects null.
        Assert.Equal(actions, a == null ? null : string.Join(' ', a));
        Assert.Equal(recover, r);
    }

    /// <summary>
    /// Roll 30 shows that the distance counts too: beyond 25 it gives Fly Teleport Combo, at 25
    /// only Fly Teleport.
    /// </summary>
    [Theory]
    [InlineData(25.1f, 30, "Fly Teleport Combo", 12f)]
    [InlineData(25.1f, 31, "Teleport Combo", 8f)]
    [InlineData(25.1f, 60, "Teleport Combo", 8f)]
    [InlineData(25.1f, 61, "Fly Teleport", 8f)]
    [InlineData(25f, 29, "Combo Teleport Fly", 11f)]
    [InlineData(25f, 30, "Fly Teleport", 8f)]
    [InlineData(25f, 60, "Teleport Combo Teleport Teleport", 13f)]
    public void Hornet_Requiem(float d2, int roll, string actions, float timer)
    {
        var (a, t) = HornetRequiem.Decide(d2, roll);
        Assert.Equal(actions, string.Join(' ', a));
        Assert.Equal(timer, t);
    }

    [Theory]
    [InlineData(4f, 0, "Pursuit", 0f)]
    [InlineData(25f, 29, "Attack1", 1.5f)]
    [InlineData(4.1f, 30, "Attack1 Attack3", 3f)]
    [InlineData(25f, 64, "Attack1 Attack3", 3f)]
    [InlineData(25f, 65, "Charge Attack3", 4f)]
    [InlineData(25.1f, 0, "Charge Charge", 5f)]
    public void Renek(float d2, int roll, string actions, float timer)
    {
        var (a, t) = Battle.Renek.Decide(d2, roll);
        Assert.Equal(actions, string.Join(' ', a));
        Assert.Equal(timer, t);
    }

    /// <summary>
    /// Here 25 already belongs to the far rows, whereas for the hornet and Renek it is still near.
    /// </summary>
    [Theory]
    [InlineData(25f, 49, "Charge Charge", 6f)]
    [InlineData(25f, 50, "Chase", 0f)]
    [InlineData(24.9f, 19, "SingleAttack Charge", 5f)]
    [InlineData(24.9f, 20, "Combo Charge", 6f)]
    [InlineData(1f, 40, "SingleAttack Combo Charge", 6f)]
    [InlineData(1f, 60, "Combo SingleAttack SingleAttack", 5f)]
    public void Scary_Crow(float d2, int roll, string actions, float timer)
    {
        var (a, t) = ScaryCrow.Decide(d2, roll);
        Assert.Equal(actions, string.Join(' ', a));
        Assert.Equal(timer, t);
    }

    [Theory]
    [InlineData(90f, 100f, 1f, 100f)]
    [InlineData(90f, 270f, 1f, 270f)]
    [InlineData(110f, 240f, 0f, 110f)]
    [InlineData(109.97f, 110f, 0.2f, 110f)] // a blend that has all but arrived stops there
    public void A_yaw_blend_snaps_at_one_and_stays_at_zero(float from, float to, float t, float expected)
    {
        // The 3 is a number of decimals. Plain interpolation of the last row gives 109.97 + 0.2 *
        // 0.03 = 109.976, which would fail against 110.
        Assert.Equal(expected, Yaw.Blend(from, to, t), 3);
    }

    [Fact]
    public void A_half_blend_turns_the_figure_through_its_narrowest()
    {
        // from facing right to facing left the drawn width passes near zero halfway
        float mid = Yaw.Blend(90f, 270f, 0.5f);
        Assert.True(MathF.Abs(Yaw.Width(mid)) < 0.05f, $"width {Yaw.Width(mid)} at {mid}");
        Assert.Equal(1f, Yaw.Width(90f), 3);
        Assert.Equal(-1f, Yaw.Width(270f), 3);
    }
}
