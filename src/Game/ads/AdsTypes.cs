namespace dedezo.sdk;

/// <summary>What an ad request or an ad on screen reports to its caller.</summary>
public enum AD_State
{
    AD_NONE = 0,
    AD_LOAD_FAIL = 1,
    AD_LOAD_OK = 2,
    /// <summary>Loaded, but not to be shown yet; load chains treat it as a failed step.</summary>
    AD_LOAD_OK_WAIT = 3,
    AD_SHOW_FAIL = 4,
    AD_SHOW = 5,
    /// <summary>The controller's own report: a started show sent no close in time.</summary>
    AD_SHOW_MISS_CB = 6,
    AD_REWARD_FAIL = 7,
    AD_REWARD_OK = 8,
    AD_CLOSE = 9,
}

public delegate void AdCallBack(AD_State state);

public enum AD_BANNER_POS { TOP = 0, BOTTOM = 1 }

public enum App_Open_ad_Orien { Orien_Portraid = 0, Orien_Landscape = 1 }

/// <summary>One banner slot of an adapter.</summary>
public sealed class BannerType
{
    public bool isBNLoading;
    public bool isBNloaded;
    /// <summary>The controller wants this slot's banner on screen.</summary>
    public bool isBNShow;
    /// <summary>The own plugin's banner was destroyed.</summary>
    public bool isBNHide;
    public int posBanner;
    public object? banner;
    /// <summary>Put on screen at least once since it was made (it is then only moved).</summary>
    public bool isShowing;
    public bool isBNHasLoaded;
    public int typeSize;
}

/// <summary>Unit ids of one network per platform (kept for the configuration tooling; the game reads none).</summary>
public sealed class AdsId
{
    public string andAppId = "", andBannerId = "", andFullId = "", andRewardId = "";
    public string iosAppId = "", iosBannerId = "", iosFullId = "", iosRewardId = "";
}

/// <summary>One unit of a price-floor waterfall.</summary>
public sealed class AdsECPM
{
    public string adsid;
    /// <summary>Banner units: this unit has served a banner since the list was built.</summary>
    public bool isLoaded;

    public AdsECPM(string adsid) { this.adsid = adsid ?? ""; }
}
