using Inkblade.Engine;

namespace Battle;

/// <summary>
/// Weapon templates made from the catalogue's records: one inactive object per record and game, kept under a hidden
/// holder, so pickups, the store and the fighters hand the same template around and its stats block stays the
/// catalogue's own.
/// </summary>
public static class WeaponTemplates
{
    static DataManager? Data => DataManager.Optional;

    sealed class Cache
    {
        public readonly Dictionary<WeaponTemplate, Weapon> ByRecord = new(ReferenceEqualityComparer.Instance);
        public GameObject? Holder;
        public WeaponTemplate? BareFist;
    }

    static Cache C => Runtime.Current.Local<Cache>();

    /// <summary>The template of a catalogue entry; none for none.</summary>
    public static Weapon? Of(WeaponDataSO? entry) => Of(entry?.prefabWeapon);

    public static Weapon? Of(WeaponTemplate? record)
    {
        if (record == null) return null;
        var c = C;
        if (c.ByRecord.TryGetValue(record, out var w) && !w.IsDestroyed) return w;
        if (c.Holder == null || c.Holder.IsDestroyed)
        {
            c.Holder = new GameObject(Runtime.Current, "Weapon templates");
            c.Holder.SetActive(false);
        }
        w = Build(record, c.Holder.Transform);
        c.ByRecord[record] = w;
        return w;
    }

    /// <summary>The catalogue's weapon 0 (the bare fist), or a built-in fist when there is no catalogue.</summary>
    public static Weapon Fist()
    {
        var entry = Data?.GetWeapon(0);
        if (entry != null) return Of(entry)!;
        var c = C;
        c.BareFist ??= new WeaponTemplate
        {
            name = "Fist",
            kind = WeaponKind.Melee,
            attackRange = 1.3f,
            sizeDamageBox = new(1.3f, 1.0f),
            offsetBox = new(0.75f, 0.9f),
            moveSets = new[]
            {
                new MoveSetInfo { animationName = "Punch1", activeSound = "eff_punch", impactSound = "eff_be_hit", stunTime = 0.2f, stunForce = 2.5f },
                new MoveSetInfo { animationName = "Punch2", activeSound = "eff_punch", impactSound = "eff_be_hit", stunTime = 0.2f, stunForce = 2.5f },
                new MoveSetInfo { animationName = "Punch3", activeSound = "eff_punch", impactSound = "eff_be_hit", stunTime = 0.35f, stunForce = 5f },
            },
            look = new WeaponLook { shape = "Fist" },
        };
        return Of(c.BareFist)!;
    }

    /// <summary>A new weapon object from a record (a template when <paramref name="parent"/> is inactive).</summary>
    public static Weapon Build(WeaponTemplate record, Transform? parent)
    {
        var go = new GameObject(Runtime.Current, string.IsNullOrEmpty(record.name) ? "Weapon" : record.name);
        if (parent != null) go.Transform.SetParent(parent, false);
        Weapon weapon;
        switch (record.kind)
        {
            case WeaponKind.Bow:
                var bow = go.AddComponent<Bow>();
                if (!string.IsNullOrEmpty(record.projectile)) bow.arrow = record.projectile;
                bow.spawnOffset = record.posSpawn;
                weapon = bow;
                break;
            case WeaponKind.TNTPack:
                var pack = go.AddComponent<TNTPack>();
                if (!string.IsNullOrEmpty(record.projectile)) pack.tntPrefab = record.projectile;
                weapon = pack;
                break;
            default:
                var melee = record.kind == WeaponKind.Claw ? go.AddComponent<Claw>() : go.AddComponent<Melee>();
                melee.targetLayer = CombatLayers.Targets;
                melee.sizeDamageBox = record.sizeDamageBox;
                melee.offsetBox = record.offsetBox;
                weapon = melee;
                break;
        }
        weapon.damageBonus = record.damageBonus;
        weapon.attackRange = record.attackRange;
        weapon.isAvailable = record.isAvailable;
        weapon.SetStats(record.stats);
        weapon.moveSets = record.moveSets ?? Array.Empty<MoveSetInfo>();
        weapon.Record = record;
        go.AddComponent<WeaponLookRenderer>().SetLook(record.look);
        return weapon;
    }
}
