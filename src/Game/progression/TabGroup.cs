/*
 * Shows one page at a time from a row of buttons. TabGroup.Initialize gives each button its index
 * and its group, and a click then runs TabButton.Select, which calls OnTabSelect to swap the pages
 * and lights the button afterwards. Initialize opens no page itself; SelectCurrentTab does that
 * for the remembered button.
 */
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Battle;

/// <summary>A page of a tab group.</summary>
public abstract class Tab : Component
{
    public virtual void Initialize() { }
    public virtual void Active() => GameObject.SetActive(true);
    public virtual void Deactive() => GameObject.SetActive(false);
}

/// <summary>Pages switched by a row of buttons: button i opens page i.</summary>
public sealed class TabGroup : Component
{
    public TabButton[] tabButtons = Array.Empty<TabButton>();
    public Tab[] tabs = Array.Empty<Tab>();
    public TabButton? tabSelected;

    public void Initialize()
    {
        for (int i = 0; i < tabButtons.Length; i++) tabButtons[i].Initialize(this, i);
        for (int i = 0; i < tabs.Length; i++) tabs[i].Initialize();
        // With no buttons this stays null, and SelectCurrentTab then does nothing.
        tabSelected = tabButtons.Length > 0 ? tabButtons[0] : null;
    }

    /// <summary>
    /// ResetTab puts out every highlight, so the caller must light the chosen button after this
    /// returns, as both callers here do. A button without a page, such as index 3 with three tabs,
    /// leaves all pages hidden.
    /// </summary>
    public void OnTabSelect(TabButton tabButton)
    {
        ResetTab();
        tabSelected = tabButton;
        if (tabButton.index >= 0 && tabButton.index < tabs.Length) tabs[tabButton.index].Active();
    }

    public void SelectCurrentTab()
    {
        if (tabSelected == null) return;
        OnTabSelect(tabSelected);
        tabSelected.ShowSelected(true);
    }

    /// <summary>Opens page <paramref name="index"/> as its button would.</summary>
    public void Select(int index)
    {
        if (index >= 0 && index < tabButtons.Length) tabButtons[index].Select();
    }

    public void ResetTab()
    {
        for (int i = 0; i < tabButtons.Length; i++) tabButtons[i].ShowSelected(false);
        for (int i = 0; i < tabs.Length; i++) tabs[i].Deactive();
    }
}

/// <summary>One button of a tab group; a click opens its page.</summary>
public sealed class TabButton : Component
{
    public int index;
    public TabGroup? tabGroup;
    public Image? bgImage;
    public Color select = new(1f, 0.8f, 0.22f), normal = new(0.85f, 0.85f, 0.88f);
    Button? _button;

    public void Initialize(TabGroup group, int i)
    {
        index = i;
        tabGroup = group;
        bgImage ??= GetComponent<Image>();
        _button ??= GetComponent<Button>();
        if (_button != null)
        {
            // Cleared first so that a repeated Initialize does not make one click run Select
            // twice.
            _button.OnClick.RemoveAllListeners();
            _button.OnClick.AddListener(Select);
        }
    }

    public void Select()
    {
        tabGroup?.OnTabSelect(this);
        ShowSelected(true);
    }

    public void Deselect() => ShowSelected(false);

    internal void ShowSelected(bool on)
    {
        if (bgImage != null) bgImage.Color = on ? select : normal;
    }
}
