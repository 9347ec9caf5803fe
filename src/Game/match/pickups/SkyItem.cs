using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>A match item that floats down on a parachute at half time; collectable a moment after it lands.</summary>
public class SkyItem : Component, ITriggerHandler2D
{
    public const string PoolName = "ItemSky";
    public const string TemplateName = "ItemSky";
    const float LandDelay = 1f;

    public WeaponTemplate? item;
    public ItemsDataSO? item2;
    public LevelController? levelController;
    public bool isActive;
    public bool isGrounded;
    public GameObject? prachute;
    /// <summary>X: half the distance between the two ground probes; y: their height above the pickup.</summary>
    public Vector2 ofssetCheck = new(0.3f, 0.1f);
    /// <summary>Length of the ground probes.</summary>
    public float dis = 0.2f;
    Collider2D? _collider;
    Rigidbody2D? _body;
    Routine? _land;
    // the landing wait and the routine it last ran in, started again at every drop
    WaitThen? _landing;
    Routine? _landRun;
    LayerMask _ground;

    Collider2D? Trigger => _collider ??= GroundItem.FindTrigger(GameObject);

    // a parachute stocked while the level loads is made awake: its first drop mid-round makes nothing
    protected override void Awake()
    {
        _landing = new WaitThen(Landed);
        _landRun = Runtime.Routines.Spare(this);
        _ground = LayerMask.GetMask(PhysicsLayers.GroundName);
    }

    public void SpawnItem(LevelController levelController)
    {
        isGrounded = false;
        isActive = false;
        if (Trigger is { } c) c.Enabled = false;
        if (_land != null) { StopCoroutine(_land); _land = null; }
        _body ??= GetComponent<Rigidbody2D>();
        var random = Runtime.Random;
        _body?.AddImpulse(new Vector2(random.Range(-2f, 2f), 1f));
        this.levelController = levelController;
        item = null;
        item2 = PickupRules.RandomItem(random);
        GetComponent<PickupLook>()?.Show(null, item2);
    }

    protected override void FixedUpdate()
    {
        var p = Transform.Position;
        var down = new Vector2(0f, -1f);
        bool hit = Physics2D.Raycast(new Vector2(p.X + ofssetCheck.X, p.Y + ofssetCheck.Y), down, dis, _ground)
                || Physics2D.Raycast(new Vector2(p.X - ofssetCheck.X, p.Y + ofssetCheck.Y), down, dis, _ground);
        if (!hit)
        {
            prachute?.SetActive(true);
            return;
        }
        prachute?.SetActive(false);
        if (isGrounded) return;
        isGrounded = true;
        _landing ??= new WaitThen(Landed);
        _land = _landRun = StartCoroutine(_landing.Begin(LandDelay, realtime: true), _landRun);
    }

    void Landed()
    {
        _land = null;
        if (Trigger is { } c) c.Enabled = true;
        isActive = true;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!isActive || !PickupRules.CanTake(other, out var controller, out var items, out var equipable)) return;
        PickupRules.Give(other, controller, items, equipable, item, item2);
        if (levelController != null) levelController.DespawnItemSky(this);
        else Runtime.Pools.Return(GameObject);
        isActive = false;
        if (Trigger is { } c) c.Enabled = false;
    }
}
