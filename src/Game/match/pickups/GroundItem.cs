using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>A pickup lying in the level: a weapon or a match item, collectable a moment after it lands.</summary>
public class GroundItem : Component, ITriggerHandler2D
{
    public const string PoolName = "Item";
    public const string TemplateName = "ItemGround";
    const float ArmDelay = 1f;

    public WeaponTemplate? item;
    public ItemsDataSO? item2;
    public LevelController? levelController;
    public bool isActive;
    Collider2D? _collider;
    Rigidbody2D? _body;
    Routine? _arm;
    // the arming wait and the routine it last ran in, started again at every drop
    WaitThen? _arming;
    Routine? _armRun;

    Collider2D? Trigger => _collider ??= FindTrigger(GameObject);

    // a drop stocked while the level loads is made awake: its first fall mid-round makes nothing
    protected override void Awake()
    {
        _arming = new WaitThen(Armed);
        _armRun = Runtime.Routines.Spare(this);
    }

    // one a thread: games in tests and benches run side by side on threads of their own
    [ThreadStatic] static List<Collider2D>? _found;

    internal static Collider2D? FindTrigger(GameObject go)
    {
        var found = _found ??= new List<Collider2D>(2);
        go.GetComponents(found);
        Collider2D? trigger = null;
        foreach (var c in found)
            if (c.IsTrigger) { trigger = c; break; }
        found.Clear();
        return trigger;
    }

    /// <summary>A drop: thrown up and sideways, holding either a match item or a weapon (never both).</summary>
    public void SpawnItem(LevelController levelController)
    {
        Prepare(levelController);
        var random = Runtime.Random;
        _body ??= GetComponent<Rigidbody2D>();
        _body?.AddImpulse(new Vector2(random.Range(-4f, 4f), 5f));
        int draw = random.Range(0, 10);
        if ((draw & 1) == 1)
        {
            item2 = PickupRules.RandomItem(random);
            item = null;
        }
        else
        {
            item = PickupRules.RandomWeapon(random);
            item2 = null;
        }
        Arm();
    }

    /// <summary>A pickup the level's designer placed: it lies still and holds what was chosen for it.</summary>
    public void Place(LevelController levelController, ItemsDataSO? matchItem, WeaponTemplate? weapon)
    {
        Prepare(levelController);
        item = weapon;
        item2 = weapon == null ? matchItem : null;
        Arm();
    }

    void Prepare(LevelController levelController)
    {
        isActive = false;
        if (Trigger is { } c) c.Enabled = false;
        this.levelController = levelController;
    }

    void Arm()
    {
        GetComponent<PickupLook>()?.Show(item, item2);
        if (_arm != null) StopCoroutine(_arm);
        _arming ??= new WaitThen(Armed);
        _arm = _armRun = StartCoroutine(_arming.Begin(ArmDelay), _armRun);
    }

    void Armed()
    {
        _arm = null;
        Active();
    }

    public void Active()
    {
        isActive = true;
        if (Trigger is { } c) c.Enabled = true;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!isActive || !PickupRules.CanTake(other, out var controller, out var items, out var equipable)) return;
        if (Trigger is { } c) c.Enabled = false;
        isActive = false;
        PickupRules.Give(other, controller, items, equipable, item, item2);
        if (levelController != null) levelController.DespawnItem(this);
        else Runtime.Pools.Return(GameObject);
    }
}
