/*
 * Keeps ad boards for reuse instead of building one per request. onAwake has to run first: it sets
 * up each template and opens the free and in-use lists for its size, with the template itself as
 * the first free board. getAdsWithType moves a board from free to in use, cloning the template
 * only when no free board is left; freeAd and freeAll move boards back and deactivate them. Lists
 * are looked up by a board's adType, so that must not change while the board is pooled.
 */
using System.Numerics;
using Inkblade.Engine;

namespace Inkblade.Game.Ads.Boards;

/// <summary>
/// Pools per board size, shared by every provider: a template per size, the boards in use and the free ones. At most
/// <see cref="MaxInUse"/> boards of a size are out at once.
/// </summary>
public abstract class PooledAdCanvas<TBoard> : BaseAdCanvas where TBoard : PooledBoard
{
    public const int MaxInUse = 14;

    public TBoard[] AdsPrefabs = Array.Empty<TBoard>();
    public readonly Dictionary<AdCanvasSize, List<BaseAdCanvasObject>> listAdsFree = new();
    public readonly Dictionary<AdCanvasSize, List<BaseAdCanvasObject>> listAdsUse = new();
    public Camera2D? mainCamera;

    protected static AdCanvasHelper? Boards => AdCanvasHelper.Optional;
    protected static BoardPicture? HousePicture => Boards?.textureDefault;

    public override void onAwake()
    {
        listAdsFree.Clear();
        listAdsUse.Clear();
        foreach (var t in AdsPrefabs)
        {
            if (t == null) continue;
            t.initAds(this, HousePicture);
            listAdsFree[t.adType] = new List<BaseAdCanvasObject> { t };
            t.GameObject.SetActive(false);
            listAdsUse[t.adType] = new List<BaseAdCanvasObject>();
        }
    }

    public override void onStart() { }
    public override void onChangeCamera(Camera2D? newCamera) => mainCamera = newCamera;
    public override void onShowCmpNative() { }
    public override void onCMPOK(string iABTCv2String) { }
    public override void initClick(bool isClick) { }

    public override void onUpdate()
    {
        foreach (var list in listAdsUse.Values)
            for (int i = 0; i < list.Count; i++) list[i].onUpdate();
    }

    public TBoard? getPrefab(AdCanvasSize type)
    {
        foreach (var t in AdsPrefabs) if (t != null && t.adType == type) return t;
        return null;
    }

    /// <summary>
    /// Returns null when the size has no template, when onAwake has not opened its lists, or when
    /// too many boards are out, so callers must handle null.
    /// </summary>
    public BaseAdCanvasObject? getAdsWithType(AdCanvasSize type, Vector3 pos, Vector3 forward, Transform? target, int stateLookat, bool isFloowY)
    {
        var prefab = getPrefab(type);
        if (prefab == null || !listAdsUse.TryGetValue(type, out var used) || used.Count > MaxInUse) return null;
        var free = listAdsFree[type];
        BaseAdCanvasObject board;
        if (free.Count == 0)
        {
            board = prefab.CloneBoard(new Vector2(pos.X, pos.Y));
            // Only a new copy is initialised here; a free board had its initAds when it was made
            // or in onAwake.
            board.initAds(this, HousePicture);
            OnNewBoard(board);
        }
        else
        {
            // A board that reports itself loaded goes first: with states false, true, true the
            // pick is 1. When none is loaded FindIndex gives -1, and the first entry is taken
            // instead.
            int pick = free.FindIndex(static b => b.isLoaded());
            if (pick < 0) pick = 0;
            board = free[pick];
            free.RemoveAt(pick);
        }
        board.Transform.Position = new Vector2(pos.X, pos.Y);
        board.target = target;
        board.pos = pos;
        board.forward = forward;
        board.stateLoockat = stateLookat;
        used.Add(board);
        board.GameObject.SetActive(true);
        // The target must be set before this call: -10000 makes setFollowY take the target's
        // current height as its base, so a target at height 3 gives base 3. enableMesh then drops
        // movement left over from the previous use.
        board.setFollowY(isFloowY, -10000f);
        board.enableMesh();
        return board;
    }

    /// <summary>A fresh copy of a template was made.</summary>
    protected virtual void OnNewBoard(BaseAdCanvasObject board) { }

    public override void freeAd(BaseAdCanvasObject ad)
    {
        // Remove fails for a board that is not in use, so freeing one twice cannot list it as free
        // twice and hand it to two users.
        if (ad == null || !listAdsUse.TryGetValue(ad.adType, out var used) || !used.Remove(ad)) return;
        listAdsFree[ad.adType].Add(ad);
        ad.GameObject.SetActive(false);
    }

    public override void freeAll()
    {
        foreach (var (type, used) in listAdsUse)
        {
            // Runs backwards so that RemoveAt does not shift entries still to be visited.
            for (int i = used.Count - 1; i >= 0; i--)
            {
                var b = used[i];
                listAdsFree[b.adType].Add(b);
                b.GameObject.SetActive(false);
                used.RemoveAt(i);
            }
        }
    }

    protected override void OnDestroy()
    {
        listAdsFree.Clear();
        listAdsUse.Clear();
    }
}
