/*
 * Shows full-screen house ads from a versioned remote configuration that is also kept in player
 * preferences. parserOpenAds or loadMyOpenAds fills the shared list, load fetches one picture and
 * moves the index on, and show hands that picture to a popup that is reused until destroyed. The
 * popup answers through a numeric callback, which show turns into AD_SHOW and AD_CLOSE for its
 * caller. A fetched picture serves one show, so load must succeed again before the next. The
 * separate popup at the end gets its picture and link straight from its caller.
 */
using System.Globalization;
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using MyJson;

namespace dedezo.sdk;

/// <summary>One house ad: its picture and what a click opens (a web link when it begins "http", else a store id).</summary>
public sealed class MyOpenAdsOb
{
    public int idOb;
    /// <summary>
    /// The picture's address, which load passes to loadimageTexture. The click target is gameId,
    /// whether that holds a web link or a store id.
    /// </summary>
    public string linkAds = "";
    public string gameId = "";
    public Picture? texture;

    public override string ToString() =>
        "id:" + idOb.ToString(CultureInfo.InvariantCulture) + ",link:" + linkAds + (gameId.Length > 0 ? ",gid:" + gameId : "");

    public bool fromString(string data)
    {
        // "id:1,link:" is exactly ten characters, so a one-digit id with an empty link is refused,
        // with the fields untouched.
        if (data == null || data.Length <= 10) return false;
        foreach (var p in data.Split(','))
        {
            if (p.StartsWith("id:", StringComparison.Ordinal)) int.TryParse(p.AsSpan(3), NumberStyles.Integer, CultureInfo.InvariantCulture, out idOb);
            else if (p.StartsWith("link:", StringComparison.Ordinal)) linkAds = p.Substring(5);
            else if (p.StartsWith("gid:", StringComparison.Ordinal)) gameId = p.Substring(4);
        }
        return true;
    }
}

/// <summary>
/// The game's own full-screen house ads: pictures promoting other apps, from remote configuration, shown one after
/// another in list order. One picture is fetched ahead; a click closes the ad and opens the promoted app.
/// </summary>
public sealed class MyAdsOpen : Component
{
    public const string PopupPath = "Popup/PopupMyopenAds";

    public static MyAdsOpen? Instance => FirstInstance<MyAdsOpen>.Get();
    public static MyAdsOpen? Optional => Instance;

    public readonly List<MyOpenAdsOb> ListMyAdsOpen = new();
    public int idxShow;
    public MyOpenAdsOb? currAds;
    public bool isLoading, isLoaded;
    public GameObject? PopupAdsOpen;
    AdCallBack? cbShow;
    // every caller of a running fetch is answered when it ends, not only the first
    readonly List<AdCallBack> _loadWaiters = new();

    static PlayerPrefsBase P => PlayerPrefsBase.Instance();
    static SDKManager Sdk => SDKManager.Required;
    static AdsHelper? Ads => AdsHelper.Optional;

    protected override void Awake()
    {
        FirstInstance<MyAdsOpen>.Claim(this);
    }

    protected override void OnDestroy() => FirstInstance<MyAdsOpen>.Release(this);

    /// <summary>
    /// True when a picture is fetched and waiting to be shown, not while the popup is on screen:
    /// show clears isLoaded.
    /// </summary>
    public bool isShow() => ListMyAdsOpen.Count > 0 && isLoaded;
    public bool hasAds() => ListMyAdsOpen.Count > 0;

    /// <summary>
    /// Restores the list from the text parserOpenAds stored. Clearing comes after the "games" array
    /// is found, so empty text or text without that array leaves the present list alone.
    /// </summary>
    public void loadMyOpenAds()
    {
        var text = P.getString("mem_data_myopen_ad", "");
        if (text.Length == 0) return;
        if ((JsonDecoder.DecodeText(text) as Dictionary<string, object?>)?.GetValueOrDefault("games") is not List<object?> games) return;
        ListMyAdsOpen.Clear();
        foreach (var g in games) ListMyAdsOpen.Add(FromElement(g));
    }

    /// <summary>
    /// An element that is not an object, or lacks a key, still gives an entry with empty strings,
    /// so the list keeps the length and order of "games". idOb stays 0.
    /// </summary>
    static MyOpenAdsOb FromElement(object? g)
    {
        var d = g as Dictionary<string, object?>;
        return new MyOpenAdsOb
        {
            linkAds = d?.GetValueOrDefault("linkAds") as string ?? "",
            gameId = d?.GetValueOrDefault("gameId") as string ?? "",
        };
    }

    /// <summary>
    /// Answers at once when the list is empty (fail) or a picture is already waiting (OK);
    /// otherwise the caller is queued and answered when the fetch ends.
    /// </summary>
    public void load(AdCallBack? cb)
    {
        if (ListMyAdsOpen.Count == 0)
        {
            isLoading = false;
            isLoaded = false;
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        if (isLoaded)
        {
            cb?.Invoke(AD_State.AD_LOAD_OK);
            return;
        }
        // Queue before testing isLoading, so that a caller arriving during a fetch joins it
        // instead of starting another.
        if (cb != null) _loadWaiters.Add(cb);
        if (isLoading) return;
        // The list can be replaced by a shorter one between loads, which may leave the index past
        // its end.
        if (idxShow >= ListMyAdsOpen.Count) idxShow = 0;
        var ad = ListMyAdsOpen[idxShow];
        currAds = ad;
        // This entry may still hold the picture from an earlier round; it is released before the
        // reference is dropped.
        ad.texture?.Release();
        ad.texture = null;
        // The index moves on before the result is known, so a failed picture is passed over next
        // time. With three ads the loads take 0, 1, 2, then 0 again.
        idxShow = (idxShow + 1) % ListMyAdsOpen.Count;
        isLoading = true;
        isLoaded = false;
        loadimageTexture(ad.linkAds, pic =>
        {
            isLoading = false;
            if (pic != null)
            {
                isLoaded = true;
                ad.texture = pic;
            }
            // Copying and clearing first lets a waiter call load again from its callback: it joins
            // a fresh queue and does not disturb this loop. isLoading is already false by then for
            // the same reason.
            var waiters = _loadWaiters.ToArray();
            _loadWaiters.Clear();
            foreach (var w in waiters)
            {
                try { w(pic != null ? AD_State.AD_LOAD_OK : AD_State.AD_LOAD_FAIL); }
                catch (Exception e) { Log.Exception(e, "house ad load callback"); }
            }
        });
    }

    /// <summary>
    /// Returns false without calling cb when no picture is ready or the popup cannot be created.
    /// Otherwise cb gets AD_SHOW when the popup appears and AD_CLOSE when it goes.
    /// </summary>
    public bool show(AdCallBack? cb)
    {
        FIRhelper.logEvent("show_ads_myopen_call");
        if (!isLoaded || currAds?.texture == null) return false;
        cbShow = cb;
        // The picture counts as used from here on, so a second show returns false until load has
        // succeeded again.
        isLoaded = false;
        if (PopupAdsOpen == null || PopupAdsOpen.IsDestroyed)
        {
            var parent = Sdk.PopupShowFirstAds?.Transform.Parent;
            PopupAdsOpen = Runtime.Templates.Instantiate(PopupPath, parent);
            if (PopupAdsOpen == null) return false;
        }
        var popup = PopupAdsOpen.GetComponent<PopupMyOpenAds>()!;
        // The callback must be in place before SetActive(true) below, because the popup reports
        // state 1 from its OnEnable.
        popup.initAds(currAds, state =>
        {
            if (state == 1) cbShow?.Invoke(AD_State.AD_SHOW);
            else
            {
                Ads?.onHideMyAdsOpen();
                // The field is emptied before the call, so a handler that starts another show from
                // AD_CLOSE does not have its new callback wiped.
                var done = cbShow;
                cbShow = null;
                done?.Invoke(AD_State.AD_CLOSE);
            }
        });
        PopupAdsOpen.SetActive(true);
        PopupAdsOpen.GetComponent<RectTransform>()?.Stretch();
        Ads?.onShowMyAdsOpen();
        FIRhelper.logEvent("show_ads_myopen_show");
        return true;
    }

    /// <summary>The picture at an address: from the cache when there, else downloaded (and cached); none on failure.</summary>
    public void loadimageTexture(string url, Action<Picture?> cb)
    {
        var name = ImageLoader.url2nameData(url, 1);
        if (File.Exists(Path.Combine(DownLoadUtil.pathCache(), name)))
        {
            // The short wait keeps cb from running inside this call, so the caller finishes its
            // own steps first. A cached file that cannot be loaded as a picture is passed on as
            // whatever the loader returns.
            StartCoroutine(Later(0.01f, () => cb(ImageLoader.loadTexttureFromCache(name, 200, 350))));
            return;
        }
        Runtime.GetSystem<HttpService>().Send(new HttpRequest { Url = url ?? "", MaxResponseBytes = ImageLoader.MaxPictureBytes }, r =>
        {
            var pic = r.IsSuccess ? Picture.Decode(r.Bytes, out _) : null;
            // The caller gets the picture before the bytes are written. Only bytes that decoded
            // are cached, so a failed download is tried afresh next time.
            cb(pic);
            if (pic != null) ImageLoader.saveBytesToCache(r.Bytes, name);
        });
    }

    static System.Collections.IEnumerator Later(float s, Action a)
    {
        yield return new WaitForSeconds(s);
        a();
    }

    /// <summary>
    /// Takes over a newer ad list from the remote configuration. The list is replaced only if "ver"
    /// is higher than the remembered version, so changed content needs a raised number.
    /// </summary>
    public static void parserOpenAds()
    {
        var text = FIRhelper.FirConfigGet("cf_my_open_ads_android", "");
        var inst = Instance;
        // Without an instance nothing is stored, so the same version can still be taken over by a
        // later call.
        if (text.Length == 0 || inst == null) return;
        var d = FIRhelper.DecodeObject("cf_my_open_ads_android", text);
        // The version may be a number or text: 7 and "7" both give 7. Anything else gives 0, which
        // cannot exceed the remembered default of 0 and is therefore ignored.
        int ver = d.GetValueOrDefault("ver") switch
        {
            double x => FIRhelper.ToInt32(x),
            string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) => n,
            _ => 0,
        };
        int mem = P.getInt("mem_ver_myopen", 0);
        Log.Info("dodar: parserOpenAds vercf=" + ver + ", memver=" + mem);
        if (mem >= ver || d.GetValueOrDefault("games") is not List<object?> games) return;
        // The whole text is stored, since loadMyOpenAds looks for "games" in it again.
        P.setString("mem_data_myopen_ad", text);
        P.setInt("mem_ver_myopen", ver);
        inst.ListMyAdsOpen.Clear();
        foreach (var g in games) inst.ListMyAdsOpen.Add(FromElement(g));
        Ads?.loadOpenAd();
    }

    /// <summary>The house-ad popup: the picture over the whole screen and a close button that works after 3 real seconds.</summary>
    internal static GameObject BuildPopup(Runtime runtime)
    {
        var go = new GameObject(runtime, "PopupMyopenAds");
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        go.SetActive(false);
        var bg = UiFactory.CreateImage(rt.Transform, "Background", new Color(0.05f, 0.05f, 0.07f));
        bg.RectTransform.Stretch();
        var picRt = UiFactory.CreateRect(rt.Transform, "Ad");
        picRt.Stretch();
        var pic = picRt.GameObject.AddComponent<PictureImage>();
        pic.PreserveAspect = true;
        var hit = picRt.GameObject.AddComponent<Button>();
        hit.TargetGraphic = pic;
        var tag = UiFactory.CreateLabel(rt.Transform, "AdTag", "AD", 22f, Color.White);
        tag.RectTransform.Place(UiFactory.TopLeft, new Vector2(16, -12), new Vector2(60, 34));
        var close = UiFactory.CreateButton(rt.Transform, "Close", "", ServiceTemplates.Ink,
            UiSprite.Icon("close", UiGlyph.Close, Color.White, new Color(0, 0, 0, 0.7f)));
        close.RectTransform.Place(UiFactory.TopRight, new Vector2(-16, -16), new Vector2(56, 56));
        // Awake attaches the click listeners through these fields, so they are assigned while the
        // object is still inactive.
        var ctr = go.AddComponent<PopupMyOpenAds>();
        ctr.imgContent = pic;
        ctr.btClose = close;
        ctr.btAds = hit;
        return go;
    }
}

/// <summary>Shows one house ad; reports 1 when it became visible and 2, once, when it went away.</summary>
public sealed class PopupMyOpenAds : Component
{
    static GameHelper? Device => GameHelper.Optional;

    public const float CloseDelay = 3f;

    public PictureImage? imgContent;
    public Button? btClose, btAds;
    public MyOpenAdsOb? myads;
    Action<int>? _cbShow;

    protected override void Awake()
    {
        btClose?.OnClick.AddListener(onClickClose);
        btAds?.OnClick.AddListener(onclickAds);
    }

    /// <summary>
    /// Call this before activating the popup: OnEnable uses the callback set here, and the picture
    /// is taken from the ad at this moment.
    /// </summary>
    public void initAds(MyOpenAdsOb? ad, Action<int> cbShow)
    {
        myads = ad;
        _cbShow = cbShow;
        if (imgContent != null) imgContent.Picture = ad?.texture;
    }

    /// <summary>
    /// The popup is reused, so each opening locks the close button again and starts a new delay.
    /// </summary>
    protected override void OnEnable()
    {
        CloseArmed = false;
        if (btClose != null) btClose.Interactable = false;
        StartCoroutine(EnableClose());
        _cbShow?.Invoke(1);
    }

    /// <summary>Whether the player may end the ad: the close works, and so does a tap on the picture.</summary>
    public bool CloseArmed { get; private set; }

    // real seconds: the first-open ad shows with the game's clock stopped, and the player counts on his own clock
    System.Collections.IEnumerator EnableClose()
    {
        CloseArmed = false;
        yield return new WaitForSecondsRealtime(CloseDelay);
        CloseArmed = true;
        if (btClose != null) btClose.Interactable = true;
    }

    protected override void OnDisable() => Report2();

    protected override void OnDestroy() => Report2();

    /// <summary>
    /// Taking the callback out before calling it makes the report happen once, even when OnDisable
    /// is followed by OnDestroy.
    /// </summary>
    void Report2()
    {
        var cb = _cbShow;
        _cbShow = null;
        cb?.Invoke(2);
    }

    public void onClickClose() => GameObject.SetActive(false);

    public void onclickAds()
    {
        // the picture covers the screen: before the ad could be closed, a tap there is no choice to open a link
        if (!CloseArmed) return;
        // Hiding the popup reports 2, and the listener may prepare the next ad through initAds;
        // the local copy keeps the link of the ad that was tapped.
        var ad = myads;
        GameObject.SetActive(false);
        if (ad == null) return;
        var gh = Device;
        if (ad.gameId.StartsWith("http", StringComparison.Ordinal)) gh?.gotoLink(ad.gameId);
        else if (ad.gameId.Length > 0) gh?.gotoStore(ad.gameId);
    }
}

/// <summary>A simpler house-ad popup of the stacked-popup layer (nothing opens it in this game).</summary>
public sealed class MyOpenAdsStaticCtrl : GamePlugins.SingletonPopup<MyOpenAdsStaticCtrl>
{
    /// <summary>
    /// Decides whether a tap on the ad also closes the popup. It is independent of the close
    /// argument of initAds, which governs the close button.
    /// </summary>
    public bool isClose = true;
    public GameObject? btCclose;
    public Inkblade.Engine.UI.PictureImage? imgBg;
    public string _link = "";

    /// <summary>
    /// With close true the button appears after 3 real seconds; with false it stays hidden. A
    /// picture that fails to load leaves the current one in place.
    /// </summary>
    public void initAds(bool close, string imgurl, string linkstore)
    {
        _link = linkstore ?? "";
        btCclose?.SetActive(false);
        if (close) StartCoroutine(ShowCloseLater());
        ImageLoader.LoadImageSprite(imgurl, 720, 1280, sp => { if (sp != null && imgBg != null) imgBg.Picture = sp; });
    }

    System.Collections.IEnumerator ShowCloseLater()
    {
        yield return new WaitForSecondsRealtime(3f);
        btCclose?.SetActive(true);
    }

    public void onClickAds()
    {
        if (isClose) OnCloseClick();
        Inkblade.Engine.LinkOpener.Open(_link);
    }
}
