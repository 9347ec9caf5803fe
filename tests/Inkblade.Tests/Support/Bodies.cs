using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Fighters;

/// <summary>Arena fighters with a real stick-figure body, holding weapons from the real catalogue.</summary>
static class Bodies
{
    sealed class Held { public WeaponCatalogue? Catalogue; }

    public static WeaponCatalogue Catalogue(this Arena arena)
    {
        var held = arena.Runtime.Local<Held>();
        return held.Catalogue ??= CatalogueLoader.LoadWeapons(arena.Runtime.Content, required: true);
    }

    public static WeaponDataSO Entry(this Arena arena, int id) => arena.Catalogue().all.container.Single(w => w.id == id);

    /// <summary>The catalogue template of the first weapon of <paramref name="kind"/> (and type, when given).</summary>
    public static Weapon Template(this Arena arena, WeaponKind kind, WeaponType? type = null) =>
        WeaponTemplates.Of(arena.Catalogue().all.container.First(w => w.prefabWeapon.kind == kind && (type == null || w.weaponType == type)))!;

    /// <summary>Swaps the fixture's bare body for a stick figure and equips <paramref name="weapon"/> (none: the fist).</summary>
    public static Character GiveBody(this Arena arena, TestFighter fighter, Weapon? weapon)
    {
        var bodyGo = fighter.animatorHandle!.GameObject;
        arena.Runtime.GetSystem<FigureLibrary>().GetSet("Stick")!.AddTo(bodyGo);
        var body = bodyGo.AddComponent<Character>();
        body.defaultWeapon = WeaponTemplates.Of(arena.Entry(0));
        fighter.animatorHandle = body;
        body.Initialize(fighter);
        body.EquipWeapon(weapon);
        return body;
    }

    public static (TestFighter fighter, Character body) Armed(this Arena arena, string name, Weapon? weapon,
        TeamInfor team = TeamInfor.Team1, Vector2 at = default, int damage = 40, CharacterType kind = CharacterType.Character)
    {
        var f = arena.Spawn(name, team, kind, damage: damage, at: at);
        return (f, arena.GiveBody(f, weapon));
    }

    /// <summary>A light-attack press as the fighters make it: the busy flag read from the animator, then the combo.</summary>
    public static void Press(this Character body, TestFighter fighter)
    {
        fighter.isInteracting = body.animator!.GetBool("IsInteracting");
        body.HandleCombo();
    }

    /// <summary>The action the layer shows or fades to.</summary>
    public static string Action(this Animator animator) =>
        animator.IsInTransition(1) ? animator.GetNextAnimatorStateInfo(1).Name : animator.GetCurrentStateName(1);

    public static float Damage(this TestFighter f) => f.stats.health - f.stats.currentHealth;
}
