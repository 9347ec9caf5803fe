using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Game.Match;

/// <summary>
/// Interface sparkles drawn inside the element's rectangle: falling confetti while looping (the win effects), or one
/// firework burst per <see cref="Play"/> (a rank-up). A fixed set of pieces, reused.
/// </summary>
public sealed class UiBurst : Graphic
{
    const int Pieces = 28;

    readonly Vector2[] _from = new Vector2[Pieces], _velocity = new Vector2[Pieces];
    readonly float[] _born = new float[Pieces];
    readonly Color[] _colors = new Color[Pieces];
    float _playStart = float.NegativeInfinity;

    /// <summary>Confetti that keeps falling while the effect is active.</summary>
    public bool loop = true;
    public float lifetime = 1.6f;

    static readonly Color[] Palette =
    {
        new(1f, 0.85f, 0.2f), new(0.95f, 0.3f, 0.35f), new(0.3f, 0.7f, 1f), new(0.4f, 0.9f, 0.5f), new(0.85f, 0.45f, 1f),
    };

    /// <summary>How many bursts have been played (the rank-up fireworks).</summary>
    public int PlayCount { get; private set; }

    public override bool RaycastTarget { get => false; set { } }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (loop) Seed(Runtime.Time.UnscaledTime, spreadAges: true);
    }

    public void Play()
    {
        PlayCount++;
        _playStart = Runtime.Time.UnscaledTime;
        Seed(_playStart, spreadAges: false);
    }

    void Seed(float now, bool spreadAges)
    {
        var rng = Runtime.Random;
        for (int i = 0; i < Pieces; i++)
        {
            _colors[i] = Palette[i % Palette.Length];
            if (loop)
            {
                _from[i] = new Vector2(rng.Range(0f, 1f), rng.Range(-0.1f, 0.1f));
                _velocity[i] = new Vector2(rng.Range(-0.08f, 0.08f), rng.Range(0.35f, 0.7f));
                _born[i] = spreadAges ? now - rng.Range(0f, lifetime) : now;
            }
            else
            {
                float angle = rng.Range(0f, MathF.Tau);
                float speed = rng.Range(0.25f, 0.6f);
                _from[i] = new Vector2(0.5f, 0.45f);
                _velocity[i] = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed);
                _born[i] = now;
            }
        }
    }

    protected override void Draw(IRenderer renderer, float groupAlpha, float now)
    {
        var r = RectTransform.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var tint = DrawColor(groupAlpha, now);
        if (tint.A <= 0f) return;
        float size = MathF.Max(3f, MathF.Min(r.Width, r.Height) * 0.03f);
        for (int i = 0; i < Pieces; i++)
        {
            float age = now - _born[i];
            if (loop && age > lifetime)
            {
                // the piece starts again at the top
                _born[i] = now;
                age = 0f;
            }
            if (age < 0f || age > lifetime) continue;
            var p = _from[i] + _velocity[i] * age;
            if (!loop) p.Y += 0.25f * age * age; // bursts fall back under gravity (y down in fractions)
            var at = new Vector2(r.X + p.X * r.Width, r.Y + p.Y * r.Height);
            float fade = 1f - age / lifetime;
            var c = _colors[i] * tint;
            c = c.WithAlpha(c.A * fade);
            renderer.DrawRect(new Rect(at.X - size * 0.5f, at.Y - size * 0.5f, size, size * 0.6f), c);
        }
    }
}
