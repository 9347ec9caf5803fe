using System.Numerics;
using Inkblade.Engine;
using Inkblade.Game.Platform;

namespace Battle;

/// <summary>
/// The dash's after-images: while ghosting, a snapshot of the figure's bones every few hundredths of a second,
/// drawn behind it and fading out. Snapshots live in arrays made once.
/// </summary>
public sealed class GhostTrail : WorldRenderer, IGhostTrail
{
    const int Snapshots = 5;
    const float Interval = 0.035f, Life = 0.22f;

    FigureRenderer? _figure;
    Vector2[][] _starts = Array.Empty<Vector2[]>(), _ends = Array.Empty<Vector2[]>();
    readonly float[] _born = new float[Snapshots];
    readonly float[] _width = new float[Snapshots];
    int _next, _bones;
    float _lastShot = float.NegativeInfinity;

    public bool ghostingEnabled { get; set; }
    public Color color = new(0.35f, 0.55f, 0.95f, 0.55f);

    protected override void Awake()
    {
        _figure = GetComponent<FigureRenderer>();
        SortingOrder = -1;
        for (int i = 0; i < Snapshots; i++) _born[i] = float.NegativeInfinity;
    }

    protected override void LateUpdate()
    {
        if (!ghostingEnabled || _figure?.Pose == null || _figure.SizeNode == null) return;
        float now = Time.time;
        if (now - _lastShot < Interval) return;
        _lastShot = now;
        var pose = _figure.Pose;
        int n = pose.Rig.BoneCount;
        if (_bones != n)
        {
            _bones = n;
            _starts = new Vector2[Snapshots][];
            _ends = new Vector2[Snapshots][];
            for (int i = 0; i < Snapshots; i++) { _starts[i] = new Vector2[n]; _ends[i] = new Vector2[n]; }
        }
        var m = _figure.SizeNode.WorldMatrix;
        var s = _starts[_next];
        var e = _ends[_next];
        for (int i = 0; i < n; i++)
        {
            s[i] = Vector2.Transform(pose.Start[i], m);
            e[i] = Vector2.Transform(pose.End[i], m);
        }
        _width[_next] = (_figure.Skin?.Width ?? 0.1f) * MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        _born[_next] = now;
        _next = (_next + 1) % Snapshots;
    }

    public override void Draw(WorldCanvas canvas)
    {
        if (_bones == 0) return;
        float now = Time.time;
        for (int k = 0; k < Snapshots; k++)
        {
            float age = now - _born[k];
            if (age < 0 || age > Life) continue;
            var c = color with { A = color.A * (1f - age / Life) };
            var s = _starts[k];
            var e = _ends[k];
            for (int i = 0; i < _bones; i++)
                if (s[i] != e[i]) canvas.Line(s[i], e[i], _width[k], c);
        }
    }
}
