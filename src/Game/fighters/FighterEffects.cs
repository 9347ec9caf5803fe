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

    static void Item(Runtime runtime, ItemName name, Color color, bool rising)
    {
        var t = runtime.Templates;
        var path = ItemNames.Of(name);
        if (t.Exists(path)) return;
        t.Register(path, () =>
        {
            var go = new GameObject(runtime, path);
            var p = go.AddComponent<ParticleSystem>();
            p.MaxParticles = 40;
            p.Looping = false;
            p.Duration = 0.6f;
            p.EmissionRate = rising ? 30f : 0f;
            p.Bursts.Add(new ParticleBurst(0f, 16));
            p.Lifetime = new FloatRange(0.4f, 0.8f);
            p.Speed = rising ? new FloatRange(1f, 2.5f) : new FloatRange(2f, 4f);
            p.Direction = 90f;
            p.Spread = rising ? 50f : 360f;
            p.EmitRadius = 0.35f;
            p.Size = new FloatRange(0.08f, 0.16f);
            p.SizeEnd = 0.3f;
            p.StartColor = color;
            p.EndColor = color.WithAlpha(0f);
            p.Space = SimulationSpace.Local;
            p.SortingOrder = 20;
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
        var p = look.AddComponent<ParticleSystem>();
        p.MaxParticles = 30;
        p.Looping = true;
        p.EmissionRate = 18f;
        p.Lifetime = new FloatRange(0.3f, 0.6f);
        p.Speed = new FloatRange(0.8f, 1.6f);
        p.Direction = 90f;
        p.Spread = 30f;
        p.EmitRadius = 0.3f;
        p.Size = new FloatRange(0.1f, 0.18f);
        p.SizeEnd = 0.2f;
        p.StartColor = color;
        p.EndColor = color.WithAlpha(0f);
        p.Gravity = new Vector2(0f, 0.5f);
        p.SortingOrder = 15;
        return go;
    }
}
