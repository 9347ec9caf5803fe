using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>Makes status effects from their templates and shows the pooled item effects.</summary>
public class StatusManager : Singleton<StatusManager>
{
    static DataManager? Data => DataManager.Instance;

    /// <summary>The pool the item effects are taken from, by the item's name.</summary>
    public const string FxPool = "FX";
    /// <summary>The pool the status effects are taken from, by their template.</summary>
    public const string Pool = "Status";

    // template paths; a path nobody registered gives a bare effect object
    string Ignite = FighterEffects.IgniteTemplate;
    string Regen = FighterEffects.RegenTemplate;

    protected override void Awake()
    {
        base.Awake();
        FighterEffects.RegisterDefaults(Runtime);
    }

    public void SetTemplates(string ignite, string regen)
    {
        Ignite = ignite;
        Regen = regen;
    }

    /// <summary>A fresh effect object for the hand-over to <see cref="Controller.AddEffect"/>; none for <see cref="EffectType.None"/>.</summary>
    public StatusEffect? getTypeOf(EffectType effectType) => effectType switch
    {
        EffectType.Regen => Make<RegenEffect>(Regen),
        EffectType.Ignite => Make<IgniteEffect>(Ignite),
        _ => null,
    };

    StatusEffect? Make<T>(string path) where T : StatusEffect, new()
    {
        var templates = Runtime.Templates;
        if (templates.Exists(path))
        {
            // from the stock made at the level's load; a stocked one starts as a new one would
            var go = Runtime.Pools.Spawn(Pool, path, Vector2.Zero);
            var effect = go?.GetComponent<StatusEffect>();
            if (effect != null)
            {
                effect.ResetForReuse();
                return effect;
            }
            if (go != null)
            {
                Log.Error("status template without an effect: " + path);
                GameObject.Destroy(go);
            }
            return null;
        }
        return new GameObject(Runtime, typeof(T).Name).AddComponent<T>();
    }

    /// <summary>Shows the pooled effect named after the item at <paramref name="item"/> for <paramref name="timer"/> seconds.</summary>
    public GameObject? VFX_Items(Transform? item, ItemName name, float timer)
    {
        var fx = Runtime.Pools.Spawn(FxPool, ItemNames.Of(name), Vector2.Zero, item);
        if (fx == null) return null;
        fx.Transform.LocalPosition = new Vector2(0f, 0.75f);
        fx.GetComponentInChildren<ParticleSystem>()?.Play();
        Runtime.Pools.Return(fx, timer);
        return fx;
    }

    /// <summary>The first entry of the match-item catalogue: its continue timer is the burning time.</summary>
    public static ItemsDataSO? BurnItem()
    {
        var items = Data?.itemContainer?.container;
        return items is { Length: > 0 } ? items[0] : null;
    }
}

/// <summary>Item names as text without a per-call allocation.</summary>
public static class ItemNames
{
    static readonly string[] Names = Enum.GetNames<ItemName>();

    public static string Of(ItemName name)
    {
        int i = (int)name;
        return i >= 0 && i < Names.Length ? Names[i] : name.ToString();
    }
}
