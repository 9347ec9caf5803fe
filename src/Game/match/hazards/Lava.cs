using Inkblade.Engine;

namespace Battle;

/// <summary>Lava: a fighter that falls in dies at once, whatever its health or shield, in a burst of fire.</summary>
public class Lava : Component, ITriggerHandler2D
{
    static AudioManager Sound => AudioManager.Required;

    public const string FireDeathTemplate = "FireDeath";

    public void OnTriggerEnter2D(Collider2D other)
    {
        var combat = other.GetComponent<Combat>();
        if (combat == null) return;
        var controller = combat.Controller;
        // a fighter already dying must not lose a second life to the same fall
        if (!controller.isActive) return;
        Sound.PlayOneShot("FireExplosion", 1f, 0f, null);
        controller.Die(true);
        var pools = Runtime.Pools;
        var fx = pools.Spawn(StatusManager.FxPool, FireDeathTemplate, other.Transform.Position);
        if (fx == null) return;
        fx.GetComponent<ParticleSystem>()?.Play();
        pools.Return(fx, 2f);
    }
}
