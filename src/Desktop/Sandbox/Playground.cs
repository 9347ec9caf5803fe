/*
 * Builds a small physics stage in code and gives it figures to move about. Build sets gravity,
 * lays the blocks, registers the pooled spark and makes the hero and its camera; AddCrowd adds
 * walkers but no ground and no spark template, so it relies on Build having run. Both figure
 * components steer their Rigidbody2D and feed the Animator, and their TriggerSkill spawns the
 * spark by the pool and template names used in Build. The hero reads its keys in Update and moves
 * its body in FixedUpdate.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Desktop;

/// <summary>Physics playground: ground and two platforms, a stick figure on the keyboard, a following camera.</summary>
public static class Playground
{
    public static GameObject Build(Runtime rt)
    {
        var physics = rt.GetSystem<PhysicsSystem>();
        // With the hero's JumpSpeed of 11 a jump peaks near 11² / (2 · 25) = 2.42 units, just over
        // Platform A's top at 2.4, so change the two together.
        physics.Gravity = new Vector2(0, -25f);
        int ground = LayerMask.NameToLayer("Ground");

        Block(rt, "Ground", new Vector2(0, -0.5f), new Vector2(40, 1), ground, new Color(0.22f, 0.22f, 0.25f));
        Block(rt, "Platform A", new Vector2(-5, 2.2f), new Vector2(5, 0.4f), ground, new Color(0.35f, 0.3f, 0.28f));
        Block(rt, "Platform B", new Vector2(5, 4.2f), new Vector2(5, 0.4f), ground, new Color(0.35f, 0.3f, 0.28f));
        Block(rt, "Wall L", new Vector2(-20.5f, 5), new Vector2(1, 12), ground, new Color(0.22f, 0.22f, 0.25f));
        Block(rt, "Wall R", new Vector2(20.5f, 5), new Vector2(1, 12), ground, new Color(0.22f, 0.22f, 0.25f));

        rt.Pools.RegisterTemplate("FX", "HitSpark", () => HitSpark(rt));

        var hero = new GameObject(rt, "Hero");
        hero.Transform.Position = new Vector2(0, 1);
        var body = hero.AddComponent<Rigidbody2D>();
        body.FreezeRotation = true;
        var capsule = hero.AddComponent<CapsuleCollider2D>();
        capsule.Size = new Vector2(0.6f, 1.8f);
        // Puts the capsule from 0.02 to 1.82 above the transform, so the object's position is at
        // the feet; the ground ray and the spark's height count from there.
        capsule.Offset = new Vector2(0, 0.92f);
        var set = rt.GetSystem<FigureLibrary>().GetSet("Stick");
        set?.AddTo(hero, "Ninja");
        // Added last, because its Awake looks up the body, animator and figure on this object.
        hero.AddComponent<PlaygroundHero>();

        var camGo = new GameObject(rt, "Camera");
        var cam = camGo.AddComponent<Camera2D>();
        cam.OrthographicSize = 6f;
        cam.FollowTarget = hero.Transform;
        cam.FollowOffset = new Vector2(0, 2f);
        cam.FollowSmoothTime = 0.15f;
        cam.Bounds = new Rect(-21, -1, 42, 20);
        cam.SnapToTarget();
        return hero;
    }

    /// <summary>Adds stick figures that walk and swing by themselves (frame-rate checks under load).</summary>
    public static void AddCrowd(Runtime rt, int count)
    {
        var set = rt.GetSystem<FigureLibrary>().GetSet("Stick");
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject(rt, "Walker " + i);
            // Spreads the crowd from x = -18 in steps of 36 / count, at heights 1, 3.5 and 6 in
            // turn. With six walkers the step is 6 and the last one stands at 12.
            go.Transform.Position = new Vector2(-18 + (i * 36f / Math.Max(1, count)), 1 + (i % 3) * 2.5f);
            go.AddComponent<Rigidbody2D>().FreezeRotation = true;
            var capsule = go.AddComponent<CapsuleCollider2D>();
            capsule.Size = new Vector2(0.6f, 1.8f);
            capsule.Offset = new Vector2(0, 0.92f);
            if (set != null) set.AddTo(go, set.Skins[i % set.Skins.Count].Name);
            go.AddComponent<PlaygroundWalker>().Phase = i * 0.37f;
        }
    }

    /// <summary>
    /// The size is the full width and height around the center, and collider and drawn shape share
    /// it, so what is seen is what collides. The hero's ground ray finds a block only on the Ground
    /// layer.
    /// </summary>
    internal static void Block(Runtime rt, string name, Vector2 center, Vector2 size, int layer, Color color)
    {
        var go = new GameObject(rt, name) { Layer = layer };
        go.Transform.Position = center;
        go.AddComponent<BoxCollider2D>().Size = size;
        var shape = go.AddComponent<ShapeRenderer>();
        shape.Size = size;
        shape.Color = color;
    }

    static GameObject HitSpark(Runtime rt)
    {
        var go = new GameObject(rt, "HitSpark");
        ParticlePresets.PooledHitSpark.AddTo(go);
        return go;
    }
}

/// <summary>Walks to and fro and swings now and then; its hits throw sparks like the hero's.</summary>
public sealed class PlaygroundWalker : Component
{
    /// <summary>
    /// Radians added to the sine in Update; the fraction also lengthens the pause between swings,
    /// so the walkers fall out of step.
    /// </summary>
    public float Phase;
    Rigidbody2D _body = null!;
    Animator? _anim;
    FigureRenderer? _figure;
    float _nextSwing;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody2D>()!;
        _anim = GetComponent<Animator>();
        _figure = GetComponent<FigureRenderer>();
    }

    protected override void Update()
    {
        // The sine's sign gives the direction: a full cycle takes 2π / 0.7, about 9 s, so roughly
        // 4.5 s each way.
        float dir = MathF.Sin(Time.time * 0.7f + Phase) >= 0 ? 1 : -1;
        Transform.Yaw = dir > 0 ? 0 : 180;
        _body.VelocityX = dir * 3f;
        _anim?.SetFloat("MoveAmount", 0.6f);
        _anim?.SetFloat("VelocityY", _body.Velocity.Y);
        _anim?.SetBool("IsOnGround", MathF.Abs(_body.Velocity.Y) < 0.05f);
        if (Time.time >= _nextSwing)
        {
            _nextSwing = Time.time + 1.2f + (Phase % 1f);
            _anim?.CrossFade("Slash1", 0.1f, 1);
            _anim?.SetBool("IsInteracting", true);
        }
    }

    public void TriggerSkill()
    {
        var hand = _figure?.GetAttachment("LeftHand");
        Runtime.Pools.Spawn("FX", "HitSpark", hand != null ? hand.Position : Transform.Position + new Vector2(0, 1.2f));
    }

    public void ActiveCombo() { }
    public void DeactiveCombo() { }
}

/// <summary>A/D or the arrows run, Space jumps, J attacks; the attack's hit event throws sparks from the hand.</summary>
public sealed class PlaygroundHero : Component
{
    const float RunSpeed = 6f, JumpSpeed = 11f;
    static readonly string[] Combo = { "Punch1", "Punch2", "Punch3" };

    Rigidbody2D _body = null!;
    Animator? _anim;
    FigureRenderer? _figure;
    bool _grounded;
    /// <summary>
    /// Set in Update and used in FixedUpdate: a key press shows for one frame, and a physics step
    /// need not fall in that frame.
    /// </summary>
    bool _jumpQueued;
    int _facing = 1;
    int _comboStep;
    float _attackUntil;
    LayerMask _ground;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody2D>()!;
        _anim = GetComponent<Animator>();
        _figure = GetComponent<FigureRenderer>();
        _ground = LayerMask.GetMask("Ground");
    }

    // keys typed into a text field are not moves
    bool Typing => Runtime.GetSystem<UiSystem>().Selected is InputField;

    protected override void Update()
    {
        if (Typing) return;
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.W) || Input.GetKeyDown(Key.Up)) _jumpQueued = true;
        // A swing lasts 0.45 s. After a press at 10.00 the next one counts from 10.30; until 10.80
        // it plays the next step, wrapping from Punch3 to Punch1, and later than that it starts
        // again at Punch1.
        if (Input.GetKeyDown(Key.J) && Time.time >= _attackUntil - 0.15f)
        {
            // a press near the end of a swing chains the next one
            _comboStep = Time.time < _attackUntil + 0.35f ? (_comboStep + 1) % Combo.Length : 0;
            _anim?.CrossFade(Combo[_comboStep], 0.1f, 1);
            _anim?.SetBool("IsInteracting", true);
            _attackUntil = Time.time + 0.45f;
        }
        float move = Input.GetAxisRaw("Horizontal");
        if (move != 0) _facing = move > 0 ? 1 : -1;
        Transform.Yaw = _facing > 0 ? 0 : 180;
        if (_anim != null)
        {
            _anim.SetFloat("MoveAmount", MathF.Abs(move));
            _anim.SetFloat("VelocityY", _body.Velocity.Y);
            _anim.SetBool("IsOnGround", _grounded);
        }
    }

    protected override void FixedUpdate()
    {
        var p = Transform.Position;
        // Runs from 0.1 above the feet to 0.1 below them, so slight sinking or hovering still
        // counts as grounded. The mask leaves out the hero's own capsule, which is not on the
        // Ground layer.
        _grounded = Physics2D.Raycast(p + new Vector2(0, 0.1f), new Vector2(0, -1), 0.2f, _ground);
        float move = Typing ? 0f : Input.GetAxisRaw("Horizontal");
        var v = _body.Velocity;
        v.X = move * RunSpeed;
        if (_jumpQueued && _grounded) v.Y = JumpSpeed;
        // Dropped even when unused, so a press in the air does not turn into a jump on landing.
        _jumpQueued = false;
        _body.Velocity = v;
    }

    /// <summary>The attack clips' hit event.</summary>
    public void TriggerSkill()
    {
        var hand = _figure?.GetAttachment("LeftHand");
        var at = hand != null ? hand.Position : Transform.Position + new Vector2(0.6f * _facing, 1.2f);
        Runtime.Pools.Spawn("FX", "HitSpark", at);
    }

    public void ActiveCombo() { }
    public void DeactiveCombo() { }
}
