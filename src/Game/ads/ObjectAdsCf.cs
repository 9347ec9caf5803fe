/*
 * Keeps one record of ad pacing settings and moves it between the preference store, another record
 * and the lists its texts describe. loadFromPlayerPrefs reads the stored keys, coppyFromOther
 * takes over another record's values, and saveAllConfig with its three group savers writes them
 * back. Texts such as stepShowFull are the stored form; lists such as fullStepShowCircle are
 * worked out from them by the parSer methods. isChangeBNStatic must be set before the banner text
 * is parsed, because that parser consults it. IntervalLevelShowfull reads one level rule, and
 * listIntervaltoString turns the kept rules back into text.
 */
using System.Globalization;
using System.Text;
using Inkblade.Engine;

namespace dedezo.sdk;

/// <summary>
/// The ad pacing of one country (or "default"): which networks to try per format, daily caps, level and time
/// starts, gaps between shows, every-N-th counting, format mask, app-open settings and price floors.
/// Times are milliseconds; the record is saved under its keys when it is put in force.
/// </summary>
public sealed class ObjectAdsCf
{
    /// <summary>
    /// The defaults use the syntax of ParseStep, so "cir:6#re:0" gives the circle list 6 and the re
    /// list 0. They also serve as fallback when a stored text leaves both lists empty.
    /// </summary>
    public const string DefaultStepBanner = "cir:6#re:0";
    public const string DefaultStepFull = "cir:6#re:0,10";
    public const string DefaultStepGift = "cir:6#re:0";
    /// <summary>
    /// A bare id list without sections, because the native steps go through ParseIds and not
    /// through ParseStep.
    /// </summary>
    public const string DefaultStepNative = "0,10";

    public string countrycode;

    public int OpenAdShowtype = 4;
    public int OpenAdShowat;
    public int OpenAdIsShowFirstOpen;
    public int OpenAdDelTimeOpen;
    public int OpenadLvshow;
    public int OpenAdTimeWaitShowFirst;
    public int cfLvStaticAds;
    public int typeMyopenAd;
    public int isChangeBNStatic;
    public int verShowBanner;

    /// <summary>
    /// The configured text is what gets saved; the two banner lists below are derived from it and
    /// may differ on a weak device.
    /// </summary>
    public string? stepShowBanner;
    public string? stepFloorECPMBanner;
    public List<int> bnStepShowCircle = new();
    public List<int> bnStepShowRe = new();
    /// <summary>
    /// Filled from the store in both loadFromPlayerPrefs and coppyFromOther; the save methods here
    /// do not write it.
    /// </summary>
    public List<int> nativeStepShow = new();

    public int fullTotalOfday;
    public int fullLevelStart;
    public int full2LevelStart;
    /// <summary>
    /// Milliseconds here but whole seconds under its key: a stored 90 becomes 90000 on load and is
    /// divided by 1000 on save.
    /// </summary>
    public long fullTimeStart;
    public long fullDeltatime;
    public long full2Deltatime;
    public int fullShowPlaying;
    public int fullLoadAdsMobStatic;
    public int fullDefaultNumover = 2;
    public int full2Numover = 2;
    public string? stepShowFull;
    public string? stepShowFull2;
    /// <summary>
    /// Input for parserIntervalnumoverfull only. Saving writes the text rebuilt from
    /// listIntervalShow, so a change to this field has no effect on the store until it is parsed.
    /// </summary>
    public string? intervalnumoverfull;
    public string? stepFloorECPMFull;
    public string? stepFloorECPMGift;
    public string? excluseFullrunning;
    public List<IntervalLevelShowfull> listIntervalShow = new();
    public List<int> fullStepShowCircle = new();
    public List<int> fullStepShowRe = new();
    public List<int> fullExcluseShowRunning = new();
    public List<int> full2StepShowCircle = new();
    public int isLoadMaxLow;

    /// <summary>Enabled formats: bit value 1 banner, 2 interstitial, 4 rewarded.</summary>
    public int maskAdsStatus = 15;

    public int giftTotalOfday;
    public long giftDeltatime;
    public string? stepShowGift;
    public int stateShowAppLlovin;
    public int levelShowAppLovin;
    public int tryloadApplovin;
    public int loadOtherWhenLoadedApplovinButNotReady;
    public List<int> giftStepShowCircle = new();
    public List<int> giftStepShowRe = new();
    public int typeLoadStart = 1;

    /// <summary>
    /// A null code becomes an empty one. The other fields keep their initial values until
    /// loadFromPlayerPrefs or coppyFromOther fills them.
    /// </summary>
    public ObjectAdsCf(string code) { countrycode = code ?? ""; }

    static PlayerPrefsBase P => PlayerPrefsBase.Instance();
    static AdsHelper? Ads => AdsHelper.Optional;
    /// <summary>
    /// Numbers are written and read with the invariant culture, so a saved rule text parses the
    /// same under any device language.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // ---- parsers ----

    public void parSerStepBN(string? data)
    {
        // Empty text returns before any list is touched, so the former steps stay in force.
        if (string.IsNullOrEmpty(data)) return;
        // On a weak device the configured steps give way to "cir:0". Only the local text changes,
        // so stepShowBanner keeps the configured value. The replacement has no re section, so
        // bnStepShowRe stays as it was. Without an AdsHelper the memory check is skipped.
        if (Ads != null && changeTypeBanner()) data = "cir:0";
        Log.Info(string.Format(Inv, "dodar: isChangeBNStatic={0}, parSerStepBN={1}", isChangeBNStatic, data));
        ParseStep(data, bnStepShowCircle, bnStepShowRe);
    }

    public void parSerStepFull(string? data)
    {
        if (string.IsNullOrEmpty(data)) return;
        Log.Info("dodar: parSerStepFull=" + data);
        ParseStep(data, fullStepShowCircle, fullStepShowRe);
    }

    public void parSerStepGift(string? data)
    {
        if (string.IsNullOrEmpty(data)) return;
        Log.Info("dodar: parSerStepGift=" + data);
        ParseStep(data, giftStepShowCircle, giftStepShowRe);
    }

    /// <summary>
    /// ParseIds does the empty check itself, so empty text keeps the current list here as well.
    /// </summary>
    public void parSerStepNative(string? data) => ParseIds(data, nativeStepShow);

    public void parSerStepFull2(string? data)
    {
        if (string.IsNullOrEmpty(data)) return;
        Log.Info("dodar: parSerStepFull2=" + data);
        ParseIds(data, full2StepShowCircle);
    }

    public void parSerExcluseFull(string? data)
    {
        if (string.IsNullOrEmpty(data)) return;
        Log.Info("dodar: parSerExcluseFull=" + data);
        ParseIds(data, fullExcluseShowRunning);
    }

    /// <summary>"cir:a,b#re:c": a later section of a kind replaces an earlier one; an absent section keeps its list.</summary>
    internal static void ParseStep(string data, List<int> circle, List<int> re)
    {
        // For "cir:6#re:0,10" the pieces are "cir:6" and "re:0,10", giving circle 6 and re 0, 10.
        // Prefixes must match exactly, including case and with no leading space; a piece with
        // another prefix is passed over.
        foreach (var piece in data.Split('#', StringSplitOptions.RemoveEmptyEntries))
        {
            // The offsets 4 and 3 are the lengths of "cir:" and "re:". A bare "cir:" still reaches
            // FillIds and so empties the circle list.
            if (piece.StartsWith("cir:", StringComparison.Ordinal)) FillIds(piece.Substring(4), circle);
            else if (piece.StartsWith("re:", StringComparison.Ordinal)) FillIds(piece.Substring(3), re);
        }
    }

    internal static void ParseIds(string? data, List<int> list)
    {
        if (string.IsNullOrEmpty(data)) return;
        FillIds(data, list);
    }

    static void FillIds(string ids, List<int> list)
    {
        // The list is cleared and refilled in place, so holders of the same list see the new ids.
        // Order and repeats are kept, and entries that are not whole numbers are dropped: "6,
        // x,10,6" gives 6, 10, 6.
        list.Clear();
        foreach (var p in ids.Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(p.Trim(), NumberStyles.Integer, Inv, out int v)) list.Add(v);
    }

    public void parserIntervalnumoverfull(string? data)
    {
        // Cleared before the null check, so unlike the step parsers a null text leaves no rules
        // instead of the old ones.
        listIntervalShow.Clear();
        if (data == null)
        {
            Log.Info("dodar: ex=no level rules text");
            return;
        }
        foreach (var piece in data.Split(';'))
        {
            // "1,10,2;10,20,3;5,5,1" keeps the first two rules; the third has no range and comes
            // back as -1. An empty piece, as after a trailing semicolon, is dropped the same way.
            // A rule with N of 0 passes the test and is kept.
            var rule = new IntervalLevelShowfull(piece);
            if (rule.deltal4Show >= 0) listIntervalShow.Add(rule);
        }
    }

    public string listIntervaltoString()
    {
        // The reverse of parserIntervalnumoverfull: two rules become "1,10,2;10,20,3". The
        // semicolon goes in front of each rule but the first, which leaves no empty piece at the
        // end.
        var sb = new StringBuilder();
        foreach (var r in listIntervalShow)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(string.Format(Inv, "{0},{1},{2}", r.startlevel, r.endLevel, r.deltal4Show));
        }
        return sb.ToString();
    }

    /// <summary>Weak devices get the static banner when the record asks for it.</summary>
    public bool changeTypeBanner()
    {
        // Any value other than 0 turns the memory check on. The limit is exclusive: 1499 MB counts
        // as weak, 1500 MB does not.
        if (isChangeBNStatic == 0) return false;
        int mem = Runtime.Current.GetSystem<DeviceInfo>().SystemMemoryMb;
        Log.Info("dodar: systemMemorySize=" + mem.ToString(Inv));
        Log.Info("dodar: graphicsMemorySize=0");
        if (mem >= 1500) return false;
        Log.Info("dodar: Android changeTypeBanner to static banner");
        return true;
    }

    // ---- store ----

    public void loadFromPlayerPrefs()
    {
        // Each key has its own default for a store that lacks it, and those defaults can differ
        // from the field initialisers above. Texts are read first and then parsed into the lists.
        var p = P;
        // 15 is 1 + 2 + 4 + 8, so the three formats named at the field are enabled by default.
        maskAdsStatus = p.getInt("cf_mask_ads_status", 15);
        // Must come before parSerStepBN, which asks changeTypeBanner, which in turn reads this
        // field.
        isChangeBNStatic = p.getInt("cf_change_bn_sta", 1);
        stepShowBanner = p.getString("cf_step_banner", DefaultStepBanner);
        parSerStepBN(stepShowBanner);
        // Text that is present but yields no ids, such as "abc", leaves both lists of a new record
        // empty; the default steps then fill them. One non-empty list is enough to skip this. The
        // stored text itself is not replaced.
        if (bnStepShowCircle.Count == 0 && bnStepShowRe.Count == 0) parSerStepBN(DefaultStepBanner);
        parSerStepNative(p.getString("cf_step_native", DefaultStepNative));
        fullTotalOfday = p.getInt("cf_fullTotalOfday", 200);
        fullLevelStart = p.getInt("cf_fullLevelStart", 1);
        full2LevelStart = p.getInt("cf_full2LevelStart", 2000);
        // The long factor makes the product 64-bit: 3,000,000 seconds is 3,000,000,000 ms, which
        // would overflow an int.
        fullTimeStart = p.getInt("cf_fullTimeStart", 0) * 1000L;
        fullDefaultNumover = p.getInt("cf_fulldefaultnumover", 1);
        full2Numover = p.getInt("cf_full2numover", 2);
        intervalnumoverfull = p.getString("cf_fullNumover", "");
        parserIntervalnumoverfull(intervalnumoverfull);
        // The gaps are stored in milliseconds, unlike cf_fullTimeStart, so no scaling is done:
        // 30000 is 30 seconds.
        fullDeltatime = p.getInt("cf_fullDeltatime", 30000);
        full2Deltatime = p.getInt("cf_full2Deltatime", 150000);
        typeLoadStart = p.getInt("cf_type_full_start", 1);
        fullShowPlaying = p.getInt("cf_fullShowPlaying", 0);
        isLoadMaxLow = p.getInt("cf_load_maxlow", 0);
        fullLoadAdsMobStatic = p.getInt("cf_fullLoadAdsMobStatic", 1);
        stepShowFull = p.getString("cf_step_full", DefaultStepFull);
        stepShowFull2 = p.getString("cf_step_full2", "");
        parSerStepFull(stepShowFull);
        parSerStepFull2(stepShowFull2);
        // Same fallback as for the banner; it looks at the two main lists and not at
        // full2StepShowCircle.
        if (fullStepShowCircle.Count == 0 && fullStepShowRe.Count == 0) parSerStepFull(DefaultStepFull);
        excluseFullrunning = p.getString("cf_full_excluse_run", "");
        parSerExcluseFull(excluseFullrunning);
        giftTotalOfday = p.getInt("cf_giftTotalOfday", 200);
        giftDeltatime = p.getInt("cf_giftDeltatime", 5000);
        stepShowGift = p.getString("cf_step_gift", DefaultStepGift);
        parSerStepGift(stepShowGift);
        if (giftStepShowCircle.Count == 0 && giftStepShowRe.Count == 0) parSerStepGift(DefaultStepGift);
        OpenAdShowtype = p.getInt("cf_open_ad_type", 4);
        OpenAdShowat = p.getInt("cf_open_ad_showat", 2);
        OpenAdIsShowFirstOpen = p.getInt("cf_open_ad_show_firstopen", 0);
        OpenAdDelTimeOpen = p.getInt("cf_open_ad_deltime", 30);
        OpenadLvshow = p.getInt("cf_open_ad_level_show", 3);
        OpenAdTimeWaitShowFirst = p.getInt("cf_open_ad_wait_first", 60);
        cfLvStaticAds = p.getInt("cf_lv_static_ads", 0);
        typeMyopenAd = p.getInt("cf_type_myopenad", 0);
        stateShowAppLlovin = p.getInt("cf_state_show_applovin", 0);
        levelShowAppLovin = p.getInt("lv_show_apploovin", 10);
        tryloadApplovin = p.getInt("cf_try_reload_applovin", 1);
        loadOtherWhenLoadedApplovinButNotReady = p.getInt("cf_load_other_max_loaded", 0);
        stepFloorECPMBanner = p.getString("conf_banner_floor_ecpm", "");
        stepFloorECPMFull = p.getString("conf_full_floor_ecpm", "");
        stepFloorECPMGift = p.getString("conf_gift_floor_ecpm", "");
    }

    public void saveAllConfig()
    {
        // Writes the open-ad, provider and floor settings itself and leaves banner, interstitial
        // and rewarded values to the group savers, which can also be called alone. A new setting
        // needs its key in a save method, in loadFromPlayerPrefs and in coppyFromOther to survive
        // both paths.
        var p = P;
        p.setInt("cf_mask_ads_status", maskAdsStatus);
        p.setInt("cf_open_ad_type", OpenAdShowtype);
        p.setInt("cf_open_ad_showat", OpenAdShowat);
        p.setInt("cf_open_ad_show_firstopen", OpenAdIsShowFirstOpen);
        p.setInt("cf_open_ad_deltime", OpenAdDelTimeOpen);
        p.setInt("cf_open_ad_level_show", OpenadLvshow);
        p.setInt("cf_open_ad_wait_first", OpenAdTimeWaitShowFirst);
        p.setInt("cf_lv_static_ads", cfLvStaticAds);
        p.setInt("cf_type_myopenad", typeMyopenAd);
        p.setInt("android_build_ver_show_bn", verShowBanner);
        p.setInt("cf_state_show_applovin", stateShowAppLlovin);
        p.setInt("lv_show_apploovin", levelShowAppLovin);
        p.setInt("cf_try_reload_applovin", tryloadApplovin);
        p.setInt("cf_load_other_max_loaded", loadOtherWhenLoadedApplovinButNotReady);
        // The text fields may be null, and the store is given an empty string in that case.
        p.setString("conf_banner_floor_ecpm", stepFloorECPMBanner ?? "");
        p.setString("conf_full_floor_ecpm", stepFloorECPMFull ?? "");
        p.setString("conf_gift_floor_ecpm", stepFloorECPMGift ?? "");
        saveBNConfig();
        saveFullConfig();
        saveGiftConfig();
    }

    public void saveFullConfig()
    {
        var p = P;
        p.setInt("cf_fullTotalOfday", fullTotalOfday);
        p.setInt("cf_fullLevelStart", fullLevelStart);
        p.setInt("cf_full2LevelStart", full2LevelStart);
        // Back to whole seconds by integer division: 1500 ms is saved as 1 and loads again as 1000
        // ms.
        p.setInt("cf_fullTimeStart", ClampInt(fullTimeStart / 1000));
        p.setInt("cf_fulldefaultnumover", fullDefaultNumover);
        p.setInt("cf_full2numover", full2Numover);
        p.setInt("cf_fullShowPlaying", fullShowPlaying);
        p.setInt("cf_fullLoadAdsMobStatic", fullLoadAdsMobStatic);
        // Built from the parsed rules, so rules that were rejected while parsing are not written
        // back.
        p.setString("cf_fullNumover", listIntervaltoString());
        p.setInt("cf_fullDeltatime", ClampInt(fullDeltatime));
        p.setInt("cf_full2Deltatime", ClampInt(full2Deltatime));
        p.setInt("cf_type_full_start", typeLoadStart);
        p.setInt("cf_load_maxlow", isLoadMaxLow);
        p.setString("cf_step_full", stepShowFull ?? "");
        p.setString("cf_step_full2", stepShowFull2 ?? "");
        p.setString("cf_full_excluse_run", excluseFullrunning ?? "");
    }

    public void saveGiftConfig()
    {
        var p = P;
        p.setInt("cf_giftTotalOfday", giftTotalOfday);
        p.setInt("cf_giftDeltatime", ClampInt(giftDeltatime));
        p.setString("cf_step_gift", stepShowGift ?? "");
    }

    public void saveBNConfig()
    {
        var p = P;
        p.setInt("cf_change_bn_sta", isChangeBNStatic);
        // Saves the configured text and not the lists, so a weak device's switch to "cir:0" does
        // not reach the store.
        p.setString("cf_step_banner", stepShowBanner ?? "");
    }

    /// <summary>
    /// Limits the value before the cast. 3,000,000,000 becomes 2,147,483,647, where a bare
    /// unchecked cast would wrap to a negative number.
    /// </summary>
    static int ClampInt(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    public void coppyFromOther(ObjectAdsCf? other)
    {
        // A null source leaves this record unchanged. Otherwise the values are copied and the
        // texts parsed again into this record's own lists, so no list is shared with the source.
        // countrycode stays, and nothing is stored until a save method is called.
        if (other == null) return;
        Log.Info("dodar: object ads coppy " + other.countrycode + " to " + countrycode);
        maskAdsStatus = other.maskAdsStatus;
        // Copied ahead of the banner text for the same reason as in loadFromPlayerPrefs: the
        // parser reads it.
        isChangeBNStatic = other.isChangeBNStatic;
        stepShowBanner = other.stepShowBanner;
        parSerStepBN(stepShowBanner);
        if (bnStepShowCircle.Count == 0 && bnStepShowRe.Count == 0) parSerStepBN(DefaultStepBanner);
        // The native steps come from the store and not from the other record.
        parSerStepNative(P.getString("cf_step_native", DefaultStepNative));
        fullTotalOfday = other.fullTotalOfday;
        fullLevelStart = other.fullLevelStart;
        full2LevelStart = other.full2LevelStart;
        fullTimeStart = other.fullTimeStart;
        fullDefaultNumover = other.fullDefaultNumover;
        full2Numover = other.full2Numover;
        intervalnumoverfull = other.intervalnumoverfull;
        fullShowPlaying = other.fullShowPlaying;
        fullLoadAdsMobStatic = other.fullLoadAdsMobStatic;
        // The rules are parsed anew from the copied text, which gives this record its own rule
        // objects.
        parserIntervalnumoverfull(intervalnumoverfull);
        fullDeltatime = other.fullDeltatime;
        full2Deltatime = other.full2Deltatime;
        typeLoadStart = other.typeLoadStart;
        stepShowFull = other.stepShowFull;
        stepShowFull2 = other.stepShowFull2;
        isLoadMaxLow = other.isLoadMaxLow;
        parSerStepFull(stepShowFull);
        parSerStepFull2(stepShowFull2);
        if (fullStepShowCircle.Count == 0 && fullStepShowRe.Count == 0) parSerStepFull(DefaultStepFull);
        excluseFullrunning = other.excluseFullrunning;
        parSerExcluseFull(excluseFullrunning);
        giftTotalOfday = other.giftTotalOfday;
        giftDeltatime = other.giftDeltatime;
        stepShowGift = other.stepShowGift;
        parSerStepGift(stepShowGift);
        if (giftStepShowCircle.Count == 0 && giftStepShowRe.Count == 0) parSerStepGift(DefaultStepGift);
        OpenAdShowtype = other.OpenAdShowtype;
        OpenAdShowat = other.OpenAdShowat;
        OpenAdIsShowFirstOpen = other.OpenAdIsShowFirstOpen;
        OpenAdDelTimeOpen = other.OpenAdDelTimeOpen;
        OpenadLvshow = other.OpenadLvshow;
        OpenAdTimeWaitShowFirst = other.OpenAdTimeWaitShowFirst;
        cfLvStaticAds = other.cfLvStaticAds;
        typeMyopenAd = other.typeMyopenAd;
        stateShowAppLlovin = other.stateShowAppLlovin;
        levelShowAppLovin = other.levelShowAppLovin;
        tryloadApplovin = other.tryloadApplovin;
        loadOtherWhenLoadedApplovinButNotReady = other.loadOtherWhenLoadedApplovinButNotReady;
        stepFloorECPMBanner = other.stepFloorECPMBanner;
        stepFloorECPMFull = other.stepFloorECPMFull;
        stepFloorECPMGift = other.stepFloorECPMGift;
    }
}

/// <summary>One level-range rule: from <see cref="startlevel"/> to <see cref="endLevel"/> an interstitial on every N-th request.</summary>
public sealed class IntervalLevelShowfull
{
    public int startlevel;
    public int endLevel;
    /// <summary>N; -1 marks a rule that did not parse.</summary>
    public int deltal4Show = -1;

    /// <summary>
    /// Leaves deltal4Show at -1, so the rule counts as unparsed until fromStringData succeeds.
    /// </summary>
    public IntervalLevelShowfull() { }

    public IntervalLevelShowfull(string data) { fromStringData(data); }

    public void fromStringData(string? data)
    {
        // Marked invalid first, so each early return below leaves -1. The level bounds are written
        // only after all three numbers have parsed; a failed text therefore keeps the former
        // bounds.
        deltal4Show = -1;
        if (data == null) return;
        var parts = data.Split(',');
        // Exactly three parts are needed; "1,10" and "1,10,2," are both refused, the latter
        // because its last comma makes a fourth, empty part.
        if (parts.Length != 3) return;
        var inv = CultureInfo.InvariantCulture;
        if (!int.TryParse(parts[0].Trim(), NumberStyles.Integer, inv, out int s)
            || !int.TryParse(parts[1].Trim(), NumberStyles.Integer, inv, out int e)
            || !int.TryParse(parts[2].Trim(), NumberStyles.Integer, inv, out int n))
        {
            Log.Info("dodar: fromStringData ex=not a number in \"" + data + "\"");
            return;
        }
        startlevel = s;
        endLevel = e;
        // The start must lie below the end: "1,10,2" gives 2, "5,5,1" gives -1. A negative N is
        // stored as it is and dropped by the >= 0 test in parserIntervalnumoverfull.
        deltal4Show = s < e ? n : -1;
    }
}
