using Inkblade.Game.Foundation;

namespace dedezo.sdk;

/// <summary>Build constants shared by the service and ad layers.</summary>
public static class AppConfig
{
    /// <summary>The game's number at the event-log server.</summary>
    public const int gameID = 1122;
    /// <summary>Build version: stored at the first launch, compared by the update check.</summary>
    public const int verapp = 4;
    public const string appid = "com.vandrel.arena.pvp";
    /// <summary>The store app's product page of a package id.</summary>
    public const string urlstore = "market://details?id=";
    /// <summary>Path and query of the store's web page of a package id; the host is a setting.</summary>
    public const string urlstorehttpPath = "/store/apps/details?id=";
    public const string defaultStepBanner = "cir:6#re:0";
    public const string defaultStepFull = "cir:6#re:0,10";
    public const string defaultExcluseFull = "";
    public const string defaultStepGift = "cir:6#re:0";

    /// <summary>The store's web page of a package id (web host from the settings).</summary>
    public static string urlstorehttp => GameSettings.Current.StoreWebUrl + urlstorehttpPath;

    /// <summary>The event-log server's base address (a setting; empty when the build has none).</summary>
    public static string urlLogEvent => GameSettings.Current.EventLogUrl;
}
