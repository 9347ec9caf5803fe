/*
 * Supplies boards that need no ad service: genAd takes one from the inherited size pools, and the
 * board shows the house picture given to it in initAds. A board's first initAds indexes its
 * surfaces and hides them; each initAds then fills in the picture, if there is one, marks the
 * board loaded and shows it. A board reused from the pool does not go through initAds again, so
 * its picture stays as last set.
 */
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Game.Ads.Boards;

public sealed class AdTestInfo
{
    public WorldRenderer? mesh;
    /// <summary>The picture on the surface, when it has one (the house picture goes there).</summary>
    public WorldText? picture;
}

public sealed class AdTestObjectWithType
{
    public List<BaseAdCanvasObject> listAds = new();
}

/// <summary>The provider that hands out boards here: test boards showing the house picture.</summary>
public sealed class AdTestHelper : PooledAdCanvas<AdTestObject>
{
    public override BaseAdCanvasObject? genAd(AdCanvasSize type, Vector3 pos, Vector3 forward, Transform? _target, int stateLookat, bool isFloowY)
    {
        var board = getAdsWithType(type, pos, forward, _target, stateLookat, isFloowY);
        // The pool sets position, target and facing but not scale, so a reused board would
        // otherwise keep whatever scale it last had.
        if (board != null) board.Transform.LocalScale = Vector2.One;
        return board;
    }
}

/// <summary>A test board: always ready, its surfaces show the house picture.</summary>
public sealed class AdTestObject : PooledBoard
{
    public List<AdTestInfo> listAdInfo = new();
    public List<GameObject> listObBoard = new();
    public Dictionary<GameObject, AdTestInfo>? dicAds;
    /// <summary>The house picture's second line.</summary>
    internal WorldText? Lines;

    public override void initAds(BaseAdCanvas adhelper, BoardPicture? ttdf)
    {
        base.initAds(adhelper, ttdf);
        // A null dicAds marks a board that is not set up yet. Later calls skip the indexing and
        // the reset of the flags, and only refresh the picture and show the board.
        if (dicAds == null)
        {
            isFollowY = false;
            isgetAllImg = false;
            dicAds = new Dictionary<GameObject, AdTestInfo>();
            foreach (var info in listAdInfo)
                if (info.mesh != null) dicAds[info.mesh.GameObject] = info;
            hideAds();
        }
        // With no picture given, the surfaces keep the content they already have.
        if (ttdf != null)
        {
            foreach (var info in listAdInfo)
                if (info.picture != null) AdBoards.ShowPicture(info, ttdf);
            if (Lines != null) Lines.Text = ttdf.line;
        }
        isAdLoaded = true;
        showAds();
    }

    public void hideAds()
    {
        foreach (var info in listAdInfo)
        {
            if (info.mesh != null) info.mesh.Enabled = false;
            if (info.picture != null) info.picture.Enabled = false;
        }
        foreach (var o in listObBoard) o.SetActive(false);
    }

    public void showAds()
    {
        foreach (var o in listObBoard) o.SetActive(true);
        foreach (var info in listAdInfo)
        {
            if (info.mesh != null) info.mesh.Enabled = true;
            if (info.picture != null) info.picture.Enabled = true;
        }
    }

    public override bool isLoaded()
    {
        isAdLoaded = true;
        return true;
    }

    public override BaseAdCanvasObject CloneBoard(Vector2 at)
    {
        // Only the runtime, size and parent are passed on, not this board's lists or picture; the
        // pool calls initAds on the copy afterwards to fill it.
        var copy = AdBoards.BuildTestBoard(Runtime, adType, Transform.Parent);
        copy.Transform.Position = at;
        return copy;
    }

    protected override void OnDestroy()
    {
        foreach (var info in listAdInfo) info.mesh = null;
        dicAds?.Clear();
        dicAds = null;
    }
}
