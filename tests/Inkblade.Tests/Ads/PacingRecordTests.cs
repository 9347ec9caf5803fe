/*
 * Checks how an ad pacing record turns its text settings into lists, survives a round trip through
 * the preference store and becomes the configuration in force. The parsing tests work on a bare
 * ObjectAdsCf inside a HeadlessHost, while the region and unit id tests start a whole AdsKit and
 * look at its Ads and Prefs. In the round trip the two records share nothing but the store: one
 * writes its keys there, and another with a different country code reads them back.
 */
using dedezo.sdk;
using Inkblade.Engine;

namespace Inkblade.Tests.Ads;

public sealed class PacingRecordTests
{
    [Theory]
    // text, circle before, fallback before, circle after, fallback after
    [InlineData("cir:6,x,0#re:", "1", "2", "6,0", "")]   // an empty section still clears its list
    [InlineData("cir:0", "1", "2", "0", "2")]             // an absent section keeps its list
    [InlineData("re:0,10", "", "", "", "0,10")]
    [InlineData("cir:1#cir:3#junk:4", "", "9", "3", "9")] // a later section replaces an earlier one
    [InlineData("", "1", "2", "1", "2")]
    public void Step_texts_fill_the_circle_and_fallback_lists(string text, string circle0, string re0, string circle, string re)
    {
        using var host = new HeadlessHost();
        var cf = new ObjectAdsCf("default");
        // Both lists are filled before the parse, so a row can tell a cleared list from one left
        // alone. With "cir:6,x,0#re:" the circle's 1 gives way to 6,0, the x is dropped, and the
        // fallback's 2 disappears.
        cf.fullStepShowCircle.AddRange(Ids(circle0));
        cf.fullStepShowRe.AddRange(Ids(re0));
        cf.parSerStepFull(text);
        Assert.Equal(circle, string.Join(",", cf.fullStepShowCircle));
        Assert.Equal(re, string.Join(",", cf.fullStepShowRe));
    }

    /// <summary>
    /// RemoveEmptyEntries turns an empty string into no ids; without it int.Parse would be handed
    /// "" and throw.
    /// </summary>
    static IEnumerable<int> Ids(string s) => s.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse);

    [Theory]
    [InlineData("1,10,3;11,50,2", "1,10,3;11,50,2")]
    [InlineData("5,5,2;1,2;1,10,-1;1,10,0", "1,10,0")]  // one-level rule, two numbers, a negative num are dropped; 0 stays
    [InlineData("a,b,c;2,9,4", "2,9,4")]
    public void Level_rules_keep_only_valid_rules_and_write_back_in_the_same_form(string text, string kept)
    {
        using var host = new HeadlessHost();
        var cf = new ObjectAdsCf("default");
        // The expected text is rebuilt from the parsed rules, so a dropped rule shows as missing
        // text.
        cf.parserIntervalnumoverfull(text);
        Assert.Equal(kept, cf.listIntervaltoString());
    }

    [Fact]
    public void A_record_survives_the_store_with_its_units_of_time()
    {
        using var host = new HeadlessHost();
        var prefs = host.Runtime.GetSystem<PreferenceStore>();
        var cf = new ObjectAdsCf("vn")
        {
            maskAdsStatus = 13,
            fullTotalOfday = 7,
            fullLevelStart = 3,
            fullTimeStart = 30_000,
            fullDeltatime = 45_000,
            giftDeltatime = 9_000,
            stepShowFull = "cir:0,6#re:10",
            stepShowGift = "cir:6",
            stepShowBanner = "cir:6#re:0",
            intervalnumoverfull = "1,10,3;11,50,2;4,4,1",
            OpenAdShowat = 3,
            typeMyopenAd = 2,
            excluseFullrunning = "6,40",
        };
        // The rules are parsed before the save, and 4,4,1, which covers a single level, is absent
        // from the stored text below.
        cf.parserIntervalnumoverfull(cf.intervalnumoverfull);
        cf.saveAllConfig();
        // Times are milliseconds in the record but whole seconds in the store: 30_000 is kept as
        // 30 and multiplied back when loaded.
        Assert.Equal(30, prefs.GetInt("cf_fullTimeStart"));
        Assert.Equal("1,10,3;11,50,2", prefs.GetString("cf_fullNumover"));

        var back = new ObjectAdsCf("default");
        back.loadFromPlayerPrefs();
        Assert.Equal((13, 7, 3, 30_000L, 45_000L, 9_000L), (back.maskAdsStatus, back.fullTotalOfday, back.fullLevelStart, back.fullTimeStart, back.fullDeltatime, back.giftDeltatime));
        // No parse is called on this record, so loading itself has to turn the stored step,
        // exclusion and rule texts back into lists.
        Assert.Equal(new[] { 0, 6 }, back.fullStepShowCircle);
        Assert.Equal(new[] { 10 }, back.fullStepShowRe);
        Assert.Equal(new[] { 6, 40 }, back.fullExcluseShowRunning);
        Assert.Equal(2, back.listIntervalShow.Count);
        Assert.Equal((3, 2), (back.OpenAdShowat, back.typeMyopenAd));
    }

    [Fact]
    public void The_country_record_is_put_in_force_else_default_and_with_neither_nothing_changes()
    {
        using var kit = new AdsKit();
        // whatever country the device reports (none here: no device facade in this scene)
        string country = GameHelper.Instance?.countryCode ?? "";
        var ads = kit.Ads;
        // "zz" is neither the device's country nor the default, so the lookup has to pass it over.
        var de = new ObjectAdsCf("zz") { stepShowFull = "cir:0" };
        de.parSerStepFull(de.stepShowFull);
        ads.adsConfigAllRegion["zz"] = de;
        ads.configWithRegion();
        Assert.Equal("default", ads.currConfig.countrycode);

        var mine = new ObjectAdsCf(country) { stepShowFull = "cir:0" };
        mine.parSerStepFull(mine.stepShowFull);
        // The key is read back from the record, so it matches whatever code the record holds for
        // this device.
        ads.adsConfigAllRegion[mine.countrycode] = mine;
        ads.configWithRegion();
        Assert.Same(mine, ads.currConfig);
        // Putting a record in force also rebuilds the list of adapters from its circle ids and
        // stores its step text.
        Assert.Equal(new[] { 0 }, ads.listStepShowFullCircle.Select(a => a.adsType));
        Assert.Equal("cir:0", kit.Prefs.GetString("cf_step_full"));

        // The new dictionary drops the default entry too. With nothing to choose, the call throws
        // and must leave the earlier record in force.
        ads.adsConfigAllRegion = new Dictionary<string, ObjectAdsCf> { ["zz"] = de };
        Assert.Throws<InvalidOperationException>(ads.configWithRegion);
        Assert.Same(mine, ads.currConfig);
    }

    [Fact]
    public void Unit_ids_shorter_than_four_are_ignored_and_stored_ones_win_at_the_next_start()
    {
        using (var kit = new AdsKit())
        {
            var max = kit.Ads.adsApplovinMax!;
            // Three characters change neither the field nor the store; the four of "abcd" change
            // both.
            max.setFullId("abc");
            Assert.Equal("max-inter-main", max.fullId);
            Assert.False(kit.Prefs.HasKey("mem_df6_full_id"));
            max.setGiftId("abcd");
            Assert.Equal("abcd", max.giftId);
            Assert.Equal("abcd", kit.Prefs.GetString("mem_df6_gift_id"));
        }
        // The first kit is disposed by now. This one has the id in its store from the outset, and
        // it takes the place of max-inter-main.
        using var again = new AdsKit(prefs: p => p.SetString("mem_df6_full_id", "stored-unit"));
        Assert.Equal("stored-unit", again.Ads.adsApplovinMax!.fullId);
    }
}
