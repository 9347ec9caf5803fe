using Inkblade.Engine;

namespace Battle;

/// <summary>
/// The physics layers weapons and thrown things aim at. Fighters' hit colliders live on "Fighter"; thrown things fly
/// on "Projectile", which meets fighters and ground but not other thrown things. A fighter's solid body sits on
/// "FighterBody", which no weapon, blast or view asks for, so every fighter fills one slot of their buffers.
/// </summary>
public static class CombatLayers
{
    public const string FighterName = "Fighter";
    public const string ProjectileName = "Projectile";
    public const string FighterBodyName = "FighterBody";

    public static int Fighter => Physics2D.Layers.Register(FighterName);

    /// <summary>The bodies stand on the ground and walls and pass through every fighter's body and hit collider.</summary>
    public static int FighterBody => Registered(FighterBodyName, static (layers, layer) =>
    {
        layers.IgnoreLayerCollision(layer, layer);
        layers.IgnoreLayerCollision(layer, Fighter);
    });

    public static int Projectile => Registered(ProjectileName, static (layers, layer) => layers.IgnoreLayerCollision(layer, layer));

    /// <summary>What close weapons hit.</summary>
    public static LayerMask Targets => new(1 << Fighter);

    /// <summary>What stops a thrown thing: fighters and the level.</summary>
    public static LayerMask Contacts => new((1 << Fighter) | (1 << PhysicsLayers.Ground));

    // the collision rules are set once, when the layer is first named in this runtime
    static int Registered(string name, Action<PhysicsLayers, int> setUp)
    {
        var layers = Physics2D.Layers;
        int existing = layers.NameToLayer(name);
        if (existing >= 0) return existing;
        int layer = layers.Register(name);
        if (layer >= 0) setUp(layers, layer);
        return layer;
    }
}
