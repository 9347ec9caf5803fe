using System.Numerics;
using dedezo.sdk;
using Inkblade.Engine;

/// <summary>A placement of an advertising service: its board size and channels, handed out in turn.</summary>
public sealed class AdPlacementWithType
{
    public AdCanvasSize type;
    public List<string> channels = new();
    public int idx;
}

/// <summary>
/// The two in-game advertising services' providers. Neither service's client is part of the game, so their
/// <see cref="BaseAdCanvas.genAd"/> hands out no board and the manager passes their turns on.
/// </summary>
public abstract class ServiceAdCanvas : PooledAdCanvas<ServiceBoard>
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

    /// <summary>A tap on a board: app-open ads stay away while the link it opens is in front.</summary>
    protected void HandleTap()
    {
        FIRhelper.logEvent("Gadsme_onclick");
        if ((P.getInt("cf_adcanvas_click", 255) & 1) == 0) return;
        stateClick = 1;
        Clicking = true;
        var device = GameHelper.Instance!;
        device.setAllowShowOpenAd(false);
        device.isAlowShowOpen = false;
        StartCoroutine(WaitResetFlagShowOpenAds());
        Log.Info($"dodar: adcv {Word} onclickGadsme Gadsme_clicking={Clicking}");
    }

    System.Collections.IEnumerator WaitResetFlagShowOpenAds()
    {
        yield return new WaitForSeconds(3.5f);
        if (stateClick != 1) yield break;
        Clicking = false;
        stateClick = 0;
        AllowOpenAds();
        Log.Info($"dodar: adcv {Word} click but not openLink");
    }

    System.Collections.IEnumerator WaitAfterOpenLink()
    {
        yield return new WaitForSecondsRealtime(0.35f);
        AllowOpenAds();
        Log.Info($"dodar: adcv {Word} setFlag ads open");
    }

    static void AllowOpenAds()
    {
        var device = GameHelper.Instance!;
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
        StartCoroutine(WaitAfterOpenLink());
    }

    string Label => Word == "gadsme" ? "Gadsme" : "Adverty";
}

public sealed class GadsmeHelper : ServiceAdCanvas
{
    public List<AdPlacementWithType> listPlacementsWithType = new();
    protected override string Word => "gadsme";
    public bool Gadsme_clicking => Clicking;

    public void onclickGadsme() => HandleTap();

    /// <summary>The next channel of the placement of <paramref name="type"/>, in turn; none when it has none.</summary>
    public string? getPlacementId(AdCanvasSize type)
    {
        foreach (var p in listPlacementsWithType)
        {
            if (p.type != type) continue;
            if (p.idx >= p.channels.Count) return null;
            var c = p.channels[p.idx];
            p.idx = p.idx + 1 >= p.channels.Count ? 0 : p.idx + 1;
            return c;
        }
        return null;
    }
}

public sealed class AdvertyHelper : ServiceAdCanvas
{
    protected override string Word => "adverty";
    public bool Adverty_clicking => Clicking;

    public void onclickAdverty() { }

    public override void onChangeCamera(Camera2D? newCamera) => mainCamera = newCamera ?? Camera2D.Main;
}

/// <summary>A board of an advertising service: ready when a surface has an ad, with a house surface beside it.</summary>
public sealed class ServiceBoard : PooledBoard
{
    public List<BaseAdInfo> listAdInfo = new();
    public List<GameObject> listObBoard = new();
    public string? placementId;
    Dictionary<GameObject, BaseAdInfo>? _surfaces;

    public override void initAds(BaseAdCanvas adhelper, BoardPicture? ttdf)
    {
        base.initAds(adhelper, ttdf);
        if (_surfaces != null) isAdLoaded = false;
        else
        {
            isFollowY = false;
            isgetAllImg = false;
            if (adhelper is GadsmeHelper g) placementId = g.getPlacementId(adType);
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
        bool house = AdCanvasHelper.Instance?.useMyDefault ?? true;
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
        var b = go.AddComponent<ServiceBoard>();
        b.adType = adType;
        return b;
    }
}
