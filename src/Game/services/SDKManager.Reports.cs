/*
 * Reports level starts and ends to analytics, gates play on the network, and opens the popups and
 * wait overlay that lie over the game. onPlayGame and onEndGame work as a pair: they share
 * statusCheckFollowPlay and duarationPlayLv, which Update advances, and mirror the state into
 * preferences so that the next launch can close a level left open. Popups other than the update
 * one go through Place, which builds them on first use and keeps them in a field. The overlay
 * methods only set a frame count and active states; Update does the counting down.
 */
using System.Globalization;
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Myapi;

namespace dedezo.sdk;

public sealed partial class SDKManager
{
    public const string NoConnectionPath = "Popup/PopupNotConnection";
    public const string RatePath = "Popup/PopupRate";
    public const string UpdatePath = "Popup/PopupUpdate";
    /// <summary>Frames the wait overlay of a full-screen ad stays at most.</summary>
    public const int WaitShowFullFrames = 90;

    // ---- level reports ----

    public void onPlayGame(int lv, LevelPassStatus statusplay, string where, string mode, TypeDif type)
    {
        // A start without a matching end is only logged; the new level still takes over and the
        // timer restarts from zero.
        if (statusCheckFollowPlay != 0) Log.Error("dodar: Follow Play game is wrong, let double check end game!!!!!!!!!!!!");
        duarationPlayLv = 0;
        statusCheckFollowPlay = 1;
        var prefs = Prefs;
        // Read back at the next launch: Awake restores the status and StartWithTheOthers ends this
        // level as "terminate" if it is still 1.
        prefs.SetInt("mem_status_play", 1);
        prefs.SetInt("mem_lv_play_4_log", lv);
        // Mode "hard" at level 7 gives level_hard_007_play; a null or empty mode gives
        // level_007_play.
        string prefix = string.IsNullOrEmpty(mode) ? "" : mode + "_";
        var inv = CultureInfo.InvariantCulture;
        FIRhelper.logEvent(string.Format(inv, "level_{0}{1:000}_play", prefix, lv));
        // Replays send this in addition to the plain play event, so play counts include them.
        if (statusplay == LevelPassStatus.PlayRe) FIRhelper.logEvent(string.Format(inv, "level_{0}{1:000}_playre", prefix, lv));
        if (statusplay == LevelPassStatus.PlayAgain) FIRhelper.logEvent(string.Format(inv, "level_{0}{1:000}_playagain", prefix, lv));
        Events.logLevel(lv, mode ?? "", type, statusplay, 0, where ?? "");
    }

    public void onEndGame(int lv, LevelPassStatus stateEnd, string where, string mode, TypeDif type)
    {
        if (statusCheckFollowPlay != 1) Log.Error("dodar: Follow Play game is wrong, let double check play game!!!!!!!!!!!!");
        Prefs.SetInt("mem_status_play", 0);
        // Zero stops Update from adding time; duarationPlayLv keeps its value for the report below
        // until the next onPlayGame clears it.
        statusCheckFollowPlay = 0;
        string word = stateEnd switch
        {
            LevelPassStatus.Win or LevelPassStatus.WinAgain => "win",
            LevelPassStatus.Lose or LevelPassStatus.LoseAgain => "lose",
            LevelPassStatus.Skip => "skip",
            _ => "endother",
        };
        // A repeated result sends two events: WinAgain at level 7 gives level_007_win, then
        // level_007_winagain.
        string? extra = stateEnd switch
        {
            LevelPassStatus.WinAgain => "winagain",
            LevelPassStatus.LoseAgain => "loseagain",
            _ => null,
        };
        var inv = CultureInfo.InvariantCulture;
        FIRhelper.logEvent(string.Format(inv, "level_{0:000}_{1}", lv, word));
        if (extra != null) FIRhelper.logEvent(string.Format(inv, "level_{0:000}_{1}", lv, extra));
        // The cast drops the fraction, so 12.9 seconds are reported as 12.
        Events.logLevel(lv, mode ?? "", type, stateEnd, (int)duarationPlayLv, where ?? "");
    }

    // ---- connection gate ----

    /// <summary>
    /// True when a match may start: the platform does not report the network unreachable, or the launches and the
    /// common level are both below their limits. Otherwise the no-connection popup opens and the answer is false.
    /// </summary>
    public bool checkConnection(string title, string msg)
    {
        if (Runtime.Current.GetSystem<HttpService>().Reachability != NetworkReachability.Offline) return true;
        var prefs = Prefs;
        // Awake has already counted the current launch, so the first one reads 1. With the
        // defaults, launches 1 to 9 may play offline while the common level is below 50.
        int n = prefs.GetInt("mem_gl_count_play", 0);
        int launchLimit = prefs.GetInt("cf_count_open_checkcon", 10);
        int levelLimit = prefs.GetInt("cf_lv_checkcon", 50);
        if (n < launchLimit && GameRes.LevelCommon() < levelLimit) return true;
        showPopupNotConnection(title, msg);
        return false;
    }

    /// <summary>Creates a system popup under the wait overlay's parent on first use, then reuses it.</summary>
    T? Place<T>(ref T? field, string path) where T : Component
    {
        // A popup may have been destroyed since its last use, so a kept reference alone is not
        // enough to reuse it.
        if (field == null || field.IsDestroyed)
        {
            var parent = PopupShowFirstAds?.Transform.Parent ?? CanvasLoading;
            var go = Runtime.Templates.Instantiate(path, parent);
            field = go?.GetComponent<T>();
            if (field == null)
            {
                Log.Error("dodar: popup template missing: " + path);
                return null;
            }
        }
        // Squat screens get a smaller first child: 1536 by 2048 has a ratio of 1.33 and is scaled
        // to 0.9, while 1080 by 1920 has 1.78 and is left as it is. The test on s keeps a zero
        // size out of the division.
        var first = field.Transform.ChildCount > 0 ? field.Transform.GetChild(0) : null;
        if (first != null)
        {
            var r = Runtime.Renderer;
            float s = MathF.Min(r.Width, r.Height), l = MathF.Max(r.Width, r.Height);
            if (s > 0 && l / s < 1.65f) first.LocalScale = new Vector2(0.9f, 0.9f);
        }
        // A reused popup may have been switched off when it was last closed.
        field.GameObject.SetActive(true);
        return field;
    }

    public void showPopupNotConnection(string title, string msg) => Place(ref PopupLoseConnection, NoConnectionPath)?.show(title ?? "", msg ?? "");

    public bool showRate()
    {
        // True is returned only when the popup was really placed, so false covers both a stored 1
        // and a missing template.
        if (PlayerPrefsUtil.isShowRate == 1) return false;
        var rate = Place(ref ratePopControl, RatePath);
        if (rate == null) return false;
        rate.GetComponent<RectTransform>()?.Stretch();
        return true;
    }

    public bool isShowRate(int level)
    {
        // The default applies only while the key is unset; a stored empty string turns the prompt
        // off for all levels.
        var t = Prefs.GetString("mem_lv_showrate", ",6,10,30,35,40,");
        if (t.Length == 0) return false;
        // Commas at both ends make the search match whole numbers: "6,30" becomes ",6,30,", where
        // level 30 is found but level 3 is not.
        if (!t.StartsWith(',')) t = "," + t;
        if (!t.EndsWith(',')) t += ",";
        return t.Contains("," + level.ToString(CultureInfo.InvariantCulture) + ",", StringComparison.Ordinal);
    }

    public void showUpdate(int verup, int status, string gameid, string link, string title, string des)
    {
        // Built here and not through Place because it prefers its own canvas; if the template
        // cannot be created, the call below does nothing.
        if (updateGameController == null || updateGameController.IsDestroyed)
            updateGameController = Runtime.Templates.Instantiate(UpdatePath, canvasUpdate ?? CanvasLoading)?.GetComponent<UpdateGameController>();
        updateGameController?.showUpdate(verup, status, gameid, link, title, des);
    }

    // ---- wait overlay ----

    public void showWait4ShowFull()
    {
        // Update takes one off per frame and hides the overlay at zero, so 90 frames last about
        // 1.5 seconds at 60 frames per second.
        isShowWaitShowfull = WaitShowFullFrames;
        if (PopupShowFirstAds == null) return;
        PopupShowFirstAds.SetActive(true);
        if (PopupShowFirstAds.Transform.ChildCount > 1) PopupShowFirstAds.Transform.GetChild(1).GameObject.SetActive(true);
    }

    public void showWaitCommon()
    {
        // No countdown is started here, so this overlay stays until something calls
        // hideWaitOverlay.
        if (PopupShowFirstAds == null) return;
        PopupShowFirstAds.SetActive(true);
        if (PopupShowFirstAds.Transform.ChildCount > 1) PopupShowFirstAds.Transform.GetChild(1).GameObject.SetActive(false);
    }

    public void closeWaitShowFull()
    {
        // Without a running countdown the overlay may belong to showWaitCommon or the first-ad
        // wait, so it is left alone.
        if (isShowWaitShowfull <= 0) return;
        isShowWaitShowfull = 0;
        hideWaitOverlay();
    }

    // ---- more games ----

    PopupMoreGames? _moreGames;

    /// <summary>Opens the more-games list over the screen.</summary>
    public void showMoreGames() => Place(ref _moreGames, PopupMoreGames.PopupPath)?.show(listMoreGame);

    public void loadMoreGame()
    {
        Log.Info("dodar: Sdkmanager loadMoreGame");
        // Entries are appended without clearing the list, so a second call would double them.
        // Pieces that fromString refuses are dropped.
        foreach (var piece in Prefs.GetString("my_more_game_data_mem", "").Split(';'))
        {
            var g = new MoreGameOb();
            if (g.fromString(piece)) listMoreGame.Add(g);
        }
    }

    public void saveMoreGame()
    {
        Log.Info("dodar: Sdkmanager saveMoreGame");
        // The separator must match the Split in loadMoreGame, so an entry's text must not contain
        // a semicolon itself.
        Prefs.SetString("my_more_game_data_mem", string.Join(";", listMoreGame.Select(g => g.ToString())));
    }

    public void downMoreGame()
    {
        Log.Info("dodar: Sdkmanager downMoreGame");
        var bt = Prefs.GetString("my_more_game_btmore_mem", "");
        // The empty callback shows that the picture is only requested ahead; a text of ten
        // characters or fewer, such as the empty default, is skipped.
        if (bt.Length > 10) ImageLoader.loadImageTexture(bt, 100, 100, _ => { });
        foreach (var g in listMoreGame)
        {
            // an entry without an address has nothing to fetch
            if (g.playAbleAds.Length > 0)
            {
                // isStatic wins when both flags are 1; with neither set, only the icon is
                // requested.
                if (g.isStatic == 1) DownLoadUtil.downloadImg(g.playAbleAds, "", null);
                else if (g.playOnClient == 1) DownLoadUtil.downloadText(g.playAbleAds, "", null);
            }
            if (g.icon.Length > 0) ImageLoader.loadImageTexture(g.icon, 100, 100, _ => { });
        }
    }
}
