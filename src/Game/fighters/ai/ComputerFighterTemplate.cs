using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// Builds a computer stick figure: the fighter on the root with its body collider, the parts under "Core" with the
/// hit box, the stick figure holding the fist by default, the bars above the head and the shield bubble. Spawn
/// points take it from the pool "Character" under the same name.
/// </summary>
public static class ComputerFighterTemplate
{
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
        var root = new GameObject(runtime, Name) { Layer = layer };
        var rb = root.AddComponent<Rigidbody2D>();
        rb.FreezeRotation = true;
        var body = root.AddComponent<BoxCollider2D>();
        body.Size = new Vector2(0.5f, 1.8f);
        body.Offset = new Vector2(0f, 0.9f);
        body.Friction = 0f;

        var coreGo = PlayerTemplate.Child(runtime, root, "Core", layer);
        var hitBox = coreGo.AddComponent<BoxCollider2D>();
        hitBox.Size = new Vector2(0.6f, 1.8f);
        hitBox.Offset = new Vector2(0f, 0.9f);
        hitBox.IsTrigger = true;
        var core = coreGo.AddComponent<Core>();
        coreGo.AddComponent<Movement>();
        var senses = coreGo.AddComponent<CollisionSenses>();
        // a step past the toes for ledges, and walls at chest height
        senses.groundAheadRayOffset = new Vector2(0.5f, 0.2f);
        senses.wallRayOffset = new Vector2(0.25f, 0.9f);
        coreGo.AddComponent<Combat>();
        var passive = coreGo.AddComponent<SkinPassive>();
        coreGo.AddComponent<ItemsController>();

        var bodyGo = PlayerTemplate.Child(runtime, root, "Body", layer);
        var figure = runtime.GetSystem<FigureLibrary>().GetSet("Stick")?.AddTo(bodyGo);
        if (figure != null) figure.SortingOrder = 9;
        var stick = bodyGo.AddComponent<Character>();
        stick.defaultWeapon = WeaponTemplates.Of(Fist(runtime));
        var skin = bodyGo.AddComponent<OsteoSkinCharacter>();
        passive.size = figure?.SizeNode;

        var topBar = PlayerTemplate.Child(runtime, root, "TopBar", layer);
        var health = PlayerTemplate.Bar(runtime, topBar.Transform, "HealthBar", 2.3f, new Color(0.9f, 0.25f, 0.2f));
        var shield = PlayerTemplate.Bar(runtime, topBar.Transform, "ShieldBar", 2.45f, new Color(0.4f, 0.7f, 1f));
        var mana = PlayerTemplate.Bar(runtime, topBar.Transform, "ManaBar", 2.15f, new Color(0.3f, 0.4f, 1f));

        var bubble = PlayerTemplate.Child(runtime, root, "ShieldFX", layer);
        bubble.Transform.LocalPosition = new Vector2(0f, 0.9f);
        var ring = bubble.AddComponent<ShapeRenderer>();
        ring.Shape = ShapeKind.Circle;
        ring.Radius = 1.2f;
        ring.Color = new Color(0.5f, 0.8f, 1f, 0.25f);
        ring.OutlineColor = new Color(0.6f, 0.9f, 1f, 0.8f);
        ring.OutlineWidth = 0.06f;
        ring.SortingOrder = 12;
        bubble.SetActive(false);

        var ai = root.AddComponent<AICharacter>();
        ai.characterType = CharacterType.Character;
        ai.core = core;
        ai.animatorHandle = stick;
        ai.skin = skin;
        ai.shieldFX = bubble;
        ai.TopBar = topBar.Transform;
        ai.healthBar = health;
        ai.shieldBar = shield;
        ai.fpBar = mana;
        ai.hitFX = PlayerTemplate.Burst(runtime, root, "HitEffect", layer, new Color(1f, 0.85f, 0.3f), 14, 0.9f);
        // a box ahead of the fighter, a little taller than a jump
        ai.offsetView = new Vector2(3.5f, 1f);
        ai.viewBounds = new Vector2(9f, 4f);
        ai.layerTarget = new LayerMask(1 << layer);
        return ai;
    }

    /// <summary>The catalogue's first weapon (the fist): what a computer fighter holds when the match gives it none.</summary>
    static WeaponTemplate? Fist(Runtime runtime)
    {
        var list = DataManager.HasInstance ? DataManager.Instance!.weaponContainer?.container : null;
        if (list == null || list.Length == 0) list = CatalogueLoader.LoadWeapons(runtime.Content).all.container;
        return list.Length > 0 ? list[0].prefabWeapon : null;
    }
}
