/*
 * Feeds damaged ad_network.json files to the service scene and checks that an interstitial still
 * loads, with no error logged and a single warning.
 */
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Ads;
using Inkblade.Tests.Engine;
using Inkblade.Tests.Services;

namespace Inkblade.Tests.Ads;

public sealed class AdNetworkFileTests
{
    [Theory]
    [InlineData("{\"banner\": null, \"interstitial\": null, \"rewarded\": null}")]
    [InlineData("{\"interstitial\": {\"fill\": 1, \"networks\": null, \"reward\": null}, \"rewarded\": {\"fill\": -3, \"seconds\": \"NaN\"}}")]
    [InlineData("{\"interstitial\": {\"fill\": 1, \"networks\": [null]}, \"banner\": {\"latency_ms\": -1}}")]
    [InlineData("{\"app_open\": null, \"consent\": null, \"rewarded\": {\"hang\": 2}}")]
    public void Formats_that_are_null_or_cannot_be_played_take_the_defaults_and_ads_still_load(string document)
    {
        // Both captures open before the scene is built, so messages logged while the file is being
        // read are counted as well.
        using var warned = new LogCapture("ad_network.json", LogLevel.Warning, thisThread: true);
        using var errors = new LogCapture(level: LogLevel.Error, thisThread: true);
        using var s = new ServiceScene(rt => File.WriteAllText(Path.Combine(rt.Options.DataDir!, SimAdSettings.LocalFileName), document));
        s.Sdk.isShowSplashLoading = false;
        s.Host.RunSeconds(6f);
        Assert.True(s.RunUntil(() => AdsHelper.Instance!.isFull4Show(false, true, false), 10f), "no interstitial loaded");
        Assert.Empty(errors.Errors);
        // One warning for the document, not one per format: the first row has three null formats
        // and still expects one.
        Assert.Single(warned.Texts());
    }
}
