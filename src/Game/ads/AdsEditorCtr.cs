using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace dedezo.sdk;

/// <summary>A stand-in for a full-screen ad drawn by the game itself: child 0 the interstitial panel, child 1 the rewarded panel.</summary>
public sealed class AdsEditorCtr : Component
{
    public GameObject? adsEditor;
    public FullEditorCtr? fullEditor;
    public GiftEditorCtr? giftEditor;
    public LoadingAdsCtr? loadingAdsCtr;

    public bool isFullEditorLoaded { get; set; }
    public bool isFullEditorLoading { get; set; }
    public bool isGiftEditorLoaded { get; set; }
    public bool isGiftEditorLoading { get; set; }

    protected override void Start()
    {
        // the panel's buttons need the interface's event handling; the engine's interface system is always there
    }

    public void showFullEditor() => ShowChild(0);
    public void showGiftEditor() => ShowChild(1);

    void ShowChild(int index)
    {
        if (adsEditor == null) return;
        adsEditor.SetActive(true);
        var t = adsEditor.Transform;
        for (int i = 0; i < t.ChildCount && i < 2; i++) t.GetChild(i).GameObject.SetActive(i == index);
    }

    public void loadFullEditor() { }
    public void loadGiftEditor() => SdkUtil.logd("loadGiftEditor");
}

public sealed class FullEditorCtr : Component
{
    public Button? bt;
    public Image? img;
    public Label? txt;
}

public sealed class GiftEditorCtr : Component
{
    public Label? txt;
}

public delegate void onSHowPgr(int status);

/// <summary>
/// Covers the screen for at most 3 s while a rewarded ad is not ready yet, and tells its caller 1 when one became
/// ready in that time, else 0. Its object (and the parent) close themselves either way.
/// </summary>
public sealed class LoadingAdsCtr : Component
{
    static AdsHelper? Ads => AdsHelper.Optional;

    public const float WaitSeconds = 3f;
    onSHowPgr? _cb;
    Routine? _timer;

    public void showPgr(onSHowPgr? cb)
    {
        _cb = cb;
        GameObject.Transform.Parent?.GameObject.SetActive(true);
        if (GameObject.ActiveSelf) RestartTimer();
        else GameObject.SetActive(true);
    }

    protected override void OnEnable() => RestartTimer();

    void RestartTimer()
    {
        if (_timer != null) StopCoroutine(_timer);
        _timer = StartCoroutine(closeMy());
    }

    protected override void OnDisable()
    {
        if (_timer != null) StopCoroutine(_timer);
        _timer = null;
    }

    protected override void Update()
    {
        if (_cb == null || Ads is not { } ads || !ads.isGift4Show(true)) return;
        var cb = _cb;
        _cb = null;
        cb(1);
        CloseSelf();
    }

    System.Collections.IEnumerator closeMy()
    {
        yield return new WaitForSecondsRealtime(WaitSeconds);
        _timer = null;
        var cb = _cb;
        _cb = null;
        cb?.Invoke(0);
        CloseSelf();
    }

    void CloseSelf()
    {
        GameObject.SetActive(false);
        GameObject.Transform.Parent?.GameObject.SetActive(false);
    }
}
