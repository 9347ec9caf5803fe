using Inkblade.Engine;

namespace Battle;

/// <summary>Who may take a pickup, and what taking it does to the fighter.</summary>
static class PickupRules
{
    static UIManager Screens => UIManager.Required;
    static DataManager? Data => DataManager.Optional;

    /// <summary>
    /// The fighter behind a touching collider when it can take pickups: a controller whose core applies items, and the
    /// equip interface. Fighters keep their colliders on child objects, so both are looked up from the collider upward.
    /// </summary>
    public static bool CanTake(Collider2D other, out Controller controller, out ItemsController items, out IEquipable equipable)
    {
        controller = null!;
        items = null!;
        equipable = null!;
        var c = other.GetComponentInParent<Controller>();
        var ic = c?.core?.itemsController;
        var eq = other.GetComponentInParent<IEquipable>();
        if (c == null || ic == null || eq == null) return false;
        controller = c;
        items = ic;
        equipable = eq;
        return true;
    }

    /// <summary>A weapon goes into the fighter's hand; a match item is applied, and the player sees its countdown.</summary>
    public static void Give(Collider2D other, Controller controller, ItemsController items, IEquipable equipable,
        WeaponTemplate? weapon, ItemsDataSO? item)
    {
        if (weapon != null)
        {
            equipable.EquipWeapon(weapon);
            return;
        }
        items.SetItems(item);
        if (item != null && item.timer > 0f && (other.GameObject.CompareTag("Player") || controller.GameObject.CompareTag("Player")))
            Screens.GetScreen<IngameScreen>()!.UpdateItemTime((int)item.timer, PickupLook.Icon(item));
    }

    public static ItemsDataSO? RandomItem(IRandom random)
    {
        var list = Catalogue()?.itemContainer?.container;
        if (list == null || list.Length == 0) return null;
        return list[random.Range(0, list.Length)];
    }

    /// <summary>Strong weapons drop while the selected level is from 11 to 29; otherwise any weapon of the catalogue.</summary>
    public static WeaponTemplate? RandomWeapon(IRandom random)
    {
        var data = Catalogue();
        if (data == null) return null;
        int selected = DataManager.levelSelect;
        var list = (selected is >= 11 and <= 29 ? data.strongWeapons : data.weaponContainer)?.container;
        if (list == null || list.Length == 0) return null;
        return list[random.Range(0, list.Length)]?.prefabWeapon;
    }

    /// <summary>
    /// Two hidden copies of every weapon that can drop, made while the level loads, so a weapon picked up mid-round
    /// is one of these rather than a new copy: two fighters often hold the same one in a round.
    /// </summary>
    public static void StockWeapons(Runtime rt)
    {
        if (Data is not { } data) return;
        var copies = WeaponCopies.Of(rt);
        Stock(copies, data.weaponContainer?.container);
        Stock(copies, data.strongWeapons?.container);
    }

    static void Stock(WeaponCopies copies, WeaponDataSO[]? list)
    {
        if (list == null) return;
        foreach (var entry in list)
            if (WeaponTemplates.Of(entry) is { } template) copies.Stock(template, 2);
    }

    public static ItemsDataSO? FindItem(ItemName name)
    {
        var list = Catalogue()?.itemContainer?.container;
        if (list == null) return null;
        foreach (var i in list)
            if (i != null && i.itemName == name) return i;
        return null;
    }

    public static WeaponTemplate? FindWeapon(int id) => Catalogue()?.GetWeapon(id)?.prefabWeapon;

    static DataManager? Catalogue()
    {
        if (Data is { } data) return data;
        Log.Error("pickups: no data store for the catalogues");
        return null;
    }
}
