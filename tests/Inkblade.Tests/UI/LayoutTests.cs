/*
 * Checks where the layout code puts things: anchors and canvas scaling against screen size, layout
 * groups against hand-computed rectangles, and wrapped text against the font's measured widths.
 * Tests build a small tree in a UiScene, let a frame or a forced rebuild lay it out, then compare
 * ScreenRect, whose y runs down from the top, although offsets in the tree count y upwards. The
 * default scene gives one pixel per unit, so expected numbers can be read as either. One test
 * counts layout passes, since needless ones would leave the rectangles right and go unseen.
 */
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1f)]
    public void A_corner_anchored_element_keeps_its_place_on_the_screen_from_720p_to_1080p(float ax, float ay)
    {
        // Builds the same badge on a screen of the given size and returns its rectangle as
        // fractions of that screen, which makes the two sizes comparable. For the left edge, 40 /
        // 1280 and 60 / 1920 are both 0.03125. Offsets point inwards, so their sign flips with the
        // anchored side.
        Rect Relative(int w, int h)
        {
            using var ui = new UiScene(w, h);
            var anchor = new Vector2(ax, ay);
            // 40 in from the side, 30 in from the top or bottom
            var offset = new Vector2(ax == 0 ? 40 : ax == 1 ? -40 : 0, ay == 0 ? 30 : -30);
            var img = UiFactory.CreateImage(ui.Root, "Badge", Color.Red);
            img.RectTransform.Place(anchor, offset, new Vector2(100, 50));
            ui.Frame();
            var r = img.RectTransform.ScreenRect;
            return new Rect(r.X / w, r.Y / h, r.Width / w, r.Height / h);
        }

        var small = Relative(1280, 720);
        var large = Relative(1920, 1080);
        Assert.Equal(small.X, large.X, 4);
        Assert.Equal(small.Y, large.Y, 4);
        Assert.Equal(small.Width, large.Width, 4);
        Assert.Equal(small.Height, large.Height, 4);
    }

    [Fact]
    public void The_scaler_grows_units_with_the_screen_and_anchors_measure_from_the_edges()
    {
        using var ui = new UiScene(1920, 1080);
        var img = UiFactory.CreateImage(ui.Root, "Corner", Color.Red);
        img.RectTransform.Place(UiFactory.TopRight, new Vector2(-40, -30), new Vector2(100, 50));
        ui.Frame();
        Assert.Equal(1.5f, ui.Canvas.ScaleFactor, 4);
        // The scale of 1.5 applies to offsets and sizes alike: 40 and 30 become 60 and 45, and 100
        // x 50 becomes 150 x 75. The element's own top-right corner is what sits at the offset.
        Assert.Equal(new Rect(1920 - 60 - 150, 45, 150, 75), img.RectTransform.ScreenRect);
    }

    [Theory]
    [InlineData(0f, 1f)]          // follows the width: 1280 wide is the reference
    [InlineData(1f, 1024f / 720f)] // follows the height
    [InlineData(0.5f, 1.19257f)]  // halfway in log space, not the average of the two
    public void The_match_factor_blends_width_and_height_ratios(float match, float expected)
    {
        // The width ratio is 1280 / 1280 = 1 and the height ratio 1024 / 720 = 1.4222. Halfway in
        // log space is the square root of their product, 1.19257, where a plain average would give
        // 1.2111.
        using var ui = new UiScene(1280, 1024);
        ui.Canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        ui.Frame();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
    }

    // group rectangle: 300 x 120 at the screen's top-left corner, 10 in from each side
    static RectTransform Group<T>(UiScene ui, out T group) where T : LayoutGroup, new()
    {
        var rt = UiFactory.CreateRect(ui.Root, "Group");
        rt.Place(UiFactory.TopLeft, new Vector2(10, -10), new Vector2(300, 120));
        // The group is added while the rectangle is still empty; callers set its options and add
        // children afterwards, so the placement has to come from a later rebuild.
        group = rt.GameObject.AddComponent<T>();
        return rt;
    }

    /// <summary>
    /// The size given here counts only on an axis the group does not control: the row keeps both,
    /// the column replaces the width, and the grid replaces both with its cell size.
    /// </summary>
    static RectTransform Child(RectTransform parent, float w, float h)
    {
        var img = UiFactory.CreateImage(parent.Transform, "Child", Color.Gray);
        img.RectTransform.SizeDelta = new Vector2(w, h);
        return img.RectTransform;
    }

    public static TheoryData<string, Rect[]> Groups => new()
    {
        // padding 10/10/5/5, spacing 6, widths 50 + 80 + 30 = 192 with padding: centred in 300 from x 10 + 54,
        // and the 40 high children centred in 120 between the paddings
        { "row centred", new[] { new Rect(74, 50, 50, 40), new Rect(130, 50, 80, 40), new Rect(216, 50, 30, 40) } },
        // widths taken over (300 - 20), heights kept, stacked from the top with spacing 6
        { "column stretched", new[] { new Rect(20, 15, 280, 20), new Rect(20, 41, 280, 30), new Rect(20, 77, 280, 10) } },
        // 3 columns of 50 x 40 cells, spacing 10 x 5, filled row by row from the upper-left
        { "grid", new[] { new Rect(20, 15, 50, 40), new Rect(80, 15, 50, 40), new Rect(140, 15, 50, 40), new Rect(20, 60, 50, 40) } },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void A_layout_group_places_its_children_when_rebuilt(string kind, Rect[] expected)
    {
        using var ui = new UiScene();
        // This frame runs on the empty scene, so the canvas is already scaled and the group built
        // next has not been laid out by any frame.
        ui.Frame();
        var pad = new Padding(10, 10, 5, 5);
        RectTransform rt;
        LayoutGroup g;
        switch (kind)
        {
            case "row centred":
                rt = Group<HorizontalLayoutGroup>(ui, out var row);
                row.Padding = pad; row.Spacing = 6; row.ChildAlignment = TextAnchor.MiddleCenter;
                Child(rt, 50, 40); Child(rt, 80, 40); Child(rt, 30, 40);
                g = row;
                break;
            case "column stretched":
                rt = Group<VerticalLayoutGroup>(ui, out var col);
                col.Padding = pad; col.Spacing = 6; col.ChildControlWidth = true; col.ChildForceExpandWidth = true;
                Child(rt, 40, 20); Child(rt, 40, 30); Child(rt, 40, 10);
                g = col;
                break;
            default:
                rt = Group<GridLayoutGroup>(ui, out var grid);
                grid.Padding = pad; grid.CellSize = new Vector2(50, 40); grid.Spacing = new Vector2(10, 5);
                grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount; grid.ConstraintCount = 3;
                // Four children in three columns make the last one wrap: back to x 20, and down by
                // 40 + 5 to y 60.
                for (int i = 0; i < 4; i++) Child(rt, 10, 10);
                g = grid;
                break;
        }

        g.ForceRebuild(); // no frame in between
        // Rectangles are read in sibling order, which is the order of the expected arrays.
        var got = Enumerable.Range(0, rt.Transform.ChildCount).Select(i => rt.Transform.GetChild(i).GameObject.GetComponent<RectTransform>()!.ScreenRect);
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Counts layout passes by hooking the horizontal step and still calls the base, so the column
    /// is really laid out and positions can be checked beside the count.
    /// </summary>
    sealed class CountingColumn : HorizontalOrVerticalLayoutGroup
    {
        public int Runs;
        protected override bool IsVertical => true;
        public override void SetLayoutHorizontal() { Runs++; base.SetLayoutHorizontal(); }
    }

    [Fact]
    public void Layout_runs_again_only_when_something_it_depends_on_changes()
    {
        using var ui = new UiScene();
        var rt = UiFactory.CreateRect(ui.Root, "Column");
        rt.Place(UiFactory.TopLeft, Vector2.Zero, new Vector2(200, 400));
        var col = rt.GameObject.AddComponent<CountingColumn>();
        col.ChildControlHeight = true;
        col.ChildControlWidth = true;
        var a = UiFactory.CreateLabel(rt.Transform, "A", "one", 20);
        var b = UiFactory.CreateLabel(rt.Transform, "B", "two", 20);
        var hidden = UiFactory.CreateLabel(rt.Transform, "C", "three", 20);
        hidden.GameObject.SetActive(false);
        // Ten frames with no change in between must cost one pass, the first.
        ui.Frame(10);
        Assert.Equal(1, col.Runs);
        float bTop = b.RectTransform.ScreenRect.Y;

        a.Text = "one\nand a second line"; // a taller first row pushes the second down
        ui.Frame(5);
        Assert.Equal(2, col.Runs);
        // The second line adds one line height of 20, and the row below moves down by just that.
        Assert.Equal(bTop + 20, b.RectTransform.ScreenRect.Y, 3);

        // An inactive child takes no room. Activating it must trigger a pass by itself, and it
        // lands directly under b because the spacing is left at its default.
        hidden.GameObject.SetActive(true);
        ui.Frame(5);
        Assert.Equal(3, col.Runs);
        Assert.Equal(b.RectTransform.ScreenRect.YMax, hidden.RectTransform.ScreenRect.Y, 3);

        // Sibling order decides the row order, so a reorder alone calls for a new pass. The column
        // starts at the screen's top with no padding, hence y 0 for its first row.
        b.Transform.SetAsFirstSibling();
        ui.Frame(5);
        Assert.Equal(4, col.Runs);
        Assert.Equal(0, b.RectTransform.ScreenRect.Y, 3);

        // Neither change may mark the layout dirty. Moving a child in particular must not, or the
        // positions a pass writes could ask for another pass.
        a.Color = Color.Red; // looks, not sizes
        a.Transform.LocalPosition += new Vector2(5, 0);
        ui.Frame(5);
        Assert.Equal(4, col.Runs);
    }

    [Fact]
    public void A_fitted_column_of_wrapped_labels_grows_to_hold_every_line()
    {
        using var ui = new UiScene();
        var rt = UiFactory.CreateRect(ui.Root, "Column");
        // The height starts at 0 and is left to the fitter; the width stays at 180 and decides
        // where the labels wrap.
        rt.Place(UiFactory.TopLeft, Vector2.Zero, new Vector2(180, 0));
        var col = rt.GameObject.AddComponent<VerticalLayoutGroup>();
        col.ChildControlWidth = true;
        col.ChildControlHeight = true;
        col.ChildForceExpandWidth = true;
        col.Spacing = 4;
        rt.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        string[] texts =
        {
            "A fairly long sentence that cannot fit on one line of this narrow column",
            "Short",
            "Supercalifragilisticexpialidocious-is-one-long-word",
        };
        var labels = texts.Select(t => UiFactory.CreateLabel(rt.Transform, "L", t, 20, alignment: TextAnchor.UpperLeft)).ToList();
        ui.Frame();

        // Each label adds its height plus a gap of 4, but three labels have two gaps, so the sum
        // starts one gap short.
        float expected = -4;
        foreach (var (label, text) in labels.Zip(texts))
        {
            Assert.Equal(180, label.RectTransform.Rect.Width, 3);
            var lines = Enumerable.Range(0, label.LineCount).Select(label.GetLine).ToList();
            Assert.All(lines, l => Assert.True(SystemFont.MeasureWidth(l, 20, false) <= 180.01f, $"'{l}' is wider than the column"));
            // Wrapping may swallow the space at a break, so spaces are removed from both sides
            // before comparing. The long word has none to break at and must be split inside,
            // without losing a letter.
            Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", "")); // nothing lost or doubled
            Assert.Equal(label.LineCount * 20, label.RectTransform.Rect.Height, 3);
            expected += label.RectTransform.Rect.Height + 4;
        }
        Assert.True(labels[0].LineCount > 1 && labels[2].LineCount > 1);
        Assert.Equal(1, labels[1].LineCount);
        Assert.Equal(expected, rt.Rect.Height, 3);
    }

    [Fact]
    public void The_system_font_is_read_from_its_file_and_measures_both_hosts_alike()
    {
        if (!SystemFont.HasTrueType) return; // a machine without any of the usual fonts measures by the fixed table
        // Loads the same file that SystemFont uses, so the advances can be compared with what the
        // renderer measures.
        var m = TrueTypeMetrics.TryLoad(SystemFont.RegularPath!)!;
        Assert.True(m.Advance('W') > m.Advance('i') * 2);
        Assert.True(m.HasGlyph('A') && m.HasGlyph('é') && m.HasGlyph('0'));
        Assert.Equal(m.Advance('1'), m.Advance('7'));  // tabular digits in every sans face we look for
        Assert.Equal('?', SystemFont.Resolve('\u4E2D', false)); // not in the window's glyph set: drawn as '?'

        // the renderer measures (headless as in the window) with the file's metrics
        var size = new NullRenderer().MeasureText("Wi\nW", 30);
        // Advances are per unit of font size, hence the factor 30. The width is that of the widest
        // line, Wi, and two lines of 30 give the height of 60.
        Assert.Equal(30 * (m.Advance('W') + m.Advance('i')), size.X, 3);
        Assert.Equal(60, size.Y, 3);
    }
}
