using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Battle;

/// <summary>
/// Builds a computer stick figure: the fighter on the root with its body collider, the parts under "Core" with the
/// hit box, the stick figure holding the fist by default, the bars above the head and the shield bubble. Spawn
/// points take it from the pool "Character" under the same name.
/// </summary>
public static class ComputerFighterTemplate
{
    static DataManager? Data => DataManager.Optional;

    public const string Pool = "Character";
    public const string Name = "Character";

    /// <summary>Makes the pool's "Character" template build this fighter on <paramref name="layer"/>, unless one is registered.</summary>
    /// <summary>A negative layer puts the fighter on the "Fighter" layer, where weapons and thrown things reach it.</summary>
    public static void Register(Runtime runtime, int layer = -1)
    {
        if (runtime.Templates.Exists(Name)) return;
        runtime.Templates.Register(Name, () => Create(runtime, layer).GameObject);
    }

    public static AICharacter Create(Runtime runtime, int layer = -1)
    {
        if (layer < 0) layer = CombatLayers.Fighter;
        PlayerTemplate.RegisterEffects(runtime);
        var parts = PlayerTemplate.StickFighter(runtime, Name, layer, figureOrder: 9, new Color(0.9f, 0.25f, 0.2f));
        var root = parts.Root;
        // a step past the toes for ledges, and walls at chest height
        parts.Senses.groundAheadRayOffset = new Vector2(0.5f, 0.2f);
        parts.Senses.wallRayOffset = new Vector2(0.25f, 0.9f);
        parts.Body.defaultWeapon = WeaponTemplates.Of(Fist(runtime));

        var ai = root.AddComponent<AICharacter>();
        ai.characterType = CharacterType.Character;
        ai.core = parts.Core;
        ai.animatorHandle = parts.Body;
        ai.skin = parts.Skin;
        ai.shieldFX = parts.Bubble;
        ai.TopBar = parts.TopBar.Transform;
        ai.healthBar = parts.Health;
        // the bar wears the side the spawn point gives: the player's green, the opponents' red
        parts.Health.listColor.Add(UiSprite.Solid("hp-own-side", new Color(0.2f, 0.85f, 0.3f)));
        parts.Health.listColor.Add(UiSprite.Solid("hp-other-side", new Color(0.9f, 0.25f, 0.2f)));
        ai.shieldBar = parts.Shield;
        ai.fpBar = parts.Mana;
        ai.hitFX = PlayerTemplate.HitSpark(runtime, root, layer);
        // a box ahead of the fighter, a little taller than a jump
        ai.offsetView = new Vector2(3.5f, 1f);
        ai.viewBounds = new Vector2(9f, 4f);
        ai.layerTarget = new LayerMask(1 << layer);
        return ai;
    }

    /// <summary>The catalogue's first weapon (the fist): what a computer fighter holds when the match gives it none.</summary>
    static WeaponTemplate? Fist(Runtime runtime)
    {
        var list = Data?.weaponContainer?.container;
        if (list == null || list.Length == 0) list = CatalogueLoader.LoadWeapons(runtime.Content).all.container;
        return list.Length > 0 ? list[0].prefabWeapon : null;
    }
}
