/*
 * Keeps app-open ads off after a tap on a service's board, while the player may be away in the
 * opened link. HandleTap blocks them and starts a timer. If the app does not pause, the timer
 * lifts the block after 3.5 seconds; if it does, OnApplicationPause lets the timer lapse and the
 * resume lifts the block 0.35 seconds later. stateClick and Clicking carry the tap between these
 * calls.
 */
using System.Numerics;
using dedezo.sdk;
using Inkblade.Engine;

namespace Inkblade.Game.Ads.Boards;

/// <summary>
/// The two in-game advertising services' providers. Neither service's client is part of the game, so their
/// <see cref="BaseAdCanvas.genAd"/> hands out no board and the manager passes their turns on.
/// </summary>
public abstract class ServiceAdCanvas<TBoard> : PooledAdCanvas<TBoard> where TBoard : ServiceBoard
{
    /// <summary>
    /// Is 1 from a tap until the app pauses or resumes or the timer runs out. Clicking outlasts it
    /// through the pause, which is how the resume knows that a tap came before.
    /// </summary>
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
        // Reached only for copies, after their initAds; templates set up in onAwake do not pass
        // through here.
        if (board is ServiceBoard b) foreach (var s in b.listAdInfo) s.isLoadDefault = false;
    }

    static PlayerPrefsBase P => PlayerPrefsBase.Instance();
    static GameHelper Device => GameHelper.Required;

    /// <summary>A tap on a board: app-open ads stay away while the link it opens is in front.</summary>
    protected void HandleTap()
    {
        FIRhelper.logEvent("Gadsme_onclick");
        // Bit 0 of the setting switches tap handling on: the default 255 has it set, 254 would
        // not. The event above is logged either way.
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
        // Any value but 1 means a pause or resume has taken over the tap, and the resume path
        // lifts the block instead.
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
                // Makes the pending timer give up, while Clicking stays true for the resume.
                stateClick = 0;
            }
            return;
        }
        // A resume with no tap before it leaves the open-ad flags alone.
        if (!Clicking) return;
        Log.Info($"dodar: adcv {Word} OnApplicationPause {Label}_clicking={Clicking}");
        stateClick = 0;
        Clicking = false;
        StartCoroutine(waitResetFlagShowOpenAdsAfterOpenLink());
    }

    string Label => Word == "gadsme" ? "Gadsme" : "Adverty";
}
