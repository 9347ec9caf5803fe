using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// What a stick figure holds in its left hand. The object in the catalogue is a template; the body holds a copy of
/// it (<see cref="Instantiate"/>). The clip's hit event asks it for the hits of one combo step.
/// </summary>
public abstract class Weapon : Component
{
    /// <summary>Extra damage in percent of the holder's damage.</summary>
    public int damageBonus;
    public float attackRange;
    public bool isAvailable = true;
    protected Controller? controller;
    CharacterStats stats = new();
    public MoveSetInfo[] moveSets = Array.Empty<MoveSetInfo>();

    /// <summary>The catalogue record this weapon was made from; none for one made in code.</summary>
    public WeaponTemplate? Record { get; internal set; }

    /// <summary>The block added to the holder's stats; the template's own object, shared by every copy.</summary>
    public CharacterStats GetStats() => stats;

    public void SetStats(CharacterStats? block) => stats = block ?? new CharacterStats();

    public abstract void TriggerSkill(Controller controller, int indexSkill);
    public abstract void OnEquip(Character character);
    public abstract void OnUnequip();
    public abstract void OnUpdate();

    /// <summary>Put away hidden in the hand, to be held again by the same body.</summary>
    public virtual void Park()
    {
        OnUnequip();
        GameObject.SetActive(false);
    }

    /// <summary>Held again after <see cref="Park"/>.</summary>
    public virtual void Unpark(Character character)
    {
        GameObject.SetActive(true);
        OnEquip(character);
    }

    protected static int FacingOf(Controller holder) => holder.core?.movement?.facingDirection ?? 1;

    /// <summary>
    /// The hit of combo step <paramref name="indexSkill"/>; false when the weapon has no such step. The critical draw is
    /// made here, once, so every fighter a swing reaches shares it.
    /// </summary>
    protected bool TryMakeHit(Controller holder, int indexSkill, bool drawCritical, bool carryItemEffect, int idSender, out DamageInfo hit)
    {
        hit = default;
        var sets = moveSets;
        if ((uint)indexSkill >= (uint)sets.Length || sets[indexSkill] == null) return false;
        var m = sets[indexSkill];
        var s = holder.stats;
        hit.damage = s.damage + s.damage * damageBonus / 100;
        hit.currentShoot2Crit = 0;
        hit.isTrueDMG = false;
        hit.isCrittical = drawCritical && DamageCaculate.isCritDamage(s);
        hit.hitDirection = new Vector2(FacingOf(holder), 0f);
        hit.stunForce = m.stunForce;
        hit.stunTime = m.stunTime;
        hit.impactSound = m.impactSound;
        hit.characterType = holder.characterType;
        hit.owner = holder;
        // monsters carry no item, so their hits never burn
        hit.effectType = carryItemEffect && holder.characterType != CharacterType.Mob
            ? holder.core?.itemsController?.effectType ?? EffectType.None
            : EffectType.None;
        hit.idSender = idSender;
        return true;
    }

    /// <summary>A copy of this template under <paramref name="parent"/>, with its look.</summary>
    public Weapon Instantiate(Transform parent)
    {
        var go = new GameObject(Runtime, GameObject.Name) { Layer = parent.GameObject.Layer };
        go.Transform.SetParent(parent, false);
        var copy = (Weapon)go.AddComponent(GetType());
        CopyTo(copy);
        GetComponent<WeaponLookRenderer>()?.CopyTo(go);
        return copy;
    }

    /// <summary>This copy set back to what <paramref name="template"/> gave it, to be held again.</summary>
    public void TakeBack(Weapon template) => template.CopyTo(this);

    protected virtual void CopyTo(Weapon copy)
    {
        copy.damageBonus = damageBonus;
        copy.attackRange = attackRange;
        copy.isAvailable = isAvailable;
        copy.stats = stats;
        copy.moveSets = moveSets;
        copy.Record = Record;
    }
}

/// <summary>Hits every fighter in a box in front of the holder.</summary>
public class Melee : Weapon
{
    public LayerMask targetLayer;
    /// <summary>Full size of the box.</summary>
    public Vector2 sizeDamageBox;
    /// <summary>Centre of the box from the holder, for a holder facing right.</summary>
    public Vector2 offsetBox;
    /// <summary>A holder to show the box against while tuning.</summary>
    public Controller? controller1;

    // every fighter in the box takes the swing, however many crowd it in a versus clump (a fixed handful of slots
    // would fill with the holder and its own side first). One list per weapon copy, grown once to the largest crowd.
    readonly List<Collider2D> _hits = new(16);

    public override void TriggerSkill(Controller controller, int indexSkill)
    {
        int facing = FacingOf(controller);
        var center = controller.Transform.Position + new Vector2(offsetBox.X * facing, offsetBox.Y);
        Physics2D.OverlapBox(center, sizeDamageBox, 0f, targetLayer, _hits);
        if (!TryMakeHit(controller, indexSkill, true, true, controller.InstanceId, out var hit))
        {
            _hits.Clear();
            return;
        }
        for (int i = 0; i < _hits.Count; i++)
        {
            var c = _hits[i];
            if (c.IsDestroyed) continue;
            // the holder's own box is among them; its Combat drops the hit by the sender id
            c.GameObject.GetComponent<IDamage>()?.TakeDamage(hit);
        }
        _hits.Clear();
    }

    public override void OnEquip(Character character) { }
    public override void OnUnequip() { }
    public override void OnUpdate() { }

    /// <summary>The world box a swing of <paramref name="holder"/> would test now.</summary>
    public Rect DamageBox(Controller holder)
    {
        int facing = FacingOf(holder);
        var c = holder.Transform.Position + new Vector2(offsetBox.X * facing, offsetBox.Y);
        return new Rect(c.X - sizeDamageBox.X * 0.5f, c.Y - sizeDamageBox.Y * 0.5f, sizeDamageBox.X, sizeDamageBox.Y);
    }

    protected override void CopyTo(Weapon copy)
    {
        base.CopyTo(copy);
        var m = (Melee)copy;
        m.targetLayer = targetLayer;
        m.sizeDamageBox = sizeDamageBox;
        m.offsetBox = offsetBox;
    }
}

/// <summary>A close weapon worn on both hands: the right hand shows a second one; the hits are the left's.</summary>
public class Claw : Melee
{
    GameObject? otherHand;
    public Vector3 posOtherHand;
    /// <summary>Degrees; z turns the copy, a y of 180 mirrors it.</summary>
    public Vector3 eulerOtherHand;
    public Vector3 scaleOtherHand = Vector3.One;

    public GameObject? OtherHand => otherHand is { IsDestroyed: false } ? otherHand : null;
    // the other hand was made at a park, before anyone held this copy
    bool _neverHeld;

    public override void OnEquip(Character character)
    {
        var hand = character.rightHand;
        if (hand == null) return;
        var go = MakeOtherHand(hand.GameObject.Layer);
        go.Transform.SetParent(hand, false);
        otherHand = go;
    }

    GameObject MakeOtherHand(int layer)
    {
        var go = new GameObject(Runtime, GameObject.Name) { Layer = layer };
        go.Transform.LocalPosition = new Vector2(posOtherHand.X, posOtherHand.Y);
        go.Transform.LocalRotation = eulerOtherHand.Z;
        go.Transform.Yaw = eulerOtherHand.Y;
        go.Transform.LocalScale = new Vector2(scaleOtherHand.X, scaleOtherHand.Y);
        // the copy only shows
        GetComponent<WeaponLookRenderer>()?.CopyTo(go);
        return go;
    }

    public override void OnUnequip()
    {
        if (otherHand != null && !otherHand.IsDestroyed)
        {
            otherHand.SetActive(false);
            GameObject.Destroy(otherHand);
        }
        otherHand = null;
    }

    // the right hand's copy is put away with the left's and shown again with it; a copy parked before anyone held it
    // (made while a level loads) gets one now, so that its first holder mid-round makes none
    public override void Park()
    {
        if (OtherHand == null) { otherHand = MakeOtherHand(GameObject.Layer); _neverHeld = true; }
        var other = otherHand!;
        other.SetActive(false);
        other.Transform.SetParent(Transform, false);
        GameObject.SetActive(false);
    }

    public override void Unpark(Character character)
    {
        GameObject.SetActive(true);
        if (OtherHand is { } other && character.rightHand is { } hand)
        {
            // one made at the park is drawn as one made for this holder would be: above the body, as the left is
            if (_neverHeld && other.GetComponent<WeaponLookRenderer>() is { } copy && GetComponent<WeaponLookRenderer>() is { } look)
                copy.SortingOrder = look.SortingOrder;
            _neverHeld = false;
            other.Layer = hand.GameObject.Layer;
            other.Transform.SetParent(hand, false);
            other.SetActive(true);
        }
        else
        {
            OnUnequip();
            OnEquip(character);
        }
    }

    protected override void CopyTo(Weapon copy)
    {
        base.CopyTo(copy);
        var c = (Claw)copy;
        c.posOtherHand = posOtherHand;
        c.eulerOtherHand = eulerOtherHand;
        c.scaleOtherHand = scaleOtherHand;
    }
}

/// <summary>Shoots a pooled arrow from a point in front of the holder.</summary>
public class Bow : Weapon
{
    /// <summary>Template name of the arrow in the pool "Projectile".</summary>
    public string arrow = ProjectilePool.Arrow;
    public Transform? posSpawn;
    /// <summary>Where the spawn point sits from the holder's feet, for a holder facing right.</summary>
    public Vector2 spawnOffset = new(0.7f, 1.4f);

    public override void TriggerSkill(Controller controller, int indexSkill)
    {
        var at = posSpawn != null && !posSpawn.GameObject.IsDestroyed
            ? posSpawn.Position
            : controller.Transform.Position + new Vector2(spawnOffset.X * FacingOf(controller), spawnOffset.Y);
        var go = ProjectilePool.Spawn(arrow, at);
        int sender = controller.core?.combat?.getColliderInstanceID ?? 0;
        if (!TryMakeHit(controller, indexSkill, true, true, sender, out var hit))
        {
            ProjectilePool.Return(go);
            return;
        }
        go?.GetComponent<Projectile>()?.Initialize(new Vector2(FacingOf(controller), 0f), hit);
    }

    // The spawn point hangs under the body, not the hand: the arrow leaves at chest height whatever the pose,
    // and mirrors with the body.
    public override void OnEquip(Character character)
    {
        if (posSpawn != null && !posSpawn.GameObject.IsDestroyed) return;
        var go = new GameObject(Runtime, "ArrowSpawn") { Layer = character.GameObject.Layer };
        go.Transform.SetParent(character.Transform, false);
        go.Transform.LocalPosition = spawnOffset;
        posSpawn = go.Transform;
    }

    public override void OnUnequip()
    {
        if (posSpawn != null && !posSpawn.GameObject.IsDestroyed) GameObject.Destroy(posSpawn.GameObject);
        posSpawn = null;
    }

    // the spawn point is put away with the bow and set on the next holder; a copy parked before anyone held it (made
    // while a level loads) gets one now, so that its first holder mid-round makes none
    public override void Park()
    {
        if (posSpawn == null || posSpawn.GameObject.IsDestroyed) posSpawn = new GameObject(Runtime, "ArrowSpawn").Transform;
        posSpawn.GameObject.SetActive(false);
        posSpawn.SetParent(Transform, false);
        GameObject.SetActive(false);
    }

    public override void Unpark(Character character)
    {
        GameObject.SetActive(true);
        if (posSpawn != null && !posSpawn.GameObject.IsDestroyed)
        {
            posSpawn.GameObject.Layer = character.GameObject.Layer;
            posSpawn.SetParent(character.Transform, false);
            posSpawn.LocalPosition = spawnOffset;
            posSpawn.GameObject.SetActive(true);
        }
        else OnEquip(character);
    }

    public override void OnUpdate() { }

    protected override void CopyTo(Weapon copy)
    {
        base.CopyTo(copy);
        var b = (Bow)copy;
        b.arrow = arrow;
        b.spawnOffset = spawnOffset;
    }
}

/// <summary>Throws a pooled bomb from the hand. Its hits are never critical and carry no item effect.</summary>
public class TNTPack : Weapon
{
    /// <summary>Template name of the bomb in the pool "Projectile".</summary>
    public string tntPrefab = ProjectilePool.Bomb;

    public override void TriggerSkill(Controller controller, int indexSkill)
    {
        var go = ProjectilePool.Spawn(tntPrefab, Transform.Position);
        int sender = controller.core?.combat?.getColliderInstanceID ?? 0;
        if (!TryMakeHit(controller, indexSkill, false, false, sender, out var hit))
        {
            ProjectilePool.Return(go);
            return;
        }
        go?.GetComponent<Projectile>()?.Initialize(new Vector2(FacingOf(controller), 0f), hit);
    }

    public override void OnEquip(Character character) { }
    public override void OnUnequip() { }
    public override void OnUpdate() { }

    protected override void CopyTo(Weapon copy)
    {
        base.CopyTo(copy);
        ((TNTPack)copy).tntPrefab = tntPrefab;
    }
}
