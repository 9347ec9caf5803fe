namespace Battle;

/// <summary>Shrugs off the stun, the burst and the effects of every hit.</summary>
public class Kong : GroundEnemy
{
    protected override void ReactToHit(DamageInfo damageInfo) { }
}
