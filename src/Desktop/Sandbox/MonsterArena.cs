using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Desktop;

/// <summary>
/// Development arena of the walking monsters: every kind from the real templates of the pool "Character", lined up
/// on the playground's ground, against the player's real fighter, with the view zoomed out to show them all.
/// </summary>
public static class MonsterArena
{
    public static ArenaStage Build(Runtime rt) => FightArena.Stage(rt, new Vector2(0, 0.5f), platforms: false, (_, cam) =>
    {
        int i = 0;
        foreach (var kind in MonsterTemplates.MonsterKinds)
        {
            var at = new Vector2(-18f + i * 4.2f, 0.5f);
            if (MathF.Abs(at.X) < 2f) at.X += 3f;
            var go = rt.Pools.Spawn("Character", EnemySpawner.TemplateOf(kind), at)!;
            var m = go.GetComponent<GroundEnemy>()!;
            m.Initialize();
            m.ApplyNewStats(new CharacterStats { health = 300, damage = 15, armor = 10 }, true);
            m.Active();
            i++;
        }
        cam.SetStatusFollow(true);
        cam.SetOrthoSize(9f, 0.5f);
    });
}
