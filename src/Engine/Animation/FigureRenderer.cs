using System.Numerics;

namespace Inkblade.Engine;

/// <summary>Names of the attachment points every figure gets.</summary>
public static class FigurePoints
{
    /// <summary>The child every other point hangs under; scale it to grow the whole figure from its feet.</summary>
    public const string Size = "Size";
}

/// <summary>
/// A procedural skeletal figure: a rig, its pose (driven by the <see cref="Engine.Animator"/> on the same object)
/// and a skin, drawn with strokes, circles and polygons in world units, so it stays sharp at any window size.
/// <para>
/// The figure is drawn in the space of its <see cref="SizeNode"/>, a child object made at set-up; the rig's
/// attachment points are children of that node, moved to follow the pose after every animator advance, so a
/// weapon parented to "LeftHand" swings with the hand. Facing comes from the transforms: a negative x scale or a
/// yaw of 180 on the object or any parent mirrors the figure and its points.
/// </para>
/// </summary>
public sealed class FigureRenderer : WorldRenderer
{
    readonly Dictionary<string, Transform> _nodes = new(StringComparer.Ordinal);
    Transform?[] _pointNodes = Array.Empty<Transform?>();
    Vector2[] _scratch = new Vector2[16];
    Vector2 _boundsMin, _boundsMax;
    float _opacity = 1f;

    public Rig? Rig { get; private set; }
    public Pose? Pose { get; private set; }
    public FigureSkin? Skin { get; private set; }
    /// <summary>Where <see cref="SetSkin(string)"/> looks skins up (set by <see cref="FigureSet.AddTo"/>).</summary>
    public FigureSet? Set { get; set; }
    public Animator? Animator { get; internal set; }
    /// <summary>Made by <see cref="Setup(Engine.Rig, FigureSkin?)"/>.</summary>
    public Transform? SizeNode { get; private set; }

    /// <summary>0..1, times the tint's alpha.</summary>
    public float Opacity
    {
        get => _opacity;
        set => _opacity = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    protected override void Awake()
    {
        Animator ??= GetComponent<Animator>();
        if (Animator != null && Animator.Figure == null) Animator.Figure = this;
    }

    /// <summary>Takes a rig (making the size node and the point children the first time) and a skin; the pose starts at rest.</summary>
    public void Setup(Rig rig, FigureSkin? skin = null)
    {
        if (skin != null && skin.Rig != rig) throw new ArgumentException($"skin '{skin.Name}' is made for rig '{skin.Rig.Name}', not '{rig.Name}'");
        if (Rig != rig)
        {
            Rig = rig;
            Pose = new Pose(rig);
        }
        Skin = skin;
        if (SizeNode == null || SizeNode.GameObject.IsDestroyed)
        {
            var size = new GameObject(Runtime, FigurePoints.Size);
            size.Layer = GameObject.Layer;
            size.Transform.SetParent(Transform, false);
            SizeNode = size.Transform;
        }
        // points of a previous rig that this one lacks go with it
        foreach (var name in _nodes.Keys.ToList())
        {
            if (rig.FindPoint(name) != null) continue;
            GameObject.Destroy(_nodes[name].GameObject);
            _nodes.Remove(name);
        }
        _pointNodes = new Transform?[rig.Points.Count];
        for (int i = 0; i < rig.Points.Count; i++)
        {
            var name = rig.Points[i].Name;
            if (!_nodes.TryGetValue(name, out var node) || node.GameObject.IsDestroyed)
            {
                var go = new GameObject(Runtime, name) { Layer = GameObject.Layer };
                go.Transform.SetParent(SizeNode, false);
                node = go.Transform;
                _nodes[name] = node;
            }
            _pointNodes[i] = node;
        }
        var anim = Animator ?? GetComponent<Animator>();
        if (anim != null) anim.Figure = this;
        ResetPose();
    }

    /// <summary>Sets a skin of <see cref="Set"/> by name; false (and a warning) when there is none of that name.</summary>
    public bool SetSkin(string name)
    {
        var skin = Set?.FindSkin(name);
        if (skin == null)
        {
            Log.Warning($"figure '{Name}': no skin '{name}'{(Set == null ? " (no figure set)" : $" in '{Set.Rig.Name}'")}");
            return false;
        }
        SetSkin(skin);
        return true;
    }

    public void SetSkin(FigureSkin skin)
    {
        if (Rig == null) throw new InvalidOperationException("figure is not set up");
        if (skin.Rig != Rig) throw new ArgumentException($"skin '{skin.Name}' is made for rig '{skin.Rig.Name}'");
        Skin = skin;
    }

    /// <summary>The transform that follows an attachment point (or the size node), null when the rig has none.</summary>
    public Transform? GetAttachment(string name)
    {
        if (name == FigurePoints.Size) return SizeNode;
        return _nodes.TryGetValue(name, out var t) && !t.GameObject.IsDestroyed ? t : null;
    }

    /// <summary>Back to the rest pose (the animator overrides it at its next advance).</summary>
    public void ResetPose()
    {
        if (Pose == null) return;
        Pose.ResetToRest();
        OnPoseEvaluated();
    }

    /// <summary>The solved pose's extent in figure space (strokes and head included, accessories not).</summary>
    public Rect LocalBounds => new(_boundsMin.X, _boundsMin.Y, _boundsMax.X - _boundsMin.X, _boundsMax.Y - _boundsMin.Y);

    /// <summary>Called after the pose's deltas change: solves the bones and moves the point children.</summary>
    internal void OnPoseEvaluated()
    {
        var pose = Pose;
        var rig = Rig;
        if (pose == null || rig == null) return;
        pose.Solve();
        var points = rig.Points;
        for (int i = 0; i < _pointNodes.Length; i++)
        {
            var node = _pointNodes[i];
            if (node == null || node.GameObject.IsDestroyed) continue;
            pose.Locate(points[i], out var p, out float angle);
            if (node.LocalPosition != p) node.LocalPosition = p;
            if (node.LocalRotation != angle) node.LocalRotation = angle;
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < pose.BoneCount; i++)
        {
            min = Vector2.Min(min, Vector2.Min(pose.Start[i], pose.End[i]));
            max = Vector2.Max(max, Vector2.Max(pose.Start[i], pose.End[i]));
        }
        float half = (Skin?.Width ?? 0.09f) * 0.5f;
        min -= new Vector2(half);
        max += new Vector2(half);
        if (rig.Head >= 0)
        {
            float r = rig.HeadRadius * (Skin?.HeadScale ?? 1f);
            var center = pose.Start[rig.Head] + pose.Axis(rig.Head) * r;
            var reach = new Vector2(r + half);
            min = Vector2.Min(min, center - reach);
            max = Vector2.Max(max, center + reach);
        }
        _boundsMin = min;
        _boundsMax = max;
    }

    // ---- drawing ----

    public override void Draw(WorldCanvas canvas)
    {
        var pose = Pose;
        var skin = Skin;
        var size = SizeNode;
        if (pose == null || skin == null || size == null || _opacity <= 0f) return;
        var m = size.WorldMatrix;
        if (!Visible(canvas.ViewRect, m)) return;
        float scale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var rig = pose.Rig;
        var bones = rig.BoneArray;

        DrawAccessories(canvas, pose, skin, m, scale, behind: true);
        var order = rig.DrawOrder;
        for (int k = 0; k < order.Length; k++)
        {
            int i = order[k];
            if (i == rig.Head) { DrawHead(canvas, pose, skin, m, scale); continue; }
            var b = bones[i];
            var color = Fade(skin.BoneColors[i]);
            float w = skin.Width * b.Width * scale;
            var a = Vector2.Transform(pose.Start[i], m);
            switch (b.Style)
            {
                case BoneStyle.Line:
                    if (b.Length <= 0f) break;
                    var e = Vector2.Transform(pose.End[i], m);
                    canvas.Line(a, e, w, color);
                    // round joints: strokes alone leave notches at every bend
                    canvas.Circle(a, w * 0.5f, color);
                    canvas.Circle(e, w * 0.5f, color);
                    break;
                case BoneStyle.Dot:
                    canvas.Circle(a, w * 0.8f, color);
                    break;
            }
        }
        DrawAccessories(canvas, pose, skin, m, scale, behind: false);
        if (skin.Eyes && rig.Head >= 0 && skin.Head != HeadShape.None)
        {
            HeadFrame(pose, skin, out var c, out var up, out var fwd, out float r);
            var eye = Vector2.Transform(c + fwd * (0.45f * r) + up * (0.15f * r), m);
            canvas.Circle(eye, 0.17f * r * scale, Fade(skin.EyeColor));
        }
    }

    Color Fade(Color c) => _opacity >= 1f ? c : c with { A = c.A * _opacity };

    bool Visible(Rect view, Matrix3x2 m)
    {
        var a = Vector2.Transform(_boundsMin, m);
        var b = Vector2.Transform(_boundsMax, m);
        var c = Vector2.Transform(new Vector2(_boundsMin.X, _boundsMax.Y), m);
        var d = Vector2.Transform(new Vector2(_boundsMax.X, _boundsMin.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        // generous: accessories may reach past the strokes
        var grow = (max - min) * 0.5f;
        min -= grow; max += grow;
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y).Overlaps(view);
    }

    /// <summary>Head centre and axes (figure space) and radius: the head sits on the neck whatever its size.</summary>
    static void HeadFrame(Pose pose, FigureSkin skin, out Vector2 center, out Vector2 up, out Vector2 forward, out float radius)
    {
        int h = pose.Rig.Head;
        radius = pose.Rig.HeadRadius * skin.HeadScale;
        up = pose.Axis(h);
        forward = new Vector2(up.Y, -up.X);
        center = pose.Start[h] + up * radius;
    }

    void DrawHead(WorldCanvas canvas, Pose pose, FigureSkin skin, Matrix3x2 m, float scale)
    {
        if (skin.Head == HeadShape.None) return;
        HeadFrame(pose, skin, out var c, out var up, out var fwd, out float r);
        var line = Fade(skin.BoneColors[pose.Rig.Head]);
        var fill = Fade(skin.HeadFill);
        float w = skin.Width;
        var center = Vector2.Transform(c, m);
        if (skin.Head == HeadShape.Circle)
        {
            if (fill.A > 0f)
            {
                canvas.Circle(center, (r + w * 0.5f) * scale, line);
                canvas.Circle(center, MathF.Max(0f, r - w * 0.5f) * scale, fill);
            }
            else canvas.CircleOutline(center, r * scale, w * scale, line);
            return;
        }
        var shape = skin.HeadCorners;
        // outline as a larger copy under the fill
        float outer = r + w * 0.5f, inner = MathF.Max(0f, r - w * 0.5f);
        PolygonAround(canvas, shape, c, up, fwd, outer, m, line);
        if (fill.A > 0f) PolygonAround(canvas, shape, c, up, fwd, inner, m, fill);
    }

    void PolygonAround(WorldCanvas canvas, Vector2[] unit, Vector2 c, Vector2 up, Vector2 fwd, float r, Matrix3x2 m, Color color)
    {
        var buf = Scratch(unit.Length);
        for (int i = 0; i < unit.Length; i++) buf[i] = Vector2.Transform(c + fwd * (unit[i].X * r) + up * (unit[i].Y * r), m);
        canvas.Polygon(buf.AsSpan(0, unit.Length), color);
    }

    Vector2[] Scratch(int n)
    {
        if (_scratch.Length < n) _scratch = new Vector2[n * 2];
        return _scratch;
    }

    void DrawAccessories(WorldCanvas canvas, Pose pose, FigureSkin skin, Matrix3x2 m, float scale, bool behind)
    {
        var list = skin.Accessories;
        for (int k = 0; k < list.Length; k++)
        {
            var a = list[k];
            if (a.Behind != behind) continue;
            // the accessory's frame: origin, x and y axes and unit length, in figure space
            Vector2 o, ax, ay;
            float unit;
            if (a.HeadSpace)
            {
                HeadFrame(pose, skin, out o, out ay, out ax, out unit);
            }
            else
            {
                o = pose.Start[a.Bone];
                ay = pose.Axis(a.Bone);
                ax = new Vector2(ay.Y, -ay.X);
                unit = 1f;
            }
            var color = Fade(a.Color);
            var pts = a.Points;
            switch (a.Shape)
            {
                case AccessoryShape.Polygon:
                    {
                        var buf = Scratch(pts.Length);
                        for (int i = 0; i < pts.Length; i++) buf[i] = Vector2.Transform(o + (ax * pts[i].X + ay * pts[i].Y) * unit, m);
                        canvas.Polygon(buf.AsSpan(0, pts.Length), color);
                        break;
                    }
                case AccessoryShape.Circle:
                    canvas.Circle(Vector2.Transform(o + (ax * pts[0].X + ay * pts[0].Y) * unit, m), a.Radius * unit * scale, color);
                    break;
                case AccessoryShape.Ring:
                    canvas.CircleOutline(Vector2.Transform(o + (ax * pts[0].X + ay * pts[0].Y) * unit, m), a.Radius * unit * scale,
                        a.Width * unit * scale, color);
                    break;
                case AccessoryShape.Line:
                    {
                        float w = a.Width * unit * scale;
                        var prev = Vector2.Transform(o + (ax * pts[0].X + ay * pts[0].Y) * unit, m);
                        canvas.Circle(prev, w * 0.5f, color);
                        for (int i = 1; i < pts.Length; i++)
                        {
                            var p = Vector2.Transform(o + (ax * pts[i].X + ay * pts[i].Y) * unit, m);
                            canvas.Line(prev, p, w, color);
                            canvas.Circle(p, w * 0.5f, color);
                            prev = p;
                        }
                        break;
                    }
            }
        }
    }
}
