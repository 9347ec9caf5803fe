/*
 * Turns the remotely configured ad texts into per-country ObjectAdsCf records and ad unit ids.
 * Tables of member names paired with setters say which JSON members are read and where each value
 * lands; ApplyAll runs such a table over one record. parserAdsConfig goes through four keys in a
 * fixed order, filling the shared table ads.adsConfigAllRegion, and the later keys add to the
 * records the first one made. Only when something was applied does it call configWithRegion, once,
 * at the end. Values of the wrong JSON type throw a FormatException inside the key's Guard step.
 */
using Inkblade.Engine;

namespace dedezo.sdk;

public sealed partial class FIRhelper
{
    /// <summary>A setting of a country group: its member name and how it lands in the record.</summary>
    delegate void Apply(ObjectAdsCf cf, object? value);

    /// <summary>
    /// The value is converted before the setter runs, so one of the wrong type throws and leaves
    /// its field untouched.
    /// </summary>
    static Apply Int(Action<ObjectAdsCf, int> set) => (cf, v) => set(cf, JsonInt(v));
    /// <summary>
    /// Multiplies by 1000 as a long: 30 in the JSON is stored as 30000, and even the largest int
    /// cannot overflow.
    /// </summary>
    static Apply Ms(Action<ObjectAdsCf, long> set) => (cf, v) => set(cf, JsonInt(v) * 1000L);
    static Apply Str(Action<ObjectAdsCf, string?> set) => (cf, v) => set(cf, JsonText(v));

    /// <summary>
    /// A JSON null counts as 0, which differs from a missing member: that one never gets here and
    /// keeps its old value. Numbers must arrive as double, so a quoted "5" or a true throws.
    /// </summary>
    static int JsonInt(object? v) => v switch
    {
        null => 0,
        double d => ToInt32(d),
        _ => throw new FormatException("a number was expected"),
    };

    static string? JsonText(object? v) => v switch
    {
        null => null,
        string s => s,
        _ => throw new FormatException("a text was expected"),
    };

    /// <summary>"ads_region_android": member, destination, in the order they are applied.</summary>
    static readonly (string member, Apply apply)[] RegionSettings =
    {
        ("maskAdsStatus", Int((c, v) => c.maskAdsStatus = v)),
        ("fullTotalOfday", Int((c, v) => c.fullTotalOfday = v)),
        ("fullLevelStart", Int((c, v) => c.fullLevelStart = v)),
        ("fullTimeStart", Ms((c, v) => c.fullTimeStart = v)),
        ("defaultFullNumover", Int((c, v) => c.fullDefaultNumover = v)),
        ("fullLoadAdsMobStatic", Int((c, v) => c.fullLoadAdsMobStatic = v)),
        ("fullShowPlaying", Int((c, v) => c.fullShowPlaying = v)),
        ("fullExcluseRun", Str((c, v) => { c.excluseFullrunning = v; c.parSerExcluseFull(v); })),
        ("fullDeltatime", Ms((c, v) => c.fullDeltatime = v)),
        ("loadMaxLow", Int((c, v) => c.isLoadMaxLow = v)),
        ("giftTotalOfday", Int((c, v) => c.giftTotalOfday = v)),
        ("giftDeltatime", Ms((c, v) => c.giftDeltatime = v)),
        ("Sdk_version_show_banner", Int((c, v) => c.verShowBanner = v)),
        ("interval_showfull", Str((c, v) => { c.intervalnumoverfull = v; c.parserIntervalnumoverfull(v); })),
        ("bn_change_static", Int((c, v) => c.isChangeBNStatic = v)),
        ("step_show_banner", Str((c, v) => { c.stepShowBanner = v; c.parSerStepBN(v); })),
        ("step_show_native", Str((c, v) => c.parSerStepNative(v))),
        ("step_show_full", Str((c, v) => { c.stepShowFull = v; c.parSerStepFull(v); })),
        ("step_show_gift", Str((c, v) => { c.stepShowGift = v; c.parSerStepGift(v); })),
        ("cf_state_show_applovin", Int((c, v) => c.stateShowAppLlovin = v)),
        ("lv_show_apploovin", Int((c, v) => c.levelShowAppLovin = v)),
        ("cf_try_reload_applovin", Int((c, v) => c.tryloadApplovin = v)),
        ("cf_load_other_max_loaded", Int((c, v) => c.loadOtherWhenLoadedApplovinButNotReady = v)),
        ("cf_open_ad_typen", Int((c, v) => c.OpenAdShowtype = v)),
        ("cf_open_ad_showat", Int((c, v) => c.OpenAdShowat = v)),
        ("cf_open_ad_show_firstopen", Int((c, v) => c.OpenAdIsShowFirstOpen = v)),
        ("cf_open_ad_deltime", Int((c, v) => c.OpenAdDelTimeOpen = v)),
        ("cf_open_ad_level_show", Int((c, v) => c.OpenadLvshow = v)),
        ("cf_open_ad_wait_first", Int((c, v) => c.OpenAdTimeWaitShowFirst = v)),
        ("cf_type_myopenad", Int((c, v) => c.typeMyopenAd = v)),
        ("cf_lv_static_ads", Int((c, v) => c.cfLvStaticAds = v)),
    };

    /// <summary>
    /// Each entry touches only second-interstitial fields, so a record made by the region key keeps
    /// its other settings. The step text is both stored and parsed, which keeps the two forms in
    /// step.
    /// </summary>
    static readonly (string member, Apply apply)[] Region2Settings =
    {
        ("full2LevelStart", Int((c, v) => c.full2LevelStart = v)),
        ("full2Deltatime", Ms((c, v) => c.full2Deltatime = v)),
        ("full2Numover", Int((c, v) => c.full2Numover = v)),
        ("step_show_full2", Str((c, v) => { c.stepShowFull2 = v; c.parSerStepFull2(v); })),
    };

    /// <summary>
    /// The floor texts are stored as they come; nothing is parsed at this point.
    /// </summary>
    static readonly (string member, Apply apply)[] FloorSettings =
    {
        ("cf_banner", Str((c, v) => c.stepFloorECPMBanner = v)),
        ("cf_full", Str((c, v) => c.stepFloorECPMFull = v)),
        ("cf_gift", Str((c, v) => c.stepFloorECPMGift = v)),
    };

    /// <summary>
    /// The ad keys of the pass: per-country pacing records, second-interstitial settings, unit ids and price floors,
    /// then the record of the device's country. Each key is its own step: a malformed one ends only itself, and a
    /// country listed twice keeps its first record.
    /// </summary>
    static void parserAdsConfig()
    {
        var ads = Ads;
        if (ads == null) return;
        var table = ads.adsConfigAllRegion;
        // The "default" record once it is known, shared by the region, second-interstitial and
        // floor steps as the starting point for new countries.
        ObjectAdsCf? template = null;
        bool changed = false;

        ObjectAdsCf Make(string code)
        {
            // A new record starts from the default record if there is one, else from the stored
            // preferences, so members its group leaves out still have values. In the region text,
            // "default" therefore has to come before the countries meant to inherit from it.
            var cf = new ObjectAdsCf(code);
            if (template != null) cf.coppyFromOther(template);
            else cf.loadFromPlayerPrefs();
            return cf;
        }

        void UpdateTemplate()
        {
            // Set once and held by reference, so second-interstitial values applied to "default"
            // later are in the object that further records are copied from.
            if (template == null && table.TryGetValue("default", out var d)) template = d;
        }

        var region = Raw("ads_region_android");
        // An empty text skips the key and leaves the records already in the table in place.
        if (region.Length > 0)
        {
            changed |= Guard("ads_region_android", () =>
            {
                // Decoded before the table is cleared, so a text that fails to decode costs no
                // existing record.
                var groups = DecodeObject("ads_region_android", region);
                // The region key replaces the whole set of records. The second-interstitial and
                // floor keys must come after it, or their values would be cleared away here.
                table.Clear();
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var (group, settings) in groups)
                {
                    var members = settings as Dictionary<string, object?> ?? throw new FormatException("group '" + Log.Clean(group) + "' is not an object");
                    // A group name may list several codes: "US,CA" gives two separate records with
                    // the same settings. Codes are used exactly as written, with no trimming and
                    // with case kept.
                    foreach (var code in group.Split(','))
                    {
                        Log.Info("dodar: parserConfig ads country=" + Log.Clean(code));
                        if (!seen.Add(code))
                        {
                            Log.Warning("dodar: ex=country '" + Log.Clean(code) + "' listed twice in ads_region_android; its first record stays");
                            continue;
                        }
                        var cf = Make(code);
                        ApplyAll(cf, members, RegionSettings);
                        // These two values are global, not per country, so they are read from the
                        // default group alone.
                        if (code == "default") ApplyRevenue(members);
                        // Filed only after its settings went in, so a value that throws leaves
                        // this country out while those filed before it stay.
                        table[code] = cf;
                        UpdateTemplate();
                    }
                }
            });
        }

        var region2 = Raw("ads_region2_android");
        if (region2.Length > 0)
        {
            changed |= Guard("ads_region2_android", () =>
            {
                foreach (var (group, settings) in DecodeObject("ads_region2_android", region2))
                {
                    var members = settings as Dictionary<string, object?> ?? throw new FormatException("group '" + Log.Clean(group) + "' is not an object");
                    foreach (var code in group.Split(','))
                    {
                        Log.Info("dodar: parserfull2 country=" + Log.Clean(code));
                        // A country already in the table is changed in place and only an unknown
                        // one gets a new record. If a value throws here, the members applied
                        // before it remain.
                        if (!table.TryGetValue(code, out var cf)) table[code] = cf = Make(code);
                        ApplyAll(cf, members, Region2Settings);
                        UpdateTemplate();
                    }
                }
            });
        }

        var ids = Raw("admob_defaultid_android");
        if (ids.Length > 0)
        {
            Guard("admob_defaultid_android", () =>
            {
                foreach (var (network, units) in DecodeObject("admob_defaultid_android", ids))
                {
                    AdsBase? adapter = network switch
                    {
                        "admob" => ads.adsAdmobMy,
                        "applovin" => ads.adsApplovinMax,
                        "iron" => ads.adsIron,
                        _ => null,
                    };
                    // Unknown networks are skipped before their value is looked at, so even a
                    // malformed one does no harm. A known network without an adapter goes on,
                    // because its open-ad id does not need one.
                    if (network is not ("admob" or "applovin" or "iron")) continue;
                    // Set here and not from Guard's result: a known network counts even if a later
                    // entry throws, and a text with only unknown networks causes no
                    // reconfiguration.
                    changed = true;
                    var members = units as Dictionary<string, object?> ?? throw new FormatException("network group '" + Log.Clean(network) + "' is not an object");
                    foreach (var (name, value) in members) ApplyUnitId(network, adapter, name, JsonText(value));
                }
            });
        }

        var floors = Raw("admob_floor_cpm_android");
        if (floors.Length > 0)
        {
            changed |= Guard("admob_floor_cpm_android", () =>
            {
                foreach (var (group, settings) in DecodeObject("admob_floor_cpm_android", floors))
                {
                    var members = settings as Dictionary<string, object?> ?? throw new FormatException("group '" + Log.Clean(group) + "' is not an object");
                    foreach (var code in group.Split(','))
                    {
                        Log.Info("dodar: parserConfig ecpm floor country=" + Log.Clean(code));
                        // Floors may name a country the earlier keys did not; it then gets a full
                        // record through Make, not one with floors alone.
                        if (!table.TryGetValue(code, out var cf)) table[code] = cf = Make(code);
                        ApplyAll(cf, members, FloorSettings);
                    }
                }
            });
        }

        // Runs after the last key, so the device's country is configured from a record that
        // already has its pacing, second-interstitial and floor values.
        if (changed) ads.configWithRegion();
    }

    static void ApplyAll(ObjectAdsCf cf, Dictionary<string, object?> members, (string member, Apply apply)[] settings)
    {
        // Goes by the table's order, not the JSON's, and ignores members the table does not name.
        // With {"fullDeltatime":30}, that field becomes 30000 and the rest keep what Make gave
        // them.
        foreach (var (member, apply) in settings)
            if (members.TryGetValue(member, out var v)) apply(cf, v);
    }

    static void ApplyRevenue(Dictionary<string, object?> members)
    {
        // A missing member changes neither the static value nor the stored preference; a present
        // one updates both, so the two stay equal.
        if (members.TryGetValue("is_log_admob_va2af", out var log))
        {
            isLogAdmobRevenueAppsFlyer = JsonInt(log);
            P.setInt("is_log_admob_va2af", isLogAdmobRevenueAppsFlyer);
        }
        if (members.TryGetValue("ad_va_divide", out var div))
        {
            int d = JsonInt(div);
            AdmobRevenewDivide = d;
            P.setInt("ad_va_divide", d);
        }
    }

    /// <summary>One unit id by the first name test it passes (the image interstitial before the plain one).</summary>
    static void ApplyUnitId(string network, AdsBase? adapter, string name, string? id)
    {
        // Names are matched by a part they contain, so a prefix or suffix does not matter; one
        // that passes no test is ignored. A null id is passed on as an empty text.
        if (name.Contains("cf_banner", StringComparison.Ordinal)) adapter?.setBannerId(id ?? "");
        else if (name.Contains("cf_open", StringComparison.Ordinal))
        {
            // The open-ad id goes to the preferences instead of the adapter, and only for admob;
            // for other networks the name is matched and nothing is stored.
            if (network == "admob") P.setString("mem_df0_open_id", id ?? "");
        }
        else if (name.Contains("cf_full_img", StringComparison.Ordinal)) adapter?.setSplashId(id ?? "");
        else if (name.Contains("cf_full", StringComparison.Ordinal)) adapter?.setFullId(id ?? "");
        else if (name.Contains("cf_gift", StringComparison.Ordinal)) adapter?.setGiftId(id ?? "");
    }
}
