using System.Numerics;

namespace Inkblade.Engine;

public enum ClipInterpolation
{
    Linear,
    /// <summary>Eases in and out of every key (zero speed at the keys).</summary>
    Smooth,
}

/// <summary>What the event passes to its method.</summary>
public enum AnimationEventArgument { None, Int, Float, String }

/// <summary>A call to a named method of the animator's object at a normalised time of a clip.</summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName)
    {
        if (string.IsNullOrEmpty(functionName)) throw new ArgumentException("an animation event needs a method name");
        Time = Math.Clamp(time, 0f, 1f);
        FunctionName = functionName;
    }

    public AnimationEvent(float time, string functionName, int value) : this(time, functionName)
    { Argument = AnimationEventArgument.Int; IntParameter = value; FloatParameter = value; }

    public AnimationEvent(float time, string functionName, float value) : this(time, functionName)
    { Argument = AnimationEventArgument.Float; FloatParameter = value; IntParameter = (int)value; }

    public AnimationEvent(float time, string functionName, string value) : this(time, functionName)
    { Argument = AnimationEventArgument.String; StringParameter = value; }

    /// <summary>Normalised time in the clip, 0..1.</summary>
    public float Time { get; }
    public string FunctionName { get; }
    public AnimationEventArgument Argument { get; }
    public int IntParameter { get; }
    public float FloatParameter { get; }
    public string? StringParameter { get; }

    public override string ToString() => $"{FunctionName}@{Time:0.###}";
}

/// <summary>One key of a bone: angle (degrees, added to the rest angle) and offset (added to the rest offset).</summary>
public readonly record struct BoneKey(float Time, float Angle, Vector2 Offset);

/// <summary>The keys of one bone in a clip, sorted by time.</summary>
public sealed class BoneTrack
{
    public BoneTrack(int bone, IEnumerable<BoneKey> keys, bool hasOffset = false)
    {
        if (bone < 0) throw new ArgumentOutOfRangeException(nameof(bone));
        Bone = bone;
        Keys = keys.OrderBy(k => k.Time).ToArray();
        if (Keys.Length == 0) throw new ArgumentException("a bone track needs at least one key");
        HasOffset = hasOffset;
    }

    public int Bone { get; }
    public BoneKey[] Keys { get; }
    /// <summary>False when the track only turns the bone (its offset is left to other clips).</summary>
    public bool HasOffset { get; }

    /// <summary>The track at a local time u in 0..1.</summary>
    public void Evaluate(float u, bool loop, ClipInterpolation interpolation, out float angle, out Vector2 offset)
    {
        var k = Keys;
        int n = k.Length;
        if (n == 1) { angle = k[0].Angle; offset = k[0].Offset; return; }

        BoneKey a, b;
        float ta, tb;
        if (u < k[0].Time)
        {
            if (!loop) { angle = k[0].Angle; offset = k[0].Offset; return; }
            a = k[n - 1]; b = k[0]; ta = a.Time - 1f; tb = b.Time;
        }
        else if (u >= k[n - 1].Time)
        {
            if (!loop || k[n - 1].Time >= 1f) { angle = k[n - 1].Angle; offset = k[n - 1].Offset; return; }
            a = k[n - 1]; b = k[0]; ta = a.Time; tb = b.Time + 1f;
        }
        else
        {
            int i = 0;
            while (k[i + 1].Time <= u) i++;
            a = k[i]; b = k[i + 1]; ta = a.Time; tb = b.Time;
        }
        float f = tb > ta ? (u - ta) / (tb - ta) : 1f;
        if (interpolation == ClipInterpolation.Smooth) f = f * f * (3f - 2f * f);
        angle = a.Angle + (b.Angle - a.Angle) * f;
        offset = a.Offset + (b.Offset - a.Offset) * f;
    }
}

/// <summary>
/// A named motion: length in seconds, loop flag, events at normalised times and, for figures, keyed bones.
/// Immutable once built; one clip serves every animator that plays it.
/// </summary>
public sealed class AnimationClip
{
    readonly AnimationEvent[] _events;
    readonly BoneTrack[] _tracks;

    public AnimationClip(string name, float length, bool loop = false,
        IEnumerable<AnimationEvent>? events = null, IEnumerable<BoneTrack>? tracks = null,
        ClipInterpolation interpolation = ClipInterpolation.Smooth)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a clip needs a name");
        if (!(length > 0) || float.IsInfinity(length)) throw new ArgumentException($"clip '{name}' needs a length above 0 seconds");
        Name = name;
        Length = length;
        Loop = loop;
        Interpolation = interpolation;
        // stable by time, so events at the same time fire in the order written
        _events = (events ?? Array.Empty<AnimationEvent>()).Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToArray();
        _tracks = (tracks ?? Array.Empty<BoneTrack>()).ToArray();
        for (int i = 0; i < _tracks.Length; i++)
            for (int j = i + 1; j < _tracks.Length; j++)
                if (_tracks[i].Bone == _tracks[j].Bone) throw new ArgumentException($"clip '{name}' keys bone {_tracks[i].Bone} twice");
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public ClipInterpolation Interpolation { get; }
    public IReadOnlyList<AnimationEvent> Events => _events;
    public IReadOnlyList<BoneTrack> Tracks => _tracks;
    internal AnimationEvent[] EventArray => _events;

    /// <summary>Local time 0..1 for a normalised state time (loops wrap, others hold their ends).</summary>
    public float LocalTime(float normalizedTime)
    {
        if (Loop) return normalizedTime - MathF.Floor(normalizedTime);
        return Math.Clamp(normalizedTime, 0f, 1f);
    }

    /// <summary>Adds this clip at <paramref name="weight"/> to the pose's layer being built.</summary>
    public void Sample(float normalizedTime, Pose pose, float weight)
    {
        if (weight <= 0f || _tracks.Length == 0) return;
        float u = LocalTime(normalizedTime);
        for (int i = 0; i < _tracks.Length; i++)
        {
            var t = _tracks[i];
            if (t.Bone >= pose.BoneCount) continue;
            t.Evaluate(u, Loop, Interpolation, out float angle, out Vector2 offset);
            pose.Accumulate(t.Bone, angle, offset, t.HasOffset, weight);
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s{(Loop ? ", loop" : "")})";
}
