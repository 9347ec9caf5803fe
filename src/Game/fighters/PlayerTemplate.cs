using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// Builds the player's fighter: the manager and controller on the root with its body collider, the parts under
/// "Core" with the hit box, the stick figure, the bars above the head, the shield bubble and the effects.
/// </summary>
public static class PlayerTemplate
{
    /// <summary>A negative layer puts the fighter on the "Fighter" layer, where weapons and thrown things reach it.</summary>
    public static PlayerManager Create(Runtime runtime, int layer = -1)
    {
        if (layer < 0) layer = CombatLayers.Fighter;
        RegisterEffects(runtime);
        var parts = StickFighter(runtime, "Player", layer, figureOrder: 10, new Color(0.2f, 0.85f, 0.3f));
        var root = parts.Root;
        // pickups show their countdown for the fighter tagged as the player's
        root.Tag = "Player";
        parts.Body.defaultWeapon = WeaponTemplates.Fist();
        var trail = parts.BodyObject.AddComponent<GhostTrail>();
        trail.SortingOrder = 9; // behind the figure

        var controller = root.AddComponent<PlayerController>();
        controller.characterType = CharacterType.Character;
        controller.core = parts.Core;
        controller.animatorHandle = parts.Body;
        controller.skinCharacter = parts.Skin;
        controller.ghostTrail = trail;
        controller.shieldFX = parts.Bubble;
        controller.TopBar = parts.TopBar.Transform;
        controller.healthBar = parts.Health;
        controller.shieldBar = parts.Shield;
        controller.fpBar = parts.Mana;
        controller.lifeCount = 3;
        controller.hitEffect = HitSpark(runtime, root, layer);
        controller.dashFX = Burst(runtime, root, "DashFX", layer, new Color(0.8f, 0.9f, 1f), 18, 0.3f);

        var manager = root.AddComponent<PlayerManager>();
        manager.playerController = controller;
        return manager;
    }

    /// <summary>The pooled "RespawnFX" burst, unless a look was registered before.</summary>
    /// <summary>The parts every stick-figure fighter is made of; the player's and the computer fighters' templates add their own.</summary>
    internal sealed class StickFighterParts
    {
        public GameObject Root = null!, BodyObject = null!, TopBar = null!, Bubble = null!;
        public Core Core = null!;
        public CollisionSenses Senses = null!;
        public Character Body = null!;
        public OsteoSkinCharacter Skin = null!;
        public SpriteBar Health = null!, Shield = null!, Mana = null!;
    }

    /// <summary>
    /// Root with its body and collider, the core and its parts under "Core", the figure and its skin setter under
    /// "Body", the three bars over the head and the shield bubble. Only the hit box is on <paramref name="layer"/>;
    /// the root's solid collider is on the body layer, so a fighter counts once wherever fighters are looked up.
    /// </summary>
    internal static StickFighterParts StickFighter(Runtime runtime, string name, int layer, int figureOrder, Color healthColor)
    {
        var p = new StickFighterParts();
        var root = p.Root = new GameObject(runtime, name) { Layer = CombatLayers.FighterBody };
        var rb = root.AddComponent<Rigidbody2D>();
        rb.FreezeRotation = true;
        var body = root.AddComponent<BoxCollider2D>();
        body.Size = new Vector2(0.5f, 1.8f);
        body.Offset = new Vector2(0f, 0.9f);
        body.Friction = 0f;

        var coreGo = Child(runtime, root, "Core", layer);
        var hitBox = coreGo.AddComponent<BoxCollider2D>();
        hitBox.Size = new Vector2(0.6f, 1.8f);
        hitBox.Offset = new Vector2(0f, 0.9f);
        hitBox.IsTrigger = true;
        p.Core = coreGo.AddComponent<Core>();
        coreGo.AddComponent<Movement>();
        p.Senses = coreGo.AddComponent<CollisionSenses>();
        coreGo.AddComponent<Combat>();
        var passive = coreGo.AddComponent<SkinPassive>();
        coreGo.AddComponent<ItemsController>();

        var bodyGo = p.BodyObject = Child(runtime, root, "Body", layer);
        var figure = runtime.GetSystem<FigureLibrary>().GetSet("Stick")?.AddTo(bodyGo);
        if (figure != null) figure.SortingOrder = figureOrder;
        p.Body = bodyGo.AddComponent<Character>();
        p.Skin = bodyGo.AddComponent<OsteoSkinCharacter>();
        passive.size = figure?.SizeNode;

        var topBar = p.TopBar = Child(runtime, root, "TopBar", layer);
        topBar.Transform.LocalPosition = Vector2.Zero;
        p.Health = Bar(runtime, topBar.Transform, "HealthBar", 2.3f, healthColor);
        p.Shield = Bar(runtime, topBar.Transform, "ShieldBar", 2.45f, new Color(0.4f, 0.7f, 1f));
        p.Mana = Bar(runtime, topBar.Transform, "ManaBar", 2.15f, new Color(0.3f, 0.4f, 1f));

        var bubble = p.Bubble = Child(runtime, root, "ShieldFX", layer);
        bubble.Transform.LocalPosition = new Vector2(0f, 0.9f);
        var ring = bubble.AddComponent<ShapeRenderer>();
        ring.Shape = ShapeKind.Circle;
        ring.Radius = 1.2f;
        ring.Color = new Color(0.5f, 0.8f, 1f, 0.25f);
        ring.OutlineColor = new Color(0.6f, 0.9f, 1f, 0.8f);
        ring.OutlineWidth = 0.06f;
        ring.SortingOrder = 12;
        bubble.SetActive(false);
        return p;
    }

    public static void RegisterEffects(Runtime runtime)
    {
        var t = runtime.Templates;
        if (!t.Exists(PlayerController.RespawnFxName)) t.Register(PlayerController.RespawnFxName, RespawnFx(runtime));
    }

    // apart, so the capture is made only with the template, not at every respawn's check
    static Func<GameObject> RespawnFx(Runtime runtime) => () =>
    {
        var go = new GameObject(runtime, PlayerController.RespawnFxName);
        ParticlePresets.Respawn.AddTo(go);
        return go;
    };

    internal static GameObject Child(Runtime runtime, GameObject parent, string name, int layer)
    {
        var go = new GameObject(runtime, name) { Layer = layer };
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    // a dark back, a trailing band and the value fill, all growing from the left end
    internal static SpriteBar Bar(Runtime runtime, Transform parent, string name, float y, Color color)
    {
        var go = new GameObject(runtime, name) { Layer = parent.GameObject.Layer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector2(0f, y);
        var back = go.AddComponent<ShapeRenderer>();
        back.Size = new Vector2(1f, 0.1f);
        back.Color = new Color(0f, 0f, 0f, 0.5f);
        back.SortingOrder = 30;
        var bar = go.AddComponent<SpriteBar>();
        bar.shrinkTime = 0.4f;
        bar.shrinkBar = BarFill(runtime, go, "Shrink", new Color(1f, 1f, 1f, 0.6f), 31);
        bar.fillbar = BarFill(runtime, go, "Fill", color, 32);
        return bar;
    }

    static Transform BarFill(Runtime runtime, GameObject bar, string name, Color color, int order)
    {
        var go = new GameObject(runtime, name) { Layer = bar.Layer };
        go.Transform.SetParent(bar.Transform, false);
        go.Transform.LocalPosition = new Vector2(-0.5f, 0f);
        var shape = go.AddComponent<ShapeRenderer>();
        shape.Size = new Vector2(1f, 0.1f);
        shape.Pivot = new Vector2(0.5f, 0f);
        shape.Color = color;
        shape.SortingOrder = order;
        return go.Transform;
    }

    /// <summary>The spark burst of a hit taken, at chest height.</summary>
    internal static ParticleSystem HitSpark(Runtime runtime, GameObject root, int layer) =>
        At(Child(runtime, root, "HitEffect", layer), 1.1f, ParticlePresets.HitSpark);

    internal static ParticleSystem Burst(Runtime runtime, GameObject root, string name, int layer, Color color, int count, float y) =>
        At(Child(runtime, root, name, layer), y, ParticlePresets.Burst(color, count));

    static ParticleSystem At(GameObject go, float y, ParticlePreset preset)
    {
        go.Transform.LocalPosition = new Vector2(0f, y);
        return preset.AddTo(go);
    }
}
