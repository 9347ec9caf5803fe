/*
 * Builds the objects a match offers as pickups, plus the lava's fire effect, and colours pickups
 * by what they hold. Register gives the template store a builder for each name still missing. The
 * ground item, sky item and chest share Body for their physics, the coin makes round colliders of
 * its own, and all four get their layers from EnsureLayers, whichever runs first. Builders hand
 * the parts they make to the components they add. PickupLook later recolours those parts through
 * Show, and Icon serves the timer badges in the same colours from a cache held by the runtime.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// The pickup, coin and chest templates and the lava's fire effect. Pickups rest on a small solid foot that meets
/// only the ground, so fighters walk through them; their trigger meets everything.
/// </summary>
public static class PickupTemplates
{
    public const string ItemLayerName = "Item";
    public const string ItemBodyLayerName = "ItemBody";
    public const string CoinTemplate = "Pickup/Coin";
    public const string ChestTemplate = "Pickup/GroundChest";

    /// <summary>Registers what is not registered yet; safe to call again.</summary>
    public static void Register(Runtime rt)
    {
        EnsureLayers(rt);
        var t = rt.Templates;
        // Each name is checked by itself, so a template already registered under one is kept while
        // the missing ones are still added.
        if (!t.Exists(GroundItem.TemplateName)) t.Register(GroundItem.TemplateName, () => BuildGroundItem(rt));
        if (!t.Exists(SkyItem.TemplateName)) t.Register(SkyItem.TemplateName, () => BuildSkyItem(rt));
        if (!t.Exists(CoinTemplate)) t.Register(CoinTemplate, () => BuildCoin(rt));
        if (!t.Exists(ChestTemplate)) t.Register(ChestTemplate, () => BuildChest(rt));
        if (!t.Exists(Lava.FireDeathTemplate)) t.Register(Lava.FireDeathTemplate, () => BuildFireDeath(rt));
    }

    public static (int item, int itemBody) EnsureLayers(Runtime rt)
    {
        var layers = rt.GetSystem<PhysicsSystem>().Layers;
        // Read before Register, since afterwards the name would be found in any case. A negative
        // value means this call creates the layer, so the collision rules are written once and
        // repeat calls leave them alone.
        int existing = layers.NameToLayer(ItemBodyLayerName);
        int item = layers.Register(ItemLayerName);
        int body = layers.Register(ItemBodyLayerName);
        // The flag is true for every index but Ground, so the foot ignores fighters, the Item
        // layer and also other feet, its own index being part of the loop.
        if (existing < 0 && body >= 0)
            for (int i = 0; i < PhysicsLayers.Count; i++)
                layers.IgnoreLayerCollision(body, i, i != PhysicsLayers.Ground);
        return (item, body);
    }

    /// <summary>
    /// An object has one layer, so the trigger on the root and the solid foot need separate objects
    /// to follow different collision rules. The root carries the only body.
    /// </summary>
    static (GameObject root, Rigidbody2D body) Body(Runtime rt, string name, float mass, Vector2 triggerSize, Vector2 footSize)
    {
        var (item, itemBody) = EnsureLayers(rt);
        var root = new GameObject(rt, name) { Layer = item };
        var rb = root.AddComponent<Rigidbody2D>();
        rb.Mass = mass;
        // Keeps the pickup upright when it lands on an edge, so its picture and trigger stay above
        // the foot.
        rb.FreezeRotation = true;
        var trigger = root.AddComponent<BoxCollider2D>();
        trigger.IsTrigger = true;
        trigger.Size = triggerSize;
        // Raised by half its height so the lower edge lies at the root's origin: a trigger 0.8
        // high covers y 0 to 0.8. The foot is raised the same way, so the origin is where the
        // pickup touches the ground.
        trigger.Offset = new Vector2(0f, triggerSize.Y / 2f);
        var foot = new GameObject(rt, "Foot") { Layer = itemBody };
        foot.Transform.SetParent(root.Transform, false);
        var solid = foot.AddComponent<BoxCollider2D>();
        solid.Size = footSize;
        solid.Offset = new Vector2(0f, footSize.Y / 2f);
        solid.Friction = 0.8f;
        return (root, rb);
    }

    static ShapeRenderer Shape(Runtime rt, Transform parent, string name, ShapeKind kind, Vector2 size, Vector2 pivot, Color color, int order)
    {
        var go = new GameObject(rt, name);
        go.Transform.SetParent(parent, false);
        var s = go.AddComponent<ShapeRenderer>();
        s.Shape = kind;
        s.Size = size;
        // Half the width, so a circle sized 0.3 by 0.3 gets radius 0.15.
        s.Radius = size.X / 2f;
        s.Pivot = pivot;
        s.Color = color;
        s.OutlineColor = new Color(0.08f, 0.08f, 0.1f);
        s.OutlineWidth = 0.04f;
        s.SortingOrder = order;
        return s;
    }

    static GameObject BuildGroundItem(Runtime rt)
    {
        var (root, _) = Body(rt, GroundItem.TemplateName, 1f, new Vector2(0.8f, 0.8f), new Vector2(0.5f, 0.5f));
        var box = Shape(rt, root.Transform, "Box", ShapeKind.RoundedRect, new Vector2(0.6f, 0.6f), new Vector2(0f, 0.3f), Color.White, 15);
        // Order 16 puts the mark over the box at 15, with the same centre.
        var mark = Shape(rt, root.Transform, "Mark", ShapeKind.Circle, new Vector2(0.3f, 0.3f), new Vector2(0f, 0.3f), Color.White, 16);
        root.AddComponent<GroundItem>();
        var look = root.AddComponent<PickupLook>();
        // Show skips a null shape, so a pickup without these references would stay white whatever
        // it held.
        look.box = box;
        look.mark = mark;
        return root;
    }

    static GameObject BuildSkyItem(Runtime rt)
    {
        var (root, rb) = Body(rt, SkyItem.TemplateName, 1f, new Vector2(0.8f, 0.8f), new Vector2(0.6f, 0.5f));
        // Slows the fall; the parachute below is only a picture and has no physics.
        rb.Drag = 2f;
        var box = Shape(rt, root.Transform, "Crate", ShapeKind.Rectangle, new Vector2(0.7f, 0.6f), new Vector2(0f, 0.3f), Color.White, 15);
        box.Pattern = FillPattern.Stripes;
        box.PatternColor = new Color(0.45f, 0.3f, 0.15f);
        box.TextureScale = new Vector2(3f, 1f);
        var mark = Shape(rt, root.Transform, "Mark", ShapeKind.Circle, new Vector2(0.28f, 0.28f), new Vector2(0f, 0.3f), Color.White, 16);

        // Canopy and lines share one child, so SkyItem shows or hides both with a single
        // SetActive.
        var chute = new GameObject(rt, "Parachute");
        chute.Transform.SetParent(root.Transform, false);
        var canopy = chute.AddComponent<ShapeRenderer>();
        canopy.SetPoints(stackalloc Vector2[] { new(-0.9f, 1.8f), new(-0.5f, 2.2f), new(0.5f, 2.2f), new(0.9f, 1.8f) });
        canopy.Color = new Color(0.95f, 0.95f, 0.98f);
        canopy.OutlineColor = new Color(0.8f, 0.2f, 0.2f);
        canopy.OutlineWidth = 0.06f;
        canopy.SortingOrder = 14;
        var lines = chute.AddComponent<LineRenderer>();
        // The points are relative to the parachute, so the lines fall with it. They run from the
        // canopy's lower corners at y 1.8 to y 0.6, the top of the crate (centre 0.3 plus half of
        // 0.6).
        lines.UseWorldSpace = false;
        lines.SetPositions(stackalloc Vector2[] { new(-0.9f, 1.8f), new(-0.3f, 0.6f), new(0.3f, 0.6f), new(0.9f, 1.8f) });
        lines.Width = 0.03f;
        lines.Color = new Color(0.85f, 0.85f, 0.85f);
        lines.SortingOrder = 14;

        var sky = root.AddComponent<SkyItem>();
        sky.prachute = chute;
        var look = root.AddComponent<PickupLook>();
        look.box = box;
        look.mark = mark;
        // The crate keeps its wooden colour, and only the mark tells which item is inside.
        look.boxKeepsColor = true;
        return root;
    }

    static GameObject BuildCoin(Runtime rt)
    {
        var (item, itemBody) = EnsureLayers(rt);
        var root = new GameObject(rt, "Coin") { Layer = item };
        var rb = root.AddComponent<Rigidbody2D>();
        rb.Mass = 4f;
        rb.FreezeRotation = true;
        var trigger = root.AddComponent<CircleCollider2D>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.3f;
        trigger.Offset = new Vector2(0f, 0.25f);
        var foot = new GameObject(rt, "Foot") { Layer = itemBody };
        foot.Transform.SetParent(root.Transform, false);
        var solid = foot.AddComponent<CircleCollider2D>();
        // The circle is raised by its own radius, so it rests on the root's origin as the box feet
        // do.
        solid.Radius = 0.2f;
        solid.Offset = new Vector2(0f, 0.2f);
        solid.Friction = 0.8f;
        var display = Shape(rt, root.Transform, "Display", ShapeKind.Circle, new Vector2(0.4f, 0.4f), new Vector2(0f, 0.25f),
            new Color(1f, 0.82f, 0.2f), 17);
        var coin = root.AddComponent<CoinObject>();
        coin.rb2d = rb;
        // The picture is a separate child, so moving or scaling it leaves both colliders in place.
        coin.display = display.Transform;
        return root;
    }

    static GameObject BuildChest(Runtime rt)
    {
        var (root, _) = Body(rt, "GroundChest", 2f, new Vector2(1.4f, 1.1f), new Vector2(1.1f, 0.8f));
        Shape(rt, root.Transform, "Body", ShapeKind.Rectangle, new Vector2(1.1f, 0.7f), new Vector2(0f, 0.35f), new Color(0.55f, 0.33f, 0.15f), 15);
        var hinge = new GameObject(rt, "Lid");
        hinge.Transform.SetParent(root.Transform, false);
        // hinged at the back (right) edge: turning clockwise lifts the front
        hinge.Transform.LocalPosition = new Vector2(0.55f, 0.7f);
        // The centre lies half the lid's width left of the hinge, so the right edge sits on the
        // turning point. The lid spans x -0.6 to 0.55 on the chest and its underside meets the
        // body's top at 0.7.
        Shape(rt, hinge.Transform, "LidShape", ShapeKind.Rectangle, new Vector2(1.15f, 0.25f), new Vector2(-0.575f, 0.125f),
            new Color(0.65f, 0.4f, 0.18f), 16);
        var sparkleGo = new GameObject(rt, "Sparkle");
        sparkleGo.Transform.SetParent(root.Transform, false);
        sparkleGo.Transform.LocalPosition = new Vector2(0f, 0.8f);
        var sparkle = ParticlePresets.ChestSparkle.AddTo(sparkleGo);
        var chest = root.AddComponent<GroundChest>();
        chest.bone = hinge.Transform;
        chest.spakleFX = sparkle;
        return root;
    }

    static GameObject BuildFireDeath(Runtime rt)
    {
        var go = new GameObject(rt, Lava.FireDeathTemplate);
        ParticlePresets.FireDeath.AddTo(go);
        return go;
    }
}

/// <summary>Colours a pickup by what it holds: each match item its own colour, weapons steel.</summary>
public sealed class PickupLook : Component
{
    public ShapeRenderer? box;
    public ShapeRenderer? mark;
    public bool boxKeepsColor;

    static readonly Color Weapon = new(0.72f, 0.76f, 0.82f);
    static readonly Color Crate = new(0.78f, 0.58f, 0.32f);

    /// <summary>
    /// A name without its own case gets the last colour, where a switch with no such arm would
    /// throw.
    /// </summary>
    public static Color Of(ItemName name) => name switch
    {
        ItemName.Burn => new Color(1f, 0.45f, 0.1f),
        ItemName.Heal => new Color(0.3f, 0.9f, 0.4f),
        ItemName.HealAll => new Color(0.55f, 1f, 0.75f),
        ItemName.SpeedUp => new Color(0.3f, 0.75f, 1f),
        ItemName.PowerUp => new Color(0.95f, 0.25f, 0.25f),
        ItemName.CritticalUp => new Color(1f, 0.85f, 0.2f),
        _ => new Color(0.65f, 0.65f, 0.8f),
    };

    sealed class Icons { public readonly Dictionary<ItemName, Inkblade.Engine.UI.UiSprite> byItem = new(); }

    /// <summary>The item timer's badge: a rounded tile in the item's colour.</summary>
    public static Inkblade.Engine.UI.UiSprite Icon(ItemsDataSO item)
    {
        // Sprites are kept by itemName alone, so items sharing a name share the badge made for the
        // first. IngameScreen asks for the timed items' icons as it opens, which fills this before
        // a pickup needs one.
        var cache = Runtime.Current.Local<Icons>().byItem;
        if (!cache.TryGetValue(item.itemName, out var sprite))
            cache[item.itemName] = sprite = Inkblade.Engine.UI.UiSprite.RoundedRect(
                string.IsNullOrEmpty(item.icon) ? item.itemName.ToString() : item.icon, Of(item.itemName), 0.3f, Color.White, 2f);
        return sprite;
    }

    /// <summary>
    /// A weapon wins over an item, and with neither the colour is gray, as when RandomItem finds an
    /// empty catalogue.
    /// </summary>
    public void Show(WeaponTemplate? weapon, ItemsDataSO? item)
    {
        var c = weapon != null ? Weapon : item != null ? Of(item.itemName) : Color.Gray;
        if (box != null) box.Color = boxKeepsColor ? Crate : c;
        // A weapon's mark is dark so it stands out on the steel box; an item's mark takes the
        // item's colour.
        if (mark != null) mark.Color = weapon != null ? new Color(0.35f, 0.35f, 0.4f) : c;
    }
}
