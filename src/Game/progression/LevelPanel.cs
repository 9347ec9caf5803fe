/*
 * Shows the single levels a page at a time and starts the one that is tapped. LevelPanel owns a
 * fixed set of buttons and gives them new level numbers on each page change; a tap comes back
 * through LevelPanel.OnSelectLevel, which refuses locked levels and asks GameManager to play.
 * Locking and selection are not stored here but read from DataManager's currentLevel and
 * levelSelect.
 */
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Myapi;

namespace Battle;

/// <summary>The single levels as a paged grid: reached levels can be played, the next one is the last page's.</summary>
public sealed class LevelPanel : Component
{
    static CoinDisplay? Coins => CoinDisplay.Instance;
    static GameManager? Match => GameManager.Optional;
    static SDKManager? Sdk => SDKManager.Optional;

    public LevelSelectButton[] levelButtons = Array.Empty<LevelSelectButton>();
    public Button closePanelBtn = null!, nextPageBtn = null!, previousPageBtn = null!;
    public int currentPage;

    public void Initialize()
    {
        foreach (var b in levelButtons) b.Initialize(this);
        closePanelBtn.OnClick.AddListener(Close);
        nextPageBtn.OnClick.AddListener(OnClickNext);
        previousPageBtn.OnClick.AddListener(OnClickPrevious);
        UpdatePage();
    }

    /// <summary>
    /// With 15 buttons, currentLevel 14 gives page 0 and 15 gives page 1, which holds levels 16 to
    /// 30. An empty grid gives 0 and avoids dividing by zero.
    /// </summary>
    public int LastPage => levelButtons.Length == 0 ? 0 : (int)((float)DataManager.currentLevel / levelButtons.Length);

    public void UpdatePage()
    {
        int n = levelButtons.Length;
        if (n == 0) return;
        // The next and previous handlers change currentPage without checking it, so this clamp is
        // what keeps it in range.
        currentPage = Math.Clamp(currentPage, 0, LastPage);
        nextPageBtn.GameObject.SetActive(currentPage < LastPage);
        previousPageBtn.GameObject.SetActive(currentPage > 0);
        // Levels count from 1 and pages from 0: on page 1 of a 15-button grid, button 0 gets 16.
        for (int i = 0; i < n; i++) levelButtons[i].UpdateButton(i + currentPage * n + 1);
    }

    public void Open()
    {
        GameObject.SetActive(true);
        UpdatePage();
    }

    public void Close()
    {
        GameObject.SetActive(false);
        Coins?.SetupPosition(true);
    }

    public void OnClickNext() { currentPage++; UpdatePage(); }
    public void OnClickPrevious() { currentPage--; UpdatePage(); }

    public void OnSelectLevel(int level)
    {
        if (level > DataManager.currentLevel) return;
        var gm = Match;
        if (gm == null) return;
        // The choice is stored before OnClickPlay so that it is in place when play starts;
        // LastPlayStarted is read only afterwards.
        DataManager.levelSelect = level;
        gm.gameMode = GAMEMODE.SINGLE;
        gm.OnClickPlay(GAMETYPE.SINGLE);
        if (gm.rankingController != null && gm.LastPlayStarted) gm.rankingController.seasonMode = SeasonMode.Single;
        // reported once the match driver has taken it, and only when it did
        if (gm.LastPlayStarted) Sdk?.onPlayGame(level, LevelPassStatus.Play, "menu", "", TypeDif.Normal);
    }
}

/// <summary>One level of the grid.</summary>
public sealed class LevelSelectButton : Component
{
    public LevelPanel? levelPanel;
    public int level;
    public Label? levelText;
    public Image? bgButton;
    public GameObject? lockIcon;
    public Color lockBg = new(0.62f, 0.63f, 0.67f), unlockBg = new(0.22f, 0.42f, 0.86f), selectBg = new(0.2f, 0.62f, 0.36f);

    public void Initialize(LevelPanel panel)
    {
        levelPanel = panel;
        bgButton ??= GetComponent<Image>();
        GetComponent<Button>()?.OnClick.AddListener(SelectLevel);
    }

    public void UpdateButton(int newLevel)
    {
        level = newLevel;
        if (levelText != null) levelText.Text = MenuUi.Num(level);
        bool locked = level > DataManager.currentLevel;
        lockIcon?.SetActive(locked);
        // Locked is tested first: with currentLevel and levelSelect both 7, level 8 is locked, 7
        // selected and 6 plain unlocked.
        if (bgButton != null) bgButton.Color = locked ? lockBg : level == DataManager.levelSelect ? selectBg : unlockBg;
    }

    public void SelectLevel()
    {
        levelPanel?.OnSelectLevel(level);
        OnSelectLevel();
    }

    public void OnSelectLevel() { if (bgButton != null) bgButton.Color = selectBg; }
}
