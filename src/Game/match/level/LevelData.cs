using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// A level as the designers write it under content/Level (and the lobby under content/Lobby). Positions are world
/// units with the level's root at the origin, y up; a point is written [x, y].
/// </summary>
public sealed class LevelData
{
    public string comment = "";
    public LevelTheme theme = new();
    public Vector2 playerPos;
    /// <summary>Solid ground, walls and the floor; all on the layer "Ground".</summary>
    public List<BlockData> ground = new();
    /// <summary>Platforms to jump on; also on "Ground".</summary>
    public List<BlockData> platforms = new();
    /// <summary>The stat block every spawn point starts from unless it names its own.</summary>
    public CharacterStats? spawnerStats;
    /// <summary>In the order that decides the spawn order and, in versus levels, the sides.</summary>
    public List<SpawnerData> spawners = new();
    public List<PickupData> pickups = new();
    public List<HazardData> hazards = new();
    /// <summary>Shapes behind the play: no colliders.</summary>
    public List<SceneryData> scenery = new();
    public List<Vector2> adPoints = new();
    /// <summary>The boss fight of a boss level, read by the boss subsystem's builder.</summary>
    public JsonElement? arena;

    static readonly JsonSerializerOptions Options = MakeOptions();

    static JsonSerializerOptions MakeOptions()
    {
        var o = new JsonSerializerOptions(ContentStore.JsonOptions);
        o.Converters.Add(new JsonStringEnumConverter());
        o.Converters.Add(new Vector2Json());
        return o;
    }

    /// <summary>Parses a level file; throws <see cref="JsonException"/> with the reason when it is not one.</summary>
    public static LevelData Parse(string json) =>
        JsonSerializer.Deserialize<LevelData>(json, Options) ?? throw new JsonException("the level file is empty");

    public IEnumerable<BlockData> Solids() => ground.Concat(platforms);
}

public sealed class LevelTheme
{
    public string sky = "#1B2233";
    public string ground = "#3B4252";
    public string platform = "#5E6B7F";
    /// <summary>The thin strip drawn on top of every block.</summary>
    public string edge = "#88C0D0";
}

public sealed class BlockData
{
    public string? name;
    public Vector2 pos;
    public Vector2 size = Vector2.One;
    public float rotation;
    public string? color;

    /// <summary>The block's extent, when it is not turned.</summary>
    public Rect Bounds => new(pos.X - size.X / 2f, pos.Y - size.Y / 2f, size.X, size.Y);
}

public sealed class SpawnerData
{
    public EnemyType type;
    public Vector2 pos;
    /// <summary>Whether the spawn point's object starts active (it decides monsters among a three-a-side match's last four).</summary>
    public bool active = true;
    public CharacterStats? stats;
}

/// <summary>A pickup laid in the level: a match item by name, or a weapon by catalogue id.</summary>
public sealed class PickupData
{
    public ItemName? item;
    public int weapon = -1;
    public Vector2 pos;
}

/// <summary>One hazard; the fields past the first four belong to the kinds named beside them.</summary>
public sealed class HazardData
{
    /// <summary>"Electric", "ElectricDoor", "Saw", "SpikeTrap", "Spike" or "Lava".</summary>
    public string type = "";
    /// <summary>The centre; for spikes and spike traps the middle of their base, on the ground's top.</summary>
    public Vector2 pos;
    public Vector2 size = Vector2.One;
    public float rotation;
    /// <summary>Electric, ElectricDoor, Saw, SpikeTrap, Spike; 0 or below takes the kind's own.</summary>
    public int damage;
    /// <summary>Electric and ElectricDoor: the hit's stun and push.</summary>
    public float stunTime = 0.6f;
    public float stunForce = 7f;
    public Vector2 hitDirection = new(0f, 1f);
    /// <summary>ElectricDoor: seconds between switches.</summary>
    public float timeDuration = 2.5f;
    /// <summary>Saw: the far end of its track (the near end is <see cref="pos"/>).</summary>
    public Vector2? end;
    public float radius = 0.7f;
    public float timeRotate = 0.25f;
    public float timeMoveDuration = 2f;
    public float delayTime = 1f;
    /// <summary>SpikeTrap: how many spikes, and how deep the strip sinks.</summary>
    public int count = 5;
    public float depth = 0.75f;
    public float timeDelayUP = 1f;
    public float timeDelayDown = 1f;
    public float timeUp = 0.35f;
    public float timeDown = 1.5f;
    public Ease ease = Ease.InQuart;
    /// <summary>Electric, ElectricDoor, Lava: pattern repeats a second; 0 takes the kind's own.</summary>
    public float scroll;
}

public sealed class SceneryData
{
    public ShapeKind shape = ShapeKind.Rectangle;
    public Vector2 pos;
    public Vector2 size = Vector2.One;
    public float rotation;
    public string color = "#2E3440";
    public int order = -50;
    public FillPattern pattern = FillPattern.Solid;
    public string patternColor = "#000000";
    public float repeats = 1f;
    /// <summary>Pattern repeats a second (clouds, conveyor belts).</summary>
    public float scroll;
}

/// <summary>Points as [x, y] (or {"x": .., "y": ..}).</summary>
public sealed class Vector2Json : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            reader.Read();
            float x = Number(ref reader);
            reader.Read();
            float y = Number(ref reader);
            reader.Read();
            if (reader.TokenType != JsonTokenType.EndArray) throw new JsonException("a point has two numbers");
            return new Vector2(x, y);
        }
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a point is [x, y]");
        float ox = 0, oy = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            reader.Read();
            if (string.Equals(name, "x", StringComparison.OrdinalIgnoreCase)) ox = Number(ref reader);
            else if (string.Equals(name, "y", StringComparison.OrdinalIgnoreCase)) oy = Number(ref reader);
            else reader.Skip();
        }
        return new Vector2(ox, oy);
    }

    // a point's coordinate: a number that fits a float, else the file is refused as malformed
    static float Number(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out float v) || !float.IsFinite(v))
            throw new JsonException("a point's coordinates are numbers");
        return v;
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteEndArray();
    }
}
