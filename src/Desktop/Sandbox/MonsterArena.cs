using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Platform;

namespace Inkblade.Desktop;

/// <summary>
/// Development arena of the walking monsters: every kind from the real templates of the pool "Character", lined up
/// on the playground's ground, against the player's real fighter, with the view zoomed out to show them all.
/// </summary>
public static class MonsterArena
{
    public static PlayerManager Build(Runtime rt)
    {
        int ground = PhysicsLayers.Ground;
        Playground.Block(rt, "Ground", new Vector2(0, -0.5f), new Vector2(40, 1), ground, new Color(0.22f, 0.22f, 0.25f));
        Playground.Block(rt, "Wall L", new Vector2(-20.5f, 5), new Vector2(1, 12), ground, new Color(0.22f, 0.22f, 0.25f));
        Playground.Block(rt, "Wall R", new Vector2(20.5f, 5), new Vector2(1, 12), ground, new Color(0.22f, 0.22f, 0.25f));

        FighterPorts.Match = new MatchStateStandIn { gameMode = GAMEMODE.SINGLE };
        new GameObject(rt, "AudioManager").AddComponent<AudioManager>();
        new GameObject(rt, "DataManager").AddComponent<DataManager>().LoadData();
        EnemyContent.Register(rt);

        var canvas = UiFactory.CreateCanvas(rt, "Controls", 10, new Vector2(1280, 720));
        PlayerControls.Create(canvas.Transform);
        new GameObject(rt, "Input").AddComponent<InputHandle>();
        var cam = new GameObject(rt, "Camera").AddComponent<CameraController>();

        var player = PlayerTemplate.Create(rt);
        player.Initialize();
        player.OnPlayLevel(new Vector3(0, 0.5f, 0));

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
        return player;
    }
}
