using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Match;

namespace Battle;

/// <summary>The equipment panel over the lobby: the stats, weapons, skins and rune pages, with the preview fighter.</summary>
public sealed class EquipmentScreen : Component
{
    public TabGroup tabGroup = null!;
    public Button backBtn = null!;
    public PreviewCharacter? previewCharacter;
    public bool hasInit;

    static UIManager? Ui => UIManager.Optional;
    static dedezo.sdk.AdsHelper? Ads => dedezo.sdk.AdsHelper.Optional;
    static CoinDisplay? Coins => CoinDisplay.Instance;
    static MenuScreen? Menu => Ui?.GetScreen<MenuScreen>();

    public StatsTab? Stats => tabGroup.tabs.Length > 0 ? tabGroup.tabs[0] as StatsTab : null;

    public void Initialize()
    {
        tabGroup ??= GetComponent<TabGroup>()!;
        tabGroup.Initialize();
        backBtn.OnClick.AddListener(Deactive);
        previewCharacter?.Initialize();
        GameObject.SetActive(false);
    }

    /// <summary>Opens on the page chosen last time, or on <paramref name="tab"/> when given.</summary>
    public void ActiveScreen(int tab = -1)
    {
        var ads = Ads;
        ads?.hideBanner(0);
        ads?.showBanner(dedezo.sdk.AD_BANNER_POS.TOP, dedezo.sdk.App_Open_ad_Orien.Orien_Landscape, 320, 0);
        GameObject.SetActive(true);
        if (tab >= 0 && tab < tabGroup.tabButtons.Length) tabGroup.Select(tab);
        else tabGroup.SelectCurrentTab();
        var boss = Menu?.bossLevelPanel;
        if (boss != null && boss.GameObject.ActiveSelf) boss.Close();
        if (!hasInit)
        {
            hasInit = true;
            Utils.DoAction(this, DelaySetSkin, 0.1f);
        }
        else DelaySetSkin();
        var stats = Stats;
        // the upgrade hint belongs to the stats page: over the skin shop its button is not there to tap
        if (stats != null && stats.GameObject.ActiveSelf && stats.upgradeButtons.Length > 0)
            TutorialUtils.Start_Tutorial_Upgrade_2(stats.upgradeButtons[0].button.RectTransform);
    }

    public void DelaySetSkin() => previewCharacter?.SetSkin(DataManager.currentSkin);

    public void Deactive()
    {
        bool wasOpen = GameObject.ActiveSelf;
        GameObject.SetActive(false);
        Coins?.SetupPosition(true);
        Ads?.hideBanner(0);
        if (wasOpen && Menu is { } m) TutorialUtils.TryHandOverToRanking(m.ranking.RectTransform);
    }
}

/// <summary>The rune page: the designers' skill nodes and what each needs. Runes do nothing yet; the page only shows them.</summary>
public sealed class RuneTab : Tab
{
    public SkillButton[] skillButtons = Array.Empty<SkillButton>();
}

/// <summary>One rune on the page: its node, the label with its level, and the nodes it needs.</summary>
public sealed class SkillButton : Component
{
    public SkillNode node = new();
    public Label? levelNodeTxt;
    public NodeRequire[] nodes = Array.Empty<NodeRequire>();
}

/// <summary>A rune's stored identity and level.</summary>
[Serializable]
public class SkillNode
{
    public int id;
    public int nodeLevel;
}

/// <summary>A node a rune needs, and at what level.</summary>
[Serializable]
public class NodeRequire
{
    public SkillButton? node;
    public int levelRequre;
}

/// <summary>One rune node as the designers list it: where it sits on the page and what it needs.</summary>
[Serializable]
public class RuneNodeData
{
    public int id;
    public int nodeLevel;
    public float x, y;
    public List<RuneRequireData?>? requires;
}

[Serializable]
public class RuneRequireData
{
    public int id;
    public int levelRequre;
}

/// <summary>The posing stick figure of the menus: it wears a skin and holds a weapon, and swings when a weapon is picked.</summary>
public sealed class PreviewCharacter : Component
{
    public StickPortrait? figure;
    public Image? weaponImage;
    public Label? weaponName;
    public bool doCombo;
    public bool isInteracting;
    float _comboUntil;

    public string SkinName => figure?.SkinName ?? "";
    public int WeaponId { get; private set; }

    public void Initialize()
    {
        figure ??= GetComponentInChildren<StickPortrait>(true);
        figure?.SetAnimation(0, "Idle", true);
    }

    public void SetSkin(string skinName)
    {
        if (figure == null) return;
        figure.SetSkin(skinName);
        figure.SetAnimation(0, "Idle", true);
    }

    public void EquipWeapon(WeaponDataSO? weapon)
    {
        WeaponId = weapon?.id ?? 0;
        if (weaponImage != null)
        {
            weaponImage.Sprite = MenuUi.WeaponIcon(weapon);
            weaponImage.GameObject.SetActive(weapon != null && weapon.id != 0);
        }
        CatalogueTexts.ShowWeaponName(weaponName, weapon);
    }

    public void PreviewCombo()
    {
        doCombo = true;
        isInteracting = false;
        _comboUntil = Runtime.Time.UnscaledTime + 1.2f;
        figure?.SetAnimation(0, "Happy1", true);
    }

    protected override void Update()
    {
        if (!doCombo || Runtime.Time.UnscaledTime < _comboUntil) return;
        doCombo = false;
        figure?.SetAnimation(0, "Idle", true);
    }
}
