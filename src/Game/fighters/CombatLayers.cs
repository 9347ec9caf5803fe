using Inkblade.Engine;

namespace Battle;

/// <summary>
/// The physics layers weapons and thrown things aim at. Fighters' hit colliders live on "Fighter"; thrown things fly
/// on "Projectile", which meets fighters and ground but not other thrown things.
/// </summary>
public static class CombatLayers
{
    public const string FighterName = "Fighter";
    public const string ProjectileName = "Projectile";

    public static int Fighter => Physics2D.Layers.Register(FighterName);

    public static int Projectile
    {
        get
        {
            var layers = Physics2D.Layers;
            int existing = layers.NameToLayer(ProjectileName);
            if (existing >= 0) return existing;
            int layer = layers.Register(ProjectileName);
            if (layer >= 0) layers.IgnoreLayerCollision(layer, layer);
            return layer;
        }
    }

    /// <summary>What close weapons hit.</summary>
    public static LayerMask Targets => new(1 << Fighter);

    /// <summary>What stops a thrown thing: fighters and the level.</summary>
    public static LayerMask Contacts => new((1 << Fighter) | (1 << PhysicsLayers.Ground));
}
