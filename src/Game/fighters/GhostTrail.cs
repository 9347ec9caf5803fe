/*
 * Leaves fading line copies of a figure behind it while ghosting is enabled. LateUpdate retires
 * faded copies and, when the interval has passed, has Snap record the current pose into the next
 * ring slot; Draw then paints the shown slots, paler with age. The copies hold world positions, so
 * they stay put as the body moves on.
 */
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Game.Fighters;

namespace Battle;

/// <summary>
/// The dash's trail: while switched on, a flat copy of the figure's strokes is left behind at intervals and fades
/// out where it was left. The copies are kept in a small ring made once, so a dash allocates nothing.
/// </summary>
public sealed class GhostTrail : WorldRenderer, IGhostTrail
{
    /// <summary>
    /// Slots come round after 6 × 0.04 = 0.24 seconds, just short of the 0.25 fade, so a reused
    /// copy is almost invisible. A longer fade or shorter interval would cut copies off earlier
    /// unless this grows.
    /// </summary>
    const int Copies = 6;

    public float interval = 0.04f;
    public float fadeTime = 0.25f;
    public Color color = new(0.75f, 0.9f, 1f, 0.45f);

    sealed class Copy
    {
        public Vector2[] from = Array.Empty<Vector2>();
        public Vector2[] to = Array.Empty<Vector2>();
        public float[] width = Array.Empty<float>();
        /// <summary>
        /// Only the first count entries are valid; the arrays may be longer.
        /// </summary>
        public int count;
        public float bornAt;
        public bool shown;
    }

    readonly Copy[] _copies = new Copy[Copies];
    int _next;
    float _nextAt;
    FigureRenderer? _figure;

    public bool ghostingEnabled { get; set; }

    /// <summary>Copies still fading.</summary>
    public int ShownCopies
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Copies; i++) if (_copies[i].shown) n++;
            return n;
        }
    }

    protected override void Awake()
    {
        for (int i = 0; i < Copies; i++) _copies[i] = new Copy();
        _figure = GetComponent<FigureRenderer>();
    }

    protected override void LateUpdate()
    {
        float now = Runtime.Time.Time;
        // Runs before the ghosting test, so copies left behind still expire after the trail is
        // switched off.
        for (int i = 0; i < Copies; i++)
            if (_copies[i].shown && now - _copies[i].bornAt >= fadeTime) _copies[i].shown = false;
        if (!ghostingEnabled || now < _nextAt) return;
        // When Snap fails, neither slot nor timer moves, and the next frame tries again.
        if (Snap(_copies[_next], now))
        {
            _next = (_next + 1) % Copies;
            _nextAt = now + interval;
        }
    }

    bool Snap(Copy copy, float now)
    {
        var figure = _figure;
        var pose = figure?.Pose;
        var skin = figure?.Skin;
        var size = figure?.SizeNode;
        if (pose == null || skin == null || size == null || !figure!.IsActiveAndEnabled) return false;
        var bones = pose.Rig.Bones;
        int n = bones.Count;
        if (copy.from.Length < n)
        {
            copy.from = new Vector2[n];
            copy.to = new Vector2[n];
            copy.width = new float[n];
        }
        var m = size.WorldMatrix;
        // The length of the matrix's second row is the vertical scale, whatever the rotation, so
        // strokes thicken with the figure.
        float scale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            var b = bones[i];
            // Skipped bones leave no gap, because k advances only for drawn ones.
            if (b.Style != BoneStyle.Line || b.Length <= 0f) continue;
            copy.from[k] = Vector2.Transform(pose.Start[i], m);
            copy.to[k] = Vector2.Transform(pose.End[i], m);
            copy.width[k] = skin.Width * b.Width * scale;
            k++;
        }
        copy.count = k;
        copy.bornAt = now;
        copy.shown = true;
        return true;
    }

    public override void Draw(WorldCanvas canvas)
    {
        float now = Runtime.Time.Time;
        for (int i = 0; i < Copies; i++)
        {
            var copy = _copies[i];
            if (!copy.shown) continue;
            // Falls from 1 to 0 in a straight line: after 0.125 of 0.25 seconds, alpha 0.45
            // becomes 0.225.
            float left = 1f - (now - copy.bornAt) / fadeTime;
            if (left <= 0f) continue;
            var c = color with { A = color.A * left };
            for (int j = 0; j < copy.count; j++) canvas.Line(copy.from[j], copy.to[j], copy.width[j], c);
        }
    }
}
