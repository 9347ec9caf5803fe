using System.Numerics;
using dedezo.sdk;
using Inkblade.Engine;

/// <summary>The board sizes a placement of the advertising service stands for.</summary>
public enum GadsmePlacementType { P_300x250 = 0, P_300x50 = 1, P_V4x3 = 2, P_300x600 = 3, P_960x540 = 4 }

/// <summary>One channel of a placement: the service's placement id and its channel number.</summary>
public sealed class GadsmePlacementChannel
{
    public string placementId = "";
    public int channel;
}

/// <summary>A placement type with its channels, handed out in turn.</summary>
public sealed class GadsmePlacementIdWithType
{
    public GadsmePlacementType type;
    public List<GadsmePlacementChannel> listPlacements = new();
    public int idx;
}

/// <summary>A surface of a service board; nothing beyond the common surface.</summary>
public sealed class GadsmeInfo : BaseAdInfo { }

/// <summary>
/// The two in-game advertising services' providers. Neither service's client is part of the game, so their
/// <see cref="BaseAdCanvas.genAd"/> hands out no board and the manager passes their turns on.
/// </summary>
public abstract class ServiceAdCanvas<TBoard> : PooledAdCanvas<TBoard> where TBoard : ServiceBoard
{
    public int stateClick;
    public Vector2 posClick;
    public string _gdprString = "";
    protected abstract string Word { get; }
    protected bool Clicking { get; set; }

    public override BaseAdCanvasObject? genAd(AdCanvasSize type, Vector3 pos, Vector3 forward, Transform? _target, int stateLookat, bool isFloowY) => null;

    public override void onUpdate() { }

    public override void onShowCmpNative() => Log.Info($"dodar: adcv {Word} onShowCmpiOS");

    public override void onCMPOK(string iABTCv2String) => Log.Info($"dodar: adcv {Word} onCMPOK={iABTCv2String}");

    protected override void OnNewBoard(BaseAdCanvasObject board)
    {
        if (board is ServiceBoard b) foreach (var s in b.listAdInfo) s.isLoadDefault = false;
    }

    static PlayerPrefsBase P => PlayerPrefsBase.Instance();
    static GameHelper Device => GameHelper.Required;

    /// <summary>A tap on a board: app-open ads stay away while the link it opens is in front.</summary>
    protected void HandleTap()
    {
        FIRhelper.logEvent("Gadsme_onclick");
        if ((P.getInt("cf_adcanvas_click", 255) & 1) == 0) return;
        stateClick = 1;
        Clicking = true;
        var device = Device;
        device.setAllowShowOpenAd(false);
        device.isAlowShowOpen = false;
        StartCoroutine(waitResetFlagShowOpenAds());
        Log.Info($"dodar: adcv {Word} onclickGadsme Gadsme_clicking={Clicking}");
    }

    protected System.Collections.IEnumerator waitResetFlagShowOpenAds()
    {
        yield return new WaitForSeconds(3.5f);
        if (stateClick != 1) yield break;
        Clicking = false;
        stateClick = 0;
        AllowOpenAds();
        Log.Info($"dodar: adcv {Word} click but not openLink");
    }

    protected System.Collections.IEnumerator waitResetFlagShowOpenAdsAfterOpenLink()
    {
        yield return new WaitForSecondsRealtime(0.35f);
        AllowOpenAds();
        Log.Info($"dodar: adcv {Word} setFlag ads open");
    }

    static void AllowOpenAds()
    {
        var device = Device;
        device.setAllowShowOpenAd(true);
        device.isAlowShowOpen = true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (stateClick == 1 && Clicking)
            {
                Log.Info($"dodar: adcv {Word} OnApplicationPause {Label} openLink");
                stateClick = 0;
            }
            return;
        }
        if (!Clicking) return;
        Log.Info($"dodar: adcv {Word} OnApplicationPause {Label}_clicking={Clicking}");
        stateClick = 0;
        Clicking = false;
        StartCoroutine(waitResetFlagShowOpenAdsAfterOpenLink());
    }

    string Label => Word == "gadsme" ? "Gadsme" : "Adverty";
}

public sealed class GadsmeHelper : ServiceAdCanvas<GadsmeObject>
{
    public List<GadsmePlacementIdWithType> listPlacementsWithType = new();
    protected override string Word => "gadsme";
    public bool Gadsme_clicking => Clicking;

    public void onclickGadsme() => HandleTap();

    /// <summary>The next channel of the placement of <paramref name="type"/>, in turn; none when it has none.</summary>
    public GadsmePlacementChannel? getPlacementId(GadsmePlacementType type)
    {
        foreach (var p in listPlacementsWithType)
        {
            if (p.type != type) continue;
            if (p.idx >= p.listPlacements.Count) return null;
            var c = p.listPlacements[p.idx];
            p.idx = p.idx + 1 >= p.listPlacements.Count ? 0 : p.idx + 1;
            return c;
        }
        return null;
    }
}

public sealed class AdvertyHelper : ServiceAdCanvas<AdvertyObject>
{
    protected override string Word => "adverty";
    public bool Adverty_clicking => Clicking;

    public void onclickAdverty() { }

    public override void onChangeCamera(Camera2D? newCamera) => mainCamera = newCamera ?? Camera2D.Main;
}

/// <summary>A board of the first service: its surfaces are <see cref="GadsmeInfo"/>, and it takes a placement channel.</summary>
public sealed class GadsmeObject : ServiceBoard
{
    public GadsmePlacementType placementType;
    /// <summary>The channel taken at the board's first set-up.</summary>
    public GadsmePlacementChannel? placement;

    protected override void OnFirstSetUp(BaseAdCanvas adhelper)
    {
        if (adhelper is GadsmeHelper g) placement = g.getPlacementId(placementType);
    }

    protected override ServiceBoard NewOfKind(GameObject go) => go.AddComponent<GadsmeObject>().With(placementType);

    GadsmeObject With(GadsmePlacementType t)
    {
        placementType = t;
        return this;
    }
}

public sealed class AdvertyObject : ServiceBoard
{
    protected override ServiceBoard NewOfKind(GameObject go) => go.AddComponent<AdvertyObject>();
}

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
        if (_surfaces != null) isAdLoaded = false;
        else
        {
            isFollowY = false;
            isgetAllImg = false;
            OnFirstSetUp(adhelper);
            _surfaces = new Dictionary<GameObject, BaseAdInfo>();
            foreach (var s in listAdInfo) if (s.mesh != null) _surfaces[s.mesh.GameObject] = s;
            hideAds();
            isAdLoaded = false;
        }
        foreach (var s in listAdInfo) if (s.isAdLoaded) isAdLoaded = true;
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
        if (!disableObj) foreach (var o in listObBoard) o.SetActive(true);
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
        b.adType = adType;
        return b;
    }

    protected virtual void OnFirstSetUp(BaseAdCanvas adhelper) { }

    protected abstract ServiceBoard NewOfKind(GameObject go);
}
