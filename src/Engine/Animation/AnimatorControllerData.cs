using System.Text.Json;
using System.Text.Json.Serialization;

namespace Inkblade.Engine;

[JsonConverter(typeof(JsonStringEnumConverter<AnimatorParameterType>))]
public enum AnimatorParameterType { Float, Int, Bool, Trigger }

[JsonConverter(typeof(JsonStringEnumConverter<ConditionMode>))]
public enum ConditionMode
{
    /// <summary>A bool is true or a trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

// The shapes below are what state-machine files hold (content/Figures/Controllers); code may fill them too.

/// <summary>A state machine as data: parameters and layers; compiled by <see cref="AnimatorController.Build"/>.</summary>
public sealed class AnimatorControllerData
{
    public string? Comment { get; set; }
    public string Name { get; set; } = "";
    /// <summary>The rig whose clip library the states' clips come from.</summary>
    public string? Rig { get; set; }
    public List<ParameterData> Parameters { get; set; } = new();
    /// <summary>Layer 0 is the base (locomotion); later layers lie over it (1: actions).</summary>
    public List<LayerData> Layers { get; set; } = new();
}

public sealed class ParameterData
{
    public ParameterData() { }
    public ParameterData(string name, AnimatorParameterType type, float @default = 0) { Name = name; Type = type; Default = @default; }

    public string Name { get; set; } = "";
    public AnimatorParameterType Type { get; set; }
    /// <summary>Number, or true/false for bools.</summary>
    [JsonConverter(typeof(BoolOrNumberConverter))]
    public float Default { get; set; }
}

public sealed class LayerData
{
    public string Name { get; set; } = "";
    public string DefaultState { get; set; } = "";
    public float Weight { get; set; } = 1f;
    /// <summary>When set, a finished one-shot clip (not looping, not held) fades back to this state.</summary>
    public string? ReturnTo { get; set; }
    /// <summary>Fade back, normalised to the finished state's length.</summary>
    public float ReturnDuration { get; set; } = 0.1f;
    public List<StateData> States { get; set; } = new();
    public List<TransitionData> Transitions { get; set; } = new();
    /// <summary>Adds the standard idle, run, jump and fall transitions after <see cref="Transitions"/>.</summary>
    public LocomotionData? Locomotion { get; set; }
}

public sealed class StateData
{
    public StateData() { }
    public StateData(string name, string? clip = null) { Name = name; Clip = clip; }

    public string Name { get; set; } = "";
    /// <summary>None for a state without motion (the actions layer's "Empty").</summary>
    public string? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>A one-shot that stays on its last frame instead of returning (death).</summary>
    public bool Hold { get; set; }
    /// <summary>Entries with a "type" registered with <see cref="StateBehaviour.Register{T}"/>; each animator gets copies.</summary>
    [JsonConverter(typeof(StateBehaviourListConverter))]
    public List<StateBehaviour> Behaviours { get; set; } = new();
}

public sealed class TransitionData
{
    public const string AnyState = "Any";

    public TransitionData() { }
    public TransitionData(string from, string to, float duration, params ConditionData[] when)
    { From = from; To = to; Duration = duration; When = when.ToList(); }

    /// <summary>A state name, or "Any".</summary>
    public string From { get; set; } = AnyState;
    public string To { get; set; } = "";
    /// <summary>All must hold.</summary>
    public List<ConditionData> When { get; set; } = new();
    /// <summary>Blend length, normalised to the source state's length unless <see cref="Fixed"/>.</summary>
    public float Duration { get; set; } = 0.1f;
    /// <summary>The duration is in seconds.</summary>
    public bool Fixed { get; set; }
    /// <summary>The source state must have played at least this far (normalised).</summary>
    public float? ExitTime { get; set; }
    /// <summary>An "Any" transition may restart the state it comes from.</summary>
    public bool CanTransitionToSelf { get; set; }
}

public sealed class ConditionData
{
    public ConditionData() { }
    public ConditionData(string parameter, ConditionMode mode, float threshold = 0) { Parameter = parameter; Mode = mode; Threshold = threshold; }

    public string Parameter { get; set; } = "";
    public ConditionMode Mode { get; set; }
    public float Threshold { get; set; }
}

/// <summary>
/// The usual ground-and-air set: idle and run by the move amount on the ground, jump while rising and fall while
/// dropping in the air, back to idle or run on landing.
/// </summary>
public sealed class LocomotionData
{
    public string Idle { get; set; } = "Idle";
    public string Run { get; set; } = "Run";
    public string Jump { get; set; } = "Jump";
    public string Fall { get; set; } = "Fall";
    public string Move { get; set; } = "MoveAmount";
    public string VelocityY { get; set; } = "VelocityY";
    public string Ground { get; set; } = "IsOnGround";
    /// <summary>Running above this move amount.</summary>
    public float RunAbove { get; set; } = 0.1f;
    /// <summary>Jumping when off the ground and rising faster than this.</summary>
    public float RiseAbove { get; set; } = 0.1f;
    /// <summary>Falling when off the ground and dropping faster than this (negative).</summary>
    public float FallBelow { get; set; } = -0.1f;
    public float Duration { get; set; } = 0.15f;

    internal IEnumerable<TransitionData> Expand()
    {
        var air = new ConditionData(Ground, ConditionMode.IfNot);
        var ground = new ConditionData(Ground, ConditionMode.If);
        var rising = new ConditionData(VelocityY, ConditionMode.Greater, RiseAbove);
        var dropping = new ConditionData(VelocityY, ConditionMode.Less, FallBelow);
        var notRising = new ConditionData(VelocityY, ConditionMode.Less, RiseAbove);
        var moving = new ConditionData(Move, ConditionMode.Greater, RunAbove);
        var still = new ConditionData(Move, ConditionMode.Less, RunAbove);
        foreach (var from in new[] { Idle, Run })
        {
            yield return new TransitionData(from, Jump, Duration, air, rising);
            yield return new TransitionData(from, Fall, Duration, air, dropping);
        }
        yield return new TransitionData(Idle, Run, Duration, ground, moving);
        yield return new TransitionData(Run, Idle, Duration, still);
        // past the top of the jump
        yield return new TransitionData(Jump, Fall, Duration, air, new ConditionData(VelocityY, ConditionMode.Less, 0f));
        foreach (var from in new[] { Jump, Fall })
        {
            yield return new TransitionData(from, Idle, Duration, ground, notRising, still);
            yield return new TransitionData(from, Run, Duration, ground, notRising, moving);
        }
    }
}

/// <summary>Reads true, false or a number as a float (1, 0, the number).</summary>
public sealed class BoolOrNumberConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.True => 1f,
        JsonTokenType.False => 0f,
        JsonTokenType.Number => reader.GetSingle(),
        _ => throw new JsonException("expected true, false or a number"),
    };

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

/// <summary>Reads behaviours as objects with a registered "type" name; the other fields fill the behaviour.</summary>
public sealed class StateBehaviourListConverter : JsonConverter<List<StateBehaviour>>
{
    public override List<StateBehaviour> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("behaviours must be a list");
        var list = new List<StateBehaviour>();
        foreach (var el in doc.RootElement.EnumerateArray())
        {
            string? name = null;
            if (el.ValueKind == JsonValueKind.Object)
                foreach (var p in el.EnumerateObject())
                    if (string.Equals(p.Name, "type", StringComparison.OrdinalIgnoreCase) && p.Value.ValueKind == JsonValueKind.String) name = p.Value.GetString();
            if (name == null) throw new JsonException("a behaviour needs a \"type\"");
            var type = StateBehaviour.FindType(name) ?? throw new JsonException($"unknown behaviour type '{name}'");
            list.Add((StateBehaviour)(el.Deserialize(type, options) ?? throw new JsonException($"empty behaviour '{name}'")));
        }
        return list;
    }

    public override void Write(Utf8JsonWriter writer, List<StateBehaviour> value, JsonSerializerOptions options) =>
        throw new NotSupportedException("behaviours are read only");
}
