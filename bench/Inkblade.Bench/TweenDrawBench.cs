/*
 * Measures tween updates together with shape and particle drawing in one headless frame. Setup
 * creates a camera, 50 shapes with ten looping tweens each and five particle systems; Frame then
 * only steps the host, so object creation and the tween closures stay out of the measured part.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Inkblade.Bench;

/// <summary>One headless frame: 500 running tweens, 5 particle systems of 100 particles, 50 shapes, drawn through the null renderer.</summary>
public sealed class TweenDrawBench : IBenchmark
{
    HeadlessHost? _host;
    public string Name => "tweens and drawing";
    public string Target => "< 0.3 ms, 0 B";

    public void Setup()
    {
        _host = BenchRunner.NewHost();
        var rt = _host.Runtime;
        new GameObject(rt, "camera").AddComponent<Camera2D>().OrthographicSize = 6f;
        var eases = Enum.GetValues<Ease>();
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject(rt, "shape" + i);
            // Lays the shapes out in ten columns and five rows: shape 37 lands at x = 7 - 5 = 2
            // and y = 3 - 2 = 1.
            go.Transform.Position = new Vector2(i % 10 - 5, i / 10 - 2);
            var s = go.AddComponent<ShapeRenderer>();
            s.Shape = (ShapeKind)(i % 4);
            // Only the polygon kind is given its own points, here a triangle; the other kinds use
            // the size and radius set below.
            if (s.Shape == ShapeKind.Polygon) s.SetPoints(new[] { new Vector2(0, 0.5f), new Vector2(-0.4f, -0.3f), new Vector2(0.4f, -0.3f) });
            s.Size = new Vector2(0.6f, 0.4f);
            s.Radius = 0.3f;
            s.OutlineWidth = i % 2 == 0 ? 0.04f : 0f;
            s.SortingOrder = i % 3;
            // ten tweens on each shape: 500 in all, every kind of loop and ease
            var t = go.Transform;
            // The duration grows from 1.00 to 1.49 across the shapes, so their turns don't all
            // wrap in the same frame.
            t.RotateTo(360f, 1f + i * 0.01f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
            t.ScaleTo(1.3f, 0.6f).SetEase(eases[i % eases.Length]).SetLoops(-1, LoopType.Yoyo);
            t.LocalMoveYTo(t.LocalPosition.Y + 0.3f, 0.8f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
            s.ColorTo(new Color(0.9f, 0.3f, 0.2f), 1.2f).SetLoops(-1, LoopType.Yoyo);
            for (int k = 0; k < 6; k++)
            {
                // Declared inside the loop so that each pair of lambdas captures its own variable;
                // one declared outside would be shared by all six tweens.
                float v = 0;
                Tween.To(() => v, x => v = x, 10f, 0.5f + k * 0.1f).SetEase(eases[(i + k) % eases.Length]).SetLoops(-1, LoopType.Restart);
            }
        }
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject(rt, "fx" + i);
            go.Transform.Position = new Vector2(i * 2 - 4, 0);
            var ps = go.AddComponent<ParticleSystem>();
            // The cap matches the steady state: 100 particles a second, each living exactly 1
            // second, makes 100 alive.
            ps.MaxParticles = 100;
            ps.Lifetime = new FloatRange(1f, 1f);
            ps.EmissionRate = 100f; // about 100 alive at any time
            ps.Speed = new FloatRange(1f, 3f);
            ps.Gravity = new Vector2(0, -3f);
            ps.SizeStart = 1f; ps.SizeEnd = 0.2f;
        }
    }

    public void Frame() => _host!.RunFrames(1);
    public void Teardown() { _host?.Dispose(); _host = null; }
}
