/*
 * Opens the lobby's panels in a headless game and compares screen rectangles, so a text under a
 * lock, badge or stage fails a test. RectOf gives an element's whole box, Drawn narrows a label to
 * its text, and Overlap decides whether two of them meet. The tests also page through the bosses
 * by real clicks and check the figure each page previews.
 */
using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Tests.Progression;

/// <summary>The lobby's panels as a player meets them: clicks reach their buttons and no text runs into a box.</summary>
public class PanelLayoutTests
{
    static Rect RectOf(Component c) => c.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>Where a one-line label's text is drawn: its box narrowed to the text's width by its alignment.</summary>
    internal static Rect Drawn(Label l)
    {
        // In a box 200 wide, a text of 120 starts at the left edge, 80 in, or 40 in when centred.
        // The width is capped at the box, so a longer text yields the box itself; the height is
        // left whole.
        var box = RectOf(l);
        float w = MathF.Min(box.Width, l.PreferredWidth);
        float x = l.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => box.X,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => box.XMax - w,
            _ => box.X + (box.Width - w) / 2f,
        };
        return new Rect(x, box.Y, w, box.Height);
    }

    /// <summary>
    /// Half a unit of contact is forgiven, so neighbours that only touch do not count: a box ending
    /// at 100 and one starting at 99.6 do not overlap.
    /// </summary>
    internal static bool Overlap(Rect a, Rect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    [Fact]
    public void The_boss_panel_pages_both_ways_by_click_and_its_texts_stay_off_the_stage()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        g.Click(g.Menu.hellModeBtn);
        var panel = g.Menu.bossLevelPanel;
        g.Host.RunFrames(2);
        g.Click(panel.nextPageBtn);
        g.Click(panel.nextPageBtn);
        g.Host.RunFrames(2);
        Assert.Equal(2, panel.currentPage);
        g.Click(panel.previousPageBtn);
        g.Click(panel.previousPageBtn);
        g.Host.RunFrames(2);
        Assert.Equal(0, panel.currentPage);

        // every text of the panel's right side stays clear of the boss's stage
        var stage = RectOf(panel.bossModelUI);
        var labels = new List<Label>();
        panel.GameObject.GetComponentsInChildren(labels);
        // Compares whole label boxes, which is stricter than the drawn text. Hidden and empty
        // labels are skipped, as are those inside the stage, which would overlap it by their
        // place.
        var into = labels.Where(l => l.GameObject.ActiveInHierarchy && l.Text.Length > 0 && !l.Transform.IsChildOf(panel.bossModelUI.Transform)
            && Overlap(RectOf(l), stage)).Select(l => $"{l.Name} \"{l.Text}\"").ToList();
        Assert.Empty(into);
        // the reward reads as a gain, and the lock on a locked fight leaves its caption clear
        Assert.StartsWith("+", panel.levelButton.reward!.Text);
        g.Click(panel.nextPageBtn);
        g.Host.RunFrames(2);
        var lockIcon = panel.levelButton.lockIcon!;
        Assert.True(lockIcon.ActiveInHierarchy, "the second boss is not locked on a fresh save");
        var caption = panel.levelButton.Transform.Find("Caption")!.GameObject.GetComponent<Label>()!;
        // Uses the drawn text and not the caption's box, because the lock may stand in the empty
        // part of that box.
        Assert.False(Overlap(lockIcon.GetComponent<RectTransform>()!.ScreenRect, Drawn(caption)), "the lock covers FIGHT");
    }

    [Fact]
    public void The_ranking_tier_badge_cuts_no_players_line_and_the_line_follows_a_language_switch()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        g.Click(g.Menu.ranking);
        g.Host.RunSeconds(0.5f);
        var all = new List<Milestone>();
        g.Runtime.Scene.FindObjectsOfType(all);
        var big = all.Where(m => m.numberUserInMilestoneUI is { } l && l.GameObject.ActiveInHierarchy).ToList();
        // Keeps the loop below from passing without having checked a single label.
        Assert.NotEmpty(big);
        foreach (var m in big)
        {
            var users = m.numberUserInMilestoneUI!;
            var box = RectOf(users);
            // the text as drawn: as many lines as it wraps to, from the top of its box
            var drawn = new Rect(box.X, box.Y + (box.Height - users.PreferredHeight) / 2f, box.Width, users.PreferredHeight);
            Assert.True(users.PreferredHeight <= box.Height + 0.5f, $"\"{users.Text}\" needs {users.PreferredHeight} of {box.Height}");
            Assert.False(Overlap(drawn, RectOf(m.rankIconUI!)), $"the tier badge cuts \"{users.Text}\"");
        }
        Assert.EndsWith(" User in rank !", big[0].numberUserInMilestoneUI!.Text);
        MutilLanguage.Instance().setLang("de");
        g.Host.RunFrames(1);
        // The panel was not reopened, so the label must have followed the switch within one frame.
        Assert.EndsWith(" Nutzer im Rang !", big[0].numberUserInMilestoneUI!.Text);
    }

    [Fact]
    public void The_lobby_lock_leaves_the_caption_of_the_button_it_covers_readable()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        var cover = g.Menu.Lock5vs5Icon;
        Assert.True(cover.GameObject.ActiveInHierarchy, "a fresh save shows no lock");
        var glyph = cover.Transform.Find("Glyph")!.GameObject.GetComponent<Image>()!;
        // The lock's cover may lie over either button, so the one it overlaps is looked up; Single
        // throws if it meets neither or both.
        var covered = new[] { g.Menu.playSingle, g.Menu.play5vs5Btn }.Single(b => Overlap(RectOf(b), RectOf(cover)));
        var caption = MenuUiCaption(covered);
        // The glyph is tested, not the whole cover, since the cover lies over the button anyway.
        Assert.False(Overlap(RectOf(glyph), Drawn(caption)), $"the lock covers \"{caption.Text}\"");
    }

    static Label MenuUiCaption(Button b) => b.Transform.Find("Label")!.GameObject.GetComponent<Label>()!;

    [Fact]
    public void Every_boss_page_previews_the_bosss_own_figure_out_of_the_worlds_drawing()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        g.Click(g.Menu.hellModeBtn);
        var panel = g.Menu.bossLevelPanel;
        var rigs = new List<string>();
        // The page is turned at the end of each round except the last, so the loop index and the
        // panel's current page move together.
        for (int page = 0; page < panel.bossDatas.Count; page++)
        {
            g.Host.RunFrames(1);
            var shown = panel.BossIMG[panel.currentPage];
            Assert.True(shown.ActiveInHierarchy);
            var image = shown.GetComponentInChildren<FigureImage>();
            Assert.True(image != null, $"page {page + 1} ({panel.bossDatas[page].Name}) draws no figure of its own");
            // The figure is inactive in the scene and yet shown by the image, which keeps it out
            // of the world's drawing.
            Assert.False(image!.Figure!.GameObject.ActiveInHierarchy, "the preview figure is drawn in the world too");
            // The preview must not take clicks meant for what lies beneath it.
            Assert.False(image.RaycastTarget);
            rigs.Add(image.Figure.Rig!.Name);
            if (page + 1 < panel.bossDatas.Count) g.Click(panel.nextPageBtn);
        }
        // each boss its own rig, none the plain stick figure
        Assert.DoesNotContain("Stick", rigs);
        // Equal counts mean that no two pages share a rig: a repeated name would make the distinct
        // count smaller.
        Assert.Equal(rigs.Count, rigs.Distinct().Count());
        Assert.Equal("Executioner", rigs[0]);
    }
}
