/*
 * Registers one factory for each row of a fixed table of monster kinds, plus one for the creeper's
 * explosion. A factory assembles its monster from the row: a physics root, a child holding the hit
 * box and core, a figure child with its animator, and last the enemy component, whose fields are
 * wired to those parts. The animator controller is shared through a cache kept on the Runtime,
 * while everything else is made anew for each monster.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// Builds the walking monsters of the pool "Character", one template per monster kind, named as the kind: a
/// stick figure in the kind's look holding the kind's weapon, with one bar above the head.
/// </summary>
public static class MonsterTemplates
{
    static DataManager? Data => DataManager.Optional;

    public const string ControllerName = "Monster";

    /// <summary>
    /// Height is a scale, not a length: 1 stands for a body 1.8 units tall, and it stretches the
    /// colliders and the figure alike.
    /// </summary>
    sealed record Kind(EnemyType Type, int WeaponId, float Speed, float Height, Vector2 OffsetView, Vector2 ViewBounds);

    /// <summary>
    /// Create looks a kind up here by its Type and takes the first match, so a second row for the
    /// same type would be ignored. A Speed of 0, as in the Skeleton row, is handed to the enemy as
    /// it is.
    /// </summary>
    static readonly Kind[] Kinds =
    {
        new(EnemyType.Zombie, 0, 2f, 1f, new(3f, 1f), new(8f, 3f)),
        new(EnemyType.Enderman, 1, 3.2f, 1.25f, new(3.5f, 1.2f), new(9f, 3.5f)),
        new(EnemyType.Pigman, 4, 2.6f, 1f, new(3f, 1f), new(8f, 3f)),
        new(EnemyType.Piglet, 0, 3f, 0.75f, new(3f, 0.8f), new(7f, 2.5f)),
        new(EnemyType.Spider, 5, 3.5f, 0.8f, new(3f, 0.8f), new(8f, 2.5f)),
        new(EnemyType.Skeleton, 2, 0f, 1f, new(4f, 1f), new(12f, 3f)),
        new(EnemyType.SkeletonBomber, 21, 2f, 1f, new(3.5f, 1f), new(10f, 3f)),
        new(EnemyType.Creeper, 0, 2.4f, 0.95f, new(2.5f, 1f), new(7f, 3f)),
        new(EnemyType.Kong, 0, 2.2f, 1.35f, new(3f, 1.2f), new(8f, 3.5f)),
    };

    public static IEnumerable<EnemyType> MonsterKinds => Kinds.Select(k => k.Type);

    public static void Register(Runtime rt)
    {
        foreach (var k in Kinds)
        {
            var name = EnemySpawner.TemplateOf(k.Type);
            // Names already registered are left alone, so a second call adds nothing and replaces
            // nothing.
            if (rt.Templates.Exists(name)) continue;
            var kind = k;
            rt.Templates.Register(name, () => Create(rt, kind.Type).GameObject);
        }
        if (!rt.Templates.Exists(CreeperExplodeState.ExplosionFx))
            rt.Templates.Register(CreeperExplodeState.ExplosionFx, () => Explosion(rt));
    }

    /// <summary>
    /// Throws InvalidOperationException for a type without a row in Kinds, since First finds no
    /// match; a new monster therefore needs its row before it can be built.
    /// </summary>
    public static GroundEnemy Create(Runtime rt, EnemyType type)
    {
        var kind = Kinds.First(k => k.Type == type);
        int fighter = CombatLayers.Fighter;
        var root = new GameObject(rt, EnemySpawner.TemplateOf(type)) { Layer = CombatLayers.FighterBody };
        var rb = root.AddComponent<Rigidbody2D>();
        rb.FreezeRotation = true;
        // For the Creeper, 1.8 × 0.95 gives a body 1.71 high. Both boxes are shifted up by half of
        // that, which leaves the root's origin at the feet.
        float h = 1.8f * kind.Height;
        var body = root.AddComponent<BoxCollider2D>();
        body.Size = new Vector2(0.5f * kind.Height, h);
        body.Offset = new Vector2(0f, h / 2f);
        body.Friction = 0f;

        var coreGo = PlayerTemplate.Child(rt, root, "Core", fighter);
        var hitBox = coreGo.AddComponent<BoxCollider2D>();
        hitBox.Size = new Vector2(0.6f * kind.Height, h);
        hitBox.Offset = new Vector2(0f, h / 2f);
        // The hit box is a trigger and so blocks nothing; the solid collider is the narrower one
        // on the root, 0.5 against 0.6 times Height.
        hitBox.IsTrigger = true;
        var core = coreGo.AddComponent<Core>();
        coreGo.AddComponent<Movement>();
        var senses = coreGo.AddComponent<CollisionSenses>();
        senses.groundAheadRayOffset = new Vector2(0.5f, 0.2f);
        senses.wallRayOffset = new Vector2(0.25f, 0.9f);
        coreGo.AddComponent<Combat>();

        var bodyGo = PlayerTemplate.Child(rt, root, "Body", fighter);
        var set = rt.GetSystem<FigureLibrary>().GetSet("Stick");
        var figure = set?.AddTo(bodyGo, type.ToString());
        // Without the figure set or a figure of this name the monster is still completed, only
        // without its picture and controller. A non-null figure also proves that set is non-null,
        // which the set! below relies on.
        if (figure != null)
        {
            figure.SortingOrder = 8;
            if (figure.SizeNode != null) figure.SizeNode.LocalScale = new Vector2(kind.Height, kind.Height);
            var anim = bodyGo.GetComponent<Animator>();
            var controller = ControllerOf(rt, set!);
            if (anim != null && controller != null) anim.Controller = controller;
        }
        EnemyAnimator animator = type == EnemyType.Skeleton ? bodyGo.AddComponent<SkeletonAnimator>() : bodyGo.AddComponent<EnemyAnimator>();
        animator.defaultWeapon = WeaponOf(rt, kind.WeaponId);

        // Kinds without a class of their own, such as Zombie or Spider, get the plain GroundEnemy
        // and differ only by their table row and figure.
        GroundEnemy enemy = type switch
        {
            EnemyType.Creeper => root.AddComponent<Creeper>(),
            EnemyType.Piglet => root.AddComponent<Piglet>(),
            EnemyType.Kong => root.AddComponent<Kong>(),
            EnemyType.Skeleton => root.AddComponent<Skeleton>(),
            _ => root.AddComponent<GroundEnemy>(),
        };
        enemy.characterType = CharacterType.Mob;
        enemy.core = core;
        enemy.animatorHandle = animator;
        enemy.speed = kind.Speed;
        enemy.offsetView = kind.OffsetView;
        enemy.viewBounds = kind.ViewBounds;
        // A mask holds one bit per layer, so the layer number has to be shifted into place; the
        // bare number would select other layers.
        enemy.layerTarget = new LayerMask(1 << fighter);
        enemy.healthBar = PlayerTemplate.Bar(rt, root.Transform, "HealthBar", h + 0.45f, new Color(0.9f, 0.25f, 0.2f));
        enemy.hitFX = PlayerTemplate.Burst(rt, root, "HitEffect", fighter, new Color(0.7f, 1f, 0.4f), 12, h / 2f);
        if (enemy is Creeper creeper)
        {
            // the fuse glows through the body from its chest
            var glow = PlayerTemplate.Child(rt, root, "Fuse", fighter);
            // The glow sits at 60 percent of the body height, about 1.03 units up for the
            // Creeper's 1.71.
            glow.Transform.LocalPosition = new Vector2(0f, h * 0.6f);
            var shape = glow.AddComponent<ShapeRenderer>();
            shape.Shape = ShapeKind.Circle;
            shape.Radius = 0.55f;
            shape.SortingOrder = 9;
            // Alpha 0 keeps the glow invisible at first. The creeper gets the same colour as its
            // baseColor, so the two must be changed together.
            creeper.baseColor = new Color(1f, 0f, 0f, 0f);
            shape.Color = creeper.baseColor;
            creeper.render = shape;
        }
        return enemy;
    }

    /// <summary>The monsters' state machine over the stick figure's clips, built once per game.</summary>
    static AnimatorController? ControllerOf(Runtime rt, FigureSet set)
    {
        var cache = rt.Local<ControllerCache>();
        if (cache.built) return cache.controller;
        // Set before loading, so a failed load is logged once and later calls return null without
        // trying again. The clips come from the set of the first call; a set passed later is not
        // looked at.
        cache.built = true;
        try
        {
            var data = rt.Content.LoadRequired<AnimatorControllerData>("Figures/Controllers/" + ControllerName);
            cache.controller = AnimatorController.Build(data, set.FindClip);
        }
        catch (Exception e) when (e is InvalidDataException or FileNotFoundException)
        {
            Log.Error($"monster state machine: {e.Message}");
        }
        return cache.controller;
    }

    /// <summary>
    /// Held through the Runtime rather than in a static field, so a controller built for one game
    /// is not carried into another.
    /// </summary>
    sealed class ControllerCache
    {
        public bool built;
        public AnimatorController? controller;
    }

    static Weapon? WeaponOf(Runtime rt, int id)
    {
        var entry = Data?.GetWeapon(id);
        // With no DataManager, or no such weapon in it, the catalogue is read from the content
        // instead. An id missing there too ends in the fist, so the method itself has a fallback
        // for an unknown id.
        if (entry == null)
        {
            var list = CatalogueLoader.LoadWeapons(rt.Content).all.container;
            entry = list.FirstOrDefault(w => w.id == id);
        }
        return entry != null ? WeaponTemplates.Of(entry) : WeaponTemplates.Fist();
    }

    static GameObject Explosion(Runtime rt)
    {
        var go = new GameObject(rt, CreeperExplodeState.ExplosionFx);
        ParticlePresets.CreeperBlast.AddTo(go);
        return go;
    }
}
