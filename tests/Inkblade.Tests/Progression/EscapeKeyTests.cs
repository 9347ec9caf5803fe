using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Tests.Progression;

/// <summary>Escape on the desktop: the topmost popup's close or back button, one layer a press, nothing beneath.</summary>
public class EscapeKeyTests
{
    static void Escape(MenuGame g)
    {
        g.Host.Tap(Key.Escape);
        g.Host.RunSeconds(0.3f);
    }

    [Fact]
    public void Escape_closes_the_topmost_layer_first_and_leaves_the_bare_lobby_alone()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        // the equipment screen, then a popup over it
        g.Click(g.Menu.openEquipmentBtn);
        g.Host.RunSeconds(0.5f);
        var equipment = g.Menu.equipmentScreen;
        Assert.True(equipment.GameObject.ActiveInHierarchy, "equipment did not open");
        var notEnough = g.Popups.ShowPopup(PopupName.NOTENOUGHCOIN)!;
        g.Host.RunSeconds(0.3f);

        Escape(g);
        Assert.False(notEnough.isActive, "Escape did not close the popup on top");
        Assert.True(equipment.GameObject.ActiveInHierarchy, "one Escape closed two layers");

        Escape(g);
        Assert.False(equipment.GameObject.ActiveInHierarchy, "Escape did not press the equipment's back");
        Assert.True(g.Menu.GameObject.ActiveInHierarchy);

        // the settings popup, its close
        g.Click(g.Menu.settingBtn);
        g.Host.RunSeconds(0.5f);
        var setting = g.Popups.GetPopup(PopupName.SETTING)!;
        Assert.True(setting.isActive);
        Escape(g);
        Assert.False(setting.isActive, "Escape did not close the settings");

        // nothing open: Escape opens nothing and leaves the lobby
        Escape(g);
        Assert.True(g.Menu.GameObject.ActiveInHierarchy);
        Assert.DoesNotContain(g.Popups.popups, p => p.isActive);
    }

    [Fact]
    public void Escape_does_not_reach_a_close_button_a_popup_without_one_covers()
    {
        using var g = new MenuGame();
        g.ToPlainLobby();
        g.Click(g.Menu.settingBtn);
        g.Host.RunSeconds(0.5f);
        var setting = g.Popups.GetPopup(PopupName.SETTING)!;
        // a full-screen cover with no way out of its own, over the settings
        var cover = UiFactory.CreateCanvas(g.Runtime, "Cover", sortOrder: 1000);
        var dim = UiFactory.CreateImage(cover.Transform, "Dim", new Color(0f, 0f, 0f, 0.5f));
        dim.RectTransform.Stretch();
        g.Host.RunSeconds(0.2f);

        Escape(g);
        Assert.True(setting.isActive, "Escape pressed a close button under a cover");

        cover.GameObject.SetActive(false);
        g.Host.RunSeconds(0.2f);
        Escape(g);
        Assert.False(setting.isActive);
    }
}
