using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>How the damage numbers of one key look and move.</summary>
public sealed class HitNumberStyle
{
    public string name = "default";
    public Color color = new(1f, 0.96f, 0.85f);
    public Color critColor = new(1f, 0.32f, 0.12f);
    public Color outline = new(0.1f, 0.08f, 0.08f);
    /// <summary>Line height in world units.</summary>
    public float height = 0.55f;
    public float critHeight = 0.8f;
    /// <summary>World units the number climbs over its life: from the fighter's chest to above its name tag.</summary>
    public float rise = 1.9f;
    /// <summary>Seconds on screen.</summary>
    public float life = 0.9f;
    /// <summary>Sideways scatter so numbers of one burst do not sit on each other.</summary>
    public float scatter = 0.35f;
}

/// <summary>
/// Floating damage numbers. Each number rides an anchor object with a world text; anchors are reused once their
/// number has faded, so a fight settles on a fixed set of them.
/// </summary>
public class HitNumberManager : Singleton<HitNumberManager>
{
    static GameManager? Match => GameManager.Optional;

    sealed class Anchor
    {
        public GameObject go = null!;
        public WorldText text = null!;
        public HitNumberStyle style = null!;
        public Vector2 start;
        public float age;
        public float drift;
        public bool crit;
        public bool live;
    }

    /// <summary>Designer styles; the first one serves keys nobody registered.</summary>
    public List<HitNumberStyle> styles = new() { new HitNumberStyle() };
    public int sortingOrder = 500;

    readonly List<Anchor> _anchors = new();

    /// <summary>Anchors made so far, live or resting.</summary>
    public int AnchorCount => _anchors.Count;

    /// <summary>Numbers on screen now.</summary>
    public int LiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _anchors.Count; i++) if (_anchors[i].live) n++;
            return n;
        }
    }

    /// <summary>The world text of the live number showing <paramref name="text"/>, or none.</summary>
    public WorldText? FindLive(string text)
    {
        for (int i = 0; i < _anchors.Count; i++)
            if (_anchors[i].live && _anchors[i].text.Text == text) return _anchors[i].text;
        return null;
    }

    public void Add(string text, Vector2 position, bool isCrittical, string key)
    {
        if (IsDestroyed) return;
        var a = TakeAnchor();
        var style = FindStyle(key);
        a.style = style;
        a.crit = isCrittical;
        a.age = 0f;
        a.start = position;
        a.drift = style.scatter <= 0f ? 0f : Runtime.Random.Range(-style.scatter, style.scatter);
        a.live = true;
        var t = a.text;
        t.Text = text ?? "";
        t.Height = isCrittical ? style.critHeight : style.height;
        t.Color = isCrittical ? style.critColor : style.color;
        t.OutlineColor = style.outline;
        t.OutlineWidth = t.Height * 0.12f;
        t.Bold = isCrittical;
        a.go.Transform.Position = position;
        a.go.Transform.LocalScale = new Vector2(0.4f, 0.4f);
        a.go.SetActive(true);
    }

    HitNumberStyle FindStyle(string? key)
    {
        for (int i = 0; i < styles.Count; i++) if (styles[i].name == key) return styles[i];
        if (styles.Count > 0) return styles[0];
        var made = new HitNumberStyle();
        styles.Add(made);
        return made;
    }

    Anchor TakeAnchor()
    {
        for (int i = 0; i < _anchors.Count; i++)
        {
            var a = _anchors[i];
            if (!a.live && !a.go.IsDestroyed) return a;
        }
        var anchor = MakeAnchor();
        // a destroyed anchor is replaced where it stood
        for (int i = 0; i < _anchors.Count; i++)
            if (_anchors[i].go.IsDestroyed) { _anchors[i] = anchor; return anchor; }
        _anchors.Add(anchor);
        return anchor;
    }

    /// <summary>
    /// Resting anchors made until <paramref name="count"/> exist, while a level loads: a burst of burns and hits in a
    /// crowd shows more numbers at once than a quiet start, and would make the rest mid-round.
    /// </summary>
    public void Stock(int count)
    {
        if (IsDestroyed) return;
        while (_anchors.Count < count) _anchors.Add(MakeAnchor());
    }

    Anchor MakeAnchor()
    {
        var go = new GameObject(Runtime, "HitNumber " + _anchors.Count);
        go.SetActive(false);
        go.Transform.SetParent(Transform, false);
        var text = go.AddComponent<WorldText>();
        text.SortingOrder = sortingOrder;
        return new Anchor { go = go, text = text };
    }

    // a number over the clock or a score list is not shown there
    bool OverHud(Anchor a)
    {
        var cam = Camera2D.Main;
        var screen = Match?.ingameScreen;
        if (cam == null || screen == null || !screen.GameObject.ActiveInHierarchy) return false;
        var at = cam.WorldToScreen(a.go.Transform.Position);
        var ppu = cam.PixelsPerUnit(Runtime.Renderer.Height);
        float h = a.text.Height * a.go.Transform.LocalScale.Y * ppu;
        float w = h * 0.6f * a.text.Text.Length;
        return screen.OverHud(new Rect(at.X - w * 0.5f, at.Y - h * 0.5f, w, h));
    }

    protected override void Update()
    {
        float dt = Runtime.Time.FrameDelta;
        for (int i = 0; i < _anchors.Count; i++)
        {
            var a = _anchors[i];
            if (!a.live) continue;
            if (a.go.IsDestroyed) { a.live = false; continue; }
            a.age += dt;
            float life = a.style.life > 0f ? a.style.life : 0.01f;
            float k = a.age / life;
            if (k >= 1f)
            {
                a.live = false;
                a.go.SetActive(false);
                continue;
            }
            // climbs fast then hangs; pops to full size in the first fifth, criticals a little bigger
            float climb = 1f - (1f - k) * (1f - k);
            a.go.Transform.Position = a.start + new Vector2(a.drift * climb, a.style.rise * climb);
            float pop = k < 0.2f ? 0.4f + 0.8f * (k / 0.2f) : 1.2f - 0.2f * MathF.Min(1f, (k - 0.2f) / 0.2f);
            if (a.crit) pop *= 1.15f;
            a.go.Transform.LocalScale = new Vector2(pop, pop);
            float alpha = k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f;
            if (OverHud(a)) alpha = 0f;
            var c = a.crit ? a.style.critColor : a.style.color;
            a.text.Color = c.WithAlpha(c.A * alpha);
        }
    }
}
