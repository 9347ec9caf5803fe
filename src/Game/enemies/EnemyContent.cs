using Inkblade.Engine;

namespace Battle;

/// <summary>
/// Puts the monsters and bosses into a game: the monster templates of the pool "Character", the boss arena that boss
/// levels are built with, and the boss-level panel's previews ("UI/" plus a boss's name). Safe to call again.
/// </summary>
public static class EnemyContent
{
    sealed class Registration { public bool done; }

    public static void Register(Runtime rt)
    {
        var d = rt.Local<Registration>();
        if (d.done) return;
        d.done = true;
        MonsterTemplates.Register(rt);
        BossTemplates.RegisterPreviews(rt);
        LevelContent.SetArenaBuilder(rt, BossTemplates.BuildArena);
    }
}
