/*
 * Decides when an interstitial may be loaded and shown, and chains a second one to the close or
 * failure of the first. loadFull4ThisTurn preloads through a walk over the adapter lists; showFull
 * checks the gates, then showFullCircle looks for an adapter with a fill and ShowFullOn starts it.
 * A ShowSession carries the caller's callback through both ads, so the caller hears the end of the
 * last one. Both ads draw on the same daily allowance and the same showing flag, but keep their
 * own rotation index, counter and pacing time.
 */
using Inkblade.Engine;
using Myapi;

namespace dedezo.sdk;

// Interstitials: the preload for the coming turn, the paced show and the chained second interstitial.
public sealed partial class AdsHelper
{
    public const int MaxNetworkId = 6;
    public const int LowAdmobNetworkId = 10;

    public int idxFullShowCircle, idxFull2ShowCircle, idxFull2Load;
    /// <summary>Counted requests since the last show; high at start so that the first counted request may show.</summary>
    public int deltaloverCountFull = 100, deltaloverCountFull2 = 100;
    /// <summary>
    /// While set, a show pass also asks the circle adapters that could not show to load, so that a
    /// later request may find them ready.
    /// </summary>
    bool fullIsloadWhenErr;
    /// <summary>
    /// At most one current preload walk for each of the two interstitials; a new request joins it
    /// or replaces it.
    /// </summary>
    AdLoadWalk? _fullWalk, _full2Walk;

    /// <summary>The every-N-th number at this level: the first level rule that holds it, else the record's default.</summary>
    int NumOver(int level)
    {
        // Both ends of a rule belong to it, and list order settles overlaps. With levels 1 to 10
        // giving 3 and then 5 to 20 giving 2, level 7 gives 3, level 15 gives 2 and level 30 the
        // default.
        foreach (var r in currConfig.listIntervalShow)
            if (r.startlevel <= level && level <= r.endLevel) return r.deltal4Show;
        return currConfig.fullDefaultNumover;
    }

    /// <summary>The mediation adapter stays out below its level while another adapter can serve.</summary>
    bool MaxGated(AdsBase a, int lv, bool otherExists) =>
        a.adsType == MaxNetworkId && currConfig.stateShowAppLlovin == 2 && lv <= currConfig.levelShowAppLovin && otherExists;

    /// <summary>
    /// Keeps MaxGated from shutting out the only adapter there is: one circle entry with an empty
    /// fallback list gives false, so the gate stays open.
    /// </summary>
    bool OtherFullExists => listStepShowFullRe.Count > 0 || listStepShowFullCircle.Count >= 2;

    static bool InEither(AdsBase? a, List<AdsBase> x, List<AdsBase> y) => a != null && (x.Contains(a) || y.Contains(a));

    static bool IsOffline => Runtime.Current.GetSystem<HttpService>().Reachability == NetworkReachability.Offline;

    /// <summary>
    /// Switches the static mode on up to cfLvStaticAds, that level included, and off above it. The
    /// lists are rebuilt only when the mode flips, and one call cannot flip it twice because the
    /// two level tests exclude each other.
    /// </summary>
    public void checkStaticAdsFull(int lv)
    {
        if (!listAds.TryGetValue(0, out var a0)) return;
        if (isChangeToStaticAds && lv > currConfig.cfLvStaticAds)
        {
            isChangeToStaticAds = false;
            initListFull();
        }
        if (!isChangeToStaticAds && a0.isEnable && currConfig.fullLoadAdsMobStatic == 1 && lv <= currConfig.cfLvStaticAds
            && (a0.splashId ?? "").Length > 5)
        {
            isChangeToStaticAds = true;
            initListFull();
        }
    }

    /// <summary>
    /// Each refusal answers AD_LOAD_FAIL at once. Past the gates, a few adapters are asked directly
    /// with no callback, and cb waits for the answer of the walk alone.
    /// </summary>
    public void loadFull4ThisTurn(bool isSplash, int level, bool ischecknumover, AdCallBack? cb)
    {
        // a refused request answers its own caller and leaves a walk in flight alone
        if (RefusedByRemoveOrWindow(1))
        {
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        checkStaticAdsFull(level);
        // The 1 stands for the show request still to come, which showFull counts before it
        // compares. With N = 3 the preload opens at a count of 2, in time for the third request.
        if (ischecknumover && !isSplash && deltaloverCountFull + 1 < NumOver(level))
        {
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        long now = Now;
        // Loading opens at half the start delay that checkShowFull demands: with fullTimeStart
        // 60000, from 30 s for the load and from 60 s for the show.
        if (!isSplash && (level < currConfig.fullLevelStart || 2 * (now - timeOpenGame) < currConfig.fullTimeStart))
        {
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        if (countFullShowOfDay <= 0)
        {
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        if (listStepShowFullCircle.Count == 0 && listStepShowFullRe.Count == 0) initListFull();
        idxFullShowCircle = Clamp(idxFullShowCircle, listStepShowFullCircle.Count);

        if (InEither(adsAdmobMy, listStepShowFullCircle, listStepShowFullRe)) adsAdmobMy!.loadFull(isSplash, null);
        if (isSplash && InEither(adsAdmobLower, listStepShowFullCircle, listStepShowFullRe)) adsAdmobLower!.loadFull(true, null);
        if (InEither(adsApplovinMaxLow, listStepShowFullCircle, listStepShowFullRe) && (adsApplovinMaxLow!.fullId ?? "").Length > 3
            && currConfig.isLoadMaxLow == 1)
            adsApplovinMaxLow.loadFull(isSplash, null);

        if (_fullWalk is { } running && running.CanJoin(isSplash)) running.Join(cb);
        else
        {
            // an adapter that never answered must not keep its callers waiting for ever
            _fullWalk?.GiveUp();
            int lv = level;
            // The gate is a function, so it reads the settings and lists as they stand when the
            // walk asks it, but keeps the level of this request.
            _fullWalk = new AdLoadWalk(listStepShowFullCircle, listStepShowFullRe, idxFullShowCircle, isSplash,
                a => MaxGated(a, lv, OtherFullExists),
                (a, answer) =>
                {
                    level4ApplovinFull = lv;
                    a.loadFull(isSplash, answer);
                }, cb);
            // Run comes after the field is set, so a callback that asks for another load during
            // Run finds this walk and not the old one.
            _fullWalk.Run();
        }
        if (level > currConfig.full2LevelStart) loadFull2(level, null);
    }

    /// <summary>1 may show, 2 too soon after the last one, 0 not at this level or time, -1 the day's cap is used.</summary>
    public int checkShowFull(bool isSplash, int level)
    {
        long now = Now;
        // The splash skips level, start delay and daily allowance, and only keeps 5 s of distance
        // from the last interstitial.
        if (isSplash) return now - tFullShow > 5000 ? 1 : 0;
        if (level < currConfig.fullLevelStart || now - timeOpenGame < currConfig.fullTimeStart) return 0;
        // Tested before the pacing so that a used-up day gives -1 and not 2; showFull answers 2
        // with a new preload, which would be refused anyway.
        if (countFullShowOfDay <= 0) return -1;
        if (now - tFullShow < currConfig.fullDeltatime) return 2;
        return 1;
    }

    /// <summary>True when an interstitial show started; <paramref name="cb"/> then hears its outcome, else never.</summary>
    public bool showFull(bool isSplash, int level, bool isShowOnPlaying, bool isExcluse, string showWhere, bool isShowLoad,
        bool ischecknumover, AdCallBack? cb)
    {
        if (RefusedByRemoveOrWindow(1) || isRemoveAdsInterval()) return false;
        if (isShowOnPlaying && currConfig.fullShowPlaying != 1)
        {
            Log.Info("dodar: showFull return when not allow show on playing");
            return false;
        }
        if (!ShowingAllowsNewShow()) return false;
        if (ischecknumover && !isSplash)
        {
            // Counted before level, time and pacing are checked, and kept when those refuse. With
            // N = 3, a third request that comes too soon leaves 3 behind, and the fourth passes
            // this test at once.
            deltaloverCountFull++;
            if (deltaloverCountFull < NumOver(level)) return false;
        }
        idxFullShowCircle = Clamp(idxFullShowCircle, listStepShowFullCircle.Count);
        int r = checkShowFull(isSplash, level);
        if (r == 1)
        {
            FIRhelper.logEvent("show_ads_full_call");
            if (showWhere == "OpenAds") FIRhelper.logEvent("show_ads_full_open_call");
            var session = new ShowSession(cb, false, showWhere, isShowLoad, isShowOnPlaying, ischecknumover);
            fullIsloadWhenErr = true;
            // showFullCircle's gate and the second interstitial both read this level, so it has to
            // be set before an adapter is asked.
            levelCurr4Full = level;
            var exclusions = isShowOnPlaying || isExcluse ? currConfig.fullExcluseShowRunning : null;
            // Set before the show because an adapter may report inside the call, and EndFullShow
            // compares its session with this field.
            _fullSession = session;
            if (showFullCircle(isSplash, session, exclusions))
            {
                // Reset only when a show has started, so a request that found no fill does not
                // cost the player's count.
                deltaloverCountFull = 0;
                CountFullShown(session);
                return true;
            }
            if (IsOffline) FIRhelper.logEvent("show_ads_full_fail_not_con");
            // Refills for a later request. No callback is passed, since false has already told the
            // caller that no show started.
            loadFull4ThisTurn(isSplash, level, ischecknumover, null);
            return false;
        }
        if (r == 2) loadFull4ThisTurn(isSplash, level, ischecknumover, null);
        return false;
    }

    void CountFullShown(ShowSession session)
    {
        ArmMissedClose(session);
        int n = P.getInt("count_full_4_point", 0) + 1;
        P.setInt("count_full_4_point", n);
        Analytics.countShowAdsFull = n;
        // Must follow the write above, because it works out the points from the stored count.
        checkLogVipAds();
        AdjustHelper.LogEvent(AdjustEventName.AdsFull, null);
        AdjustHelper.LogEvent(AdjustEventName.AdsTotal, null);
        Events.LogAds(AdsTypeLog.Interstitial, session.Where ?? "");
    }

    /// <summary>Skips an excluded adapter, unless it is the mediation adapter holding a fill of a network that is not excluded.</summary>
    static bool Excluded(AdsBase a, List<int>? exclusions) =>
        exclusions is { Count: > 0 } && exclusions.Contains(a.adsType)
        && (a.adsType != MaxNetworkId || a.getFullLoaded(false) <= 0 || exclusions.Contains(a.adsFullSubType));

    /// <summary>
    /// Tries each circle place once from idxFullShowCircle, then the fallback list in fixed order.
    /// With three adapters and index 1, if the second has no fill it is asked to load, the third
    /// shows, and the index is left at 0 for the next request.
    /// </summary>
    bool showFullCircle(bool isSplash, ShowSession session, List<int>? exclusions)
    {
        setIsAdsShowing(false);
        var circle = listStepShowFullCircle;
        for (int n = circle.Count; n > 0; n--)
        {
            int idx = Clamp(idxFullShowCircle, circle.Count);
            idxFullShowCircle = idx + 1 >= circle.Count ? 0 : idx + 1;
            var a = circle[idx];
            // With 6 excluded, the mediation adapter still passes while it holds a fill of sub
            // type 3; with 3 excluded as well, it is skipped.
            if (Excluded(a, exclusions)) continue;
            if (a.getFullLoaded(isSplash) > 0 && ShowFullOn(a, isSplash, session, false)) return true;
            if (fullIsloadWhenErr && !MaxGated(a, levelCurr4Full, OtherFullExists)) a.loadFull(isSplash, null);
        }
        foreach (var a in listStepShowFullRe)
            if (a.getFullLoaded(isSplash) > 0 && ShowFullOn(a, isSplash, session, false)) return true;
        return false;
    }

    /// <summary>Shows on <paramref name="a"/>; a show that did not start spends nothing and counts as not shown.</summary>
    bool ShowFullOn(AdsBase a, bool isSplash, ShowSession session, bool second)
    {
        // Raised before the adapter is called, since a close reported inside the call has to find
        // the flag set and clear it. The start time below feeds the overtime test in
        // ShowingAllowsNewShow.
        setIsAdsShowing(true);
        typeFullGift = 0;
        long now = Now;
        tShowAdsCheckContinue = now;
        AdCallBack reports = second ? SecondFullCallback(session) : FullCallback(session);
        if (!a.showFull(isSplash, reports))
        {
            setIsAdsShowing(false);
            return false;
        }
        subCountShowFull();
        isShowFulled = true;
        showTransFullGift();
        // Pacing runs from the start for now; onclickCloseFullGift stamps the time again at the
        // close, so the gap between ads is measured from there.
        tFullShow = now;
        if (second) tFull2Show = now;
        if (session.IsShowLoad || second) Sdk.showWait4ShowFull();
        FIRhelper.logEvent("show_ads_full");
        if (second) FIRhelper.logEvent("show_ads_full2");
        if (session.Where == "OpenAds") FIRhelper.logEvent("show_ads_full_open");
        FIRhelper.logEvent("show_ads_full_" + a.adsType.ToString(Inv));
        FIRhelper.logEvent("show_ads_total");
        logCountTotal();
        return true;
    }

    AdCallBack FullCallback(ShowSession session) => state =>
    {
        if (session.Ended) return;
        if (state is AD_State.AD_SHOW_FAIL or AD_State.AD_CLOSE)
        {
            // Has to come before showFull2, which raises the showing flag and arms the
            // missed-close check for the second ad; ending the first one afterwards would wipe
            // both.
            EndFullShow(session, false);
            // the caller hears the close of the second interstitial instead, when one follows
            if (showFull2(levelCurr4Full, session)) return;
            session.Report(state);
        }
        else if (state == AD_State.AD_SHOW)
        {
            HideCover();
            Sdk.closeWaitShowFull();
            session.Report(state);
        }
        else session.Report(state);
    };

    /// <summary>
    /// Passes on nothing but the end of the second ad. Session.Ended, tested first, keeps a
    /// repeated report from ending the show twice.
    /// </summary>
    AdCallBack SecondFullCallback(ShowSession session) => state =>
    {
        if (session.Ended || state is not (AD_State.AD_SHOW_FAIL or AD_State.AD_CLOSE)) return;
        EndFullShow(session, true);
        session.Report(state);
    };

    void EndFullShow(ShowSession session, bool second)
    {
        // a late report of an older show leaves the flag of a newer one alone
        if (_fullSession == null || _fullSession == session) setIsAdsShowing(false);
        session.MissDone = true;
        // Zero makes MissedCloseWatch stop at its next frame.
        statuschekAdsFullErr = 0;
        Sdk.closeWaitShowFull();
        // The first false limits this call to hiding the cover and stamping the times; the
        // callback that called EndFullShow decides what the caller hears.
        onclickCloseFullGift(false, true, second);
    }

    /// <summary>0 below its level, -1 the day's cap is used, 2 too soon, 1 may show.</summary>
    public int checkShowFull2(int level)
    {
        if (level < currConfig.full2LevelStart) return 0;
        if (countFullShowOfDay <= 0) return -1;
        if (Now - tFull2Show < currConfig.full2Deltatime) return 2;
        return 1;
    }

    /// <summary>
    /// Returns true only when a second ad has started, and then takes over the session. An
    /// interstitial shown during play is not followed by another.
    /// </summary>
    bool showFull2(int level, ShowSession session)
    {
        if (RefusedByRemoveOrWindow(1) || isRemoveAdsInterval() || session.IsShowOnPlaying) return false;
        int r = checkShowFull2(level);
        if (r == 1)
        {
            if (session.IsCheckNumOver)
            {
                // Counted only once level, allowance and pacing agree, unlike in showFull. With
                // full2Numover 2, the first such close after a second interstitial counts 1 and
                // the next reaches 2 and tries to show.
                deltaloverCountFull2++;
                if (deltaloverCountFull2 < currConfig.full2Numover) return false;
            }
            idxFull2ShowCircle = Clamp(idxFull2ShowCircle, listStepShowFull2Circle.Count);
            FIRhelper.logEvent("show_ads_full_call");
            FIRhelper.logEvent("show_ads_full2_call");
            fullIsloadWhenErr = true;
            if (showFull2Circle(session))
            {
                deltaloverCountFull2 = 0;
                deltaloverCountFull = 0;
                CountFullShown(session);
                return true;
            }
            if (IsOffline) FIRhelper.logEvent("show_ads_full_fail_not_con");
            loadFull2(levelCurr4Full, null);
            return false;
        }
        if (r == 2) loadFull2(level, null);
        return false;
    }

    bool OtherFull2Exists => listStepShowFullRe.Count > 0 || listStepShowFull2Circle.Count >= 2;

    /// <summary>
    /// Rotates as showFullCircle does, but on its own list and index and with no fallback pass. The
    /// adapters are asked for their ordinary fill, not the splash one.
    /// </summary>
    bool showFull2Circle(ShowSession session)
    {
        setIsAdsShowing(false);
        var list = listStepShowFull2Circle;
        for (int n = list.Count; n > 0; n--)
        {
            int idx = Clamp(idxFull2ShowCircle, list.Count);
            idxFull2ShowCircle = idx + 1 >= list.Count ? 0 : idx + 1;
            var a = list[idx];
            if (a.getFullLoaded(false) > 0 && ShowFullOn(a, false, session, true)) return true;
            if (fullIsloadWhenErr && !MaxGated(a, levelCurr4Full, OtherFull2Exists)) a.loadFull(false, null);
        }
        return false;
    }

    /// <summary>
    /// Handed to each second-interstitial walk as its empty fallback list. It is shared, so nothing
    /// may be added to it.
    /// </summary>
    static readonly List<AdsBase> NoAdapters = new();

    /// <summary>Preloads the second interstitial: one pass over its list, then a failure.</summary>
    public void loadFull2(int level, AdCallBack? cb)
    {
        if (RefusedByRemoveOrWindow(1))
        {
            Log.Info("ads helper loadFull2 is removee ads");
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        if (level <= currConfig.full2LevelStart)
        {
            Log.Info("ads helper loadFull2 is not pass level");
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        if (countFullShowOfDay <= 0)
        {
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        if (listStepShowFull2Circle.Count == 0) initListFull2();
        // Still empty after a rebuild means there is no adapter to ask, so the caller is answered
        // here instead of through a walk.
        if (listStepShowFull2Circle.Count == 0)
        {
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        idxFull2ShowCircle = Clamp(idxFull2ShowCircle, listStepShowFull2Circle.Count);
        if (_full2Walk is { } running && running.CanJoin(false))
        {
            running.Join(cb);
            return;
        }
        _full2Walk?.GiveUp();
        int lv = level;
        _full2Walk = new AdLoadWalk(listStepShowFull2Circle, NoAdapters, Clamp(idxFull2Load, listStepShowFull2Circle.Count), false,
            a => MaxGated(a, lv, listStepShowFull2Circle.Count >= 2),
            (a, answer) =>
            {
                level4ApplovinFull = lv;
                // The last argument of the walk stores the place after the one it is given: with
                // three adapters, 2 gives 0. The next preload then starts on a different adapter
                // from the last.
                a.loadFull(false, answer);
            }, cb, i => idxFull2Load = i + 1 >= listStepShowFull2Circle.Count ? 0 : i + 1);
        _full2Walk.Run();
    }

    /// <summary>An interstitial is ready on the circle list (or, with <paramref name="isAll"/> or no circle, the fallback list).</summary>
    public bool isFull4Show(bool isOpenAds, bool isAll, bool isExcluse)
    {
        var ex = isExcluse && currConfig.fullExcluseShowRunning.Count > 0 ? currConfig.fullExcluseShowRunning : null;
        foreach (var a in listStepShowFullCircle)
            if (a.getFullLoaded(isOpenAds) > 0 && (ex == null || !ex.Contains(a.adsType))) return true;
        // Without isAll the fallback list matters only when there is no circle list at all.
        if (!isAll && listStepShowFullCircle.Count > 0) return false;
        foreach (var a in listStepShowFullRe)
            if (a.getFullLoaded(isOpenAds) > 0 && (ex == null || !ex.Contains(a.adsType))) return true;
        return false;
    }

    /// <summary>
    /// Asks ahead whether showFull would find a turn and a fill. It adds 1 to the count instead of
    /// raising it, so asking does not use up a request, though ShowingAllowsNewShow may clear an
    /// overdue showing flag.
    /// </summary>
    public bool checkFullWillShow(bool isSplash, int level, bool isShowOnPlaying, bool isExcluse, bool ischecknumover)
    {
        if (RefusedByRemoveOrWindow(1)) return false;
        if (isShowOnPlaying && currConfig.fullShowPlaying != 1) return false;
        if (!ShowingAllowsNewShow()) return false;
        if (ischecknumover && !isSplash && deltaloverCountFull + 1 < NumOver(level)) return false;
        return checkShowFull(isSplash, level) == 1 && isFull4Show(isSplash, true, isExcluse);
    }

    public bool isFull24Show(bool isExcluse)
    {
        var ex = isExcluse && currConfig.fullExcluseShowRunning.Count > 0 ? currConfig.fullExcluseShowRunning : null;
        foreach (var a in listStepShowFull2Circle)
            if (a.getFullLoaded(false) > 0 && (ex == null || !ex.Contains(a.adsType))) return true;
        return false;
    }

    /// <summary>
    /// Restarts the pacing as if an interstitial had just been shown, without touching the daily
    /// allowance.
    /// </summary>
    public void setTimeShowFull() => tFullShow = Now;
}
