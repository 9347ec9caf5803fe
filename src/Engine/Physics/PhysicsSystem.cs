using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Inkblade.Engine;

/// <summary>
/// The physics world of one runtime (y up, 1 unit = 1 metre), stepped in the runtime's fixed steps.
/// Keeps bodies and transforms in step, collects contact begin/end during the step and delivers them after it,
/// and answers overlap and ray queries by layer mask without allocating when the caller brings the buffer.
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem
{
    /// <summary>Rays longer than this are cut (an unbounded ray has no end point to cast to).</summary>
    public const float MaxRayDistance = 100_000f;
    const float Deg2Rad = MathF.PI / 180f;
    const float Rad2Deg = 180f / MathF.PI;

    readonly World _world;
    readonly List<Rigidbody2D> _bodies = new();
    // room for a round's colliders and triggers from the start: a door's current back on or the half-time drop's
    // landing in a full round grows neither
    readonly List<Collider2D> _colliders = new(128);
    readonly List<Collider2D> _triggerColliders = new(64);
    // a body's type changed while the world steps (an arrow sticking in a wall): room for a busy step from the start
    readonly List<Rigidbody2D> _pendingTypes = new(16);
    readonly List<Shape> _shapeScratch = new();
    internal readonly WorldShape Scratch = new();
    readonly WorldShape _query = new();
    readonly WorldShape _candidate = new();
    Scene? _scene;
    int _syncedEpoch = int.MinValue;
    bool _structureDirty = true;
    bool _hostsDirty = true;

    // contact bookkeeping: one record per collider pair, however many fixtures touch; sized for a busy round (a
    // five-a-side match has up to about 30 pairs at once), so its busiest moment makes nothing
    const int StockedPairs = 64;
    readonly Dictionary<long, ContactPair> _collisionPairs = new(StockedPairs);
    readonly Dictionary<long, ContactPair> _triggerPairs = new(StockedPairs);
    readonly List<ContactPair> _triggerList = new(StockedPairs);
    readonly List<ContactPair> _dirty = new(StockedPairs);
    readonly Stack<ContactPair> _pairPool = NewPairPool();
    int _stepStamp;
    Collider2D? _triggerProbe;
    Fixture? _triggerProbeFixture;
    ATransform _triggerProbeXf;
    bool _triggerProbeLoaded;

    // queries (cached delegates and lists: nothing is allocated per query)
    readonly List<Collider2D> _hits = new();
    readonly List<RaycastHit2D> _rayHits = new();
    readonly QueryReportFixtureDelegate _overlapCallback;
    readonly QueryReportFixtureDelegate _insideCallback;
    readonly QueryReportFixtureDelegate _triggerCallback;
    readonly BroadPhaseQueryCallback _rankCallback;
    readonly RayCastReportFixtureDelegate _rayCallback;
    readonly BroadPhaseRayCastCallback _firstRayCallback;
    Collider2D? _rayInside;
    // static geometry on its own: ground casts need not walk the tree through every fighter standing on it
    readonly List<Fixture> _statics = new(64);
    // every fixture by its collider's layer, lowest collider id first, gathered with the statics
    readonly List<Fixture>[] _byLayer = NewLayerLists();
    int _staticsProxyCount = -1, _staticsBodyCount = -1, _staticsLayerEpoch = -1, _shapeVersion, _staticsShapeVersion = -1;
    int _movingLayers;
    int _queryStamp;
    int _queryMask;
    int _hitLimit = int.MaxValue;
    Vector2 _queryPoint;
    Vector2 _rayOrigin;
    Vector2 _rayDirection;
    float _rayLength;
    bool _rayAll;
    Collider2D? _rayBest;
    RaycastHit2D _rayBestHit;

    static List<Fixture>[] NewLayerLists()
    {
        var lists = new List<Fixture>[PhysicsLayers.Count];
        // room for a round's fixtures of a layer from the start: a layer's first arrow or drop mid-round grows nothing
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<Fixture>(32);
        return lists;
    }

    static Stack<ContactPair> NewPairPool()
    {
        var pool = new Stack<ContactPair>(StockedPairs);
        for (int i = 0; i < StockedPairs; i++) pool.Push(new ContactPair());
        return pool;
    }

    public PhysicsSystem()
    {
        _world = new World(AVec.Zero);
        SpareProxies.Stock(_world.ContactManager.BroadPhase);
        SpareContacts.Stock(_world.ContactManager);
        _world.ContactManager.ContactFilter = FilterContact;
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.EndContact = OnEndContact;
        _overlapCallback = OverlapCallback;
        _insideCallback = InsideCallback;
        _triggerCallback = TriggerCallback;
        _rankCallback = RankCallback;
        _rayCallback = RayCallback;
        _firstRayCallback = FirstRayCallback;
    }

    public PhysicsLayers Layers { get; } = new();

    /// <summary>World gravity (units per second squared); each body scales it by its gravity scale.</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>Whether overlap and ray queries report triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>True while the step and its events run: body type changes wait until they are over.</summary>
    internal bool DefersBodyChanges { get; private set; }

    internal World World => _world;
    /// <summary>Off, every query and trigger walks the whole tree (tests compare the two ways).</summary>
    internal bool LooksAtFewLayersAlone { get; set; } = true;
    /// <summary>A body's type changed: static geometry is gathered again before the next ground query.</summary>
    internal void BodyTypeChanged() => _shapeVersion++;
    internal int BodyCount => _bodies.Count;
    internal int ColliderCount => _colliders.Count;

    protected override void OnAttach() => _scene = Runtime.Scene;

    // ================= frame phases =================

    public override void PhysicsStep(float dt)
    {
        if (dt <= 0) return;
        DefersBodyChanges = true;
        Sync();
        var g = Gravity * dt;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (body.BodyType != ABodyType.Dynamic || rb.GravityScale == 0) continue;
            var v = body.LinearVelocity;
            body.LinearVelocity = new AVec(v.X + g.X * rb.GravityScale, v.Y + g.Y * rb.GravityScale);
        }
        try { _world.Step(dt); }
        catch (Exception e) { Log.Exception(e, "physics step"); }
        WriteBack();
        DetectTriggers();
    }

    public override void AfterPhysicsStep()
    {
        DefersBodyChanges = true;
        try { Deliver(); }
        finally
        {
            ApplyPendingTypes();
            DefersBodyChanges = false;
        }
    }

    public override void Shutdown()
    {
        _dirty.Clear();
        _pendingTypes.Clear();
        if (!_world.IsLocked) _world.Clear();
        _bodies.Clear();
        _colliders.Clear();
        _triggerColliders.Clear();
        _collisionPairs.Clear();
        _triggerPairs.Clear();
        _triggerList.Clear();
    }
}
