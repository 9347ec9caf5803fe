/*
 * Shows or hides a board's surfaces according to whether a service has filled them. initAds does
 * the one-time set-up, works out isAdLoaded from the surfaces and ends in showAds or hideAds.
 * isLoaded repeats the surface check on demand, which lets the pool prefer filled boards.
 * Subclasses supply the component for a copy through NewOfKind and can hook into the first set-up.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Inkblade.Game.Ads.Boards;

/// <summary>A board of an advertising service: ready when a surface has an ad, with a house surface beside it.</summary>
public abstract class ServiceBoard : PooledBoard
{
    static AdCanvasHelper? Boards => AdCanvasHelper.Optional;

    public List<BaseAdInfo> listAdInfo = new();
    public List<GameObject> listObBoard = new();
    Dictionary<GameObject, BaseAdInfo>? _surfaces;

    public override void initAds(BaseAdCanvas adhelper, BoardPicture? ttdf)
    {
        base.initAds(adhelper, ttdf);
        // A non-null _surfaces means the set-up is done, so only the loaded state is worked out
        // afresh.
        if (_surfaces != null) isAdLoaded = false;
        else
        {
            isFollowY = false;
            isgetAllImg = false;
            // Must stay in the one-time branch: a GadsmeObject draws its placement channel here,
            // and a repeat would use up another turn.
            OnFirstSetUp(adhelper);
            _surfaces = new Dictionary<GameObject, BaseAdInfo>();
            foreach (var s in listAdInfo) if (s.mesh != null) _surfaces[s.mesh.GameObject] = s;
            hideAds();
            isAdLoaded = false;
        }
        foreach (var s in listAdInfo) if (s.isAdLoaded) isAdLoaded = true;
        // A value of 1 shows the board even when no surface has an ad.
        if (AdCanvasHelper.cf_adcanvas_alshow == 1)
        {
            isAdLoaded = true;
            showAds();
        }
        else if (isAdLoaded) showAds();
        else hideAds();
    }

    public void hideAds()
    {
        foreach (var s in listAdInfo)
        {
            if (s.mesh != null) s.mesh.Enabled = false;
            if (s.defaultMesh != null) s.defaultMesh.Enabled = false;
        }
        foreach (var o in listObBoard) o.SetActive(false);
    }

    public void showAds()
    {
        // With disableObj set, these objects keep their current state and only the surfaces are
        // switched on.
        if (!disableObj) foreach (var o in listObBoard) o.SetActive(true);
        // Without a helper, the house surfaces are shown.
        bool house = Boards?.useMyDefault ?? true;
        foreach (var s in listAdInfo)
        {
            if (s.mesh != null) s.mesh.Enabled = true;
            if (s.defaultMesh != null) s.defaultMesh.Enabled = house;
        }
    }

    public override bool isLoaded()
    {
        bool any = false;
        foreach (var s in listAdInfo) if (s.isAdLoaded) any = true;
        isAdLoaded = any;
        return any;
    }

    public override BaseAdCanvasObject CloneBoard(Vector2 at)
    {
        var go = new GameObject(Runtime, GameObject.Name);
        go.Transform.SetParent(Transform.Parent, false);
        go.Transform.Position = at;
        var b = NewOfKind(go);
        // freeAd finds the pool by adType, so the copy needs it before it is handed out.
        b.adType = adType;
        return b;
    }

    protected virtual void OnFirstSetUp(BaseAdCanvas adhelper) { }

    protected abstract ServiceBoard NewOfKind(GameObject go);
}
