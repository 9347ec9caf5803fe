/*
 * Runs the in-game ad boards for the game. Awake claims the single manager place, registers the
 * providers by type and reads the house image sets; Start then builds the rotation and the video
 * pattern from the preferences. The static calls such as GenAd and FreeAd pass to the current
 * instance, and without one they do nothing or return null. A board request walks the rotation
 * until a provider delivers, and a returned board goes back to the provider of its owner's type.
 * Camera, click and consent changes are handed on to the registered providers.
 */
using System.Globalization;
using System.Numerics;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Ads.Boards;

/// <summary>Sizes of in-game ad boards.</summary>
public enum AdCanvasSize { Size6x5 = 0, Size_3f_6x5 = 1, Size32x5 = 2, Size4x3Video = 3, Size300x600 = 4, Size960x540 = 5 }

/// <summary>Board provider kinds; providers are registered under these values.</summary>
public enum AdCanvasType { GadsMe = 0, AdVerty = 1 }

/// <summary>One house image set: its addresses, its store link and the pictures downloaded so far.</summary>
public sealed class TTAdCanvas
{
    /// <summary>
    /// getTTDefault uses the first address only.
    /// </summary>
    public List<string> urlImgs = new();
    public string urlStore = "";
    /// <summary>
    /// Serves as a cache: once it holds a picture, getTTDefault hands out the first one again
    /// instead of making another.
    /// </summary>
    public List<BoardPicture> textures = new();
}

public sealed class TTWithTypeAdcanvas
{
    public List<TTAdCanvas> list = new();
    /// <summary>
    /// The set to hand out next, not the one handed out last.
    /// </summary>
    public int idx;
}

/// <summary>One display surface of a board.</summary>
public class BaseAdInfo
{
    public WorldRenderer? mesh;
    public WorldRenderer? defaultMesh;
    public bool isLoadDefault;
    public bool isAdLoaded;
}

/// <summary>A board provider: hands out pooled boards of the sizes it has templates of.</summary>
public abstract class BaseAdCanvas : Component
{
    /// <summary>
    /// Registration key in listAdUse and the value _freeAd matches on, so it must be set before the
    /// manager awakes.
    /// </summary>
    public AdCanvasType TypeAdCanvas;

    public abstract void onAwake();
    public abstract void onStart();
    public abstract void onChangeCamera(Camera2D? newCamera);
    public abstract void onShowCmpNative();
    public abstract void onCMPOK(string iABTCv2String);
    public abstract void onUpdate();
    /// <summary>
    /// Null means no board of this kind is available, and the manager then tries the next provider
    /// in the rotation.
    /// </summary>
    public abstract BaseAdCanvasObject? genAd(AdCanvasSize type, Vector3 pos, Vector3 forward, Transform? _target, int stateLookat, bool isFloowY);
    public abstract void initClick(bool isClick);
    public abstract void freeAd(BaseAdCanvasObject ad);
    public abstract void freeAll();
}

/// <summary>An in-game ad board handed out by <see cref="AdCanvasHelper.GenAd"/>.</summary>
public abstract class BaseAdCanvasObject : Component
{
    public AdCanvasSize adType;
    /// <summary>
    /// Set by initAds. While it is null, FreeAd ignores the board.
    /// </summary>
    public BaseAdCanvas? adCanvasHelper { get; protected set; }
    /// <summary>Set: showing the board leaves its frame hidden.</summary>
    public bool disableObj;
    public Vector3 pos, forward;
    public Transform? target;
    /// <summary>0 never turn, 1 keep facing the target, 2 face it once.</summary>
    public int stateLoockat;

    /// <summary>
    /// The base version records the owner and leaves the picture to subclasses. An override has to
    /// keep the owner set, or the board cannot be returned.
    /// </summary>
    public virtual void initAds(BaseAdCanvas adhelper, BoardPicture? ttdf) => adCanvasHelper = adhelper;
    public abstract void onUpdate();
    public abstract bool isLoaded();
    public abstract void enableMesh();
    public abstract void setFollowY(bool isfl, float yTaget);
}

/// <summary>
/// The board manager: owns the providers, picks the provider of each board request by a configurable rotation,
/// returns every board when a level is freed, forwards consent to the providers and keeps the house images.
/// </summary>
public sealed class AdCanvasHelper : Component
{
    /// <summary>
    /// State is fetched through Runtime.Current, so the static members follow the current runtime
    /// instead of sharing one static field.
    /// </summary>
    sealed class Slot { public AdCanvasHelper? instance; public int alshow = 1; }

    static Slot S => Runtime.Current.Local<Slot>();

    public static AdCanvasHelper? Instance => FirstInstance.Live(S.instance);
    public static AdCanvasHelper? Optional => Instance;

    /// <summary>Boards of the advertising services show even without a loaded ad.</summary>
    public static int cf_adcanvas_alshow { get => S.alshow; set => S.alshow = value; }

    /// <summary>
    /// Has to be filled before Awake, which copies it into listAdUse; board requests look only at
    /// the latter.
    /// </summary>
    public List<BaseAdCanvas> listAdRes = new();
    public BoardPicture? textureDefault;
    public bool useMyDefault = true;
    public Camera2D? mainCam;

    public Dictionary<int, BaseAdCanvas> listAdUse { get; set; } = new();
    /// <summary>
    /// The rotation. A type may appear more than once to get more turns: "0,1,0" gives type 0 two
    /// turns out of three.
    /// </summary>
    public List<int> ListTypeAdUse { get; set; } = new();
    public int idxListUse;
    public List<int> listVideo { get; set; } = new();
    public int idxVideo;
    public bool isDeviceStrong;
    public Dictionary<AdCanvasSize, TTWithTypeAdcanvas> dicDefault = new();
    public bool isEnableClick { get; set; }
    public float lenghtRayClick { get; set; }
    public string nameUiObIgnore { get; set; } = "";

    static PlayerPrefsBase P => PlayerPrefsBase.Instance();

    protected override void Awake()
    {
        // A second manager destroys its object and leaves before registering providers or
        // subscribing to the consent event.
        if (!FirstInstance.Claim(ref S.instance, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        // Where two providers share a type, the first in the list wins.
        foreach (var p in listAdRes)
            if (p != null && !listAdUse.ContainsKey((int)p.TypeAdCanvas)) listAdUse[(int)p.TypeAdCanvas] = p;
        configDefault();
        if (textureDefault != null) textureDefault.name = "adcanvasttdefault";
        foreach (var p in listAdUse.Values) p.onAwake();
        // Paired with the removal in OnDestroy; a static event would otherwise keep calling a
        // destroyed manager.
        GameAdsHelperBridge.CBRequestGDPR += onShowCmp;
        GameObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        // A duplicate that lost the claim never subscribed, and must not clear the place of the
        // live manager.
        if (S.instance != this) return;
        S.instance = null;
        GameAdsHelperBridge.CBRequestGDPR -= onShowCmp;
    }

    void configDefault()
    {
        dicDefault.Clear();
        string text = P.getString("adcanvas_v1_6x5", "");
        if (text.Length > 0)
        {
            Log.Info("dodar: adcv adcanvas_v1_6x5=" + text);
            var group = new TTWithTypeAdcanvas();
            // Sets are split by '#', addresses by ',' and the store link follows ';'. "a,b;s#c"
            // gives one set with addresses a and b and link s, and one with address c and no link.
            // A set with more than one ';' keeps an empty link.
            foreach (var set in text.Split('#'))
            {
                var tt = new TTAdCanvas();
                var parts = set.Split(';');
                tt.urlImgs.AddRange(parts[0].Split(','));
                if (parts.Length == 2) tt.urlStore = parts[1];
                group.list.Add(tt);
            }
            group.idx = P.getInt("adcanvas_6x5_idx", 0);
            // The saved position may come from a longer list, so one past the end starts over.
            if (group.idx >= group.list.Count) group.idx = 0;
            dicDefault[AdCanvasSize.Size6x5] = group;
        }
        // Without any house image set this is 0, whatever the preference says.
        cf_adcanvas_alshow = dicDefault.Count > 0 ? P.getInt("cf_adcanvas_alshow", 1) : 0;
    }

    protected override void Start()
    {
        // Guards against a manager that is not the registered one. The rotation is built before
        // the providers' onStart runs.
        if (Instance != this) return;
        initListAdcanvas(P.getString("cf_list_adcanvas", "0,1,0"));
        foreach (var p in listAdUse.Values) p.onStart();
        isDeviceStrong = SdkUtil.isDevicesStrong();
        // One entry per 6x5 request on a strong device: 1 turns it into a 4x3 video board, any
        // other number keeps the size.
        listVideo.Clear();
        foreach (var part in P.getString("cf_adcanvas_video", "0,1").Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) listVideo.Add(v);
    }

    public void initListAdcanvas(string? datalist)
    {
        Log.Info("dodar: adcv initListAdcanvas=" + datalist);
        ListTypeAdUse.Clear();
        // When boards are switched off the rotation stays empty, which makes _genAd return null.
        if (P.getInt("cf_adcanvas_enable", 1) != 1) return;
        var parts = (datalist ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > 0)
        {
            // Numbers without a registered provider are skipped. The fallback below applies only
            // to a text with no entries, so a list of unknown types leaves the rotation empty.
            foreach (var part in parts)
                if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && listAdUse.ContainsKey(v))
                    ListTypeAdUse.Add(v);
            return;
        }
        foreach (var p in listAdRes) if (p != null) ListTypeAdUse.Add((int)p.TypeAdCanvas);
    }

    protected override void Update()
    {
        foreach (var p in listAdUse.Values) p.onUpdate();
    }

    public static BaseAdCanvasObject? GenAd(AdCanvasSize type, Vector3 pos, Vector3 forward, Transform? _target, int stateLookat, bool isFloowY) =>
        Instance?._genAd(type, pos, forward, _target, stateLookat, isFloowY);

    public static void FreeAd(BaseAdCanvasObject? adrm)
    {
        if (adrm != null) Instance?._freeAd(adrm);
    }

    public static void FreeAll() => Instance?._freeAll();

    public static void InitClick(bool isClick, float lenghtRay, string nameUiIgnore) => Instance?._initClick(isClick, lenghtRay, nameUiIgnore);

    public static void OnChangeCamera(Camera2D? newCamera) => Instance?._onChangeCamera(newCamera);

    BaseAdCanvasObject? _genAd(AdCanvasSize type, Vector3 pos, Vector3 forward, Transform? target, int stateLookat, bool isFloowY)
    {
        // The switch is read again on each request, so turning boards off works without rebuilding
        // the rotation.
        if (ListTypeAdUse.Count == 0 || P.getInt("cf_adcanvas_enable", 1) != 1) return null;
        // Both lists can be rebuilt shorter while the positions stay, so positions past the end go
        // back to 0 before they are used as an index.
        if (idxListUse >= ListTypeAdUse.Count) idxListUse = 0;
        if (idxVideo >= listVideo.Count) idxVideo = 0;
        // One try per registered provider, which ends the loop when none of them delivers.
        int tries = listAdUse.Count;
        BaseAdCanvasObject? board = null;
        while (board == null && tries > 0)
        {
            if (listAdUse.TryGetValue(ListTypeAdUse[idxListUse], out var p))
            {
                // The word "or" joins the two patterns, not the whole conditions: the size must be
                // 6x5 and the provider one of the two types.
                if (type == AdCanvasSize.Size6x5 && p.TypeAdCanvas is AdCanvasType.GadsMe or AdCanvasType.AdVerty)
                {
                    int v = 0;
                    if (isDeviceStrong && listVideo.Count > 0)
                    {
                        // With "0,1" requests alternate between 6x5 and 4x3 video. The position
                        // moves on even if the provider then returns no board.
                        v = listVideo[idxVideo];
                        idxVideo = idxVideo + 1 >= listVideo.Count ? 0 : idxVideo + 1;
                    }
                    board = p.genAd(v == 1 ? AdCanvasSize.Size4x3Video : type, pos, forward, target, stateLookat, isFloowY);
                }
                else board = p.genAd(type, pos, forward, target, stateLookat, isFloowY);
            }
            // Moves on after success as well as failure, so the next request begins with the next
            // provider. With the rotation 0, 1, 0 and providers that always deliver, three
            // requests go to types 0, 1 and 0.
            idxListUse = idxListUse + 1 >= ListTypeAdUse.Count ? 0 : idxListUse + 1;
            tries--;
        }
        return board;
    }

    void _freeAd(BaseAdCanvasObject board)
    {
        var owner = board.adCanvasHelper;
        if (owner == null) return;
        // The owner is found by type among the registered providers; a board whose type is not
        // registered is left alone.
        foreach (var p in listAdUse.Values)
        {
            if (p.TypeAdCanvas != owner.TypeAdCanvas) continue;
            p.freeAd(board);
            return;
        }
    }

    void _freeAll()
    {
        foreach (var p in listAdUse.Values) p.freeAll();
    }

    void _initClick(bool isClick, float lenghtRay, string nameUiIgnore)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "dodar: adcv initClick isClick={0} lenghtRay={1}", isClick, lenghtRay));
        // A stored value of 0 or less overrides the caller and turns clicks off everywhere,
        // leaving the ray length and the ignored name as they were.
        if (P.getInt("cf_adcanvas_click", 255) <= 0)
        {
            isEnableClick = false;
            foreach (var p in listAdUse.Values) p.initClick(false);
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "dodar: adcv initClick 2 isClick={0} lenghtRay={1}", isClick, lenghtRay));
        lenghtRayClick = lenghtRay;
        isEnableClick = isClick;
        // Turning clicks off keeps the last ignored name.
        if (isClick) nameUiObIgnore = nameUiIgnore ?? "";
        foreach (var p in listAdUse.Values) p.initClick(isClick);
    }

    void _onChangeCamera(Camera2D? camera)
    {
        mainCam = camera;
        foreach (var p in listAdUse.Values) p.onChangeCamera(camera);
    }

    /// <summary>The consent dialog's news from the native side.</summary>
    public void onShowCmp(int state, string des)
    {
        // State 0 reports that the dialog was shown, state 1 brings the consent text. A text of
        // five characters or fewer, or any other state, is ignored. The text is stored before the
        // providers hear of it.
        if (state == 0)
        {
            P.setInt("mem_show_CMP", 1);
            foreach (var p in listAdUse.Values) p.onShowCmpNative();
        }
        else if (state == 1 && des != null && des.Length > 5)
        {
            P.setString("mem_iab_tcv2", des);
            foreach (var p in listAdUse.Values) p.onCMPOK(des);
        }
    }

    /// <summary>The consent prompt of the second platform; nothing to do here.</summary>
    public void ShowCMPIOS() { }

    /// <summary>The next house image set of <paramref name="type"/>; its picture comes through <paramref name="cb"/>.</summary>
    public TTAdCanvas? getTTDefault(BaseAdCanvas? adcvhelper, AdCanvasSize type, Action<TTAdCanvas, BoardPicture>? cb)
    {
        Log.Info("dodar: adcv getTTDefault");
        // No set for this size gives null, and the callback is not called.
        if (!dicDefault.TryGetValue(type, out var group) || group.list.Count == 0) return null;
        if (group.idx >= group.list.Count) group.idx = 0;
        Log.Info("dodar: adcv getTTDefault idx=" + group.idx.ToString(CultureInfo.InvariantCulture));
        var s = group.list[group.idx];
        if (s.textures.Count > 0)
        {
            Log.Info("dodar: adcv getTTDefault 1");
            // On both paths the callback runs before this method returns, and before the position
            // moves on.
            cb?.Invoke(s, s.textures[0]);
        }
        else
        {
            string url = s.urlImgs.Count > 0 ? s.urlImgs[0] : "";
            Log.Info("dodar: adcv getTTDefault url=" + url);
            // house pictures come through the service layer's download cache; the desktop draws its own
            var picture = new BoardPicture { name = "adcanvasttdefault", title = "INKBLADE", line = url };
            // Kept in the set, so its next turn takes the branch above with the same picture.
            s.textures.Add(picture);
            cb?.Invoke(s, picture);
        }
        // Goes round the sets: with two of them the positions run 0, 1, 0. For 6x5 the position is
        // saved, so configDefault can carry on from it in the next run.
        group.idx = group.idx + 1 >= group.list.Count ? 0 : group.idx + 1;
        if (type == AdCanvasSize.Size6x5) P.setInt("adcanvas_6x5_idx", group.idx);
        return s;
    }
}
