/*
 * Checks which element a pointer reaches and what it is told, by feeding presses, moves and
 * releases through the scene's host and reading click counts, event logs and the UI system's
 * answers. Input is queued first and takes effect in the next frame, so tests that use raw pointer
 * calls run a frame after each step, while Host.Click carries a whole press and release. Positions
 * are screen pixels with y down; placement offsets count y upwards. The later tests add dragging,
 * clipping and moving an element to another parent while it keeps its spot.
 */
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Tests.UI;

public class PointerRoutingTests
{
    // Two buttons overlap at (640, 360); which one is on top depends on the case.
    public static TheoryData<string> Stackings => new() { "later sibling", "higher sort order canvas", "sort order beats enable order" };

    [Theory]
    [MemberData(nameof(Stackings))]
    public void A_click_reaches_only_the_topmost_button(string stacking)
    {
        using var ui = new UiScene();
        (Button b, Func<int> n) top, bottom;
        // The cases differ in what decides the order: position among siblings, a higher canvas
        // sort order, and a lower sort order on a canvas made last. In the last case the lower
        // button is also created last, so a rule that went by creation order would pick the wrong
        // one.
        switch (stacking)
        {
            case "later sibling":
                bottom = ui.Button(ui.Root, "bottom", 640, 360);
                top = ui.Button(ui.Root, "top", 650, 370);
                break;
            case "higher sort order canvas":
                bottom = ui.Button(ui.Root, "bottom", 640, 360);
                var high = UiFactory.CreateCanvas(ui.Host.Runtime, "High", sortOrder: 5);
                top = ui.Button(high.Transform, "top", 650, 370);
                break;
            default:
                // made last, but drawn below
                var low = UiFactory.CreateCanvas(ui.Host.Runtime, "Low", sortOrder: -5);
                top = ui.Button(ui.Root, "top", 650, 370);
                bottom = ui.Button(low.Transform, "bottom", 640, 360);
                break;
        }
        ui.Frame();

        // The point lies on both buttons, so a count of (1, 0) shows that the click went to the
        // upper one and did not pass through to the other.
        ui.Host.Click(new Vector2(645, 365));
        Assert.Equal((1, 0), (top.n(), bottom.n()));

        // the part of the lower button that nothing covers still works
        ui.Host.Click(new Vector2(545, 325));
        Assert.Equal((1, 1), (top.n(), bottom.n()));
    }

    [Fact]
    public void A_pointer_target_without_handlers_blocks_what_lies_beneath()
    {
        using var ui = new UiScene();
        var (_, clicks) = ui.Button(ui.Root, "under", 640, 360);
        // The image is fully transparent and has no handlers: being a raycast target is enough to
        // stop a press, whatever it looks like.
        var blocker = UiFactory.CreateImage(ui.Root, "Blocker", Color.Clear);
        blocker.RectTransform.Stretch();
        ui.Frame();

        ui.Host.Click(new Vector2(640, 360));
        Assert.Equal(0, clicks());
        Assert.True(ui.Ui.IsPointerOverUi(0));

        // The image stays in place and merely stops being a target, so the same click now falls
        // through to the button.
        blocker.RaycastTarget = false;
        ui.Host.Click(new Vector2(640, 360));
        Assert.Equal(1, clicks());
    }

    public static TheoryData<string> Disablings => new()
    {
        "not interactable", "object inactive", "parent inactive", "image disabled", "button disabled", "group not interactable", "group blocks nothing",
    };

    [Theory]
    [MemberData(nameof(Disablings))]
    public void A_switched_off_button_gets_no_click_and_works_again_when_switched_on(string how)
    {
        using var ui = new UiScene();
        var panel = UiFactory.CreateRect(ui.Root, "Panel");
        panel.Stretch();
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var (button, clicks) = ui.Button(panel.Transform, "b", 640, 360);
        var image = (Image)button.TargetGraphic!;
        // Maps each case to a setter that works both ways, so one test body can switch the button
        // off and on again. The panel and its group are present in every case, which leaves the
        // switched property as the difference between them.
        Action<bool> set = how switch
        {
            "not interactable" => on => button.Interactable = on,
            "object inactive" => on => button.GameObject.SetActive(on),
            "parent inactive" => on => panel.GameObject.SetActive(on),
            "image disabled" => on => image.Enabled = on,
            "button disabled" => on => button.Enabled = on,
            "group not interactable" => on => group.Interactable = on,
            _ => on => group.BlocksRaycasts = on,
        };
        ui.Frame();

        set(false);
        ui.Host.Click(new Vector2(640, 360));
        Assert.Equal(0, clicks());

        set(true);
        ui.Host.Click(new Vector2(640, 360));
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void A_press_released_elsewhere_is_no_click_and_listeners_come_and_go()
    {
        using var ui = new UiScene();
        var (button, clicks) = ui.Button(ui.Root, "b", 640, 360);
        int presses = 0, releases = 0, extra = 0;
        button.OnPress.AddListener(() => presses++);
        button.OnRelease.AddListener(() => releases++);
        // The delegate is kept in a variable because removal needs the one that was added; a
        // second lambda with the same body would not be equal to it.
        Action more = () => extra++;
        button.OnClick.AddListener(more);
        ui.Frame();

        ui.Host.Input.PointerDown(0, new Vector2(640, 360));
        ui.Frame();
        ui.Host.Input.PointerUp(0, new Vector2(100, 100));
        ui.Frame();
        // The release is reported to the button that took the press even though the pointer is at
        // (100, 100) by then, but a click also needs the release to land on it.
        Assert.Equal((1, 1, 0), (presses, releases, clicks()));

        button.OnClick.RemoveListener(more);
        ui.Host.Click(new Vector2(640, 360));
        // The one real click raises the counter from 0 to 1, while extra stays 0: its listener was
        // removed first, and the abandoned press never reached it.
        Assert.Equal((1, 0), (clicks(), extra));
    }

    [Fact]
    public void A_press_on_the_interface_is_consumed_and_one_on_the_game_is_not()
    {
        using var ui = new UiScene();
        ui.Button(ui.Root, "b", 640, 360);
        ui.Frame();
        var input = ui.Host.Input;

        // Where a press begins settles who owns it until its release. Being over the interface is
        // a separate question, answered from the current position, so pointer 3 ends up consumed
        // but not over it, and pointer 4 the other way round.
        input.PointerDown(3, new Vector2(640, 360));
        ui.Frame();
        Assert.True(ui.Ui.IsPointerConsumed(3));
        input.PointerMove(3, new Vector2(100, 100)); // leaving the button keeps the press the interface's
        ui.Frame();
        Assert.True(ui.Ui.IsPointerConsumed(3));
        Assert.False(ui.Ui.IsPointerOverUi(3));
        input.PointerUp(3);
        ui.Frame();
        Assert.True(ui.Ui.IsPointerConsumed(3)); // the release frame still belongs to it
        // Ownership outlives the release by that one frame, so game code that reads the release
        // can still tell whose it was; the next frame clears it.
        ui.Frame();
        Assert.False(ui.Ui.IsPointerConsumed(3));

        input.PointerDown(4, new Vector2(100, 100));
        ui.Frame();
        Assert.False(ui.Ui.IsPointerConsumed(4));
        input.PointerMove(4, new Vector2(640, 360)); // moving onto the interface does not take a game press
        ui.Frame();
        Assert.False(ui.Ui.IsPointerConsumed(4));
        Assert.True(ui.Ui.IsPointerOverUi(4));
    }

    [Fact]
    public void Two_touches_sliding_over_pad_zones_get_enter_and_exit_with_their_ids()
    {
        using var ui = new UiScene();
        var log = new List<string>();
        // Zones are 200 wide around x, so left covers 300..500 and right 500..700. Each logs under
        // its own name with the pointer's id, so two touches can be told apart in one list.
        EventTrigger Zone(string name, float x)
        {
            var img = UiFactory.CreateImage(ui.Root, name, Color.Gray);
            img.RectTransform.Place(UiFactory.Center, new Vector2(x - 640, 0), new Vector2(200, 200), UiFactory.Center);
            var trigger = img.GameObject.AddComponent<EventTrigger>();
            trigger.AddListener(EventTriggerType.PointerEnter, e => log.Add($"{name} enter {e.PointerId}"));
            trigger.AddListener(EventTriggerType.PointerExit, e => log.Add($"{name} exit {e.PointerId}"));
            return trigger;
        }
        Zone("left", 400);
        Zone("right", 600);
        ui.Frame();
        var input = ui.Host.Input;

        input.PointerDown(1, new Vector2(400, 360));
        ui.Frame();
        // One move crosses from zone to zone, and the exit has to be logged before the enter.
        input.PointerMove(1, new Vector2(600, 360));
        ui.Frame();
        input.PointerDown(2, new Vector2(400, 360));
        ui.Frame();
        // A lifted touch no longer hovers anywhere, so the release itself brings the exit, for the
        // zone it slid to and not the one it began in.
        input.PointerUp(1);
        ui.Frame();
        input.PointerUp(2);
        ui.Frame();

        Assert.Equal(new[]
        {
            "left enter 1", "left exit 1", "right enter 1", "left enter 2", "right exit 1", "left exit 2",
        }, log);
    }

    [Fact]
    public void Dragging_a_scroll_list_moves_it_clips_it_and_takes_the_press_from_its_button()
    {
        using var ui = new UiScene();
        var scroll = UiFactory.CreateScrollView(ui.Root, "List", out var content, spacing: 0);
        scroll.RectTransform.Place(UiFactory.Center, Vector2.Zero, new Vector2(300, 312), UiFactory.Center); // viewport 300 high
        scroll.Movement = ScrollRect.MovementType.Clamped;
        // Without inertia the list stops where the drag leaves it, so the position can be compared
        // exactly.
        scroll.Inertia = false;
        var clicks = new int[10];
        for (int i = 0; i < 10; i++)
        {
            // A for loop shares one i among its lambdas, which would leave every listener with 10;
            // the copy gives each row its own index.
            int k = i;
            var row = UiFactory.CreateButton(content.Transform, "Row" + i, "Row " + i, Color.Gray);
            row.RectTransform.SizeDelta = new Vector2(0, 100);
            row.OnClick.AddListener(() => clicks[k]++);
        }
        ui.Frame();
        Assert.Equal(1000, content.Rect.Height);
        // the viewport spans y 210..510 on screen: rows 0, 1, 2 show, row 3 lies below it
        ui.Host.Click(new Vector2(640, 250));
        // Row 3 would lie at y 510..610 and contain this point, but it is outside the viewport, so
        // the clip must keep the click from it.
        ui.Host.Click(new Vector2(640, 560));
        Assert.Equal(1, clicks[0]);
        Assert.All(clicks.Skip(1), c => Assert.Equal(0, c));

        // drag up by 150 pixels starting on row 1
        var input = ui.Host.Input;
        input.PointerDown(0, new Vector2(640, 350));
        ui.Frame();
        // The pointer travels from 350 to 200 in small steps, and the content must move by the
        // full 150: nothing is lost to the distance needed before a press becomes a drag.
        for (int y = 330; y >= 200; y -= 10) { input.PointerMove(0, new Vector2(640, y)); ui.Frame(); }
        input.PointerUp(0, new Vector2(640, 200));
        ui.Frame();
        Assert.Equal(0, clicks[1]);
        Assert.Equal(150, content.AnchoredPosition.Y, 3);

        // row 1 now sits at 160..260 on screen (half hidden) and row 3 at 360..460
        ui.Host.Click(new Vector2(640, 400));
        Assert.Equal(1, clicks[3]);

        // clamped: a long drag down stops with the first row at the top
        input.PointerDown(0, new Vector2(640, 300));
        ui.Frame();
        // The drag covers 400 pixels but only 150 are left to scroll back, so the position stops
        // at 0 instead of -250.
        for (int y = 320; y <= 700; y += 20) { input.PointerMove(0, new Vector2(640, y)); ui.Frame(); }
        input.PointerUp(0);
        ui.Frame();
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_lifted_button_keeps_its_spot_above_the_dim_and_goes_back_to_its_place()
    {
        using var ui = new UiScene();
        var bar = UiFactory.CreateRect(ui.Root, "Bar");
        bar.Place(UiFactory.TopLeft, new Vector2(100, -100), new Vector2(400, 100), UiFactory.TopLeft);
        var first = UiFactory.CreateImage(bar.Transform, "First", Color.Gray);
        var (target, clicks) = ui.Button(bar.Transform, "Target", 0, 0);
        // Replaces the position given at creation: the bar's corner at (100, 100) plus 150 right
        // and 20 down gives the screen spot (250, 120).
        target.RectTransform.Place(UiFactory.TopLeft, new Vector2(150, -20), new Vector2(120, 60), UiFactory.TopLeft);
        UiFactory.CreateImage(bar.Transform, "Last", Color.Gray);

        // The overlay is a later sibling of the bar, so its dim covers the target and takes the
        // first click.
        var overlay = UiFactory.CreateRect(ui.Root, "Overlay");
        overlay.Stretch();
        var dim = UiFactory.CreateImage(overlay.Transform, "Dim", new Color(0, 0, 0, 0.6f));
        dim.RectTransform.Stretch();
        var hand = UiFactory.CreateImage(overlay.Transform, "Hand", Color.White);
        ui.Frame();
        var spot = target.RectTransform.ScreenRect;
        Assert.Equal(new Rect(250, 120, 120, 60), spot);

        ui.Host.Click(spot.Center);
        Assert.Equal(0, clicks()); // under the dim

        var oldParent = target.Transform.Parent;
        // Parent and index are read before the move, because they are the only record of where the
        // button belongs.
        int oldIndex = target.Transform.GetSiblingIndex();
        // Taking the hand's index, 1, puts the button between the dim and the hand. The parent's
        // rectangle is now the whole screen and not the bar, so the move has to adjust the
        // placement to keep the spot.
        target.Transform.SetParent(overlay.Transform, hand.Transform.GetSiblingIndex());
        ui.Frame();
        Assert.Equal(spot, target.RectTransform.ScreenRect);
        Assert.Equal(1, target.Transform.GetSiblingIndex());
        ui.Host.Click(spot.Center);
        Assert.Equal(1, clicks());

        // The old index puts the button back between First and Last; without it the order in the
        // bar could change.
        target.Transform.SetParent(oldParent, oldIndex);
        ui.Frame();
        Assert.Equal(spot, target.RectTransform.ScreenRect);
        Assert.Same(target.Transform, bar.Transform.GetChild(1));
        Assert.Same(first.Transform, bar.Transform.GetChild(0));
    }
}
