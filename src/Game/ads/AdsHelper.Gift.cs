/*
 * Loads and shows rewarded ads over two adapter lists: a circle list that is rotated through, and
 * a fallback list tried in order after it. loadGift4ThisTurn starts a load walk or joins the one
 * under way. showGift runs the gates, opens a ShowSession and lets showGiftCircle look for an
 * adapter that is ready and accepts the show. The adapter's later events come back through
 * GiftCallback, which frees the showing flag and reports to that session. Loading and showing
 * share idxGiftShowCircle, the circle position to start from.
 */
using Myapi;

namespace dedezo.sdk;

// Rewarded ads: only the rewarded bit of the mask, the showing flag, the daily cap and the gap apply to them.
public sealed partial class AdsHelper
{
    public int idxGiftShowCircle;
    bool giftIsloadWhenErr;
    AdLoadWalk? _giftWalk;

    bool OtherGiftExists => listStepShowGiftRe.Count > 0 || listStepShowGiftCircle.Count >= 2;

    /// <summary>Preloads a rewarded ad; <paramref name="cb"/> hears AD_LOAD_OK or AD_LOAD_FAIL, once.</summary>
    public void loadGift4ThisTurn(int lv, AdCallBack? cb)
    {
        // switched off or capped: the caller still gets its answer
        if (isDisableAds(2) || countGiftShowOfDay <= 0)
        {
            cb?.Invoke(AD_State.AD_LOAD_FAIL);
            return;
        }
        if (listStepShowGiftCircle.Count == 0 && listStepShowGiftRe.Count == 0) initListGift();
        // The lists can be rebuilt shorter between calls, so the index is brought back into range
        // before it is used.
        idxGiftShowCircle = Clamp(idxGiftShowCircle, listStepShowGiftCircle.Count);
        if (InEither(adsAdmobMy, listStepShowGiftCircle, listStepShowGiftRe)) adsAdmobMy!.loadGift(null);
        if (InEither(adsApplovinMaxLow, listStepShowGiftCircle, listStepShowGiftRe) && (adsApplovinMaxLow!.giftId ?? "").Length > 3
            && currConfig.isLoadMaxLow == 1)
            adsApplovinMaxLow.loadGift(null);
        // A request made while a walk is running adds its callback to that walk instead of
        // starting a second one over the same adapters.
        if (_giftWalk is { } running && running.CanJoin(false))
        {
            running.Join(cb);
            return;
        }
        _giftWalk?.GiveUp();
        _giftWalk = new AdLoadWalk(listStepShowGiftCircle, listStepShowGiftRe, idxGiftShowCircle, false,
            a => MaxGated(a, lv, OtherGiftExists),
            (a, answer) =>
            {
                level4ApplovinGift = lv;
                a.loadGift(answer);
            }, cb);
        _giftWalk.Run();
    }

    /// <summary>-1 the day's cap is used, 2 too soon after the last one, 1 may show.</summary>
    public int checkShowGift()
    {
        // The cap is tested before the gap, so a used-up day gives -1 even when the last ad was
        // also too recent.
        if (countGiftShowOfDay <= 0) return -1;
        if (Now - tGiftShow < currConfig.giftDeltatime) return 2;
        return 1;
    }

    /// <summary>0 started, -1 not now, -2 no ad ready, -3 another ad on screen, -4 rewarded ads off. Only 0 calls <paramref name="cb"/>.</summary>
    public int showGift(int lv, string showWhere, AdCallBack? cb)
    {
        if (isDisableAds(2)) return -4;
        if (!ShowingAllowsNewShow()) return -3;
        idxGiftShowCircle = Clamp(idxGiftShowCircle, listStepShowGiftCircle.Count);
        levelCurr4Gift = lv;
        int r = checkShowGift();
        // A show refused for coming too soon still starts a preload, so that an ad can be ready
        // once the gap is over. A used-up cap starts none, and both cases return -1.
        if (r == 2) loadGift4ThisTurn(lv, null);
        if (r != 1) return -1;
        FIRhelper.logEvent("show_ads_reward_call");
        giftIsloadWhenErr = true;
        var session = new ShowSession(cb, true, showWhere, false, false, false);
        _giftSession = session;
        if (showGiftCircle(session))
        {
            ArmMissedClose(session);
            int n = P.getInt("count_gift_4_point", 0) + 1;
            P.setInt("count_gift_4_point", n);
            Analytics.countShowAdsGift = n;
            checkLogVipAds();
            AdjustHelper.LogEvent(AdjustEventName.AdsGift, null);
            AdjustHelper.LogEvent(AdjustEventName.AdsTotal, null);
            Events.LogAds(AdsTypeLog.Reward, showWhere ?? "");
            return 0;
        }
        if (IsOffline) FIRhelper.logEvent("show_ads_reward_fail_not_con");
        loadGift4ThisTurn(lv, null);
        return -2;
    }

    public int showGiftGuide(int lv, string showWhere, AdCallBack? cb)
    {
        FIRhelper.logEvent("click_guide_ads_total");
        FIRhelper.logEvent("click_guide_ads_" + showWhere);
        int r = showGift(lv, showWhere, cb);
        if (r == 0) FIRhelper.logEvent("click_guide_ads_ok");
        return r;
    }

    bool showGiftCircle(ShowSession session)
    {
        setIsAdsShowing(false);
        var circle = listStepShowGiftCircle;
        // The index moves on before the adapter is tried, so the next show starts one place
        // further. With three adapters and index 2 the order is 2, 0, 1; if adapter 2 shows, the
        // index stays at 0, and if none does, it is back at 2.
        for (int n = circle.Count; n > 0; n--)
        {
            int idx = Clamp(idxGiftShowCircle, circle.Count);
            idxGiftShowCircle = idx + 1 >= circle.Count ? 0 : idx + 1;
            var a = circle[idx];
            if (a.getGiftLoaded() && ShowGiftOn(a, session)) return true;
            // An adapter that was not ready or refused is asked to reload while the search goes
            // on, unless MaxGated holds it back at this level.
            if (giftIsloadWhenErr && !MaxGated(a, levelCurr4Gift, OtherGiftExists)) a.loadGift(null);
        }
        foreach (var a in listStepShowGiftRe)
            if (a.getGiftLoaded() && ShowGiftOn(a, session)) return true;
        return false;
    }

    bool ShowGiftOn(AdsBase a, ShowSession session)
    {
        // The flag goes up before the adapter is asked, so it is already set if the ad reports
        // while showGift is still running. A refusal takes it down again and the search continues.
        setIsAdsShowing(true);
        typeFullGift = 1;
        long now = Now;
        tShowAdsCheckContinue = now;
        if (!a.showGift(GiftCallback(session)))
        {
            setIsAdsShowing(false);
            return false;
        }
        subCountShowGift();
        showTransFullGift();
        // Starts the gap that checkShowGift measures; a refused show never gets here and so costs
        // no waiting time.
        tGiftShow = now;
        FIRhelper.logEvent("show_ads_reward");
        FIRhelper.logEvent("show_ads_reward_" + a.adsType.ToString(Inv));
        FIRhelper.logEvent("show_ads_total");
        logCountTotal();
        return true;
    }

    AdCallBack GiftCallback(ShowSession session) => state =>
    {
        if (session.Ended) return;
        if (state is AD_State.AD_SHOW_FAIL or AD_State.AD_CLOSE)
        {
            // A late close from an earlier session must not clear the flag while a newer session's
            // ad is on screen.
            if (_giftSession == null || _giftSession == session) setIsAdsShowing(false);
            statuschekAdsGiftErr = 0;
            session.MissDone = true;
            onclickCloseFullGift(false, false, false);
        }
        else if (state == AD_State.AD_SHOW) HideCover();
        session.Report(state);
    };

    /// <summary>A rewarded ad is ready on the circle list (or, with <paramref name="isAll"/> or no circle, the fallback list).</summary>
    public bool isGift4Show(bool isAll)
    {
        if (isDisableAds(2)) return false;
        foreach (var a in listStepShowGiftCircle) if (a.getGiftLoaded()) return true;
        if (!isAll && listStepShowGiftCircle.Count > 0) return false;
        foreach (var a in listStepShowGiftRe) if (a.getGiftLoaded()) return true;
        return false;
    }
}
