/*
 * Drives text fields, sliders and toggles as a player would, with simulated clicks, keys and
 * drags, and checks the values and events that come out. Each test makes its own UiScene, places
 * its controls around the screen centre (640, 360) and runs a frame so that the layout is in force
 * before any input arrives. Listeners append to lists, so the number and order of events are
 * checked along with the final value.
 */
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Listeners are attached before the first frame, so the lists start with the field's first
    /// events. A limit of 0 leaves the length open: the tests that pass 0 type past it freely.
    /// </summary>
    static (InputField field, List<string> changes, List<string> ends) Field(UiScene ui, int limit)
    {
        var field = UiFactory.CreateInputField(ui.Root, "Name", "Your name", limit);
        field.RectTransform.Place(UiFactory.Center, Vector2.Zero, new Vector2(300, 50)); // 490..790, 335..385
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        ui.Frame();
        return (field, changes, ends);
    }

    [Fact]
    public void The_name_field_stops_at_its_limit_and_ends_the_edit_on_enter()
    {
        using var ui = new UiScene();
        var (field, changes, ends) = Field(ui, 10);
        // Letters typed without focus must be dropped, not queued: had they been kept, they would
        // turn up in the text once the field is clicked.
        ui.Host.Input.Type("ignored");
        ui.Frame();
        Assert.Equal("", field.Text); // no focus, no typing

        ui.Host.Click(new Vector2(640, 360));
        Assert.True(field.IsFocused);
        // 14 letters meet a limit of 10, so the last four are refused and raise no change event.
        ui.Host.Input.Type("Stickfighter12");
        ui.Frame();
        Assert.Equal("Stickfight", field.Text);
        Assert.Equal(10, changes.Count); // one change per letter taken
        Assert.Empty(ends);

        // Backspace frees one place, 10 to 9; the s fills it and the ! is refused.
        ui.Host.Tap(Key.Backspace);
        ui.Host.Input.Type("s!");
        ui.Frame();
        Assert.Equal("Stickfighs", field.Text);

        ui.Host.Tap(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Stickfighs" }, ends);
        ui.Host.Tap(Key.Enter);
        Assert.Single(ends);

        field.Text = "A much longer name"; // set by code: the limit holds too
        Assert.Equal("A much lon", field.Text);
    }

    [Fact]
    public void Focus_loss_ends_the_edit_once_and_escape_puts_the_old_text_back()
    {
        using var ui = new UiScene();
        var (field, _, ends) = Field(ui, 0);
        field.Text = "Ann";

        ui.Host.Click(new Vector2(640, 360));
        ui.Host.Input.Type("ie");
        ui.Frame();
        ui.Host.Click(new Vector2(100, 100)); // a press elsewhere
        Assert.Equal(new[] { "Annie" }, ends);
        Assert.False(field.IsFocused);

        ui.Host.Click(new Vector2(640, 360));
        ui.Host.Input.Type("xyz");
        ui.Frame();
        // Escape goes back to the text held when this edit began, Annie and not Ann, and still
        // reports an end, with the restored text.
        ui.Host.Tap(Key.Escape);
        Assert.Equal("Annie", field.Text);
        Assert.Equal(new[] { "Annie", "Annie" }, ends);

        ui.Host.Click(new Vector2(640, 360));
        // No frame runs before the count is read, so the deactivation itself has to raise the end
        // event.
        field.GameObject.SetActive(false); // hiding the field while editing is a focus loss too
        Assert.Equal(3, ends.Count);
    }

    [Fact]
    public void A_filter_on_value_changed_can_rewrite_the_text_as_it_is_typed()
    {
        using var ui = new UiScene();
        var (field, _, _) = Field(ui, 0);
        // The listener writes to the field from inside its own change event. It drops the space
        // and the ~, so the caret has to follow a text shorter than what was typed.
        field.OnValueChanged.AddListener(v => field.Text = new string(v.Where(c => c is > ' ' and < '~').ToArray()));
        ui.Host.Click(new Vector2(640, 360));
        ui.Host.Input.Type("a b~c");
        ui.Frame();
        Assert.Equal("abc", field.Text);
        ui.Host.Input.Type("d");
        ui.Frame();
        Assert.Equal("abcd", field.Text); // the caret stayed at the end of the filtered text
    }

    [Fact]
    public void A_slider_follows_a_press_and_a_drag_within_its_range()
    {
        using var ui = new UiScene();
        var slider = UiFactory.CreateSlider(ui.Root, "Volume", 0, 2, 1);
        slider.RectTransform.Place(UiFactory.Center, Vector2.Zero, new Vector2(400, 20)); // x 440..840
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        ui.Frame();

        var input = ui.Host.Input;
        // (540 - 440) / 400 = 0.25 of the range 0..2 gives 0.5; the 5 pixel move that follows adds
        // 0.025.
        input.PointerDown(0, new Vector2(540, 360)); // a quarter along
        ui.Frame();
        Assert.Equal(0.5f, slider.Value, 3);
        input.PointerMove(0, new Vector2(545, 360)); // no threshold for sliders
        ui.Frame();
        Assert.Equal(0.525f, slider.Value, 3);
        // The value is held at the maximum, 2. The release changes nothing, so the press and two
        // moves make three events.
        input.PointerMove(0, new Vector2(1200, 360)); // past the end
        ui.Frame();
        input.PointerUp(0);
        ui.Frame();
        Assert.Equal(2f, slider.Value);
        Assert.Equal(3, values.Count);
        Assert.Equal(new Rect(440, 350, 400, 20), slider.FillRect!.ScreenRect);
    }

    [Fact]
    public void Toggles_in_a_group_keep_exactly_one_on()
    {
        using var ui = new UiScene();
        var group = ui.Root.GameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            toggles[i] = UiFactory.CreateToggle(ui.Root, "T" + i, "Option " + i, i == 0);
            // Positive y is up, so the toggles sit at screen y 260, 360 and 460.
            toggles[i].RectTransform.Place(UiFactory.Center, new Vector2(0, 100 - i * 100), new Vector2(200, 40));
            toggles[i].Group = group;
        }
        ui.Frame();
        ui.Host.Click(new Vector2(640, 360)); // the middle one
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        Assert.False(toggles[0].Checkmark!.Enabled);
        ui.Host.Click(new Vector2(640, 360)); // clicking the one that is on leaves it on
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
    }
}
