/*
 * Steps through pages of posed figures, driven by a frame counter. Start turns Layout into pages,
 * pairing each clip name with its weapon and clip data; Update works out the page from the
 * counter, calls Show when it changes and captures the page on its last frame. Show destroys the
 * old figures and builds a row of frozen ones per clip, and OnGUI writes the times and event marks
 * under them. Both use the same column fractions and RowY, so labels and poses stay matched.
 */
using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Desktop;

/// <summary>
/// Art check: pages of stick figures frozen along their action clips, one clip a row, the weapon of its kind in
/// the hand, each pose at an even step through the clip. The hit frame is marked red, the chain window blue.
/// A page shows for <see cref="FramesPerPage"/> frames; with a capture each page is kept as poses-NN.png.
/// </summary>
public sealed class PoseSheet : Component
{
    public const int FramesPerPage = 12, Columns = 8;
    /// <summary>
    /// World units between figures. Rows stand at y = 2.4, -1.4 and -5.2, which fits the camera's
    /// half height of 6.2; a fourth row at -9 would fall below the view.
    /// </summary>
    const float ColumnStep = 2.6f, RowStep = 3.8f;

    /// <summary>
    /// Captures happen only when this and shotsDir are both set; otherwise the pages are just
    /// shown.
    /// </summary>
    public Action<string>? capture;
    public string? shotsDir;

    sealed class Row { public string Clip = ""; public Weapon? Weapon; public readonly List<Character> Figures = new(); public AnimationClip? Data; }

    readonly List<(string Title, Row[] Rows)> _pages = new();
    Camera2D _cam = null!;
    /// <summary>
    /// A page of -1 means nothing has been shown yet, so the first Update calls Show and there are
    /// no old figures to destroy.
    /// </summary>
    int _page = -1, _frame;

    /// <summary>
    /// One entry is one page. The weapon id must be in the catalogue, or the lookup in Start
    /// throws; the clips are state names on the controller's layer 1.
    /// </summary>
    static readonly (string Title, int WeaponId, string[] Clips)[] Layout =
    {
        ("Fist", 0, new[] { "Punch1", "Punch2", "Punch3" }),
        ("Sword", 1, new[] { "Slash1", "Slash2", "Slash3" }),
        ("Bow", 2, new[] { "Shoot1", "Shoot2" }),
        ("Spear", 3, new[] { "Thrust1", "Thrust2", "Thrust3" }),
        ("Axe", 4, new[] { "Chop1", "Chop2", "Chop3" }),
        ("GreatSword", 7, new[] { "Cleave1", "Cleave2" }),
        ("GreatAxe", 8, new[] { "Smash1", "Smash2" }),
        ("Scythe", 10, new[] { "Reap1", "Reap2", "Reap3" }),
        ("Bomb pack", 21, new[] { "Toss1" }),
        ("Taking hits", 6, new[] { "Hit", "KnockBack", "Dead" }),
    };

    public static PoseSheet Build(Runtime rt)
    {
        var camGo = new GameObject(rt, "Camera");
        var cam = camGo.AddComponent<Camera2D>();
        cam.OrthographicSize = 6.2f;
        return new GameObject(rt, "PoseSheet").AddComponent<PoseSheet>().With(cam);
    }

    PoseSheet With(Camera2D cam) { _cam = cam; return this; }

    protected override void Start()
    {
        var set = Runtime.GetSystem<FigureLibrary>().GetSet("Stick")!;
        var weapons = CatalogueLoader.LoadWeapons(Runtime.Content, required: true).all.container;
        var actions = set.Controller!.Layers[1];
        foreach (var (title, id, clips) in Layout)
        {
            var weapon = WeaponTemplates.Of(weapons.First(w => w.id == id));
            var rows = new Row[clips.Length];
            for (int r = 0; r < clips.Length; r++)
            {
                var row = rows[r] = new Row { Clip = clips[r], Weapon = weapon };
                // A negative index means the layer has no such state: Data stays null, and OnGUI
                // then prints a length of 0.00 s and no time marks.
                int s = actions.FindState(clips[r]);
                row.Data = s < 0 ? null : actions.States[s].Clip;
            }
            _pages.Add((title, rows));
        }
    }

    protected override void Update()
    {
        // Updates 1 to 12 give page 0, 13 to 24 page 1. The counter is raised before the capture
        // test, so page 0 is captured on update 12, when the counter reads 12. After the last page
        // nothing changes and its figures stay up.
        int page = _frame / FramesPerPage;
        _frame++;
        if (page >= _pages.Count) return;
        if (page != _page) Show(page);
        // the last frame of a page, once its poses have been drawn
        if (_frame % FramesPerPage == 0 && capture != null && shotsDir != null)
            capture(Path.Combine(shotsDir, $"poses-{page:00}.png"));
    }

    void Show(int page)
    {
        // The listed Character sits on the child "Body", so its parent is destroyed to take the
        // whole figure away.
        if (_page >= 0)
            foreach (var row in _pages[_page].Rows)
                foreach (var c in row.Figures) GameObject.Destroy(c.Transform.Parent!.GameObject);
        _page = page;
        var rows = _pages[page].Rows;
        var set = Runtime.GetSystem<FigureLibrary>().GetSet("Stick")!;
        for (int r = 0; r < rows.Length; r++)
        {
            rows[r].Figures.Clear();
            for (int c = 0; c < Columns; c++)
            {
                var root = new GameObject(Runtime, $"{rows[r].Clip} {c}");
                root.Transform.Position = new Vector2((c - (Columns - 1) * 0.5f) * ColumnStep, RowY(r));
                var bodyGo = new GameObject(Runtime, "Body");
                bodyGo.Transform.SetParent(root.Transform, false);
                set.AddTo(bodyGo);
                var body = bodyGo.AddComponent<Character>();
                body.Initialize(null!);
                body.EquipWeapon(rows[r].Weapon);
                var anim = bodyGo.GetComponent<Animator>()!;
                // Column c starts at c / 7 of the clip, from 0 in the first column to 1 in the
                // last; the zero speed below then holds the pose. The division needs at least two
                // columns.
                anim.Play(rows[r].Clip, 1, c / (float)(Columns - 1));
                anim.Speed = 0f;
                rows[r].Figures.Add(body);
            }
        }
    }

    static float RowY(int r) => 2.4f - r * RowStep;

    protected override void OnGUI()
    {
        if (_page < 0 || _page >= _pages.Count) return;
        var g = Runtime.Renderer;
        var (title, rows) = _pages[_page];
        g.DrawText(title, new Vector2(20, 12), 28, Color.Black, bold: true);
        for (int r = 0; r < rows.Length; r++)
        {
            var row = rows[r];
            var at = _cam.WorldToScreen(new Vector2(-(Columns * 0.5f) * ColumnStep + 0.2f, RowY(r) + 2.6f));
            g.DrawText($"{row.Clip}  {row.Data?.Length ?? 0:0.00} s", at, 20, Color.Black);
            if (row.Data == null) continue;
            for (int c = 0; c < Columns; c++)
            {
                // Half the gap between columns, about 0.071, so an event is marked at the nearest
                // pose: one at 0.45 goes to column 3, whose time is 0.43. Event times are compared
                // as fractions of the clip, not seconds.
                float t = c / (float)(Columns - 1), half = 0.5f / (Columns - 1);
                var mark = _cam.WorldToScreen(new Vector2((c - (Columns - 1) * 0.5f) * ColumnStep, RowY(r) - 0.25f));
                string label = $"{t:0.00}";
                var color = Color.Black;
                foreach (var e in row.Data.Events)
                {
                    if (MathF.Abs(e.Time - t) > half) continue;
                    // Red replaces blue, while blue is set only over black, so a pose with both
                    // events is red in whichever order they come.
                    if (e.FunctionName == "TriggerSkill") { label += " hit"; color = new Color(0.8f, 0.1f, 0.1f); }
                    else if (e.FunctionName == "ActiveCombo") { label += " open"; if (color == Color.Black) color = new Color(0.1f, 0.3f, 0.8f); }
                }
                g.DrawText(label, mark - new Vector2(30, 0), 16, color);
            }
        }
    }
}
