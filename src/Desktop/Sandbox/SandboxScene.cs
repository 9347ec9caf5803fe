using System.Collections;
using System.Numerics;
using Inkblade.Engine;

namespace Inkblade.Desktop;

/// <summary>Development scenes beside the game: a fight, the monsters, a playground and the pose sheet, to look at one part alone.</summary>
public static class SandboxScene
{
    public const string Arena = "arena", Physics = "playground", Poses = "poses", Monsters = "monsters";

    /// <summary>"arena": the player against two computer fighters; "monsters": every monster kind; "playground": a plain figure on platforms and the UI page; "poses": pages of frozen action clips.</summary>
    public static PoseSheet? Build(Runtime rt, string kind = Arena)
    {
        if (kind == Poses) return PoseSheet.Build(rt);
        var root = new GameObject(rt, "Sandbox");
        root.AddComponent<SandboxHud>();
        if (kind == Monsters)
        {
            MonsterArena.Build(rt);
            return null;
        }
        if (kind == Arena)
        {
            FightArena.Build(rt);
            return null;
        }
        Playground.Build(rt);
        SandboxUiPage.ClickSound = () => rt.GetSystem<AudioSystem>().PlayOneShot("click");
        SandboxUiPage.Build(rt);
        return null;
    }
}

/// <summary>Frame rate, time and the keys, with a blink driven by a timed routine.</summary>
public sealed class SandboxHud : Component
{
    float _fps, _acc;
    int _frames;
    bool _blink = true;

    protected override void Start() => StartCoroutine(Blink());

    IEnumerator Blink()
    {
        var wait = new WaitForSeconds(0.5f);
        while (true)
        {
            yield return wait;
            _blink = !_blink;
        }
    }

    protected override void Update()
    {
        _acc += Time.unscaledDeltaTime;
        _frames++;
        if (_acc >= 0.5f) { _fps = _frames / _acc; _acc = 0; _frames = 0; }
    }

    protected override void OnGUI()
    {
        var r = Runtime.Renderer;
        if (_blink) r.DrawCircle(new Vector2(r.Width - 30, 32), 10, new Color(0.85f, 0.25f, 0.2f));
        r.DrawText($"Inkblade sandbox  {_fps:0} fps  t={Time.time:0.0}s   A/D run  Space jump  J attack  K dash  L skill", new Vector2(20, 20), 24, Color.Black);
    }
}
