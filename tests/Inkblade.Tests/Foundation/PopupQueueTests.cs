/*
 * Checks how PopupManager queues popups, shows the next one after a hide, and finds popups by name
 * or type. Each test builds a Scene, whose manager holds one CountingPopup for each given name,
 * then shows and hides popups and compares the queue, the active flags and the show counts.
 * ShowPopup adds an entry to the queue, whereas Show called on a popup itself does not; Hide
 * removes the popup's own entry.
 */
using Battle;
using Inkblade.Engine;
using Inkblade.Tests.Engine;

namespace Inkblade.Tests.Foundation;

public class PopupQueueTests
{
    /// <summary>
    /// Counts the calls and then runs the real behaviour. The counts reveal a second Show on a
    /// popup that is already open, which its active flag cannot.
    /// </summary>
    sealed class CountingPopup : Popup
    {
        public int Shows;
        public int Inits;
        public override void Initialize(PopupManager popupManager)
        {
            Inits++;
            base.Initialize(popupManager);
        }
        public override void Show()
        {
            Shows++;
            base.Show();
        }
    }

    sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly PopupManager Manager;
        public readonly CountingPopup[] Popups;

        /// <summary>
        /// The order of names sets both the array order and the order of children, and tests depend
        /// on each. Popups start inactive, so one becomes active only by being shown.
        /// </summary>
        public Scene(params PopupName[] names)
        {
            var root = new GameObject(Host.Runtime, "PopupManager");
            Manager = root.AddComponent<PopupManager>();
            Popups = new CountingPopup[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                var go = new GameObject(Host.Runtime, "popup" + i);
                go.Transform.SetParent(root.Transform, false);
                go.SetActive(false);
                Popups[i] = go.AddComponent<CountingPopup>();
                Popups[i].popupName = names[i];
            }
            // Assigned before Initialize, which passes through this array to set up each popup.
            Manager.popups = Popups;
            Manager.Initialize();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_hide_drops_the_earliest_entry_and_shows_the_next_one_again()
    {
        using var s = new Scene(PopupName.SETTING, PopupName.SHOP);
        var (a, b) = (s.Popups[0], s.Popups[1]);
        Assert.Same(a, s.Manager.ShowPopup(PopupName.SETTING));
        Assert.Same(b, s.Manager.ShowPopup(PopupName.SHOP));
        Assert.True(a.GameObject.ActiveSelf && b.GameObject.ActiveSelf);
        Assert.Equal(new Popup[] { a, b }, s.Manager.QueueSnapshot());
        Assert.Equal(PopupName.SHOP, s.Manager.current);

        // The queue goes from a, b to b alone. As a was the head, the new head b is shown again,
        // so its count rises from 1 to 2.
        a.Hide();
        Assert.False(a.GameObject.ActiveSelf);
        Assert.False(a.isActive);
        Assert.Equal(2, b.Shows); // shown once more, and still open
        Assert.True(b.isActive && b.GameObject.ActiveSelf);
        Assert.Equal(new Popup[] { b }, s.Manager.QueueSnapshot());
        // The hide resets current even though b is still open, so NONE does not mean that no popup
        // is visible.
        Assert.Equal(PopupName.NONE, s.Manager.current);

        b.Hide();
        Assert.Empty(s.Manager.QueueSnapshot());
        // The queue is now empty, so this hide shows nothing and both counts stay put.
        Assert.Equal(2, b.Shows);
        Assert.Equal(1, a.Shows);
        Assert.Equal(PopupName.NONE, s.Manager.current);
    }

    [Fact]
    public void The_same_popup_shown_twice_is_queued_twice_and_comes_back_after_its_first_hide()
    {
        using var s = new Scene(PopupName.REWARD);
        var p = s.Popups[0];
        s.Manager.ShowPopup(PopupName.REWARD);
        s.Manager.ShowPopup(PopupName.REWARD);
        Assert.Equal(2, s.Manager.QueueCount);

        p.Hide();
        Assert.Equal(1, s.Manager.QueueCount);
        // Two shows by name and one more when the first hide finds the same popup at the head make
        // 3. It takes a second hide to close it.
        Assert.Equal(3, p.Shows);
        Assert.True(p.isActive && p.GameObject.ActiveSelf);
        Assert.Equal(PopupName.NONE, s.Manager.current);

        p.Hide();
        Assert.Equal(0, s.Manager.QueueCount);
        Assert.False(p.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The queue holds missions, then ranking. Only removing the head brings a popup up again, so
    /// neither hide in this test raises a show count.
    /// </summary>
    [Fact]
    public void A_hide_takes_out_only_the_hidden_popups_own_entry()
    {
        using var s = new Scene(PopupName.MISSIONS, PopupName.DAILYREWARD, PopupName.RANKING);
        var (missions, daily, ranking) = (s.Popups[0], s.Popups[1], s.Popups[2]);
        s.Manager.ShowPopup(PopupName.MISSIONS);
        s.Manager.ShowPopup(PopupName.RANKING);
        daily.Show(); // a day change opens it without the manager
        Assert.Equal(2, s.Manager.QueueCount);

        // not queued: its hide leaves the others' entries alone
        daily.Hide();
        Assert.Equal(new Popup[] { missions, ranking }, s.Manager.QueueSnapshot());
        Assert.Equal(1, ranking.Shows);

        // a popup behind the head takes out its own entry, and the head is not shown again
        ranking.Hide();
        Assert.Equal(new Popup[] { missions }, s.Manager.QueueSnapshot());
        Assert.Equal(1, missions.Shows);
        Assert.True(missions.isActive);
    }

    [Fact]
    public void A_name_no_popup_carries_logs_and_changes_nothing()
    {
        using var s = new Scene(PopupName.SETTING);
        using var log = new LogCapture(level: LogLevel.Error, thisThread: true);
        s.Manager.ShowPopup(PopupName.SETTING);
        Assert.Null(s.Manager.ShowPopup(PopupName.EVENTS));
        // The message is compared whole, so rewording it in the manager breaks this test.
        Assert.Equal(new[] { "Not Found that popup shit :EVENTS" }, log.Errors);
        // A failed lookup leaves the state of the earlier successful show in place: SETTING is
        // current, with one entry.
        Assert.Equal(PopupName.SETTING, s.Manager.current);
        Assert.Equal(1, s.Manager.QueueCount);
        Assert.Null(s.Manager.GetPopup(PopupName.EVENTS));
        Assert.False(s.Manager.isPopupActive(PopupName.EVENTS));
    }

    [Fact]
    public void Two_popups_with_one_name_answer_as_the_first_in_array_order()
    {
        using var s = new Scene(PopupName.FINDING, PopupName.FINDING);
        var (first, second) = (s.Popups[0], s.Popups[1]);
        Assert.Same(first, s.Manager.GetPopup(PopupName.FINDING));
        Assert.Same(first, s.Manager.ShowPopup(PopupName.FINDING));
        Assert.True(s.Manager.isPopupActive(PopupName.FINDING));
        // Opened directly, because a request by name reaches only the first popup.
        second.Show();
        first.Hide();
        Assert.True(second.isActive);
        Assert.False(s.Manager.isPopupActive(PopupName.FINDING)); // only the first one is asked
    }

    [Fact]
    public void Initialize_sets_up_every_popup_once_and_empties_the_queue()
    {
        using var s = new Scene(PopupName.SETTING, PopupName.TUTORIAL);
        s.Manager.ShowPopup(PopupName.SETTING);
        s.Manager.Initialize();
        Assert.Equal(0, s.Manager.QueueCount);
        // Twice in all: once from the Scene constructor and once from the call above.
        Assert.All(s.Popups, p => Assert.Equal(2, p.Inits));
        Assert.Same(s.Popups[0], s.Manager.GetPopup<CountingPopup>());
        // A lookup by type answers null when no popup in the array is of that type.
        Assert.Null(s.Manager.GetPopup<MissionManager>());
    }

    [Fact]
    public void FindAll_lists_the_popups_under_the_manager_inactive_ones_included_in_hierarchy_order()
    {
        using var s = new Scene(PopupName.SETTING, PopupName.SHOP);
        var nested = new GameObject(s.Host.Runtime, "nested");
        nested.Transform.SetParent(s.Popups[0].Transform, false);
        var inner = nested.AddComponent<CountingPopup>();
        // Emptied so that whatever the array holds afterwards comes from FindAll alone.
        s.Manager.popups = Array.Empty<Popup>();
        s.Manager.FindAll();
        // The walk goes depth first: inner sits below the first popup and so comes before the
        // second, although it was created last.
        Assert.Equal(new Popup[] { s.Popups[0], inner, s.Popups[1] }, s.Manager.popups);
    }
}
