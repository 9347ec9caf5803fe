using System.Numerics;
using Inkblade.Engine;

namespace Inkblade.Bench;

/// <summary>
/// One headless frame of a match's physics: 20 dynamic fighters walking on ground and platforms,
/// each making 5 box and 5 circle overlap queries a frame into its own buffer (200 queries).
/// </summary>
public class PhysicsBench : IBenchmark
{
    HeadlessHost? _host;
    public virtual string Name => "physics frame";
    public virtual string Target => "< 0.5 ms, 0 B";
    /// <summary>Gives every fighter an animated stick figure (pose evaluated, not drawn).</summary>
    protected virtual bool Figures => false;

    public void Setup()
    {
        _host = BenchRunner.NewHost();
        var rt = _host.Runtime;
        int fighters = rt.GetSystem<PhysicsSystem>().Layers.Register("Fighter");
        Platform(rt, new Vector2(0, -0.5f), new Vector2(60, 1));
        for (int i = 0; i < 4; i++) Platform(rt, new Vector2(-18 + i * 12, 3 + (i % 2) * 2), new Vector2(8, 0.5f));

        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject(rt, "fighter" + i) { Layer = fighters };
            go.Transform.Position = i < 8 ? new Vector2(-20 + i * 5, 1) : new Vector2(-20 + ((i - 8) % 4) * 12, 6 + (i % 2) * 2);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.FreezeRotation = true;
            var box = go.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(0.6f, 1.6f);
            var w = go.AddComponent<Walker>();
            w.Direction = i % 2 == 0 ? 1 : -1;
            w.Phase = i * 0.17f;
            if (Figures)
            {
                var fig = rt.GetSystem<FigureLibrary>().GetSet("Stick")!.AddTo(go);
                fig.Enabled = false; // not drawn: the animator still evaluates the pose
                go.GetComponent<Animator>()!.SetFloat("MoveAmount", 1f);
            }
        }
        _host.RunSeconds(2f); // everyone lands
    }

    static void Platform(Runtime rt, Vector2 center, Vector2 size)
    {
        var go = new GameObject(rt, "platform") { Layer = PhysicsLayers.Ground };
        go.Transform.Position = center;
        go.AddComponent<BoxCollider2D>().Size = size;
    }

    public void Frame() => _host!.RunFrames(1);
    public void Teardown() { _host?.Dispose(); _host = null; }

    /// <summary>Walks back and forth, and looks around the way fighters and monsters do.</summary>
    sealed class Walker : Component
    {
        public int Direction = 1;
        public float Phase;
        readonly Collider2D?[] _view = new Collider2D?[8];
        Rigidbody2D? _rb;
        LayerMask _targets, _ground;

        protected override void Start()
        {
            _rb = GetComponent<Rigidbody2D>();
            _targets = LayerMask.GetMask("Fighter");
            _ground = LayerMask.GetMask("Ground");
        }

        protected override void FixedUpdate()
        {
            Phase += Time.fixedDeltaTime;
            if (Phase > 1.5f) { Phase = 0; Direction = -Direction; }
            _rb!.VelocityX = 3f * Direction;
        }

        protected override void Update()
        {
            var p = Transform.Position;
            for (int i = 0; i < 5; i++)
            {
                Physics2D.OverlapBox(p + new Vector2(Direction * (1 + i), 0), new Vector2(4, 2), 0, _targets, _view);
                Physics2D.OverlapCircle(p + new Vector2(Direction * i, -1), 0.5f + i * 0.3f, _ground, _view);
            }
        }
    }
}

/// <summary>The physics frame with 20 animated stick figures riding on the bodies.</summary>
public sealed class WorldFrameBench : PhysicsBench
{
    public override string Name => "world frame: physics + figures";
    protected override bool Figures => true;
}
