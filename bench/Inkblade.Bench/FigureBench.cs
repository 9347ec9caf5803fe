using Inkblade.Engine;

namespace Inkblade.Bench;

/// <summary>
/// One headless frame of 20 stick figures: parameters set every frame, locomotion transitions, attack combos by
/// cross-fade with their events, poses evaluated and attachment points moved (nothing drawn: no camera).
/// </summary>
public class FigureBench : IBenchmark
{
    HeadlessHost? _host;
    public virtual string Name => "figures 20 animated";
    public string Target => "< 0.2 ms, 0 B";
    protected virtual bool Drawn => false;

    public void Setup()
    {
        _host = BenchRunner.NewHost();
        var rt = _host.Runtime;
        if (Drawn) new GameObject(rt, "Camera").AddComponent<Camera2D>().OrthographicSize = 8f;
        var set = rt.GetSystem<FigureLibrary>().GetSet("Stick") ?? throw new InvalidOperationException("no stick figure set");
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject(rt, "Figure" + i);
            go.Transform.Position = new System.Numerics.Vector2(i * 1.5f - 14f, 0);
            if (i % 2 == 1) go.Transform.Yaw = 180f;
            var fighter = go.AddComponent<Fighter>();
            fighter.Phase = i * 0.37f;
            set.AddTo(go, set.Skins[i % set.Skins.Count].Name);
        }
        // a few hundred frames end before tiered compilation has optimised the hot path: warm up by the clock
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 1500) Frame();
    }

    public void Frame() => _host!.RunFrames(1);
    public void Teardown() { _host?.Dispose(); _host = null; }

    /// <summary>The same frame with the figures drawn through the headless renderer (the drawing code's own cost, no GPU).</summary>
    public sealed class Drawing : FigureBench
    {
        public override string Name => "figures 20 animated, drawn";
        protected override bool Drawn => true;
    }

    /// <summary>What a fighter asks of its body each frame.</summary>
    sealed class Fighter : Component
    {
        static readonly string[] Combo = { "Punch1", "Punch2", "Punch3", "Slash1", "Slash2", "Slash3" };
        public float Phase;
        Animator? _anim;
        float _t, _nextAttack = 0.5f;
        int _step, _hits;

        protected override void Start() => _anim = GetComponent<Animator>();

        protected override void Update()
        {
            if (_anim == null) return;
            _t += Time.deltaTime;
            float cycle = (_t + Phase) % 4f;
            bool air = cycle is > 2.5f and < 3.3f;
            _anim.SetFloat("MoveAmount", cycle < 2f ? 1f : 0f);
            _anim.SetBool("IsOnGround", !air);
            _anim.SetFloat("VelocityY", air ? (cycle < 2.9f ? 6f : -6f) : 0f);
            if (_t >= _nextAttack)
            {
                _anim.CrossFade(Combo[_step++ % Combo.Length], 0.1f, 1);
                _anim.SetBool("IsInteracting", true);
                _nextAttack = _t + 0.45f;
            }
        }

        public void TriggerSkill() => _hits++;
        public void ActiveCombo() => _anim!.SetBool("CandoCombo", true);
        public void DeactiveCombo() => _anim!.SetBool("CandoCombo", false);
    }
}
