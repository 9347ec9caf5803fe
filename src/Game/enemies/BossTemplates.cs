/*
 * Turns a boss kind into a complete scene object, and a level's JSON into an arena holding such
 * bosses. BuildArena reads the settings, takes entries one by one from BossEntries, resolves each
 * name with KindOf and passes it to Create. Create finds the kind's row in Looks, builds body, hit
 * box, figure and fighter component in that order, fills the fields common to all kinds, and then
 * lets a Dress overload or a short switch case add the animator and props. Looks is fixed data;
 * the boss catalogue is loaded once and kept with the runtime. RegisterPreviews reuses the same
 * rows for figures without fighters.
 */
using System.Numerics;
using System.Text.Json;
using Inkblade.Engine;

namespace Battle;

/// <summary>The boss kinds a boss level may name, and the look each is built with.</summary>
public enum BossKind { Executioner, GreenMecha, NineTailFox, Bear, ArcherDemon, HornetRequiem, Renek, ScaryCrow }

/// <summary>
/// Builds the bosses: the fighter on a body that only meets the ground, the hit box under "Core" on the fighter
/// layer, the figure of its own rig with its props, the death effects and, for the kinds that leave one, the
/// chest. Also builds the arena of a boss level from the level's "arena" data.
/// </summary>
public static class BossTemplates
{
    /// <summary>
    /// Body is the collider size in world-scale units, while Scale goes only to the figure's size
    /// node, so changing one does not change the other and they have to be tuned together. Accent
    /// colours the explosion and the end of the death smoke.
    /// </summary>
    sealed record BossFigure(BossKind Kind, string Catalogue, float Scale, Vector2 Body, Vector2 ViewCenter, Vector2 ViewSize, float Speed, Color Accent);

    /// <summary>
    /// Each kind needs a row, because Create and CatalogueName use First, which throws when none
    /// matches. Catalogue must equal the name in the boss catalogue exactly, since StatsOf compares
    /// case-sensitively.
    /// </summary>
    static readonly BossFigure[] Looks =
    {
        new(BossKind.Executioner, "Executioner", 2.1f, new(1.2f, 3.8f), new(0f, 2f), new(44f, 10f), 3f, new(0.9f, 0.2f, 0.15f)),
        new(BossKind.GreenMecha, "Green Mecha", 2.4f, new(1.6f, 4.3f), new(0f, 2f), new(44f, 10f), 3f, new(0.5f, 0.95f, 0.3f)),
        new(BossKind.NineTailFox, "Nine-tailed fox", 1.6f, new(3.2f, 2.6f), new(0f, 1f), new(44f, 10f), 6f, new(1f, 0.55f, 0.1f)),
        new(BossKind.Bear, "Bear", 2.3f, new(1.6f, 4f), new(0f, 2f), new(44f, 10f), 0f, new(0.6f, 0.4f, 0.2f)),
        new(BossKind.ArcherDemon, "Archer Demon", 2.2f, new(1.1f, 4f), new(0f, 2f), new(44f, 10f), 0f, new(0.7f, 0.3f, 1f)),
        new(BossKind.HornetRequiem, "Hornet Requiem", 1.8f, new(0.9f, 3.3f), new(0f, 2f), new(44f, 10f), 7f, new(1f, 0.85f, 0.2f)),
        new(BossKind.Renek, "Renek", 2.1f, new(1.2f, 3.8f), new(0f, 2f), new(44f, 10f), 7f, new(0.4f, 0.8f, 0.3f)),
        new(BossKind.ScaryCrow, "Scary Crow", 2.0f, new(1.1f, 3.7f), new(0f, 2f), new(44f, 10f), 7f, new(0.95f, 0.8f, 0.4f)),
    };

    /// <summary>
    /// Evaluated anew on each enumeration, in table order, which is also the order of the enum.
    /// </summary>
    public static IEnumerable<BossKind> Kinds => Looks.Select(l => l.Kind);

    /// <summary>The boss catalogue's name of a kind ("Green Mecha").</summary>
    public static string CatalogueName(BossKind kind) => Looks.First(l => l.Kind == kind).Catalogue;

    /// <summary>A kind by its catalogue name or its type name; none when the name is neither.</summary>
    public static BossKind? KindOf(string name)
    {
        // The whole table is tried with the name as written before spaces are ignored, so "green
        // mecha" and "GreenMecha" both end here, the first by catalogue name and the second by
        // type name.
        foreach (var l in Looks)
            if (string.Equals(l.Catalogue, name, StringComparison.OrdinalIgnoreCase) || string.Equals(l.Kind.ToString(), name, StringComparison.OrdinalIgnoreCase))
                return l.Kind;
        // The second pass forgives spacing in catalogue names only: "Hornet  Requiem" with two
        // spaces becomes "HornetRequiem" and matches, and so does "scarycrow".
        var plain = name.Replace(" ", "");
        foreach (var l in Looks)
            if (string.Equals(l.Catalogue.Replace(" ", ""), plain, StringComparison.OrdinalIgnoreCase)) return l.Kind;
        // An empty name ends here too; BossEntries yields one for an entry without a usable kind,
        // and BuildArena then logs and skips it.
        return null;
    }

    /// <summary>A boss of <paramref name="kind"/> under <paramref name="parent"/>, with its catalogue numbers.</summary>
    public static Boss Create(Runtime rt, BossKind kind, Transform parent, Vector2 at)
    {
        // Throws for a kind without a row, before a single object is made.
        var look = Looks.First(l => l.Kind == kind);
        int fighter = CombatLayers.Fighter;
        // The root sits on the body layer and "Core" below it on the fighter layer, which keeps
        // ground contact and being hit on separate colliders.
        var root = new GameObject(rt, kind.ToString()) { Layer = CombatLayers.FighterBody };
        root.Transform.SetParent(parent, false);
        // The place is local to the parent, so a level's positions are measured from its root.
        root.Transform.LocalPosition = at;
        var rb = root.AddComponent<Rigidbody2D>();
        rb.FreezeRotation = true;
        rb.Mass = 20f;
        var body = root.AddComponent<BoxCollider2D>();
        body.Size = look.Body;
        // Lifting the box by half its height puts its lower edge on the root's origin, so the
        // boss's position is its feet: the Executioner's 3.8 high box is centred at 1.9 and spans
        // 0 to 3.8.
        body.Offset = new Vector2(0f, look.Body.Y / 2f);
        body.Friction = 0f;

        var coreGo = PlayerTemplate.Child(rt, root, "Core", fighter);
        var hitBox = coreGo.AddComponent<BoxCollider2D>();
        // The hit box is 0.2 wider than the body, 0.1 on each side, and equally high. As a trigger
        // it reports overlaps without pushing anything.
        hitBox.Size = look.Body + new Vector2(0.2f, 0f);
        hitBox.Offset = new Vector2(0f, look.Body.Y / 2f);
        hitBox.IsTrigger = true;
        var core = coreGo.AddComponent<Core>();
        coreGo.AddComponent<Movement>();
        var senses = coreGo.AddComponent<CollisionSenses>();
        // The probes follow the body's width, so a resized body needs no new numbers here. For the
        // Executioner, 1.2 wide, the foot offset is 0.48, the ground-ahead ray starts at 0.72,
        // just past the body's edge at 0.6, and the wall ray starts on that edge.
        senses.footOffset = look.Body.X * 0.4f;
        senses.groundAheadRayOffset = new Vector2(look.Body.X * 0.6f, 0.2f);
        senses.wallRayOffset = new Vector2(look.Body.X * 0.5f, look.Body.Y * 0.4f);
        coreGo.AddComponent<Combat>();

        var bodyGo = PlayerTemplate.Child(rt, root, "Body", fighter);
        // The figure set is looked up by the enum name, not the catalogue name. Without one the
        // figure stays null and the boss is still built; the code below reads attachment points
        // through null checks for that reason.
        var figure = rt.GetSystem<FigureLibrary>().GetSet(kind.ToString())?.AddTo(bodyGo);
        if (figure != null)
        {
            figure.SortingOrder = 7;
            // The scale goes on the figure's size node, so the colliders, which hang from other
            // objects, keep the sizes given in Looks.
            if (figure.SizeNode != null) figure.SizeNode.LocalScale = new Vector2(look.Scale, look.Scale);
        }
        var bossLook = bodyGo.AddComponent<BossLook>();
        bossLook.figure = figure;

        // The last arm takes whatever the arms above do not name, so a new kind needs its own arm
        // or it becomes a ScaryCrow. The component type chosen here also decides which dressing
        // runs below.
        Boss boss = kind switch
        {
            BossKind.Executioner => root.AddComponent<Executioner>(),
            BossKind.GreenMecha => root.AddComponent<GreenMecha>(),
            BossKind.NineTailFox => root.AddComponent<NineTailFox>(),
            BossKind.Bear => root.AddComponent<Bear>(),
            BossKind.ArcherDemon => root.AddComponent<ArcherDemon>(),
            BossKind.HornetRequiem => root.AddComponent<HornetRequiem>(),
            BossKind.Renek => root.AddComponent<Renek>(),
            _ => root.AddComponent<ScaryCrow>(),
        };
        // These fields are filled after AddComponent has returned, so code that runs while the
        // component is being added cannot rely on them.
        boss.characterType = CharacterType.Boss;
        boss.team = TeamInfor.Team2;
        boss.core = core;
        boss.speed = look.Speed;
        boss.layerTarget = CombatLayers.Targets;
        boss.centerView = look.ViewCenter;
        boss.viewSize = look.ViewSize;
        // The arena adds up stats.health when it initialises, so the stats have to be in place
        // before the boss is handed to it.
        boss.stats = StatsOf(rt, look.Catalogue);
        boss.fadeOutFX = Smoke(rt, root, look.Accent, look.Body.Y / 2f);
        boss.explosionFX = PlayerTemplate.Burst(rt, root, "ExplosionFX", fighter, look.Accent, 40, look.Body.Y / 2f);
        boss.explosionFX.Speed = new FloatRange(3f, 9f);
        boss.explosionFX.Size = new FloatRange(0.15f, 0.35f);
        // Hits burst at 60 percent of the body's height, and the next line spreads them over 40
        // percent of its width to each side, so the sparks stay on the body whatever its size.
        boss.hitFX = PlayerTemplate.Burst(rt, root, "HitFX", fighter, new Color(1f, 0.9f, 0.5f), 18, look.Body.Y * 0.6f);
        boss.hitFX.EmitRadius = look.Body.X * 0.4f;

        // Each branch must end with animatorHandle set; the Dress overloads do it themselves, and
        // the short cases do it in place.
        switch (boss)
        {
            case Executioner e: Dress(rt, e, bodyGo, figure, bossLook, root); break;
            case GreenMecha m: Dress(rt, m, bodyGo, figure, bossLook, root); break;
            case NineTailFox f: Dress(rt, f, bodyGo, figure, bossLook, root); break;
            // This overload takes no figure because the hornet's effects hang from the root or the
            // level rather than from attachment points.
            case HornetRequiem h: Dress(rt, h, bodyGo, bossLook, root); break;
            case Renek r: boss.animatorHandle = bodyGo.AddComponent<RenekAnimator>(); break;
            case ScaryCrow s:
                var crow = bodyGo.AddComponent<ScaryCrowAnimator>();
                crow.groundSlamFx = PlayerTemplate.Burst(rt, root, "GroundSlam", fighter, new Color(0.7f, 0.6f, 0.4f), 24, 0.2f);
                boss.animatorHandle = crow;
                break;
            case Bear: boss.animatorHandle = bodyGo.AddComponent<BearAnimator>(); break;
            // The seven other kinds have cases above, so only the ArcherDemon arrives here. A new
            // kind without a case would fall in as well and be given the archer's animator.
            default:
                var archer = bodyGo.AddComponent<ArcherDemonAnimator>();
                archer.bow = figure?.GetAttachment(Character.LeftHandPoint);
                boss.animatorHandle = archer;
                ProjectilePool.EnsureTemplates(rt);
                break;
        }
        // The fox is the one kind without a chest, so its groundChest is left unset.
        if (boss is not NineTailFox)
        {
            // The chest is made now, hidden, and placed under the boss's parent rather than the
            // boss, so hiding or removing the boss does not take the chest along. If no chest
            // comes back from the template, groundChest is left unset.
            var chest = rt.Templates.Instantiate(PickupTemplates.ChestTemplate, parent);
            if (chest != null)
            {
                chest.SetActive(false);
                boss.groundChest = chest.GetComponent<GroundChest>();
            }
        }
        return boss;
    }

    /// <summary>
    /// Gives the boss full health at the start, with both health fields taken from the same
    /// catalogue entry.
    /// </summary>
    static CharacterStats StatsOf(Runtime rt, string name)
    {
        // The first entry wins if a name occurs twice. When none matches, the error is logged and
        // the boss gets 3000 health, 50 damage and 0 armor, so it still adds to the arena's pool
        // and can be fought.
        var entry = BossCatalogue(rt).FirstOrDefault(b => b.Name == name);
        if (entry == null) Log.Error($"boss '{name}' is not in the boss catalogue");
        return new CharacterStats
        {
            health = entry?.bossHP ?? 3000,
            currentHealth = entry?.bossHP ?? 3000,
            damage = entry?.bossATK ?? 50,
            armor = entry?.bossDEF ?? 0,
        };
    }

    /// <summary>
    /// The list is loaded on the first request and reused by later bosses. If loading throws,
    /// nothing is stored and the next request tries again.
    /// </summary>
    static IReadOnlyList<BossDataSO> BossCatalogue(Runtime rt)
    {
        var cache = rt.Local<CatalogueCache>();
        return cache.bosses ??= CatalogueLoader.LoadBosses(rt.Content);
    }

    /// <summary>
    /// Null means not loaded yet; an empty list counts as loaded and is not read again.
    /// </summary>
    sealed class CatalogueCache { public IReadOnlyList<BossDataSO>? bosses; }

    // ---- props ----

    static ShapeRenderer Prop(Runtime rt, Transform parent, string name, Color color, int order, ReadOnlySpan<Vector2> points, Vector2 at = default)
    {
        // A prop takes its parent's layer, and its place is local to that parent, so it moves,
        // turns and scales with a hand or tube point.
        var go = new GameObject(rt, name) { Layer = parent.GameObject.Layer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        var s = go.AddComponent<ShapeRenderer>();
        s.SetPoints(points);
        s.Color = color;
        s.OutlineColor = new Color(0.1f, 0.08f, 0.08f);
        s.OutlineWidth = 0.04f;
        s.SortingOrder = order;
        return s;
    }

    // a haft with a broad blade at its end, about 0.6 m long before the figure's scale
    static readonly Vector2[] AxeHead =
    {
        new(0f, -0.05f), new(0f, 0.55f), new(0.07f, 0.55f), new(0.07f, 0.48f), new(0.34f, 0.66f), new(0.41f, 0.43f), new(0.34f, 0.2f), new(0.07f, 0.38f), new(0.07f, -0.05f),
    };

    /// <summary>
    /// Builds two separate sets of axes: those fixed in the hands, handed over as realAxes, and two
    /// to throw, handed over as axes. Both sets are also listed in look.props.
    /// </summary>
    static void Dress(Runtime rt, Executioner e, GameObject bodyGo, FigureRenderer? figure, BossLook look, GameObject root)
    {
        var anim = bodyGo.AddComponent<ExecutionerAnimator>();
        e.animatorHandle = anim;
        anim.groundSlamFX = PlayerTemplate.Burst(rt, root, "GroundSlam", CombatLayers.Fighter, new Color(0.75f, 0.9f, 1f), 30, 0.2f);
        var held = new List<GameObject>();
        foreach (var point in new[] { Character.LeftHandPoint, Character.RightHandPoint })
        {
            var hand = figure?.GetAttachment(point);
            // A missing hand point just means one axe fewer, so realAxes can hold none, one or
            // two.
            if (hand == null) continue;
            var axe = Prop(rt, hand, "Axe", new Color(0.72f, 0.74f, 0.78f), 9, AxeHead);
            // The haft is drawn along the shape's Y axis; the quarter turn lays it along the
            // hand's X axis.
            axe.Transform.LocalRotation = -90f;
            look.props.Add(axe);
            held.Add(axe.GameObject);
        }
        anim.realAxes = held.ToArray();
        var thrown = new List<ExecutionerAxe>();
        for (int i = 0; i < 2; i++)
        {
            var go = new GameObject(rt, "ThrownAxe") { Layer = CombatLayers.Projectile };
            go.Transform.SetParent(root.Transform, false);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.GravityScale = 0f;
            // A kinematic body is not moved by forces or contacts, so the axe's path is left to
            // code.
            rb.BodyType = RigidbodyType2D.Kinematic;
            var box = go.AddComponent<BoxCollider2D>();
            box.IsTrigger = true;
            box.Size = new Vector2(1.6f, 1.6f);
            // The offset centres the scaled shape on the axe's origin. At 2.1 times, the points
            // reach from 0 to 0.86 across and from -0.11 to 1.39 up; shifted by (-0.4, -0.6) they
            // span about -0.4 to 0.46 and -0.71 to 0.79, inside the 1.6 wide trigger box.
            var shape = Prop(rt, go.Transform, "Display", new Color(0.72f, 0.74f, 0.78f), 12, AxeHead, new Vector2(-0.4f, -0.6f));
            // Repeats the Executioner's Scale from Looks, because these axes hang from the
            // unscaled root. Change both together or the thrown axe no longer matches the held
            // one.
            shape.Transform.LocalScale = new Vector2(2.1f, 2.1f);
            look.props.Add(shape);
            var axe = go.AddComponent<ExecutionerAxe>();
            axe.coll = box;
            // The two axes get different paths so they do not overlap: the first has home height
            // 2.2, reach 8 and height 1.5, the second 3.6, 10 and 2.5. Both share the same flight
            // value.
            axe.home = new Vector2(0f, 2.2f + i * 1.4f);
            axe.reach = 8f + i * 2f;
            axe.height = 1.5f + i;
            axe.flight = 0.9f;
            thrown.Add(axe);
        }
        anim.axes = thrown.ToArray();
    }

    static readonly Vector2[] Tube = { new(-0.06f, -0.25f), new(0.06f, -0.25f), new(0.06f, 0.05f), new(-0.06f, 0.05f) };
    /// <summary>
    /// The base lies on y = 0 and the tip at 1.9, so a spike placed at ground height stands on the
    /// ground.
    /// </summary>
    static readonly Vector2[] SpikeShape = { new(-0.35f, 0f), new(-0.1f, 1.7f), new(0.05f, 1.9f), new(0.35f, 0f) };

    /// <summary>
    /// Gives the mecha its rocket tubes, a way to make rockets, and a row of hidden ground spikes.
    /// </summary>
    static void Dress(Runtime rt, GreenMecha m, GameObject bodyGo, FigureRenderer? figure, BossLook look, GameObject root)
    {
        var anim = bodyGo.AddComponent<GreenMechaAnimator>();
        m.animatorHandle = anim;
        anim.handFX = PlayerTemplate.Burst(rt, root, "HandFX", CombatLayers.Fighter, new Color(1f, 0.9f, 0.4f), 16, 2.4f);
        anim.groundSlamFX = PlayerTemplate.Burst(rt, root, "GroundSlam", CombatLayers.Fighter, new Color(0.6f, 0.5f, 0.35f), 30, 0.2f);
        var points = new List<Transform>();
        for (int i = 0; i < 4; i++)
        {
            var p = figure?.GetAttachment("rocketPos" + i);
            // Missing points are skipped and the rest close up, so an index in rocketPos need not
            // equal the number in the point's name: without "rocketPos1", entry 1 is "rocketPos2".
            if (p == null) continue;
            points.Add(p);
            // the tube's mouth shows where the rockets leave
            var tube = Prop(rt, p, "Tube", new Color(0.25f, 0.28f, 0.25f), 8, Tube);
            look.props.Add(tube);
        }
        anim.rocketPos = points.ToArray();
        // A factory rather than a finished object: each call builds another rocket, inactive when
        // it is returned.
        anim.rocketPrefab = () => BuildRocket(rt);
        var spikes = new GameObject(rt, "GroundSpikes");
        // The spikes belong to the boss's parent, so they stay where they rise while the mecha
        // moves. This relies on the root having been parented already, which Create does first.
        spikes.Transform.SetParent(root.Transform.Parent, false);
        var group = spikes.AddComponent<GroundSpikes>();
        group.dust = PlayerTemplate.Burst(rt, spikes, "Dust", 0, new Color(0.6f, 0.55f, 0.45f), 20, 0.2f);
        var list = new List<SpikeCollider>();
        for (int i = 0; i < 8; i++)
        {
            var go = new GameObject(rt, "Spike");
            go.Transform.SetParent(spikes.Transform, false);
            var shape = go.AddComponent<ShapeRenderer>();
            shape.SetPoints(SpikeShape);
            shape.Color = new Color(0.45f, 0.75f, 0.35f);
            shape.OutlineColor = new Color(0.12f, 0.2f, 0.1f);
            shape.OutlineWidth = 0.04f;
            shape.SortingOrder = 6;
            var spike = go.AddComponent<SpikeCollider>();
            spike.layerContact = CombatLayers.Targets;
            // Each spike starts hidden and has to be activated before it shows or touches
            // anything.
            go.SetActive(false);
            list.Add(spike);
        }
        group.spikeCollider = list.ToArray();
        anim.groundSpikes = group;
    }

    /// <summary>A rocket: a short body with a fin and a flame, and a burst shown where it blows up.</summary>
    public static Rocket BuildRocket(Runtime rt)
    {
        // The rocket has two branches: "Display" with shell and flame, and "Impact" with the
        // blast. Hiding the display therefore removes the whole picture while the blast beside it
        // can still play.
        var go = new GameObject(rt, "Rocket") { Layer = CombatLayers.Projectile };
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        rb.FreezeRotation = true;
        var c = go.AddComponent<CircleCollider2D>();
        c.IsTrigger = true;
        c.Radius = 0.25f;
        var display = new GameObject(rt, "Display") { Layer = go.Layer };
        display.Transform.SetParent(go.Transform, false);
        var shell = display.AddComponent<ShapeRenderer>();
        // The nose lies at x = 0.45 and the tail at -0.4, so the rocket's forward direction is its
        // local +X; code that turns it must aim that axis.
        shell.SetPoints(stackalloc Vector2[] { new(-0.4f, -0.12f), new(0.25f, -0.12f), new(0.45f, 0f), new(0.25f, 0.12f), new(-0.4f, 0.12f) });
        shell.Color = new Color(0.85f, 0.88f, 0.8f);
        shell.OutlineColor = new Color(0.2f, 0.25f, 0.2f);
        shell.OutlineWidth = 0.03f;
        shell.SortingOrder = 30;
        var flame = new GameObject(rt, "Flame") { Layer = go.Layer };
        flame.Transform.SetParent(display.Transform, false);
        var f = flame.AddComponent<ShapeRenderer>();
        f.SetPoints(stackalloc Vector2[] { new(-0.4f, -0.09f), new(-0.75f, 0f), new(-0.4f, 0.09f) });
        f.Color = new Color(1f, 0.6f, 0.1f);
        f.SortingOrder = 29;
        var impact = new GameObject(rt, "Impact") { Layer = go.Layer };
        impact.Transform.SetParent(go.Transform, false);
        ParticlePresets.RocketBlast.AddTo(impact);
        // The blast waits inactive until it is needed; left active it would show on a rocket still
        // in flight.
        impact.SetActive(false);
        var rocket = go.AddComponent<Rocket>();
        rocket.speed = 6f;
        rocket.display = display;
        rocket.impact = impact;
        rocket.layerTarget = CombatLayers.Targets;
        rocket.layerContact = CombatLayers.Contacts;
        rocket.explosionRange = 1.6f;
        // Returned inactive and without a parent, so whoever asks for it has to place it and
        // switch it on.
        go.SetActive(false);
        return rocket;
    }

    /// <summary>
    /// Gives the fox its attachment points, its beam and its fire orb. The points are null when the
    /// figure or the named point is absent.
    /// </summary>
    static void Dress(Runtime rt, NineTailFox f, GameObject bodyGo, FigureRenderer? figure, BossLook look, GameObject root)
    {
        var anim = bodyGo.AddComponent<NineTailFoxAnimator>();
        f.animatorHandle = anim;
        anim.mouth = figure?.GetAttachment("mouth");
        anim.rightFeet = figure?.GetAttachment("rightFeet");
        f.sensorPoint = figure?.GetAttachment("sensor");

        var beamGo = new GameObject(rt, "Beam");
        // Beam and orb hang from the boss's parent, so the fox's own movement and turning do not
        // carry them along.
        beamGo.Transform.SetParent(root.Transform.Parent, false);
        var beam = beamGo.AddComponent<Beam>();
        var lineGo = new GameObject(rt, "Line");
        lineGo.Transform.SetParent(beamGo.Transform, false);
        var line = lineGo.AddComponent<LineRenderer>();
        // The line's points are world positions, so they are not shifted by the transforms above
        // it.
        line.UseWorldSpace = true;
        line.Width = 0.45f;
        line.Color = new Color(1f, 0.55f, 0.15f, 0.95f);
        line.Pattern = FillPattern.Stripes;
        line.PatternColor = new Color(1f, 0.95f, 0.7f, 1f);
        line.SortingOrder = 35;
        // Two points in the same place give a line of no length until real ends are set.
        line.SetPositions(stackalloc Vector2[] { Vector2.Zero, Vector2.Zero });
        beam.line = line;
        beam.beamStart = Glow(rt, beamGo, "BeamStart", new Color(1f, 0.8f, 0.3f));
        var end = new GameObject(rt, "BeamEnd");
        end.Transform.SetParent(beamGo.Transform, false);
        beam.beamEnd = Glow(rt, end, "Sparks", new Color(1f, 0.5f, 0.1f));
        beam.layerContact = CombatLayers.Targets;
        // The mask has one bit per layer, hence the shift: a layer numbered 3 would give 8. Only
        // the ground is in this mask, while the targets are in layerContact.
        beam.layerBlocked = new LayerMask(1 << PhysicsLayers.Ground);
        beamGo.SetActive(false);
        anim.beam = beam;

        var orbGo = new GameObject(rt, "FireOrb");
        orbGo.Transform.SetParent(root.Transform.Parent, false);
        var orb = orbGo.AddComponent<ShapeRenderer>();
        orb.Shape = ShapeKind.Circle;
        orb.Radius = 0.6f;
        orb.Color = new Color(1f, 0.45f, 0.1f, 0.95f);
        orb.OutlineColor = new Color(1f, 0.9f, 0.4f);
        orb.OutlineWidth = 0.08f;
        orb.SortingOrder = 34;
        var flames = Glow(rt, orbGo, "Flames", new Color(1f, 0.6f, 0.15f));
        // Glow leaves its particles waiting for a start; switched on here, the flames begin by
        // themselves whenever the orb is activated.
        flames.PlayOnEnable = true;
        anim.foxFireOrb = orbGo.AddComponent<FireOrb>();
        orbGo.SetActive(false);
        ProjectilePool.EnsureTemplates(rt);
    }

    /// <summary>
    /// Gives the hornet its bursts, its charge glow and two trails: one in the level, handed to the
    /// boss, and one on its body, handed to the animator.
    /// </summary>
    static void Dress(Runtime rt, HornetRequiem h, GameObject bodyGo, BossLook look, GameObject root)
    {
        var anim = bodyGo.AddComponent<HornetRequiemAnimator>();
        h.animatorHandle = anim;
        int layer = CombatLayers.Fighter;
        anim.slashFX = PlayerTemplate.Burst(rt, root, "SlashFX", layer, new Color(0.85f, 0.95f, 1f), 20, 1.8f);
        anim.groundSlamFX = PlayerTemplate.Burst(rt, root, "GroundSlam", layer, new Color(0.7f, 0.6f, 0.4f), 24, 0.2f);
        anim.explosionFX = PlayerTemplate.Burst(rt, root, "Explosion", layer, new Color(1f, 0.8f, 0.2f), 40, 1f);
        anim.explosionFX.Speed = new FloatRange(3f, 9f);
        anim.chargeExlosionFX = Glow(rt, root, "Charge", new Color(1f, 0.9f, 0.3f));
        // the trail follows two units over the hornet, and the sword trails stream off it while it flies and dashes
        var trail = new GameObject(rt, "Trail");
        // The trail is a sibling of the boss and does not inherit its movement, so it has to be
        // moved by code through h.trail.
        trail.Transform.SetParent(root.Transform.Parent, false);
        var ps = trail.AddComponent<ParticleSystem>();
        ps.MaxParticles = 80;
        ps.Looping = true;
        ps.PlayOnEnable = true;
        ps.EmissionRate = 25f;
        ps.Lifetime = new FloatRange(0.3f, 0.6f);
        ps.Speed = new FloatRange(0.1f, 0.6f);
        ps.Spread = 180f;
        ps.EmitRadius = 0.6f;
        ps.Size = new FloatRange(0.05f, 0.12f);
        ps.StartColor = new Color(1f, 0.9f, 0.4f, 0.9f);
        ps.EndColor = new Color(1f, 0.7f, 0.1f, 0f);
        ps.SortingOrder = 6;
        h.trail = ps;
        var trails = Glow(rt, root, "SwordTrails", new Color(0.8f, 0.95f, 1f));
        trails.Transform.LocalPosition = new Vector2(0f, 1.8f);
        trails.Looping = true;
        // Double Glow's rate, yet at most about 24 particles live at once (60 a second for up to
        // 0.4 seconds), well under Glow's limit of 60.
        trails.EmissionRate = 60f;
        anim.trails = trails;
    }

    /// <summary>
    /// Makes a looping glow that does not start on its own: the holder plays it or sets
    /// PlayOnEnable. Callers may override the settings on the returned system, as Smoke does.
    /// Particles fade by ending on the same colour at zero alpha.
    /// </summary>
    static ParticleSystem Glow(Runtime rt, GameObject parent, string name, Color color)
    {
        var go = new GameObject(rt, name) { Layer = parent.Layer };
        go.Transform.SetParent(parent.Transform, false);
        var p = go.AddComponent<ParticleSystem>();
        p.MaxParticles = 60;
        p.Looping = true;
        p.PlayOnEnable = false;
        p.EmissionRate = 30f;
        p.Lifetime = new FloatRange(0.2f, 0.4f);
        p.Speed = new FloatRange(0.5f, 2f);
        p.Spread = 180f;
        p.EmitRadius = 0.3f;
        p.Size = new FloatRange(0.08f, 0.2f);
        p.StartColor = color;
        p.EndColor = color.WithAlpha(0f);
        p.SortingOrder = 36;
        return p;
    }

    /// <summary>
    /// Starts from Glow and replaces its spread, speed, size and end colour, but keeps its
    /// lifetime, rate and waiting start. The particles turn from grey towards the kind's accent as
    /// they fade.
    /// </summary>
    static ParticleSystem Smoke(Runtime rt, GameObject root, Color accent, float y)
    {
        var p = Glow(rt, root, "FadeOutFX", new Color(0.25f, 0.22f, 0.28f, 0.8f));
        p.Transform.LocalPosition = new Vector2(0f, y);
        p.EmitRadius = 1.2f;
        p.Speed = new FloatRange(0.5f, 1.5f);
        p.Direction = 90f;
        p.Spread = 40f;
        p.Size = new FloatRange(0.2f, 0.5f);
        p.EndColor = accent.WithAlpha(0f);
        return p;
    }

    // ---- the arena of a boss level ----

    /// <summary>
    /// The level's "arena": its box ("center", "rangeX", "rangeY"), the camera offset, the activation delay, the landing
    /// limits ("xMin", "xMax") and the bosses by kind and place ("bosses": [{"kind", "pos"}], or one "boss" at "bossPos").
    /// </summary>
    public static IBossFightArena? BuildArena(GameObject levelRoot, JsonElement data)
    {
        // Builds the arena and its bosses but does not call Initialize. That has to come after
        // this method, because Initialize sums the health of the bosses set at the end.
        var rt = levelRoot.Runtime;
        var go = new GameObject(rt, "BossFightArena");
        go.Transform.SetParent(levelRoot.Transform, false);
        var arena = go.AddComponent<BossFightArena>();
        var centre = new GameObject(rt, "Center");
        centre.Transform.SetParent(go.Transform, false);
        // With the defaults the trigger box is 40 by 16 around (0, 4), so relative to the arena it
        // covers x from -20 to 20 and y from -4 to 12; Contains halves both ranges.
        centre.Transform.LocalPosition = Vec(data, "center", levelRoot.Name) ?? new Vector2(0f, 4f);
        arena.center = centre.Transform;
        arena.arenaRangeX = Num(data, "rangeX", levelRoot.Name) ?? 40f;
        arena.arenaRangeY = Num(data, "rangeY", levelRoot.Name) ?? 16f;
        arena.offsetCamera = Vec(data, "offsetCamera", levelRoot.Name) ?? new Vector2(0f, 2f);
        arena.timeDelayBattleActive = Num(data, "delay", levelRoot.Name) ?? 1.5f;
        float xMin = Num(data, "xMin", levelRoot.Name) ?? -17f, xMax = Num(data, "xMax", levelRoot.Name) ?? 17f;

        var bosses = new List<Boss>();
        foreach (var (name, pos) in BossEntries(data, levelRoot.Name))
        {
            // Only bosses already built count, so unknown names use up no place. After eight, the
            // next entry of whatever name logs the error and ends the loop, and later entries are
            // not read.
            if (bosses.Count == MaxArenaBosses)
            {
                Log.Error($"boss level '{Log.Clean(levelRoot.Name)}': more than {MaxArenaBosses} bosses; the rest are left out");
                break;
            }
            var kind = KindOf(name);
            // A bad name costs only its own entry; the remaining bosses are still built.
            if (kind == null) { Log.Error($"boss level '{levelRoot.Name}': unknown boss '{name}'"); continue; }
            var boss = Create(rt, kind.Value, levelRoot.Transform, pos);
            // Only these three kinds take the landing limits; for the others xMin and xMax have no
            // effect.
            switch (boss)
            {
                case Executioner e: e.xMin = xMin; e.xMax = xMax; break;
                case HornetRequiem h: h.xMin = xMin; h.xMax = xMax; break;
                case Bear b: b.xMin = xMin; b.xMax = xMax; break;
            }
            bosses.Add(boss);
        }
        // The array may be empty. The arena's pool is then zero, and after the player steps in and
        // the activation delay passes, it goes straight to the win, so the level can still end.
        arena.bosses = bosses.ToArray();
        return arena;
    }

    // an arena holds a handful of bosses; a file listing thousands must not build them all
    const int MaxArenaBosses = 8;

    /// <summary>
    /// Yields entries lazily, so BuildArena can stop early. Data that is not an object yields
    /// nothing.
    /// </summary>
    static IEnumerable<(string name, Vector2 pos)> BossEntries(JsonElement data, string level)
    {
        if (data.ValueKind != JsonValueKind.Object) yield break;
        if (data.TryGetProperty("bosses", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var b in list.EnumerateArray())
            {
                // An entry that is no object, or whose kind is missing or not a string, gives an
                // empty name instead of being dropped here, so the caller reports it.
                var name = b.ValueKind == JsonValueKind.Object && b.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() ?? "" : "";
                yield return (name, Vec(b, "pos", level) ?? Vector2.Zero);
            }
            // A "bosses" array rules out the single "boss", even when the array is empty.
            yield break;
        }
        if (data.TryGetProperty("boss", out var one) && one.ValueKind == JsonValueKind.String)
            yield return (one.GetString() ?? "", Vec(data, "bossPos", level) ?? Vector2.Zero);
    }

    /// <summary>A number of the arena within the reach of a level, or null (with a log line when one was written but is not).</summary>
    static float? Num(JsonElement e, string name, string level)
    {
        // An absent field is normal and gives null without a log line; the caller's ?? supplies
        // the default.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v)) return null;
        // Zero is a valid number and is kept: "delay": 0 gives no delay rather than 1.5. A string
        // such as "40" is refused and logged.
        if (Coordinate(v) is { } f) return f;
        Refused(level, name);
        return null;
    }

    static Vector2? Vec(JsonElement e, string name, string level)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v)) return null;
        // The kind is tested first because GetArrayLength throws on anything but an array. Both
        // parts must be good: [3, "a"] is refused as a whole, not read as (3, 0).
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 && Coordinate(v[0]) is { } x && Coordinate(v[1]) is { } y)
            return new Vector2(x, y);
        Refused(level, name);
        return null;
    }

    /// <summary>
    /// The kind test comes first because TryGetSingle throws on a value that is not a number. The
    /// finite test catches numbers too large for a float, which can come out as infinity; the limit
    /// itself is allowed, in both directions.
    /// </summary>
    static float? Coordinate(JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) && MathF.Abs(f) <= LevelBuilder.MaxCoordinate ? f : null;

    static void Refused(string level, string field) =>
        Log.Error($"boss level '{Log.Clean(level)}': arena {Log.Clean(field)} is not a number (or pair) within {LevelBuilder.MaxCoordinate}; its default stands");

    // ---- the boss panel's previews ----

    /// <summary>
    /// The boss-level panel's model of each boss: "UI/" plus the catalogue name without spaces, the boss's own figure
    /// idling, a little larger than in the fight, facing the viewer's right.
    /// </summary>
    public static void RegisterPreviews(Runtime rt)
    {
        foreach (var l in Looks)
        {
            // Only spaces are removed, while case and hyphens stay: "Nine-tailed fox" becomes
            // "UI/Nine-tailedfox". Code that asks for a preview must form the path the same way.
            var path = "UI/" + l.Catalogue.Replace(" ", "");
            // A path already registered is left as it is, so calling this again on the same
            // runtime does no harm.
            if (rt.Templates.Exists(path)) continue;
            var look = l;
            // Only the factory is stored; the figure is looked up and built when the template is
            // made.
            rt.Templates.Register(path, () => Preview(rt, look));
        }
    }

    /// <summary>
    /// Builds the figure alone, with no boss component, colliders or props, at the same Scale that
    /// Create uses. Without a figure set the result is an empty object, not null.
    /// </summary>
    static GameObject Preview(Runtime rt, BossFigure look)
    {
        var go = new GameObject(rt, look.Kind + " Preview");
        var figure = rt.GetSystem<FigureLibrary>().GetSet(look.Kind.ToString())?.AddTo(go);
        if (figure?.SizeNode != null) figure.SizeNode.LocalScale = new Vector2(look.Scale, look.Scale);
        Yaw.Apply(go.Transform, 100f);
        return go;
    }
}
