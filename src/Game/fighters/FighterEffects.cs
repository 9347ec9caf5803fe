using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// The looks of the item effects (pooled under "FX" by the item's name) and of the two status effects, as
/// particle bursts. A template registered before keeps its own look.
/// </summary>
public static class FighterEffects
{
    public const string IgniteTemplate = "Status/Ignite";
    public const string RegenTemplate = "Status/Regen";

    public static void RegisterDefaults(Runtime runtime)
    {
        var t = runtime.Templates;
        Item(runtime, ItemName.Heal, new Color(0.3f, 1f, 0.4f), rising: true);
        Item(runtime, ItemName.HealAll, new Color(0.5f, 1f, 0.7f), rising: true);
        Item(runtime, ItemName.SpeedUp, new Color(0.3f, 0.8f, 1f), rising: false);
        Item(runtime, ItemName.PowerUp, new Color(1f, 0.35f, 0.2f), rising: true);
        Item(runtime, ItemName.CritticalUp, new Color(1f, 0.85f, 0.2f), rising: false);
        Item(runtime, ItemName.ArmorUp, new Color(0.7f, 0.75f, 0.85f), rising: true);
        if (!t.Exists(IgniteTemplate)) t.Register(IgniteTemplate, () => Status<IgniteEffect>(runtime, "Ignite", new Color(1f, 0.5f, 0.1f)));
        if (!t.Exists(RegenTemplate)) t.Register(RegenTemplate, () => Status<RegenEffect>(runtime, "Regen", new Color(0.4f, 1f, 0.5f)));
    }

    // a team heal shows one on each of five mates (two heals may overlap); the others one a pickup, a sky drop's worth
    static readonly (ItemName name, int count)[] Stocked =
    {
        (ItemName.Heal, 5), (ItemName.HealAll, 10), (ItemName.SpeedUp, 5), (ItemName.PowerUp, 5),
        (ItemName.CritticalUp, 5), (ItemName.ArmorUp, 5),
    };

    // a burn on each of ten fighters, some twice over; regeneration comes from a passive now and then
    const int StockedBurns = 16, StockedRegens = 2;

    /// <summary>Parks the item and status effects a round shows at once, made while the level loads rather than at a pickup or a hit.</summary>
    public static void StockItems(Runtime runtime)
    {
        RegisterDefaults(runtime);
        foreach (var (name, count) in Stocked) runtime.Pools.Stock(StatusManager.FxPool, ItemNames.Of(name), count);
        runtime.Pools.Stock(StatusManager.Pool, IgniteTemplate, StockedBurns);
        runtime.Pools.Stock(StatusManager.Pool, RegenTemplate, StockedRegens);
    }

    static void Item(Runtime runtime, ItemName name, Color color, bool rising)
    {
        var t = runtime.Templates;
        var path = ItemNames.Of(name);
        if (t.Exists(path)) return;
        t.Register(path, () =>
        {
            var go = new GameObject(runtime, path);
            ParticlePresets.ItemTaken(color, rising).AddTo(go);
            return go;
        });
    }

    static GameObject Status<T>(Runtime runtime, string name, Color color) where T : StatusEffect, new()
    {
        var go = new GameObject(runtime, name);
        go.AddComponent<T>();
        var look = new GameObject(runtime, "Look");
        look.Transform.SetParent(go.Transform, false);
        look.Transform.LocalPosition = new Vector2(0f, 0.9f); // around the body, not the feet
        ParticlePresets.StatusAura(color).AddTo(look);
        return go;
    }
}
