/*
 * Assembles touch controls in code and connects them to their input components. Create stretches a
 * root over the parent, hangs the pad and buttons from its bottom corners, keeps them in the
 * properties and, off mobile, shrinks them last. The pad is split into two invisible zones whose
 * pointer events call the thumb's methods, while a button behaves as the component type given to
 * CreateButton. Decorative images refuse raycasts, leaving presses to what lies beneath.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Game.Fighters;

/// <summary>
/// The on-screen move pad (bottom left) and the jump, light attack, skill and dash buttons (bottom right), drawn from
/// circles, rounded squares and shape icons. The in-match screen holds one; the player input takes its controls.
/// </summary>
public sealed class PlayerControls : Component, IOnScreenControls
{
    static readonly Color Ink = new(0.13f, 0.13f, 0.16f);
    static readonly Color Face = new(1f, 1f, 1f, 0.45f);

    /// <summary>
    /// Null until Create assigns it, since the component is added to the root before the controls
    /// are built; the same holds for the buttons below.
    /// </summary>
    public StaticThumb? staticThumb { get; private set; }
    public TouchButton? jumpButton { get; private set; }
    public TouchButton? lightAttack { get; private set; }
    public TouchButton? skillButton { get; private set; }
    public TouchButton? dashButton { get; private set; }

    /// <summary>Builds the controls over the whole of <paramref name="parent"/> (a canvas or a screen inside one).</summary>
    public static PlayerControls Create(Transform parent)
    {
        var root = UiFactory.CreateRect(parent, "Controls");
        // The corner anchors used below are relative to this root, so it must fill the parent for
        // them to mean the parent's corners.
        root.Stretch();
        var controls = root.GameObject.AddComponent<PlayerControls>();
        controls.staticThumb = CreatePad(root.Transform);
        var br = UiFactory.BottomRight;
        // CreateButton makes the icon the button's first child, and the next line relies on that
        // by fetching child 0.
        controls.lightAttack = CreateButton<AttackButton>(root.Transform, "LightAttack", br, new Vector2(-150, 150), 170, SwordIcon);
        ((AttackButton)controls.lightAttack).icon = controls.lightAttack.Transform.GetChild(0).GameObject.GetComponent<Image>();
        controls.jumpButton = CreateButton<TouchButton>(root.Transform, "Jump", br, new Vector2(-345, 105), 130, JumpIcon);
        controls.skillButton = CreateButton<TouchButton>(root.Transform, "Skill", br, new Vector2(-310, 285), 110, SkillIcon);
        controls.dashButton = CreateButton<TouchButton>(root.Transform, "Dash", br, new Vector2(-130, 345), 120, DashIcon);
        // Has to follow the calls above: Compact walks the root's children and would miss a
        // control added later.
        if (!root.GameObject.Runtime.GetSystem<InputSystem>().IsMobile) controls.Compact();
        return controls;
    }

    /// <summary>Drawn smaller and see-through, towards their corners, where the keyboard plays: the fight behind stays in sight.</summary>
    public const float CompactScale = 0.62f, CompactAlpha = 0.4f;

    /// <summary>
    /// Meant to run once, as positions are multiplied in place and a second call would shrink them
    /// again. Only direct children are changed; icons and zones follow their parent's scale.
    /// </summary>
    void Compact()
    {
        GameObject.AddComponent<CanvasGroup>().Alpha = CompactAlpha;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var rt = Transform.GetChild(i).GameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            // Scaling the size alone would leave small controls spread at full-size distances. The
            // light attack moves from (-150, 150) to (-93, 93), and its side of 170 is drawn at
            // 105.4.
            rt.AnchoredPosition *= CompactScale;
            rt.Transform.LocalScale = new Vector2(CompactScale, CompactScale);
        }
    }

    static StaticThumb CreatePad(Transform parent)
    {
        var pad = UiFactory.CreateImage(parent, "StaticThumb", Face, UiSprite.RoundedRect("pad", Color.White, 0.45f, Ink, 4));
        pad.RectTransform.Place(UiFactory.BottomLeft, new Vector2(40, 40), new Vector2(340, 150));
        var thumb = pad.GameObject.AddComponent<StaticThumb>();
        CreateZone(pad.Transform, "Left", 0f, UiGlyph.ArrowLeft, thumb, thumb.LeftEnter);
        CreateZone(pad.Transform, "Right", 0.5f, UiGlyph.ArrowRight, thumb, thumb.RightEnter);
        var divider = UiFactory.CreateImage(pad.Transform, "Divider", new Color(Ink.R, Ink.G, Ink.B, 0.35f));
        divider.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(3, 110));
        // Lies across the seam and is created after the zones, so it would otherwise catch touches
        // on its strip, 3 wide.
        divider.RaycastTarget = false;
        return thumb;
    }

    /// <summary>
    /// The left edge x is a share of the pad's width: 0 spans 0 to 0.5, and 0.5 spans 0.5 to 1.
    /// With a zero size delta, that is 170 of the pad's 340.
    /// </summary>
    static void CreateZone(Transform pad, string name, float x, UiGlyph arrow, StaticThumb thumb, Action enter)
    {
        var zone = UiFactory.CreateImage(pad, name, Color.Clear);
        zone.RectTransform.AnchorMin = new Vector2(x, 0f);
        zone.RectTransform.AnchorMax = new Vector2(x + 0.5f, 1f);
        zone.RectTransform.SizeDelta = Vector2.Zero;
        zone.RectTransform.AnchoredPosition = Vector2.Zero;
        var icon = UiFactory.CreateImage(zone.Transform, "Icon", Ink, UiSprite.Icon(name + "-arrow", arrow, Color.White));
        icon.RectTransform.Place(UiFactory.Center, Vector2.Zero, new Vector2(70, 70));
        icon.RaycastTarget = false;

        // a finger sliding across the pad moves from one zone's enter to the other's; a hovering mouse does nothing
        var trigger = zone.GameObject.AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.PointerDown, _ => enter());
        trigger.AddListener(EventTriggerType.PointerEnter, e => { if (e.IsPressed) enter(); });
        // Leaving and lifting both end the input, so a finger that slides off the pad stops it
        // without being lifted.
        trigger.AddListener(EventTriggerType.PointerExit, _ => thumb.InputExit());
        trigger.AddListener(EventTriggerType.PointerUp, _ => thumb.InputExit());
    }

    static T CreateButton<T>(Transform parent, string name, Vector2 anchor, Vector2 position, float size, UiSprite icon)
        where T : TouchButton, new()
    {
        var face = new UiSprite("button-face", Vector2.Zero,
            new UiLayer(UiShape.Circle, Face, UiLayer.Full),
            new UiLayer(UiShape.Ring, Ink, UiLayer.Full, Thickness: 4));
        var img = UiFactory.CreateImage(parent, name, Color.White, face);
        img.RectTransform.Place(anchor, position, new Vector2(size, size), UiFactory.Center);
        var iconImg = UiFactory.CreateImage(img.Transform, "Icon", Ink, icon);
        // The icon takes 55 percent of the button: 93.5 on the 170 one, 60.5 on the 110 one.
        iconImg.RectTransform.Place(UiFactory.Center, Vector2.Zero, new Vector2(size * 0.55f, size * 0.55f));
        iconImg.RaycastTarget = false;
        return img.GameObject.AddComponent<T>();
    }

    /// <summary>
    /// Drawn white so that the Ink passed in CreateButton gives the colour.
    /// </summary>
    static readonly UiSprite JumpIcon = UiSprite.Icon("jump", UiGlyph.ArrowUp, Color.White);

    static readonly UiSprite SkillIcon = UiSprite.Icon("skill", UiGlyph.Star, Color.White);

    // two chevrons, one behind the other
    static readonly UiSprite DashIcon = new("dash", Vector2.Zero,
        new UiLayer(UiShape.Glyph, new Color(1f, 1f, 1f, 0.55f), new Rect(-0.05f, 0.05f, 0.9f, 0.9f), Glyph: UiGlyph.ArrowRight),
        new UiLayer(UiShape.Glyph, Color.White, new Rect(0.2f, 0.05f, 0.9f, 0.9f), Glyph: UiGlyph.ArrowRight));

    // an upright sword: a long rounded blade, guard, grip and pommel
    static readonly UiSprite SwordIcon = new("sword", Vector2.Zero,
        new UiLayer(UiShape.RoundedRect, Color.White, new Rect(0.45f, 0.34f, 0.1f, 0.66f), Roundness: 0.6f),
        new UiLayer(UiShape.Rect, Color.White, new Rect(0.27f, 0.29f, 0.46f, 0.07f)),
        new UiLayer(UiShape.Rect, Color.White, new Rect(0.47f, 0.09f, 0.06f, 0.2f)),
        new UiLayer(UiShape.Circle, Color.White, new Rect(0.43f, 0f, 0.14f, 0.12f)));
}
