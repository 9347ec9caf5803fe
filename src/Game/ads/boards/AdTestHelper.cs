using System.Numerics;
using Inkblade.Engine;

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

    public BaseAdCanvasObject? getAdsWithType(AdCanvasSize type, Vector3 pos, Vector3 forward, Transform? target, int stateLookat, bool isFloowY)
    {
        var prefab = getPrefab(type);
        if (prefab == null || !listAdsUse.TryGetValue(type, out var used) || used.Count > MaxInUse) return null;
        var free = listAdsFree[type];
        BaseAdCanvasObject board;
        if (free.Count == 0)
        {
            board = prefab.CloneBoard(new Vector2(pos.X, pos.Y));
            board.initAds(this, HousePicture);
            OnNewBoard(board);
        }
        else
        {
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
        board.setFollowY(isFloowY, -10000f);
        board.enableMesh();
        return board;
    }

    /// <summary>A fresh copy of a template was made.</summary>
    protected virtual void OnNewBoard(BaseAdCanvasObject board) { }

    public override void freeAd(BaseAdCanvasObject ad)
    {
        if (ad == null || !listAdsUse.TryGetValue(ad.adType, out var used) || !used.Remove(ad)) return;
        listAdsFree[ad.adType].Add(ad);
        ad.GameObject.SetActive(false);
    }

    public override void freeAll()
    {
        foreach (var (type, used) in listAdsUse)
        {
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

/// <summary>The pooled board's shared behaviour: following a target's height at a fixed speed and turning to face it.</summary>
public abstract class PooledBoard : BaseAdCanvasObject
{
    public const float FollowSpeed = 7.5f;

    public bool isAdLoaded;
    public bool isFollowY;
    public float yTagetOrigin, preYtaget, yWillSet;
    public bool isgetAllImg;
    public float tLookAt = 2000;

    /// <summary>Makes a copy of this template at <paramref name="at"/>, under the template's parent.</summary>
    public abstract BaseAdCanvasObject CloneBoard(Vector2 at);

    public override void enableMesh() => yWillSet = 0;

    public override void setFollowY(bool isfl, float yTaget)
    {
        isFollowY = isfl;
        if (target == null) return;
        if (yTaget <= -10000f) yTaget = target.Position.Y;
        yTagetOrigin = preYtaget = yTaget;
    }

    public override void onUpdate()
    {
        if (target == null) return;
        float ty = target.Position.Y;
        if (isFollowY)
        {
            float d = ty - yTagetOrigin;
            if (d > 1f || d < -1f)
            {
                yWillSet += ty - preYtaget;
                preYtaget = ty;
            }
        }
        if (yWillSet > 0.1f || yWillSet < -0.1f)
        {
            float step = FollowSpeed * Runtime.Time.DeltaTime * MathF.Sign(yWillSet);
            float move = MathF.Abs(yWillSet) < MathF.Abs(step) ? yWillSet : step;
            Transform.Position += new Vector2(0, move);
            yWillSet = move == yWillSet ? 0 : yWillSet - move;
        }
        if (stateLoockat > 0)
        {
            // a turn about the vertical axis only: face the target's side
            Transform.Yaw = target.Position.X < Transform.Position.X ? 180f : 0f;
            if (stateLoockat == 2) stateLoockat = 0;
        }
    }
}

/// <summary>The provider that hands out boards here: test boards showing the house picture.</summary>
public sealed class AdTestHelper : PooledAdCanvas<AdTestObject>
{
    public override BaseAdCanvasObject? genAd(AdCanvasSize type, Vector3 pos, Vector3 forward, Transform? _target, int stateLookat, bool isFloowY)
    {
        var board = getAdsWithType(type, pos, forward, _target, stateLookat, isFloowY);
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
        if (dicAds == null)
        {
            isFollowY = false;
            isgetAllImg = false;
            dicAds = new Dictionary<GameObject, AdTestInfo>();
            foreach (var info in listAdInfo)
                if (info.mesh != null) dicAds[info.mesh.GameObject] = info;
            hideAds();
        }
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
