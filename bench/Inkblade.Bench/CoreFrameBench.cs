/*
 * Builds a tree of 100 parents with ten workers each, then times single frames in which the
 * workers' callbacks move their transforms and their routines resume.
 */
using System.Collections;
using Inkblade.Engine;

namespace Inkblade.Bench;

/// <summary>One headless frame: 1,000 components with frame and step callbacks, 200 routines.</summary>
public sealed class CoreFrameBench : IBenchmark
{
    HeadlessHost? _host;
    public string Name => "core frame";
    public string Target => "< 0.2 ms, 0 B";

    public void Setup()
    {
        _host = BenchRunner.NewHost();
        var rt = _host.Runtime;
        for (int i = 0; i < 100; i++)
        {
            var parent = new GameObject(rt, "P" + i);
            for (int j = 0; j < 10; j++)
            {
                var go = new GameObject(rt, "C" + j);
                go.Transform.SetParent(parent.Transform, false);
                var w = go.AddComponent<Worker>();
                // The index i * 10 + j runs from 0 to 999, so the workers under P0 to P19 get a
                // routine; Start reads the flag, so it must be set before Start runs.
                if (i * 10 + j < 200) w.WithRoutine = true;
            }
        }
    }

    public void Frame() => _host!.RunFrames(1);
    public void Teardown() { _host?.Dispose(); _host = null; }

    sealed class Worker : Component
    {
        public bool WithRoutine;
        float _acc;
        System.Numerics.Vector2 _v = new(1, 0);

        protected override void Start() { if (WithRoutine) StartCoroutine(Loop()); }
        protected override void Update() { _acc += Time.deltaTime; Transform.LocalPosition = _v * _acc; }
        protected override void FixedUpdate() { _acc -= 0.0001f; }

        IEnumerator Loop()
        {
            // One wait object serves each pass, so the endless loop creates no new one against the
            // 0 B target.
            var wait = new WaitForSeconds(0.05f);
            while (true)
            {
                yield return null;
                yield return wait;
            }
        }
    }
}
