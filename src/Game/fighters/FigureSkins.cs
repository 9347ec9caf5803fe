/*
 * Resolves a skin name to a FigureSkin that fits the rig of the given figure. Find asks the
 * figure's own set first, then the cache, and only then converts a catalogue look: ToData
 * translates colours, head and accessory, and Build makes the skin from that. A null result means
 * no skin could be had, and callers must expect it.
 */
using Inkblade.Engine;
using EngineHead = Inkblade.Engine.HeadShape;

namespace Battle;

/// <summary>
/// Skins of the stick figure by name: the figure set's own, else the catalogue skin's look made into a figure skin
/// for that rig (once per game).
/// </summary>
public static class FigureSkins
{
    static DataManager? Data => DataManager.Optional;

    /// <summary>
    /// Kept per runtime through Local. The rig is part of the key because a skin is built for one
    /// rig, so the same name can have several entries.
    /// </summary>
    sealed class Cache
    {
        public readonly Dictionary<(Rig, string), FigureSkin?> Built = new();
        public SkinDataSO? Catalogue;
    }

    public static FigureSkin? Find(FigureRenderer figure, string skinName)
    {
        var rig = figure.Rig;
        if (rig == null || string.IsNullOrEmpty(skinName)) return null;
        var own = figure.Set?.FindSkin(skinName);
        if (own != null) return own;
        var cache = Runtime.Current.Local<Cache>();
        // A stored null counts as found, so a name that is unknown or did not fit is neither built
        // nor logged again for that rig.
        if (cache.Built.TryGetValue((rig, skinName), out var made)) return made;
        var look = CatalogueSkin(cache, skinName)?.look;
        made = look == null ? null : Build(skinName, look, rig);
        cache.Built[(rig, skinName)] = made;
        return made;
    }

    static Skin? CatalogueSkin(Cache cache, string name)
    {
        // Once the data manager has a skin container, it alone answers. Until then the catalogue
        // is loaded from content on first need, kept in the cache and searched for the first exact
        // name.
        if (Data is { skinContainer: not null } data) return data.GetSkin(name);
        cache.Catalogue ??= CatalogueLoader.LoadSkins(Runtime.Current.Content);
        foreach (var s in cache.Catalogue.listSkin)
            if (s.skinName == name) return s;
        return null;
    }

    /// <summary>A figure skin from a catalogue look; none (and a log line) when the look does not fit the rig.</summary>
    public static FigureSkin? Build(string name, SkinLook look, Rig rig)
    {
        // Only InvalidDataException becomes null; any other exception reaches the caller.
        try { return FigureSkin.Build(ToData(name, look), rig); }
        catch (InvalidDataException e)
        {
            Log.Error($"skin '{name}': {e.Message}");
            return null;
        }
    }

    public static SkinData ToData(string name, SkinLook look)
    {
        var fill = Color.FromHex(look.headColor);
        // eyes stand out from the face whatever its colour
        float light = 0.299f * fill.R + 0.587f * fill.G + 0.114f * fill.B;
        // White has a light of 1 and gets dark eyes; pure red has 0.299 and gets pale ones. A line
        // width of zero or less falls back to 0.09, Oval maps to the engine's Hexagon, and a shape
        // not listed becomes a Circle.
        var data = new SkinData
        {
            Name = name,
            Line = look.bodyColor,
            Width = look.lineWidth > 0 ? look.lineWidth : 0.09f,
            HeadFill = look.headColor,
            EyeColor = light > 0.55f ? "#1D1D1F" : "#F8F9FA",
            Head = look.headShape switch
            {
                HeadShape.Square => EngineHead.Square,
                HeadShape.Diamond => EngineHead.Diamond,
                HeadShape.Triangle => EngineHead.Triangle,
                HeadShape.Oval => EngineHead.Hexagon,
                _ => EngineHead.Circle,
            },
        };
        var accessory = AccessoryOf(look.accessory, look.accessoryColor);
        if (accessory != null) data.Accessories.Add(accessory);
        return data;
    }

    static AccessoryData? AccessoryOf(Accessory kind, string color)
    {
        // Kinds with an engine preset need only its name and a colour. The others fall through to
        // the hand-made shapes below, and a kind in neither list gives null, which ToData leaves
        // out.
        string? preset = kind switch
        {
            Battle.Accessory.Headband => "headband",
            Battle.Accessory.Cape => "cape",
            Battle.Accessory.Horns => "horns",
            Battle.Accessory.Crown => "crown",
            Battle.Accessory.Hat => "hat",
            Battle.Accessory.Halo => "halo",
            Battle.Accessory.Mask => "mask",
            Battle.Accessory.Ears => "ears",
            _ => null,
        };
        // Of the hand-made shapes, only the scarf names a bone to sit on.
        if (preset != null) return new AccessoryData { Preset = preset, Color = color };
        // head units: origin at the head's centre, one unit per head radius, x forward, y up
        return kind switch
        {
            Battle.Accessory.Helmet => Shape(color, false, (-1.1f, 0.05f), (1.1f, 0.05f), (0.95f, 0.8f), (0f, 1.15f), (-0.95f, 0.8f)),
            Battle.Accessory.Hood => Shape(color, true, (-1.3f, -0.7f), (0.9f, -1.05f), (1.3f, 0.35f), (0.6f, 1.3f), (-0.6f, 1.3f), (-1.3f, 0.4f)),
            Battle.Accessory.Antenna => new AccessoryData
            {
                Shape = AccessoryShape.Line,
                Points = { new[] { 0f, 0.95f }, new[] { 0.35f, 1.9f } },
                Width = 0.18f,
                Color = color,
            },
            Battle.Accessory.Scarf => new AccessoryData
            {
                Bone = "neck",
                Points = { new[] { -0.1f, -0.04f }, new[] { 0.1f, -0.04f }, new[] { 0.1f, 0.06f }, new[] { -0.1f, 0.06f } },
                Color = color,
            },
            _ => null,
        };
    }

    /// <summary>
    /// The points are kept in the given order, which traces the outline, so reordering them changes
    /// the shape.
    /// </summary>
    static AccessoryData Shape(string color, bool behind, params (float x, float y)[] points)
    {
        var data = new AccessoryData { Shape = AccessoryShape.Polygon, Color = color, Behind = behind };
        foreach (var (x, y) in points) data.Points.Add(new[] { x, y });
        return data;
    }
}
