/*
 * Turns parsed level data into a tree of scene objects under one inactive root. Build makes a
 * context and hands over to Fill, which runs the file's lists through Parts, each with a check,
 * and gives the survivors to the method that builds that kind of part. A check returns null for a
 * usable part or the reason to refuse it, so a bad entry costs a reported line and its own
 * absence. Ground and platforms are read first because the sky is sized from them. A lobby ends
 * after the player's place; a match level goes on to hazards, spawners, pickups, ad points and the
 * arena.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// Builds a level's scene objects from its data. The root comes back inactive, with everything beneath it unawoken:
/// a loaded template stays so, and the level controller activates the copy it plays.
/// </summary>
public static class LevelBuilder
{
    public const string HazardLayerName = "Hazard";
    const float EdgeHeight = 0.12f;

    /// <summary>The hazard kinds a level may name.</summary>
    public static readonly IReadOnlyList<string> HazardKinds = new[] { "Electric", "ElectricDoor", "Saw", "SpikeTrap", "Spike", "Lava" };

    // What a level can hold: the authored ones stay well inside these. A part beyond them is refused, so that no
    // file can make the builder allocate without end.
    public const float MaxCoordinate = 1000f;
    /// <summary>
    /// Also the bound CheckHazard puts on a hazard's radius, times, depth and other plain numbers.
    /// </summary>
    public const float MaxPartSize = 500f;
    /// <summary>
    /// Counts the entries kept, per list: ground and platforms may hold 200 each.
    /// </summary>
    public const int MaxPartsPerList = 200;
    /// <summary>
    /// CheckHazard refuses wider or longer strips, and the two spike builders clamp to it again
    /// before they allocate.
    /// </summary>
    public const int MaxSpikes = 50;
    /// <summary>
    /// Shared by CheckHazard and LoneSpike, so the width that is refused and the number of teeth
    /// drawn follow the same spacing.
    /// </summary>
    const float ToothSpacing = 0.45f;
    const int MaxLoggedProblems = 20;

    /// <summary>
    /// One per build, handed down to the part builders; its count is what limits the log.
    /// </summary>
    sealed class Ctx
    {
        public required Runtime rt;
        public required string path;
        public List<string>? problems;
        public int hazardLayer;
        public int count;

        /// <summary>
        /// The text may quote strings from the file, such as an unknown hazard type, so it goes
        /// through Log.Clean first.
        /// </summary>
        public void Problem(string what)
        {
            var line = $"level '{path}': {Log.Clean(what)}";
            // a file of ten thousand bad parts is told in twenty lines and a count, not ten thousand lines
            if (++count <= MaxLoggedProblems) Log.Error(line);
            // Outside the limit: the caller's list receives every problem, including those the log
            // leaves out.
            problems?.Add(line);
        }

        /// <summary>
        /// Called from a finally, so the tally is written even when Fill throws. With 25 problems
        /// the log holds 20 lines and then "5 more problems not listed".
        /// </summary>
        public void Close()
        {
            if (count > MaxLoggedProblems) Log.Error($"level '{path}': {count - MaxLoggedProblems} more problems not listed");
        }
    }

    /// <summary>
    /// The entries of one list of the file that can be built: a null entry, one <paramref name="check"/> refuses and
    /// every one past <see cref="MaxPartsPerList"/> is reported by its place and left out.
    /// </summary>
    static List<T> Parts<T>(Ctx ctx, List<T>? list, string field, Func<T, string?> check)
    {
        var parts = new List<T>();
        // every list has a default, so a null one was written so
        if (list == null) { ctx.Problem($"{field} is null"); return parts; }
        for (int i = 0; i < list.Count; i++)
        {
            // Tested against the parts kept, before the next entry is looked at. A list of 205
            // with 5 bad entries among the first 200 still yields 200 parts and no such report;
            // the report needs an entry left over once 200 are kept.
            if (parts.Count == MaxPartsPerList)
            {
                ctx.Problem($"{field} has {list.Count} entries; only the first {MaxPartsPerList} that can be built are");
                break;
            }
            var part = list[i];
            if (part == null) { ctx.Problem($"{field}[{i}] is null"); continue; }
            // The check runs once per entry, in file order; the check for solid blocks relies on
            // that, since it remembers what it has passed.
            if (check(part) is { } why) { ctx.Problem($"{field}[{i}]: {why}"); continue; }
            parts.Add(part);
        }
        return parts;
    }

    static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>
    /// Returns the reason for refusal, or null when usable. The limit is inclusive and holds for
    /// both signs: 1000 and -1000 pass, 1000.5 does not.
    /// </summary>
    static string? Position(Vector2 pos, string what = "position") =>
        Finite(pos) && MathF.Abs(pos.X) <= MaxCoordinate && MathF.Abs(pos.Y) <= MaxCoordinate
            ? null : $"{what} {pos} is outside the {MaxCoordinate} units a level reaches";

    /// <summary>
    /// Reports the first failure only, in the order position, size, rotation. A solid part needs
    /// both sides above zero, while others may have a zero side: (4, 0) is refused for a block but
    /// passes for scenery, and for a saw, which never reads its size.
    /// </summary>
    static string? Placement(Vector2 pos, Vector2 size, float rotation, bool solid)
    {
        if (Position(pos) is { } far) return far;
        bool sizeOk = Finite(size) && size.X <= MaxPartSize && size.Y <= MaxPartSize && (solid ? size.X > 0 && size.Y > 0 : size.X >= 0 && size.Y >= 0);
        if (!sizeOk) return $"size {size} is not within {(solid ? "(0" : "[0")}, {MaxPartSize}] on each side";
        return float.IsFinite(rotation) ? null : "rotation is not a number";
    }

    /// <summary>
    /// Tests the common numbers whatever the kind, so a saw with an infinite depth is refused
    /// although it has no use for depth. An unknown type passes here, takes one of the list's
    /// places and is reported later by Hazard.
    /// </summary>
    static string? CheckHazard(HazardData h)
    {
        if (Placement(h.pos, h.size, h.rotation, solid: false) is { } bad) return bad;
        if (h.end is { } end && Position(end, "end") is { } far) return far;
        if (!Finite(h.hitDirection)) return "hitDirection is not a number";
        // The names serve only the message. Only the magnitude is bounded, so negative values get
        // through to the builders.
        foreach (var (name, v) in new[] { ("radius", h.radius), ("depth", h.depth), ("stunTime", h.stunTime), ("stunForce", h.stunForce),
            ("timeDuration", h.timeDuration), ("timeRotate", h.timeRotate), ("timeMoveDuration", h.timeMoveDuration), ("delayTime", h.delayTime),
            ("timeDelayUP", h.timeDelayUP), ("timeDelayDown", h.timeDelayDown), ("timeUp", h.timeUp), ("timeDown", h.timeDown), ("scroll", h.scroll) })
            if (!float.IsFinite(v) || MathF.Abs(v) > MaxPartSize) return $"{name} {v} is not a number within {MaxPartSize}";
        // Only the upper end is refused; a count of zero or less passes and SpikeTrap raises it to
        // one.
        if (h.type == "SpikeTrap" && h.count > MaxSpikes) return $"count {h.count} is more than the {MaxSpikes} spikes a strip holds";
        // At 0.45 units a tooth, a width of 22 gives 48.9 and passes; 23 gives 51.1 and is
        // refused.
        if (h.type == "Spike" && h.size.X / ToothSpacing > MaxSpikes) return $"size {h.size} is wider than the {MaxSpikes} teeth a strip holds";
        return null;
    }

    /// <summary>
    /// An empty string counts as missing, like null. Other text is passed on as it is, without a
    /// test that it is a colour.
    /// </summary>
    static string Hex(string? value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;

    /// <summary>The file's theme with every missing colour taken from the default theme.</summary>
    static LevelTheme Theme(LevelTheme? t)
    {
        // The defaults are whatever a freshly made LevelTheme holds, so changing them there
        // changes each level that leaves a colour out.
        var d = new LevelTheme();
        if (t == null) return d;
        return new LevelTheme { sky = Hex(t.sky, d.sky), ground = Hex(t.ground, d.ground), platform = Hex(t.platform, d.platform), edge = Hex(t.edge, d.edge) };
    }

    /// <summary>
    /// Builds <paramref name="data"/> as the level (or, with <paramref name="lobby"/>, the lobby scenery) named by
    /// <paramref name="path"/>. Whatever it cannot build is logged and, when a list is given, added to it.
    /// </summary>
    public static GameObject Build(Runtime rt, string path, LevelData data, bool lobby = false, List<string>? problems = null)
    {
        // Registering the layer also returns its number, which the hazard builders put on the
        // objects that carry their triggers.
        var ctx = new Ctx { rt = rt, path = path, problems = problems, hazardLayer = rt.GetSystem<PhysicsSystem>().Layers.Register(HazardLayerName) };
        // The root takes the last piece of the path: "Level/abc" becomes "abc", and a path without
        // a slash is used whole.
        int slash = path.LastIndexOf('/');
        var root = new GameObject(rt, slash >= 0 ? path[(slash + 1)..] : path);
        // Must come before Fill. The builders add a component first and set its fields afterwards,
        // so nothing may awake until the tree is complete.
        root.SetActive(false);
        try { Fill(ctx, root, data, lobby); }
        finally { ctx.Close(); }
        return root;
    }

    static void Fill(Ctx ctx, GameObject root, LevelData data, bool lobby)
    {
        var rt = ctx.rt;
        var theme = Theme(data.theme);
        // the same solid block twice adds nothing but cost (stacked identical bodies are the physics tree's worst case)
        var seen = new HashSet<(Vector2, Vector2, float)>();
        // Shared by both lists: a platform equal to a ground block is refused, and the ground
        // block stays because ground is read first. Placement runs before the add, so a refused
        // block is not remembered. Only position, size and rotation are compared, so a different
        // name or colour does not make a block new.
        string? Solid(BlockData b) =>
            Placement(b.pos, b.size, b.rotation, solid: true) ?? (seen.Add((b.pos, b.size, b.rotation)) ? null : "repeats a block already there");
        var groundParts = Parts(ctx, data.ground, "ground", Solid);
        var platformParts = Parts(ctx, data.platforms, "platforms", Solid);

        Backdrop(ctx, root.Transform, data, groundParts.Concat(platformParts), theme);
        var scenery = Group(rt, root.Transform, "Scenery");
        foreach (var s in Parts(ctx, data.scenery, "scenery", s => Placement(s.pos, s.size, s.rotation, solid: false)
            ?? (float.IsFinite(s.repeats) && float.IsFinite(s.scroll) ? null : "repeats or scroll is not a number")))
            Scenery(ctx, scenery, s);

        var ground = Group(rt, root.Transform, "Ground");
        foreach (var b in groundParts) Block(ctx, ground, b, theme.ground, theme.edge, "Ground");
        // Platforms share the Ground group and physics layer; only their colour and default name
        // differ.
        foreach (var b in platformParts) Block(ctx, ground, b, theme.platform, theme.edge, "Platform");

        var playerPos = Group(rt, root.Transform, "PlayerPos");
        // The PlayerPos object exists even when its position is refused; it then stays where Group
        // made it, and LevelInfo.unplayable warns the match.
        var farPlayer = Position(data.playerPos, "playerPos");
        if (farPlayer != null) ctx.Problem(farPlayer);
        else playerPos.LocalPosition = data.playerPos;

        // For a lobby, the lists below are neither checked nor reported, even if the file fills
        // them.
        if (lobby)
        {
            var place = root.AddComponent<LobbyPlace>();
            place.playerPos = playerPos;
            return;
        }

        // An unplayable level is still built to the end; the reason is stored for
        // LevelController.Unplayable to return. Platforms do not count as a floor here, and when
        // ground and start are both unusable the ground is the reason given.
        var info = root.AddComponent<LevelInfo>();
        info.playerPos = playerPos;
        // what a match cannot do without: a floor to stand on and a start for the player
        info.unplayable = groundParts.Count == 0 ? "it has no ground that can be built" : farPlayer != null ? "its player start is not usable" : null;
        if (info.unplayable != null) ctx.Problem("cannot be played: " + info.unplayable);

        var hazards = Group(rt, root.Transform, "Hazards");
        foreach (var h in Parts(ctx, data.hazards, "hazards", CheckHazard)) Hazard(ctx, hazards, h);

        var spawners = Group(rt, root.Transform, "Spawners");
        var list = new List<EnemySpawner>();
        foreach (var s in Parts(ctx, data.spawners, "spawners", s => Position(s.pos)))
        {
            var go = new GameObject(rt, s.type + " Spawner");
            go.Transform.SetParent(spawners, false);
            go.Transform.LocalPosition = s.pos;
            var sp = go.AddComponent<EnemySpawner>();
            sp.enemyType = s.type;
            // The spawner's own stats replace the level's shared ones whole; the two are not
            // merged. The clone keeps spawners that fall back on the shared stats from changing
            // each other's.
            sp.statsOverride = (s.stats ?? data.spawnerStats)?.Clone() ?? new CharacterStats();
            // A spawner switched off is listed all the same, so LevelController.DropSky can still
            // pick its place for a parachute.
            go.SetActive(s.active);
            list.Add(sp);
        }
        info.enemySpawners = list.ToArray();

        var pickups = Group(rt, root.Transform, "Pickups");
        var points = new List<PickupPoint>();
        foreach (var p in Parts(ctx, data.pickups, "pickups", p => Position(p.pos)))
        {
            // Weapon 0 is a valid id; only a negative one means none. The entry has already passed
            // Parts, so it is reported by position instead of index and has used up one of the 200
            // places.
            if (p.item == null && p.weapon < 0) { ctx.Problem($"a pickup at {p.pos} holds nothing"); continue; }
            var go = new GameObject(rt, "Pickup " + (p.item?.ToString() ?? "weapon " + p.weapon));
            go.Transform.SetParent(pickups, false);
            go.Transform.LocalPosition = p.pos;
            var point = go.AddComponent<PickupPoint>();
            point.item = p.item;
            // An item wins over a weapon. With both named, the weapon becomes -1, which
            // LevelController.PlaceItem skips; otherwise it would look up both.
            point.weaponId = p.item == null ? p.weapon : -1;
            points.Add(point);
        }
        info.pickupPoints = points.ToArray();

        var ads = Group(rt, root.Transform, "AdPoints");
        var adList = new List<Transform>();
        foreach (var a in Parts(ctx, data.adPoints, "adPoints", a => Position(a)))
        {
            // An ad point is a bare transform with no component, so LevelInfo keeps the transforms
            // themselves.
            var t = Group(rt, ads, "AdPoint");
            t.LocalPosition = a;
            adList.Add(t);
        }
        info.listPosAdmix = adList.ToArray();

        if (data.arena is { } arena)
        {
            // Runs last, so the builder receives a root that already holds the rest of the level.
            // When none was set through LevelContent.SetArenaBuilder, the arena data is passed
            // over.
            var build = LevelContent.ArenaBuilderOf(rt);
            if (build != null) info.bossFightArena = build(root, arena);
        }
    }

    static Transform Group(Runtime rt, Transform parent, string name)
    {
        var go = new GameObject(rt, name);
        go.Transform.SetParent(parent, false);
        return go.Transform;
    }


    /// <summary>
    /// Sizes one rectangle to the blocks plus a margin, with its top at least 24 units above the
    /// player before the margin. Blocks spanning x -10 to 10 and y -2 to 3 with the player at y 0
    /// give a top of 36, a bottom of -14, a size of (44, 50) and a centre of (0, 11).
    /// </summary>
    static void Backdrop(Ctx ctx, Transform root, LevelData data, IEnumerable<BlockData> solids, LevelTheme theme)
    {
        bool any = false;
        float minX = 0, minY = 0, maxX = 0, maxY = 0;
        foreach (var b in solids)
        {
            var r = b.Bounds;
            // The first block seeds the extremes. Starting from the zeros would stretch the sky to
            // the origin, even for blocks that lie between x 100 and 120.
            if (!any) { minX = r.X; minY = r.Y; maxX = r.XMax; maxY = r.YMax; any = true; continue; }
            minX = MathF.Min(minX, r.X); minY = MathF.Min(minY, r.Y);
            maxX = MathF.Max(maxX, r.XMax); maxY = MathF.Max(maxY, r.YMax);
        }
        if (!any) return;
        // the sky reaches well above the spawn points, where the parachutes come from
        const float margin = 12f;
        // Uses the raw start position, which Fill may have refused, so it is bounded here again.
        // Clamp passes NaN through, hence the separate test.
        float playerY = float.IsFinite(data.playerPos.Y) ? Math.Clamp(data.playerPos.Y, -MaxCoordinate, MaxCoordinate) : 0f;
        float top = MathF.Max(maxY, playerY + 24f) + margin;
        var size = new Vector2(maxX - minX + 2 * margin, top - (minY - margin));
        var centre = new Vector2((minX + maxX) / 2f, (top + minY - margin) / 2f);
        ShapeRenderer.Create(ctx.rt, root, "Sky", centre, size, Color.FromHex(theme.sky), -100);
    }

    static void Scenery(Ctx ctx, Transform parent, SceneryData s)
    {
        var shape = ShapeRenderer.Create(ctx.rt, parent, "Scenery", s.pos, s.size, Color.FromHex(Hex(s.color, "#2E3440")), s.order);
        shape.Shape = s.shape;
        shape.Transform.LocalRotation = s.rotation;
        shape.Pattern = s.pattern;
        shape.PatternColor = Color.FromHex(Hex(s.patternColor, "#000000"));
        // The check asks only for a finite number, so zero and negative repeats arrive here and
        // are raised to 0.01.
        shape.TextureScale = new Vector2(MathF.Max(0.01f, s.repeats), 1f);
        // Zero means scenery that stands still, whereas beams and lava take zero as a request for
        // their default speed.
        if (s.scroll != 0f) shape.GameObject.AddComponent<TextureTiling>().speed = s.scroll;
    }

    /// <summary>
    /// The collider and the drawn shape take the same size, so what is seen is what is stood on.
    /// </summary>
    static void Block(Ctx ctx, Transform parent, BlockData b, string themeColor, string edgeColor, string defaultName)
    {
        var go = new GameObject(ctx.rt, b.name ?? defaultName) { Layer = PhysicsLayers.Ground };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = b.pos;
        go.Transform.LocalRotation = b.rotation;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = b.size;
        // pickups and coins settle; fighters keep their own zero friction, which wins
        box.Friction = 0.6f;
        var shape = go.AddComponent<ShapeRenderer>();
        shape.Size = b.size;
        shape.Color = Color.FromHex(b.color ?? themeColor);
        shape.OutlineColor = new Color(0.05f, 0.06f, 0.08f);
        shape.OutlineWidth = 0.03f;
        // Centred so that its top meets the block's top: on a block 1 high the centre is 0.44 and
        // the strip covers 0.38 to 0.5. As a child it turns with the block.
        var edge = ShapeRenderer.Create(ctx.rt, go.Transform, "Edge", new Vector2(0f, (b.size.Y - EdgeHeight) / 2f),
            new Vector2(b.size.X, EdgeHeight), Color.FromHex(edgeColor), 1);
        edge.OutlineWidth = 0f;
    }

    // ---- hazards ----

    static void Hazard(Ctx ctx, Transform parent, HazardData h)
    {
        // Matches the exact spelling and case. A null type becomes empty and ends in the default.
        // A new kind needs a case here and an entry in HazardKinds.
        switch (h.type ?? "")
        {
            case "Electric": ElectricBarrier(ctx, parent, h); break;
            case "ElectricDoor": ElectricDoor(ctx, parent, h); break;
            case "Saw": Saw(ctx, parent, h); break;
            case "SpikeTrap": SpikeTrap(ctx, parent, h); break;
            case "Spike": LoneSpike(ctx, parent, h); break;
            case "Lava": LavaPool(ctx, parent, h); break;
            default: ctx.Problem($"unknown hazard '{h.type}'"); break;
        }
    }

    /// <summary>
    /// Places and turns the hazard, so its builder can lay out children in local coordinates. The
    /// layer is set on this object alone; a child that carries a trigger sets its own.
    /// </summary>
    static GameObject HazardRoot(Ctx ctx, Transform parent, string name, HazardData h)
    {
        var go = new GameObject(ctx.rt, name) { Layer = ctx.hazardLayer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = h.pos;
        go.Transform.LocalRotation = h.rotation;
        return go;
    }

    static BoxCollider2D Trigger(GameObject go, Vector2 size, Vector2 offset)
    {
        var box = go.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = size;
        box.Offset = offset;
        return box;
    }

    /// <summary>
    /// Damage of zero or less means the file gave none, and the caller's default applies: 40 for a
    /// barrier, 50 for a door.
    /// </summary>
    static DamageInfo ElectricHit(HazardData h, int defaultDamage) => new()
    {
        damage = h.damage > 0 ? h.damage : defaultDamage,
        stunTime = h.stunTime,
        stunForce = h.stunForce,
        hitDirection = h.hitDirection,
        characterType = CharacterType.Mob,
        impactSound = "Electric",
    };

    /// <summary>The current's look on a child, turned so that its bands always run along the beam.</summary>
    static ShapeRenderer BeamStrip(Ctx ctx, GameObject go, Vector2 size, float scroll)
    {
        // A tall beam is drawn lying down and turned upright: 0.4 by 3 becomes 3 by 0.4 at 90
        // degrees. The pattern repeats once per 0.4 units of length, here 7.5 times, and never
        // less than once.
        bool tall = size.Y > size.X;
        var child = new GameObject(ctx.rt, "Beam");
        child.Transform.SetParent(go.Transform, false);
        if (tall) child.Transform.LocalRotation = 90f;
        var beam = child.AddComponent<ShapeRenderer>();
        beam.Size = tall ? new Vector2(size.Y, size.X) : size;
        beam.Color = new Color(0.15f, 0.6f, 1f, 0.9f);
        beam.Pattern = FillPattern.Stripes;
        beam.PatternColor = new Color(0.85f, 0.97f, 1f, 0.95f);
        beam.PatternDuty = 0.6f;
        beam.TextureScale = new Vector2(MathF.Max(1f, MathF.Max(size.X, size.Y) / 0.4f), 1f);
        beam.SortingOrder = 6;
        child.AddComponent<TextureTiling>().speed = scroll != 0f ? scroll : 3f;
        return beam;
    }

    /// <summary>
    /// Puts a post at each end of the longer side. A beam of 0.4 by 3 gets posts at y 1.5 and -1.5,
    /// each 0.6 wide. On a beam wider than tall, top is the right end and bottom the left.
    /// </summary>
    static void Posts(Ctx ctx, Transform parent, Vector2 size, out Transform top, out Transform bottom)
    {
        bool tall = size.Y >= size.X;
        var along = tall ? new Vector2(0f, size.Y / 2f) : new Vector2(size.X / 2f, 0f);
        var postSize = tall ? new Vector2(MathF.Max(0.5f, size.X + 0.2f), 0.3f) : new Vector2(0.3f, MathF.Max(0.5f, size.Y + 0.2f));
        var dark = new Color(0.2f, 0.22f, 0.26f);
        top = ShapeRenderer.Create(ctx.rt, parent, "TopAnchor", along, postSize, dark, 7).Transform;
        bottom = ShapeRenderer.Create(ctx.rt, parent, "BotAnchor", -along, postSize, dark, 7).Transform;
    }

    static void ElectricBarrier(Ctx ctx, Transform parent, HazardData h)
    {
        var go = HazardRoot(ctx, parent, "Electric", h);
        Trigger(go, h.size, Vector2.Zero);
        go.AddComponent<Electric>().damage = ElectricHit(h, 40);
        BeamStrip(ctx, go, h.size, h.scroll);
        Posts(ctx, go.Transform, h.size, out _, out _);
    }

    static void ElectricDoor(Ctx ctx, Transform parent, HazardData h)
    {
        var go = HazardRoot(ctx, parent, "ElectricDoor", h);
        var door = go.AddComponent<ItemElectricDoor>();
        // The trigger, damage and beam sit on a child so that the clips can switch them off
        // together while the door component and posts stay active. A plain barrier has them on its
        // root.
        var beamGo = new GameObject(ctx.rt, "ElectricAnchor") { Layer = ctx.hazardLayer };
        beamGo.Transform.SetParent(go.Transform, false);
        Trigger(beamGo, h.size, Vector2.Zero);
        var electric = beamGo.AddComponent<Electric>();
        electric.damage = ElectricHit(h, 50);
        var beam = BeamStrip(ctx, beamGo, h.size, h.scroll);
        Posts(ctx, go.Transform, h.size, out var top, out var bottom);

        // open: the current fades and goes off, so fighters pass; closed: it is back at once and hurts
        var clips = go.AddComponent<ClipPlayer>();
        // The switch-off waits for the fade to end at 0.15, while closing switches on before it
        // fades in. The 0.9 is the opacity BeamStrip gives the beam, so change them together.
        clips.AddClip(new UiClip(ItemElectricDoor.OpenClip)
            .Fade(beam, 0.9f, 0f, 0f, 0.15f)
            .SetActive(beamGo, false, 0.15f));
        clips.AddClip(new UiClip(ItemElectricDoor.CloseClip)
            .SetActive(beamGo, true, 0f)
            .Fade(beam, 0f, 0.9f, 0f, 0.15f));

        door.electric = electric;
        // The same figure ElectricHit put into the trigger's damage above; keep both defaults at
        // 50.
        door.damage = h.damage > 0 ? h.damage : 50;
        door.timeDuration = h.timeDuration;
        door.animation = clips;
        door.TopAnchor = top;
        door.BotAnchor = bottom;
        door.ElectricAnchor = beamGo.Transform;
    }

    static void Saw(Ctx ctx, Transform parent, HazardData h)
    {
        var go = HazardRoot(ctx, parent, "SawTrap", h);
        var trap = go.AddComponent<ItemSawTrap>();
        var start = Group(ctx.rt, go.Transform, "StartAnchor");
        var end = Group(ctx.rt, go.Transform, "EndAnchor");
        // The file gives the end in the same coordinates as the position, but the anchor needs an
        // offset: from (2, 1) to (6, 1) is (4, 0). Without an end the offset is zero, both anchors
        // coincide and no track is drawn.
        var to = (h.end ?? h.pos) - h.pos;
        end.LocalPosition = to;
        if (to != Vector2.Zero)
        {
            var track = go.AddComponent<LineRenderer>();
            track.UseWorldSpace = false;
            track.SetPositions(stackalloc Vector2[] { Vector2.Zero, to });
            track.Width = 0.08f;
            track.Color = new Color(0.15f, 0.15f, 0.18f);
            track.Pattern = FillPattern.Dashes;
            track.TextureScale = new Vector2(MathF.Max(1f, to.Length() / 0.3f), 1f);
            track.SortingOrder = 4;
        }

        // Blade, teeth, hub and trigger hang from this one child, so they move and turn as one.
        var saw = new GameObject(ctx.rt, "SawAnchor") { Layer = ctx.hazardLayer };
        saw.Transform.SetParent(go.Transform, false);
        var blade = saw.AddComponent<ShapeRenderer>();
        blade.Shape = ShapeKind.Circle;
        blade.Radius = h.radius;
        blade.Color = new Color(0.75f, 0.78f, 0.82f);
        blade.OutlineColor = new Color(0.3f, 0.3f, 0.35f);
        blade.OutlineWidth = 0.06f;
        blade.SortingOrder = 6;
        for (int i = 0; i < 3; i++)
        {
            // Three bars through the centre at 0, 60 and 120 degrees show as six teeth. Each is
            // 2.3 radii long and lies under the blade, so 0.15 of a radius sticks out at either
            // end, beyond the trigger's circle.
            var tooth = ShapeRenderer.Create(ctx.rt, saw.Transform, "Tooth", Vector2.Zero, new Vector2(h.radius * 2.3f, h.radius * 0.35f),
                new Color(0.55f, 0.58f, 0.62f), 5);
            tooth.Transform.LocalRotation = i * 60f;
        }
        ShapeRenderer.Create(ctx.rt, saw.Transform, "Hub", Vector2.Zero, new Vector2(h.radius * 0.5f, h.radius * 0.5f), new Color(0.3f, 0.3f, 0.35f), 7)
            .Shape = ShapeKind.Circle;
        var hit = saw.AddComponent<CircleCollider2D>();
        hit.IsTrigger = true;
        hit.Radius = h.radius;
        saw.AddComponent<Spike>().damage = h.damage > 0 ? h.damage : 40;

        trap.SawAnchor = saw.Transform;
        trap.StartAnchor = start;
        trap.EndAnchor = end;
        trap.timeRotate = h.timeRotate;
        trap.timeMoveDuration = h.timeMoveDuration;
        trap.delayTime = h.delayTime;
    }

    /// <summary>
    /// Makes a triangle standing on y 0 with a narrower, lower trigger: at height 0.6 the box
    /// reaches from 0 to 0.48, so the tip is outside it. Damage is not set here; SpikeTrap gives it
    /// to the trap instead.
    /// </summary>
    static Spike SpikeShape(Ctx ctx, Transform parent, string name, float x, float height)
    {
        var go = new GameObject(ctx.rt, name) { Layer = ctx.hazardLayer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector2(x, 0f);
        var s = go.AddComponent<ShapeRenderer>();
        s.SetPoints(stackalloc Vector2[] { new(-0.22f, 0f), new(0f, height), new(0.22f, 0f) });
        s.Color = new Color(0.82f, 0.84f, 0.88f);
        s.OutlineColor = new Color(0.25f, 0.25f, 0.3f);
        s.OutlineWidth = 0.03f;
        // behind the ground, so a sunk strip is hidden in it
        s.SortingOrder = -5;
        Trigger(go, new Vector2(0.36f, height * 0.8f), new Vector2(0f, height * 0.4f));
        return go.AddComponent<Spike>();
    }

    static void SpikeTrap(Ctx ctx, Transform parent, HazardData h)
    {
        var go = HazardRoot(ctx, parent, "SpikeTrap", h);
        var trap = go.AddComponent<ItemSpikeTrap>();
        var start = Group(ctx.rt, go.Transform, "StartAnchor");
        var end = Group(ctx.rt, go.Transform, "EndAnchor");
        // The sign of depth is dropped, so the end anchor is never above the start.
        end.LocalPosition = new Vector2(0f, -MathF.Abs(h.depth));
        var strip = Group(ctx.rt, go.Transform, "SpikeAnchor");
        int n = Math.Clamp(h.count, 1, MaxSpikes);
        var spikes = new Spike?[n];
        // Centres the row on the trap at 0.5 units apart: four spikes stand at -0.75, -0.25, 0.25
        // and 0.75, a single one at 0.
        for (int i = 0; i < n; i++) spikes[i] = SpikeShape(ctx, strip, "Spike", (i - (n - 1) / 2f) * 0.5f, 0.6f);
        trap.spikes = spikes;
        trap.dam = h.damage > 0 ? h.damage : 50;
        trap.SpikeAnchor = strip;
        trap.StartAnchor = start;
        trap.EndAnchor = end;
        trap.timeDelayUP = h.timeDelayUP;
        trap.timeDelayDown = h.timeDelayDown;
        trap.timeUp = h.timeUp;
        trap.timeDown = h.timeDown;
        trap.ease = h.ease;
    }

    /// <summary>
    /// The whole row shares one trigger and one Spike component; the teeth are only drawn.
    /// </summary>
    static void LoneSpike(Ctx ctx, Transform parent, HazardData h)
    {
        var go = HazardRoot(ctx, parent, "Spike", h);
        float height = MathF.Max(0.3f, h.size.Y);
        // A width of 2 gives 4.44, so 4 teeth; a width of zero still gives one, and the trigger
        // keeps a minimum width of 0.4.
        int n = Math.Clamp((int)MathF.Round(h.size.X / ToothSpacing), 1, MaxSpikes);
        Trigger(go, new Vector2(MathF.Max(0.4f, h.size.X), height * 0.8f), new Vector2(0f, height * 0.4f));
        go.AddComponent<Spike>().damage = h.damage > 0 ? h.damage : 30;
        // Taken once outside the loop, because stack space claimed inside one is not given back
        // until the method returns.
        Span<Vector2> outline = stackalloc Vector2[] { new(-0.22f, 0f), new(0f, height), new(0.22f, 0f) };
        for (int i = 0; i < n; i++)
        {
            var tooth = ShapeRenderer.Create(ctx.rt, go.Transform, "Tooth", new Vector2((i - (n - 1) / 2f) * ToothSpacing, 0f), Vector2.One,
                new Color(0.82f, 0.84f, 0.88f), 6);
            tooth.SetPoints(outline);
            tooth.OutlineColor = new Color(0.25f, 0.25f, 0.3f);
            tooth.OutlineWidth = 0.03f;
        }
    }

    /// <summary>
    /// The file's damage value is not used for lava: the Lava component is added without any
    /// settings.
    /// </summary>
    static void LavaPool(Ctx ctx, Transform parent, HazardData h)
    {
        var go = HazardRoot(ctx, parent, "Lava", h);
        Trigger(go, h.size, Vector2.Zero);
        go.AddComponent<Lava>();
        var glow = go.AddComponent<ShapeRenderer>();
        glow.Size = h.size;
        glow.Color = new Color(1f, 0.42f, 0.08f);
        glow.Pattern = FillPattern.Stripes;
        glow.PatternColor = new Color(0.85f, 0.18f, 0.05f);
        glow.PatternDuty = 0.55f;
        glow.TextureScale = new Vector2(MathF.Max(1f, h.size.X / 0.8f), 1f);
        glow.SortingOrder = 3;
        go.AddComponent<TextureTiling>().speed = h.scroll != 0f ? h.scroll : 0.4f;

        var embersGo = new GameObject(ctx.rt, "Embers");
        embersGo.Transform.SetParent(go.Transform, false);
        // Embers start along the pool's top edge, spread over half its width to either side.
        embersGo.Transform.LocalPosition = new Vector2(0f, h.size.Y / 2f);
        var embers = embersGo.AddComponent<ParticleSystem>();
        embers.MaxParticles = 30;
        // Grows by 1.5 per unit of width up to 12, reached at 8 units; a pool 4 wide gets 6.
        embers.EmissionRate = MathF.Min(12f, 1.5f * h.size.X);
        embers.Lifetime = new FloatRange(0.6f, 1.4f);
        embers.Speed = new FloatRange(0.5f, 1.6f);
        embers.Direction = 90f;
        embers.Spread = 30f;
        embers.EmitRadius = h.size.X / 2f;
        embers.Size = new FloatRange(0.05f, 0.12f);
        embers.StartColor = new Color(1f, 0.7f, 0.2f);
        embers.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
        embers.SortingOrder = 4;
    }
}
