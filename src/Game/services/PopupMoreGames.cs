/*
 * Fills a popup with up to six tiles, each with an icon, a name and a click that leads to the
 * game's link or store page. Build creates the inactive popup and connects its fields; show then
 * rebuilds the tiles from the list it is given and may be called repeatedly. Icons arrive later
 * through callbacks, so a tile may be gone by the time its picture comes.
 */
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace dedezo.sdk;

/// <summary>The more-games list: each game's icon and name; a tap opens its store page or link.</summary>
public sealed class PopupMoreGames : Component
{
    static GameHelper? Device => GameHelper.Optional;

    public const string PopupPath = "Popup/PopupMoreGames";
    /// <summary>
    /// Counts tiles, not lines: six tiles make two lines of three. A third line would be centred at
    /// -465, below the 400-high list.
    /// </summary>
    public const int MaxRows = 6;

    public RectTransform? listRoot;
    public Button? btClose;
    public Label? emptyText;
    readonly List<GameObject> _rows = new();

    protected override void Awake() => btClose?.OnClick.AddListener(() => GameObject.SetActive(false));

    /// <summary>Fills the list from the start-up driver's more-games entries.</summary>
    public void show(IReadOnlyList<MoreGameOb> games)
    {
        GetComponent<RectTransform>()?.Stretch();
        // Tiles of the previous call are removed first, otherwise the new ones would be stacked on
        // them.
        foreach (var r in _rows) GameObject.Destroy(r);
        _rows.Clear();
        emptyText?.GameObject.SetActive(games.Count == 0);
        if (listRoot == null) return;
        int n = Math.Min(games.Count, MaxRows);
        for (int i = 0; i < n; i++)
        {
            var g = games[i];
            // Three columns, filled line by line. Entry 4 gives column 1, row 1 and so the
            // position (0, -280); its lower edge at -365 still fits the list.
            int col = i % 3, row = i / 3;
            var tile = UiFactory.CreateButton(listRoot.Transform, "Game" + i, "", Color.White,
                UiSprite.RoundedRect("tile", ServiceTemplates.Paper, 0.15f, ServiceTemplates.Ink, 3f));
            tile.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(-190 + col * 190, -95 - row * 185), new Vector2(170, 170), UiFactory.Center);
            var picRt = UiFactory.CreateRect(tile.Transform, "Icon");
            picRt.Place(new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(100, 100));
            var pic = picRt.GameObject.AddComponent<PictureImage>();
            pic.PreserveAspect = true;
            // Icon and name let taps through, so that the tile's button receives them.
            pic.RaycastTarget = false;
            pic.PlaceholderColor = new Color(0.85f, 0.84f, 0.8f);
            var name = UiFactory.CreateLabel(tile.Transform, "Name", g.gameName, 22f, ServiceTemplates.Ink);
            name.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(160, 30));
            name.RaycastTarget = false;
            // A later show may have destroyed this tile while its icon was loading, hence the
            // test. Without an icon address the placeholder colour stays.
            if (g.icon.Length > 0) ImageLoader.loadImageTexture(g.icon, 100, 100, p => { if (p != null && !pic.IsDestroyed) pic.Picture = p; });
            tile.OnClick.AddListener(() => Open(g));
            _rows.Add(tile.GameObject);
        }
    }

    static void Open(MoreGameOb g)
    {
        FIRhelper.logEvent("click_more_game");
        var gh = Device;
        if (g.linkStore.Length > 10) gh?.gotoLink(g.linkStore);
        else if (g.gameId.Length > 0) gh?.gotoStore(g.gameId);
    }

    internal static GameObject Build(Runtime runtime)
    {
        var go = new GameObject(runtime, "PopupMoreGames");
        var root = go.AddComponent<RectTransform>();
        root.Stretch();
        go.SetActive(false);
        var card = ServiceTemplates.CardPanel(root, new Vector2(640, 500));
        var title = ServiceTemplates.Localised(UiFactory.CreateLabel(card.Transform, "Title", "More games", 36f, ServiceTemplates.Ink), "more_games");
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(500, 46));
        var list = UiFactory.CreateRect(card.Transform, "List");
        list.Place(new Vector2(0.5f, 1f), new Vector2(0, -84), new Vector2(600, 400), new Vector2(0.5f, 1f));
        var empty = ServiceTemplates.Localised(UiFactory.CreateLabel(card.Transform, "Empty", "No games to show yet", 26f, new Color(0.4f, 0.4f, 0.45f)), "more_games_empty");
        empty.RectTransform.Place(UiFactory.Center, Vector2.Zero, new Vector2(500, 40));
        var close = UiFactory.CreateButton(card.Transform, "Close", "", ServiceTemplates.Ink, UiSprite.Icon("close", UiGlyph.Close, Color.White, ServiceTemplates.Ink));
        close.RectTransform.Place(UiFactory.TopRight, new Vector2(-10, -10), new Vector2(48, 48));
        // Awake attaches the close listener through btClose, so the fields are set before the
        // popup is first activated.
        var ctr = go.AddComponent<PopupMoreGames>();
        ctr.listRoot = list;
        ctr.btClose = close;
        ctr.emptyText = empty;
        return go;
    }
}
