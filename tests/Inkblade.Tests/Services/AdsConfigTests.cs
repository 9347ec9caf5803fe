/*
 * Feeds remote ad settings as JSON strings to FIRhelper.parserConfig and checks the table of
 * country records held by AdsHelper, the record in force and a few stored preferences. A test
 * opens a ServiceScene, sets keys on its Config, runs the parser and reads the outcome through the
 * static instances, so the scene must stay open until the last check. Where the choice of record
 * depends on the country, the test first pumps the scene until GameHelper knows it, since that
 * answer comes after the start.
 */
using dedezo.sdk;
using Inkblade.Engine;

namespace Inkblade.Tests.Services;

public sealed class AdsConfigTests
{
    static ServiceScene Scene(string country = "us") => new(rt => rt.GetSystem<DeviceInfo>().CountryCode = country);

    /// <summary>
    /// Looked up again at each use, so it follows the AdsHelper of the scene now open.
    /// </summary>
    static Dictionary<string, ObjectAdsCf> Table => AdsHelper.Instance!.adsConfigAllRegion;

    [Fact]
    public void Countries_after_default_inherit_it_and_those_before_take_the_stored_values()
    {
        using var s = Scene("vn");
        // A record loaded straight from the preferences gives the expected stored values without
        // writing their numbers into the test.
        var stored = new ObjectAdsCf("x");
        stored.loadFromPlayerPrefs();
        // The order of the names matters here: jp stands before default, and "vn,th" after it. The
        // 7 under "vn,th" must lose to the 0 under default.
        s.Config.SetValue("ads_region_android",
            "{\"jp\":{\"fullTotalOfday\":1},\"default\":{\"fullTotalOfday\":5,\"fullDeltatime\":30,\"is_log_admob_va2af\":0,\"ad_va_divide\":1000000}," +
            "\"vn,th\":{\"fullLevelStart\":3,\"is_log_admob_va2af\":7}}");
        Assert.True(s.Pump(() => GameHelper.Instance!.countryCode == "vn"));
        FIRhelper.parserConfig();

        Assert.Equal(new[] { "jp", "default", "vn", "th" }, Table.Keys);
        // The 5 comes from default and the 3 from the country's own entry. The 30 is given in
        // seconds and kept as 30,000 milliseconds.
        Assert.Equal((5, 3, 30_000L), (Table["vn"].fullTotalOfday, Table["vn"].fullLevelStart, Table["vn"].fullDeltatime));
        Assert.Equal((5, 3), (Table["th"].fullTotalOfday, Table["th"].fullLevelStart));
        // The default entry does not name this member, so the stored value shows that the 3 of
        // "vn,th" did not leak back into it.
        Assert.Equal(stored.fullLevelStart, Table["default"].fullLevelStart);
        Assert.Equal(stored.fullDeltatime, Table["jp"].fullDeltatime); // listed before "default": the stored values
        // the revenue settings travel in the "default" record only
        Assert.Equal((0, 1_000_000L), (FIRhelper.isLogAdmobRevenueAppsFlyer, FIRhelper.AdmobRevenewDivide));
        Assert.Same(Table["vn"], AdsHelper.Instance!.currConfig);
    }

    [Fact]
    public void Without_default_a_listed_country_is_selected_and_an_unlisted_one_keeps_the_record_in_force()
    {
        // The first scene is closed before the second opens, because both are reached through the
        // same static instances.
        using (var s = Scene("br"))
        {
            Assert.True(s.Pump(() => GameHelper.Instance!.countryCode == "br"));
            s.Config.SetValue("ads_region_android", "{\"br\":{\"giftTotalOfday\":4}}");
            FIRhelper.parserConfig();
            Assert.Equal(4, AdsHelper.Instance!.currConfig.giftTotalOfday);
        }
        using (var s = Scene("fr"))
        {
            Assert.True(s.Pump(() => GameHelper.Instance!.countryCode == "fr"));
            int heard = 0;
            FIRhelper.CBGetconfig += () => heard++;
            s.Config.SetValue("ads_region_android", "{\"br\":{\"giftTotalOfday\":4}}");
            s.Config.SetValue("cf_lv_checkcon", "8");
            FIRhelper.parserConfig();
            // no record for the country and none under "default": the selection fails (the record in force stays the
            // controller's own), the rest of the pass goes on
            Assert.Equal("default", AdsHelper.Instance!.currConfig.countrycode);
            Assert.NotEqual(4, AdsHelper.Instance.currConfig.giftTotalOfday);
            // One callback and the stored 8 show that the pass reached its later steps after the
            // failed selection.
            Assert.Equal((1, 8), (heard, s.Prefs.GetInt("cf_lv_checkcon")));
        }
    }

    [Fact]
    public void A_country_listed_twice_keeps_its_first_record_and_the_rest_of_the_key_applies()
    {
        using var s = Scene();
        // The name us comes three times, with 6, 6 and 7, and the first record wins. The entry for
        // ca stands behind the repeats to show that reading went on.
        s.Config.SetValue("ads_region_android", "{\"default\":{\"fullTotalOfday\":5},\"us,us\":{\"fullTotalOfday\":6},\"us\":{\"fullTotalOfday\":7},\"ca\":{\"fullTotalOfday\":8}}");
        FIRhelper.parserConfig();
        Assert.Equal((6, 8), (Table["us"].fullTotalOfday, Table["ca"].fullTotalOfday));
    }

    /// <summary>
    /// The cases are text where a number belongs, a number where text belongs, and a number in
    /// place of a whole record.
    /// </summary>
    [Theory]
    [InlineData("{\"default\":{\"fullTotalOfday\":\"five\"}}")]
    [InlineData("{\"default\":{\"step_show_full\":12}}")]
    [InlineData("{\"default\":7}")]
    public void A_member_of_the_wrong_type_ends_the_key_but_not_the_pass(string region)
    {
        using var s = Scene();
        s.Config.SetValue("ads_region_android", region);
        // The second key is well formed and acts as the probe: its 12 seconds must arrive as
        // 12,000 milliseconds although the first key broke off.
        s.Config.SetValue("ads_region2_android", "{\"default\":{\"full2Deltatime\":12,\"step_show_full2\":\"cir:6\"}}");
        s.Config.SetValue("cf_lv_checkcon", "4");
        FIRhelper.parserConfig();
        Assert.Equal(12_000L, Table["default"].full2Deltatime);
        Assert.Equal("cir:6", Table["default"].stepShowFull2);
        Assert.Equal(4, s.Prefs.GetInt("cf_lv_checkcon"));
    }

    [Fact]
    public void Second_interstitial_and_floors_add_records_built_from_the_template()
    {
        using var s = Scene();
        // Three keys build on one another. The first gives default a 9, the second creates kr,
        // which takes over that 9 and adds its own 4, and the third writes the floor to both
        // records.
        s.Config.SetValue("ads_region_android", "{\"default\":{\"giftTotalOfday\":9}}");
        s.Config.SetValue("ads_region2_android", "{\"kr\":{\"full2Numover\":4}}");
        s.Config.SetValue("admob_floor_cpm_android", "{\"kr,default\":{\"cf_full\":\"ca-app-1;ca-app-2\"}}");
        FIRhelper.parserConfig();
        Assert.Equal((9, 4, "ca-app-1;ca-app-2"), (Table["kr"].giftTotalOfday, Table["kr"].full2Numover, Table["kr"].stepFloorECPMFull));
        Assert.Equal("ca-app-1;ca-app-2", Table["default"].stepFloorECPMFull);
    }

    [Fact]
    public void Unit_ids_go_by_the_first_name_test_and_the_app_open_id_is_stored()
    {
        using var s = Scene();
        var ads = AdsHelper.Instance!;
        // The name cf_full_img_1 also contains cf_full, so the longer name has to be tested first
        // or the image id would end up as the full-screen id. The null member, the second open id
        // and the unknown network must leave the expected results untouched.
        s.Config.SetValue("admob_defaultid_android",
            "{\"admob\":{\"cf_full_img_1\":\"ca-app-pub-img\",\"cf_full_1\":\"ca-app-pub-full\",\"cf_open_1\":\"ca-app-pub-open\",\"cf_gift\":null}," +
            "\"applovin\":{\"cf_banner\":\"max-banner-1\",\"cf_open\":\"ignored-open\"},\"other\":{\"cf_banner\":\"nope\"}}");
        FIRhelper.parserConfig();
        // The ids are compared where the controller exists; without one that check is passed over.
        if (ads.adsAdmobMy is { } admob) Assert.Equal(("ca-app-pub-img", "ca-app-pub-full"), (admob.splashId, admob.fullId));
        if (ads.adsApplovinMax is { } max) Assert.Equal("max-banner-1", max.bannerId);
        Assert.Equal("ca-app-pub-open", s.Prefs.GetString("mem_df0_open_id"));
    }

    [Fact]
    public void With_no_ad_keys_the_table_stays_as_the_controller_built_it()
    {
        using var s = Scene();
        // The names are copied to an array, because comparing the live collection with itself
        // would prove nothing.
        var before = Table.Keys.ToArray();
        var record = AdsHelper.Instance!.currConfig;
        FIRhelper.parserConfig();
        Assert.Equal(before, Table.Keys);
        Assert.Same(record, AdsHelper.Instance!.currConfig);
    }
}
