using System.Numerics;

namespace Inkblade.Engine;

/// <summary>
/// The bones of one figure this frame: angle and offset deltas from the rest pose, and after <see cref="Solve"/>
/// every bone's start, end and direction in figure space. All arrays are made once; evaluating allocates nothing.
/// </summary>
public sealed class Pose
{
    // layer being built: weighted sums and the weights that went in
    readonly float[] _accAngle, _accAngleW, _accOffsetW;
    readonly Vector2[] _accOffset;
    // unit vector of each solved direction, so children and points need no trigonometry of their own
    readonly Vector2[] _axis;

    public Pose(Rig rig)
    {
        Rig = rig;
        int n = rig.BoneCount;
        Angle = new float[n];
        Offset = new Vector2[n];
        Start = new Vector2[n];
        End = new Vector2[n];
        Direction = new float[n];
        _accAngle = new float[n];
        _accAngleW = new float[n];
        _accOffsetW = new float[n];
        _accOffset = new Vector2[n];
        _axis = new Vector2[n];
        Solve();
    }

    public Rig Rig { get; }
    public int BoneCount => Angle.Length;

    /// <summary>Degrees added to each bone's rest angle.</summary>
    public float[] Angle { get; }
    /// <summary>Added to each bone's rest offset (in its parent's frame; figure space for roots).</summary>
    public Vector2[] Offset { get; }

    /// <summary>Solved: where each bone starts, in figure space.</summary>
    public Vector2[] Start { get; }
    /// <summary>Solved: where each bone ends, in figure space.</summary>
    public Vector2[] End { get; }
    /// <summary>Solved: each bone's direction in degrees from +x of the figure.</summary>
    public float[] Direction { get; }

    /// <summary>Back to the rest (setup) pose.</summary>
    public void ResetToRest()
    {
        Array.Clear(Angle);
        Array.Clear(Offset);
    }

    /// <summary>Starts collecting one layer's clips.</summary>
    public void BeginLayer()
    {
        Array.Clear(_accAngle);
        Array.Clear(_accAngleW);
        Array.Clear(_accOffsetW);
        Array.Clear(_accOffset);
    }

    internal void Accumulate(int bone, float angle, Vector2 offset, bool hasOffset, float weight)
    {
        _accAngle[bone] += angle * weight;
        _accAngleW[bone] += weight;
        if (hasOffset)
        {
            _accOffset[bone] += offset * weight;
            _accOffsetW[bone] += weight;
        }
    }

    /// <summary>
    /// Lays the collected layer over the pose. A bone the layer's clips key at full weight takes the layer's value
    /// (times <paramref name="layerWeight"/>); a bone keyed by a clip that is fading in or out blends by that
    /// clip's weight; bones no clip keys keep what the layers below gave them.
    /// </summary>
    public void EndLayer(float layerWeight)
    {
        if (layerWeight <= 0f) return;
        for (int i = 0; i < Angle.Length; i++)
        {
            float w = _accAngleW[i];
            if (w > 0f)
            {
                float v = _accAngle[i] / w;
                Angle[i] += (v - Angle[i]) * (layerWeight * MathF.Min(1f, w));
            }
            w = _accOffsetW[i];
            if (w > 0f)
            {
                var v = _accOffset[i] / w;
                Offset[i] += (v - Offset[i]) * (layerWeight * MathF.Min(1f, w));
            }
        }
    }

    /// <summary>Places every bone from the rest pose plus the deltas, parents first.</summary>
    public void Solve()
    {
        var bones = Rig.BoneArray;
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            float dir;
            Vector2 start;
            if (b.Parent < 0)
            {
                dir = b.RestAngle + Angle[i];
                start = b.RestOffset + Offset[i];
            }
            else
            {
                int p = b.Parent;
                var along = _axis[p];
                var right = new Vector2(along.Y, -along.X);
                var off = b.RestOffset + Offset[i];
                start = Start[p] + along * (bones[p].Length * b.At + off.Y) + right * off.X;
                dir = Direction[p] + b.RestAngle + Angle[i];
            }
            var (s, c) = MathF.SinCos(dir * (MathF.PI / 180f));
            var axis = new Vector2(c, s);
            _axis[i] = axis;
            Start[i] = start;
            End[i] = start + axis * b.Length;
            Direction[i] = dir;
        }
    }

    /// <summary>A point in a bone's frame, in figure space (after <see cref="Solve"/>).</summary>
    public Vector2 PointOn(int bone, float along, Vector2 offset)
    {
        var a = _axis[bone];
        var r = new Vector2(a.Y, -a.X);
        return Start[bone] + a * (Rig.BoneArray[bone].Length * along + offset.Y) + r * offset.X;
    }

    /// <summary>Where an attachment point is and which way its +x points (degrees), in figure space.</summary>
    public void Locate(AttachmentPoint point, out Vector2 position, out float angle)
    {
        position = PointOn(point.Bone, point.Along, point.Offset);
        angle = Direction[point.Bone] + point.Angle;
    }

    /// <summary>Unit vector along a bone (after <see cref="Solve"/>).</summary>
    public Vector2 Axis(int bone) => _axis[bone];

    /// <summary>Copies another pose of the same rig.</summary>
    public void CopyFrom(Pose other)
    {
        if (other.BoneCount != BoneCount) throw new ArgumentException("poses of different rigs");
        Array.Copy(other.Angle, Angle, BoneCount);
        Array.Copy(other.Offset, Offset, BoneCount);
    }
}
