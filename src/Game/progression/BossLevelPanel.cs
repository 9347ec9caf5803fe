using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game.Match;
using Myapi;

namespace Battle;

/// <summary>The boss levels, one boss per page with its figures and numbers, and one play button with its reward.</summary>
public sealed class BossLevelPanel : Component
{
    static GameManager? Match => GameManager.Optional;
    static UIManager? Ui => UIManager.Optional;
    static AdsHelper? Ads => AdsHelper.Optional;
    static CoinDisplay? Coins => CoinDisplay.Instance;
    static SDKManager? Sdk => SDKManager.Optional;

    public List<BossDataSO> bossDatas = new();
    public readonly List<GameObject> BossIMG = new();
    public BossModelUI bossModelUI = null!;
    public BossLevelButton levelButton = null!;
    public Label? bossName;
    public Button closePanelBtn = null!, nextPageBtn = null!, previousPageBtn = null!;
    public int currentPage;

    public void Initialize()
    {
        if (bossDatas.Count == 0) bossDatas.AddRange(BossCatalogue());
        levelButton.Initialize(this);
        foreach (var b in bossDatas) BossIMG.Add(bossModelUI.Setup(b));
        closePanelBtn.OnClick.AddListener(Close);
        nextPageBtn.OnClick.AddListener(OnClickNext);
        previousPageBtn.OnClick.AddListener(OnClickPrevious);
        UpdatePage2();
    }

    static List<BossDataSO> BossCatalogue()
    {
        var list = new List<BossDataSO>();
        foreach (var b in CatalogueLoader.LoadBosses(Runtime.Current.Content)) if (b != null) list.Add(b);
        list.Sort((a, b) => a.bossLevel.CompareTo(b.bossLevel));
        return list;
    }

    public BossDataSO? Current => currentPage >= 0 && currentPage < bossDatas.Count ? bossDatas[currentPage] : null;

    public void UpdatePage2()
    {
        if (bossDatas.Count == 0) return;
        currentPage = Math.Clamp(currentPage, 0, bossDatas.Count - 1);
        SetShown(nextPageBtn, BossIMG.Count != currentPage + 1);
        SetShown(previousPageBtn, currentPage != 0);
        for (int i = 0; i < BossIMG.Count; i++) BossIMG[i].SetActive(i == currentPage);
        var b = bossDatas[currentPage];
        CatalogueTexts.Show(bossName, CatalogueTexts.BossNameKey(b), b.Name);
        levelButton.UpdateButton(currentPage + 1);
        bossModelUI.SetupDes(b);
        if (Match is { } gm) gm.nameBossTarget = b.Name;
    }

    // the paging buttons go by their images: hidden, they take no clicks either
    static void SetShown(Button b, bool on)
    {
        if (b.TargetGraphic != null) b.TargetGraphic.Enabled = on;
        b.Interactable = on;
        for (int i = 0; i < b.Transform.ChildCount; i++) b.Transform.GetChild(i).GameObject.SetActive(on);
    }

    public void Open()
    {
        var menu = Ui?.GetScreen<MenuScreen>();
        if (menu != null && menu.equipmentScreen.GameObject.ActiveSelf) menu.equipmentScreen.Deactive();
        Ads?.showBanner(AD_BANNER_POS.TOP, App_Open_ad_Orien.Orien_Landscape, 320, 0);
        GameObject.SetActive(true);
        // the boss button hides the counter on its way here; it shows again when the panel closes
        Coins?.SetupPosition(false);
        UpdatePage2();
    }

    public void Close()
    {
        GameObject.SetActive(false);
        if (Coins is { } coins)
        {
            coins.SetupPosition(true);
            coins.GameObject.SetActive(true);
        }
        Ads?.hideBanner(0);
    }

    public void OnClickNext() { currentPage++; UpdatePage2(); }
    public void OnClickPrevious() { currentPage--; UpdatePage2(); }

    public void OnSelectLevel(int level)
    {
        var gm = Match;
        if (gm == null) return;
        DataManager.currentBossLevelSelect = level;
        gm.gameMode = GAMEMODE.BOSS;
        gm.OnClickPlay(gm.gameType);
        if (gm.LastPlayStarted) Sdk?.onPlayGame(level, LevelPassStatus.Play, "menu", "", TypeDif.Normal);
    }
}

/// <summary>The boss panel's play button: the level's reward, locked above the highest unlocked boss level.</summary>
public sealed class BossLevelButton : Component
{
    public BossLevelPanel? levelPanel;
    public int level;
    public Label? reward;
    public Image? bgButton;
    public GameObject? lockIcon;
    public Color lockBg = new(0.62f, 0.63f, 0.67f), unlockBg = new(0.82f, 0.26f, 0.26f), selectBg = new(0.2f, 0.62f, 0.36f);
    public const int RewardPerLevel = 500;

    public void Initialize(BossLevelPanel panel)
    {
        levelPanel = panel;
        bgButton ??= GetComponent<Image>();
        GetComponent<Button>()?.OnClick.AddListener(SelectLevel);
    }

    public void UpdateButton(int newLevel)
    {
        level = newLevel;
        // what a win pays, not what the fight costs
        if (reward != null) reward.Text = "+" + MenuUi.Num(level * RewardPerLevel);
        bool locked = level > DataManager.currentBossLevel;
        lockIcon?.SetActive(locked);
        if (bgButton != null) bgButton.Color = locked ? lockBg : level == DataManager.currentBossLevelSelect ? selectBg : unlockBg;
    }

    public void SelectLevel()
    {
        if (level > DataManager.currentBossLevel) return;
        levelPanel?.OnSelectLevel(level);
        OnSelectLevel();
    }

    public void OnSelectLevel() { if (bgButton != null) bgButton.Color = selectBg; }
}

/// <summary>Places the boss figures of the panel and writes the shown boss's numbers.</summary>
public sealed class BossModelUI : Component
{
    public Transform model = null!;
    public string bossName = "";
    public Label? bossDes, bossATK, bossHP, bossDEF;

    /// <summary>Width and height of the stage's inside, which a boss's own figure is fitted to.</summary>
    public System.Numerics.Vector2 stageInside = new(320, 350);

    /// <summary>
    /// The boss drawn as its own figure, as the arena draws it (its preview template: the figure's rig and skin,
    /// kept inactive and drawn by the panel); a boss without one stands as a stick figure in colours of its own.
    /// </summary>
    public GameObject Setup(BossDataSO entry)
    {
        var holder = UiFactory.CreateRect(model, entry.PreviewPath);
        holder.Stretch();
        var own = Runtime.Templates.Exists(entry.PreviewPath) ? Runtime.Templates.Instantiate(entry.PreviewPath) : null;
        var figureOfItsOwn = own?.GetComponentInChildren<FigureRenderer>(includeInactive: true);
        if (own != null && figureOfItsOwn != null)
        {
            // out of the world's drawing: only the panel draws it
            own.SetActive(false);
            figureOfItsOwn.ResetPose();
            var box = UiFactory.CreateRect(holder.Transform, "Figure");
            box.Place(MenuUi.Center, System.Numerics.Vector2.Zero, stageInside, MenuUi.Center);
            var image = box.GameObject.AddComponent<FigureImage>();
            image.RaycastTarget = false;
            image.Figure = figureOfItsOwn;
            holder.GameObject.SetActive(false);
            return holder.GameObject;
        }
        if (own != null) GameObject.Destroy(own);
        var look = BossLook(entry);
        var figure = holder.GameObject.AddComponent<StickPortrait>();
        // the figure's box reaches past the stage over the paging arrows: it must not take their clicks
        figure.RaycastTarget = false;
        figure.SetSkin(look);
        figure.SetAnimation(0, "Idle", true);
        float scale = Math.Clamp(entry.bossModelingData.bossScale.X, 0.5f, 2f);
        holder.Transform.LocalScale = new System.Numerics.Vector2(scale, scale);
        holder.GameObject.SetActive(false);
        return holder.GameObject;
    }

    static Skin BossLook(BossDataSO entry)
    {
        // a colour of its own from the name, so every page looks apart
        uint h = 2166136261;
        foreach (char c in entry.Name) h = (h ^ c) * 16777619;
        string Hex(uint v) => "#" + (v & 0xFFFFFF).ToString("X6", System.Globalization.CultureInfo.InvariantCulture);
        return new Skin
        {
            skinName = entry.Name,
            look = new SkinLook { bodyColor = Hex(h), headColor = Hex(h >> 5), accessory = Accessory.Horns, accessoryColor = "#302830" },
        };
    }

    public void SetupDes(BossDataSO entry)
    {
        bossName = entry.Name;
        CatalogueTexts.Show(bossDes, CatalogueTexts.BossDescriptionKey(entry), entry.description);
        if (bossATK != null) bossATK.Text = MenuUi.Num(entry.bossATK);
        if (bossDEF != null) bossDEF.Text = MenuUi.Num(entry.bossDEF);
        if (bossHP != null) bossHP.Text = MenuUi.Num(entry.bossHP);
    }
}
