/*
 * Presents promoted games as picture tiles, either three in a panel or one in a rotating button.
 * Both owners choose games through FIRhelper, then call intitGame and show on a tile, in that
 * order, because show reads the game set there. The tile shows its first picture, loads the others
 * into the game's own ListTT and starts the slides once that list has no gaps. Picture callbacks
 * compare the game they were started for with the current one, since a tile is reused for other
 * games.
 */
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace dedezo.sdk;

/// <summary>
/// One promoted-game tile: a button showing the game's first picture, then looping through all of them (0.3 s
/// each, the last held 3.5 s longer). A click goes to the promotion click.
/// </summary>
public sealed class PromoGame : Component
{
    /// <summary>
    /// Seconds. With three pictures a round lasts 3 x 0.3 + 3.5 = 4.4 s, of which the last picture
    /// takes 3.8 s.
    /// </summary>
    public const float Frame = 0.3f, Hold = 3.5f;

    public PromoGameOb? gameOb;
    public Button? uiBt;
    public PictureImage? uiImg;
    public int idxImg;
    public bool isani;
    /// <summary>
    /// True once the current game's first picture is set; OnEnable reports an impression only then.
    /// </summary>
    public bool isLoadOk;
    Routine? _slides;

    public void intitGame(Button bt, PictureImage img, PromoGameOb g)
    {
        uiBt = bt;
        uiImg = img;
        intitGame(g);
    }

    public void intitGame(PromoGameOb g)
    {
        gameOb = g;
        isLoadOk = false;
        idxImg = 0;
        if (uiBt != null)
        {
            // The tile is set up again for each game, so old listeners are removed; otherwise one
            // tap would be handled several times.
            uiBt.OnClick.RemoveAllListeners();
            uiBt.OnClick.AddListener(onclickOtherGame);
        }
    }

    /// <summary>
    /// Uses the given picture, or loads the first one when null is passed. Without a game or a
    /// first picture address it returns and leaves the tile as it is.
    /// </summary>
    public void show(Picture? sp2)
    {
        if (uiImg == null || gameOb == null || gameOb.listImgs.Count == 0 || gameOb.getImg(0).Length == 0) return;
        var game = gameOb;
        if (sp2 != null)
        {
            Showing(game, sp2);
            return;
        }
        ImageLoader.LoadImageSprite(game.getImg(0), 100, 100, sp =>
        {
            // The tile may have been destroyed or given another game while the picture was
            // loading; a late picture must not replace the new game's.
            if (sp != null && !IsDestroyed && ReferenceEquals(game, gameOb)) Showing(game, sp);
        });
    }

    /// <summary>
    /// isLoadOk is set before the object is activated, so that an OnEnable caused here can report
    /// the impression. ListTT is rebuilt with the first picture at index 0.
    /// </summary>
    void Showing(PromoGameOb game, Picture first)
    {
        isLoadOk = true;
        if (uiImg != null) uiImg.Picture = first;
        game.ListTT.Clear();
        game.ListTT.Add(first);
        GameObject.SetActive(true);
        loadNextImgs();
    }

    public void loadNextImgs()
    {
        isani = false;
        var game = gameOb;
        if (game == null || game.listImgs.Count < 2) return;
        // Empty places are reserved for the other pictures, so each lands at its own index
        // whatever the order of arrival. With three pictures, [p0, null, p2] still waits for p1.
        for (int i = 1; i < game.listImgs.Count; i++) game.ListTT.Add(null);
        for (int i = 1; i < game.listImgs.Count; i++)
        {
            // The loop variable is shared by the callbacks and would have moved on; each callback
            // needs its own copy.
            int at = i;
            ImageLoader.LoadImageSprite(game.getImg(i), 100, 100, sp =>
            {
                if (sp == null || IsDestroyed || !ReferenceEquals(game, gameOb)) return;
                if (at < game.ListTT.Count) game.ListTT[at] = sp;
                else game.ListTT.Add(sp);
                // The slides start when the last gap is filled. A picture that fails leaves its
                // gap, so the tile stays on the first picture. isani prevents a second routine.
                if (!game.ListTT.Contains(null) && !isani && GameObject.ActiveInHierarchy)
                {
                    isani = true;
                    idxImg = 0;
                    _slides = StartCoroutine(aniGame());
                }
            });
        }
    }

    public System.Collections.IEnumerator aniGame()
    {
        while (gameOb != null && gameOb.ListTT.Count > 0)
        {
            // ListTT can be rebuilt during a wait and become shorter than the index, so the index
            // is clamped to the last entry.
            if (uiImg != null) uiImg.Picture = gameOb.ListTT[Math.Min(idxImg, gameOb.ListTT.Count - 1)];
            yield return new WaitForSeconds(Frame);
            idxImg++;
            if (idxImg >= gameOb.ListTT.Count)
            {
                // The index returns to 0 before the long wait, but the last picture stays visible
                // because the image changes only at the top of the loop.
                idxImg = 0;
                yield return new WaitForSeconds(Hold);
            }
        }
    }

    protected override void OnEnable()
    {
        if (isLoadOk && gameOb != null) AppsFlyerHelperScript.crossPromotion("impression", gameOb.appid);
    }

    protected override void OnDisable()
    {
        // With isani cleared, a picture arriving after the tile is active again can start the
        // slides anew.
        isani = false;
        StopCoroutine(_slides);
        _slides = null;
    }

    public void onclickOtherGame()
    {
        if (gameOb != null) FIRhelper.onClickPromoGame(gameOb);
    }

    /// <summary>A tile: a rounded frame whose first child holds the picture in its own first child.</summary>
    public static PromoGame Build(Transform parent, string name, Vector2 size)
    {
        var frame = UiFactory.CreateButton(parent, name, "", Color.White, UiSprite.RoundedRect("tile", ServiceTemplates.Paper, 0.15f, ServiceTemplates.Ink, 3f));
        frame.RectTransform.SizeDelta = size;
        var holder = UiFactory.CreateRect(frame.Transform, "Holder");
        // The anchors are fractions of the frame: in a 150 x 150 tile the holder is about 129 x
        // 126, with a slightly wider margin at the bottom.
        holder.AnchorMin = new Vector2(0.06875f, 0.09375f);
        holder.AnchorMax = new Vector2(0.93125f, 0.93125f);
        holder.SizeDelta = Vector2.Zero;
        holder.AnchoredPosition = Vector2.Zero;
        var picRt = UiFactory.CreateRect(holder.Transform, "Picture");
        picRt.Stretch();
        var pic = picRt.GameObject.AddComponent<PictureImage>();
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        pic.PlaceholderColor = new Color(0.85f, 0.84f, 0.8f);
        var tile = frame.GameObject.AddComponent<PromoGame>();
        tile.uiBt = frame;
        tile.uiImg = pic;
        return tile;
    }
}

/// <summary>A panel of up to three tiles that shows the next window of the promotion list each time it opens.</summary>
public sealed class ListOtherGame : Component
{
    static FIRhelper Config => FIRhelper.Required;

    public GameObject? obList;
    public Picture? spGameDef;
    public readonly List<PromoGame> listGames = new();

    /// <summary>
    /// Relies on the nesting PromoGame.Build creates: holder as first child, picture as the
    /// holder's first child. Tiles built otherwise are skipped or keep their picture.
    /// </summary>
    protected override void Awake()
    {
        foreach (var t in listGames)
        {
            if (t.Transform.ChildCount == 0) continue;
            if (t.Transform.GetChild(0).GameObject.GetComponent<RectTransform>() is { } first)
            {
                first.AnchorMin = new Vector2(0.06875f, 0.09375f);
                first.AnchorMax = new Vector2(0.93125f, 0.93125f);
                first.SizeDelta = Vector2.Zero;
                first.AnchoredPosition = Vector2.Zero;
                if (first.Transform.ChildCount > 0 && first.Transform.GetChild(0).GameObject.GetComponent<PictureImage>() is { } img) img.Picture = spGameDef;
            }
        }
    }

    protected override void OnEnable() => showListOther();

    /// <summary>
    /// Runs at each activation. With no games only obList is hidden; this object stays active.
    /// </summary>
    public void showListOther()
    {
        var games = Config.getListGamePromo(3);
        if (games == null || games.Count == 0)
        {
            obList?.SetActive(false);
            return;
        }
        obList?.SetActive(true);
        for (int i = 0; i < listGames.Count; i++)
        {
            var tile = listGames[i];
            // Tiles without a game are switched off: two games leave the third tile hidden.
            if (i < games.Count)
            {
                tile.intitGame(games[i]);
                tile.GameObject.SetActive(true);
                tile.show(null);
            }
            else tile.GameObject.SetActive(false);
        }
    }
}

/// <summary>A single button that shows one promoted game and moves on to the next one at most every 90 s.</summary>
public sealed class WrapperBtOtherGame : Component
{
    static FIRhelper? Config => FIRhelper.Optional;

    public const long RotateMs = 90_000;

    /// <summary>
    /// Time in milliseconds when a game was last picked; 0 means none has been picked yet.
    /// </summary>
    public long timeShoPromogame;
    public PromoGame? gameOther;
    public PromoGameOb? gameProCurr;
    public bool isfirst = true;

    protected override void Start()
    {
        isfirst = false;
        showPromoGame();
    }

    /// <summary>
    /// The first OnEnable is left to Start, so the first game is not picked twice. Nothing ticks in
    /// between: rotation is considered only when showPromoGame is called.
    /// </summary>
    protected override void OnEnable()
    {
        if (!isfirst) showPromoGame();
    }

    /// <summary>
    /// The code tells the branch taken: 1103 kept the game within the 90 s, 1100 moved on, 1101
    /// found no next one.
    /// </summary>
    static void Trace(int code) => Log.Info("promo: showPromoGame " + code);

    public void showPromoGame()
    {
        Trace(0);
        var fir = Config;
        // The tile is hidden first and comes back through PromoGame.Showing, once there is a
        // picture.
        gameOther?.GameObject.SetActive(false);
        if (fir == null || gameOther == null) return;
        long now = SdkUtil.systemCurrentMiliseconds();
        PromoGameOb? game;
        if (timeShoPromogame > 0)
        {
            Trace(11);
            // At 89,999 ms the current game stays; at 90,000 ms the next one is asked for.
            if (now - timeShoPromogame < RotateMs)
            {
                Trace(1103);
                game = gameProCurr;
            }
            else
            {
                Trace(110);
                game = fir.nextGamePromo();
                if (game != null)
                {
                    Trace(1100);
                    timeShoPromogame = now;
                }
                else
                {
                    Trace(1101);
                    // With no next game the current one stays and the time is not renewed, so the
                    // next call asks again.
                    game = gameProCurr;
                }
            }
        }
        else
        {
            Trace(10);
            game = fir.getGamePromo();
            if (game != null)
            {
                Trace(100);
                timeShoPromogame = now;
            }
        }
        if (game == null) return;
        Trace(2);
        var cached = ImageLoader.loadTexttureFromCache(ImageLoader.url2nameData(game.getImg(0), 1), 100, 100);
        if (cached != null)
        {
            Trace(20);
            Show(game, cached);
            Trace(210);
            return;
        }
        Trace(211);
        // The chosen game's picture is not cached, so a game that has an icon is preferred to
        // waiting for a download. It also becomes gameProCurr and is kept for the rest of the 90
        // s.
        var other = fir.getGameHasIcon();
        if (other != null)
        {
            Trace(2110);
            Show(other, ImageLoader.loadTexttureFromCache(ImageLoader.url2nameData(other.getImg(0), 1), 100, 100));
            return;
        }
        Trace(2111);
        // Passing null makes the tile load the picture itself; it stays hidden until that
        // succeeds.
        Show(game, null);
    }

    void Show(PromoGameOb game, Picture? picture)
    {
        gameProCurr = game;
        gameOther!.intitGame(game);
        gameOther.show(picture);
    }
}

/// <summary>The promotion panel and button as the screens place them.</summary>
public static class PromoTemplates
{
    /// <summary>A card titled "More games" with three tiles in a row.</summary>
    public static ListOtherGame BuildPanel(Transform parent)
    {
        var root = UiFactory.CreateRect(parent, "ListOtherGame");
        root.Place(UiFactory.Center, Vector2.Zero, new Vector2(560, 260));
        // Inactive while being built, because OnEnable fills the tiles and needs obList and
        // listGames. The caller activates it.
        root.GameObject.SetActive(false);
        var panel = root.GameObject.AddComponent<ListOtherGame>();
        var card = UiFactory.CreateImage(root.Transform, "Card", ServiceTemplates.Paper, UiSprite.RoundedRect("card", Color.White, 0.08f, ServiceTemplates.Ink, 4f));
        card.RectTransform.Stretch();
        panel.obList = card.GameObject;
        var title = ServiceTemplates.Localised(UiFactory.CreateLabel(card.Transform, "Title", "More games", 30f, ServiceTemplates.Ink), "more_games");
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -32), new Vector2(500, 40));
        for (int i = 0; i < 3; i++)
        {
            var tile = PromoGame.Build(card.Transform, "Tile" + i, new Vector2(150, 150));
            // Centres at -170, 0 and 170 leave gaps of 20 between tiles 150 wide. The count of
            // three matches the number asked for in showListOther.
            tile.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(-170 + i * 170, -20), new Vector2(150, 150));
            panel.listGames.Add(tile);
        }
        return panel;
    }

    /// <summary>One tile that rotates through the promoted games.</summary>
    public static WrapperBtOtherGame BuildButton(Transform parent, Vector2 anchor, Vector2 position)
    {
        var root = UiFactory.CreateRect(parent, "WrapperBtOtherGame");
        root.Place(anchor, position, new Vector2(120, 120));
        var tile = PromoGame.Build(root.Transform, "Tile", new Vector2(120, 120));
        tile.GetComponent<RectTransform>()!.Stretch();
        var button = root.GameObject.AddComponent<WrapperBtOtherGame>();
        // Must be set before Start runs, since that is the first call to pick a game.
        button.gameOther = tile;
        return button;
    }
}
