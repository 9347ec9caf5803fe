using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// The pool "Projectile" and the stock arrow, bomb and fire ball. The stock templates are registered by name the
/// first time something is thrown, unless the game registered its own under that name first.
/// </summary>
public static class ProjectilePool
{
    public const string PoolName = "Projectile";
    public const string Arrow = "Arrow";
    public const string Bomb = "Bomb";
    public const string FireBall = "FireBall";

    sealed class Registered { public bool Done; }

    public static void EnsureTemplates(Runtime rt)
    {
        var flag = rt.Local<Registered>();
        if (flag.Done) return;
        flag.Done = true;
        Register(rt);
    }

    // apart from the check: the builders capture the runtime, and a capture is made on entering the method that
    // holds it, so every throw would make one
    static void Register(Runtime rt)
    {
        var templates = rt.Templates;
        if (!templates.Exists(Arrow)) templates.Register(Arrow, () => BuildArrow(rt));
        if (!templates.Exists(Bomb)) templates.Register(Bomb, () => BuildBomb(rt));
        if (!templates.Exists(FireBall)) templates.Register(FireBall, () => BuildFireBall(rt));
    }

    /// <summary>A projectile of <paramref name="template"/> from the pool at <paramref name="at"/>; none (and a log line) for an unknown name.</summary>
    public static GameObject? Spawn(string template, Vector2 at)
    {
        var rt = Runtime.Current;
        EnsureTemplates(rt);
        return rt.Pools.Spawn(PoolName, template, at);
    }

    /// <summary>Parks <paramref name="count"/> projectiles of <paramref name="template"/>, made unseen with their boxes.</summary>
    public static void Stock(Runtime rt, string template, int count)
    {
        EnsureTemplates(rt);
        rt.Pools.Stock(PoolName, template, count);
    }

    public static void Return(GameObject? go)
    {
        if (go != null && !go.IsDestroyed) go.Runtime.Pools.Return(go);
    }

    static GameObject Root(Runtime rt, string name, out Rigidbody2D body)
    {
        var go = new GameObject(rt, name) { Layer = CombatLayers.Projectile };
        body = go.AddComponent<Rigidbody2D>();
        body.FreezeRotation = true;
        return go;
    }

    static GameObject Child(GameObject parent, string name, WeaponLook look, int order)
    {
        var go = new GameObject(parent.Runtime, name) { Layer = parent.Layer };
        go.Transform.SetParent(parent.Transform, false);
        var r = go.AddComponent<WeaponLookRenderer>();
        r.SortingOrder = order;
        r.SetLook(look);
        return go;
    }

    static GameObject Burst(GameObject parent, Color from, Color to, int count, float speed, float size)
    {
        var go = new GameObject(parent.Runtime, "Impact") { Layer = parent.Layer };
        go.Transform.SetParent(parent.Transform, false);
        ParticlePresets.Impact(from, to, count, speed, size).AddTo(go);
        go.SetActive(false);
        return go;
    }

    static GameObject BuildArrow(Runtime rt)
    {
        var go = Root(rt, Arrow, out var body);
        body.GravityScale = 0f;
        body.ContinuousCollision = true;
        var box = go.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(0.7f, 0.12f);
        var arrow = go.AddComponent<Battle.Arrow>();
        arrow.speed = Battle.Arrow.FlightSpeed;
        arrow.layerContact = CombatLayers.Contacts;
        arrow.rb2d = body;
        arrow.display = Child(go, "Display", new WeaponLook { shape = "Arrow", color = "#C9CED6", accentColor = "#8B5A2B" }, 30);
        return go;
    }

    static GameObject BuildBomb(Runtime rt)
    {
        var go = Root(rt, Bomb, out var body);
        // a heavy throw: under the world's gravity it lands about six metres out
        body.GravityScale = 3.5f;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.IsTrigger = true;
        circle.Radius = 0.2f;
        var bomb = go.AddComponent<Battle.Bomb>();
        bomb.layerContact = CombatLayers.Contacts;
        bomb.display = Child(go, "Display", new WeaponLook { shape = "Bomb", color = "#2B2B33", accentColor = "#8B5A2B" }, 30);
        bomb.impact = Burst(go, new Color(1f, 0.85f, 0.3f), new Color(0.6f, 0.1f, 0.05f, 0f), 40, 9f, 0.5f);
        return go;
    }

    static GameObject BuildFireBall(Runtime rt)
    {
        var go = Root(rt, FireBall, out var body);
        body.BodyType = RigidbodyType2D.Kinematic;
        body.GravityScale = 0f;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.IsTrigger = true;
        circle.Radius = 0.3f;
        var ball = go.AddComponent<Battle.FireBall>();
        ball.speed = 8f;
        ball.layerContact = CombatLayers.Contacts;
        ball.display = Child(go, "Display", new WeaponLook { shape = "FireBall", color = "#F76707", accentColor = "#FFD43B" }, 30);
        ball.impact = Burst(go, new Color(1f, 0.75f, 0.2f), new Color(0.8f, 0.15f, 0.05f, 0f), 30, 6f, 0.35f);
        return go;
    }
}
