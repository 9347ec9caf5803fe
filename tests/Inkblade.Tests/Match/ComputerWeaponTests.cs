using Battle;

namespace Inkblade.Tests.Match;

/// <summary>The weapon a computer stick figure gets by the selected level.</summary>
public sealed class ComputerWeaponTests
{
    static readonly WeaponType[] Catalogue = { WeaponType.Sword, WeaponType.Bow, WeaponType.GreatSword, WeaponType.Axe, WeaponType.Spear };

    [Theory]
    // level, some fighters keep their own weapon, some get a non-sword kind
    [InlineData(1, true, false)]
    [InlineData(14, true, false)]
    [InlineData(15, false, true)]
    [InlineData(16, true, false)]
    [InlineData(30, true, false)]
    [InlineData(31, false, false)]
    [InlineData(60, false, false)]
    [InlineData(61, false, true)]
    public void The_selected_level_decides_the_weapon_band(int level, bool someNone, bool someOther)
    {
        using var g = new MatchGame();
        g.Gm.dataManager!.weaponContainer = new WeaponContainerSO
        {
            container = Catalogue.Select((t, i) => new WeaponDataSO { id = i, weaponType = t, prefabWeapon = new WeaponTemplate { name = t.ToString() } }).ToArray(),
        };
        DataManager.levelSelect = level;

        var drawn = Enumerable.Range(0, 300).Select(_ => g.Gm.GetWeaponForEnemy()).ToList();
        var kinds = drawn.Where(w => w != null).Select(w => Enum.Parse<WeaponType>(w!.name)).ToList();
        bool swordKind(WeaponType t) => t == WeaponType.Sword || t == WeaponType.GreatSword;

        Assert.Equal(someNone, drawn.Any(w => w == null));
        Assert.Equal(someOther, kinds.Any(t => !swordKind(t)));
        if (level < 15) Assert.Empty(kinds);
        else
        {
            // every band that gives weapons gives both sword kinds in the long run
            Assert.Contains(WeaponType.Sword, kinds);
            Assert.Contains(WeaponType.GreatSword, kinds);
        }
        // the 50% band gives a weapon about half the time
        if (level is >= 16 and <= 30) Assert.InRange(kinds.Count, 90, 210);
    }
}
