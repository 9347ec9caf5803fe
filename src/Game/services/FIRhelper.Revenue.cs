/*
 * Reports each paid ad impression to attribution and analytics, and adds up revenue until a
 * daily-revenue event is due. logEventAdsPaidMax and logEventAdsPaidIron share PaidInDollars,
 * while logEventAdsPaidAdmob has its own path because its amounts arrive in micros. The paths
 * share three stored accumulators, whose sum with the new amount is compared with Threshold;
 * reaching it clears all three, otherwise only the reporting network's own one grows. Both then
 * hand the sum to logEventAdsPaid, which writes the analytics events.
 */
using System.Globalization;
using Inkblade.Engine;

namespace dedezo.sdk;

public sealed partial class FIRhelper
{
    /// <summary>The running total at which "Daily_Ads_Revenue" is sent, in US dollars.</summary>
    public const float ValueDailyAdRevenew = 0.003f;

    /// <summary>
    /// The threshold as the decimal it stands for: widened as it is, the float would lie above 0.003 and a total of
    /// exactly three tenths of a cent would miss it.
    /// </summary>
    static readonly double Threshold = double.Parse(ValueDailyAdRevenew.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    /// <summary>
    /// Only the value 1 makes logEventAdsPaidAdmob send its attribution report; the analytics
    /// events and the running total do not depend on it.
    /// </summary>
    public static int isLogAdmobRevenueAppsFlyer
    {
        get => (int)S.isLogAdmobRevenueAppsFlyer;
        set => S.isLogAdmobRevenueAppsFlyer = value;
    }

    /// <summary>Turns AdMob micros into currency units (1,000,000,000 unless configured).</summary>
    public static long AdmobRevenewDivide
    {
        get => S.AdmobRevenewDivide;
        set => S.AdmobRevenewDivide = value;
    }

    /// <summary>
    /// The first two hold dollars, the AdMob one undivided micros, so a changed divisor also
    /// rescales what is already stored there.
    /// </summary>
    const string MaxKey = "mem_paid_max_ltv", IronKey = "mem_paid_iron_ltv", AdmobKey = "mem_paid_admob_ltv";

    /// <summary>
    /// Round-trip text with a decimal point whatever the device's language, so the receiver can
    /// parse the exact value.
    /// </summary>
    static string Dec(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A zero or missing divisor would make every AdMob total infinite; one is used instead.</summary>
    static double Divide => AdmobRevenewDivide > 0 ? AdmobRevenewDivide : 1;

    public static void logEventAdsPaidMax(string adunitId, string adUnitIdentifier, string adSource, string adformat, double revenue, string countrycode, string netplacement)
    {
        Log.Info($"dodar: firhelper logEventAdsPaidMax adunitId={adunitId}, adUnitIdentifier={adUnitIdentifier}, adSource={adSource}, adformat={adformat}, revenue={Dec(revenue)}, countrycode={countrycode}, netplacement={netplacement}");
        PaidInDollars("AppLovin", "applovin_max", MaxKey, adunitId, adUnitIdentifier, adformat, adSource, adformat, revenue, countrycode, netplacement);
    }

    public static void logEventAdsPaidIron(string adunitId, string adSource, string adunitName, string adformat, double revenue, string countrycode, string netplacement)
    {
        Log.Info($"dodar: firhelper logEventAdsPaidIron adunitId={adunitId}, adSource={adSource}, adunitName={adunitName}, adformat={adformat}, revenue={Dec(revenue)}, countrycode={countrycode}, netplacement={netplacement}");
        // The unit name is passed twice, as "ad_unit_name" for analytics and as "ad_type" for
        // attribution; the Max path passes the format as "ad_type" instead.
        PaidInDollars("ironSource", "ironsource", IronKey, adunitId, adunitName, adunitName, adSource, adformat, revenue, countrycode, netplacement);
    }

    /// <summary>An impression paid in US dollars: the attribution report, the analytics parameters and its accumulator.</summary>
    static void PaidInDollars(string platform, string mediation, string accumulator, string adunitId, string unitName, string reportedType,
        string adSource, string adformat, double revenue, string countrycode, string netplacement)
    {
        // Attribution gets the source name in lower case, analytics below gets it as received.
        AppsFlyerHelperScript.logAdRevenue((adSource ?? "").ToLowerInvariant(), mediation, revenue, "USD", new Dictionary<string, string>
        {
            ["ad_unit"] = adunitId ?? "",
            ["ad_type"] = reportedType ?? "",
            ["country"] = countrycode ?? "",
            ["placement"] = netplacement ?? "",
        });
        var parameters = new List<KeyValuePair<string, string>>
        {
            new("ad_platform", platform), new("ad_source", adSource ?? ""), new("ad_unit_name", unitName ?? ""),
            new("ad_format", adformat ?? ""), new("value", Dec(revenue)), new("currency", "USD"),
        };
        var p = P;
        double max = p.getFloat(MaxKey, 0), iron = p.getFloat(IronKey, 0), admob = p.getFloat(AdmobKey, 0);
        double total = max + iron + revenue + admob / Divide;
        // With 0.001 stored for Max and 0.0005 for ironSource, an ironSource payment of 0.001
        // makes 0.0025 and stores 0.0015 under its key; a payment of 0.002 makes 0.0035 and clears
        // everything, with the excess not carried over. The accumulator must be MaxKey or IronKey,
        // as anything else would be given the ironSource sum.
        if (total >= Threshold) ResetTotals();
        else p.setFloat(accumulator, (float)((accumulator == MaxKey ? max : iron) + revenue));
        // Gets the sum taken before the reset and tests it against the same threshold, so the
        // event goes out exactly when the totals were cleared.
        logEventAdsPaid(parameters, total);
    }

    static string AdmobType(int typeAds) => typeAds switch
    {
        0 => "banner",
        1 => "interstitial",
        2 => "reward_video",
        3 => "app_open_ads",
        _ => "",
    };

    public static void logEventAdsPaidAdmob(int typeAds, string adunitId, int precisionType, string currencyCode, long valueMicros)
    {
        Log.Info($"dodar: firhelper logEventAdsPaidAdmob typeAds={typeAds}, adunitId={adunitId}, precisionType={precisionType}, currencyCode={currencyCode} valueMicros={valueMicros}");
        if (isLogAdmobRevenueAppsFlyer == 1)
            AppsFlyerHelperScript.logAdRevenue("googleadmob", "google_admob", valueMicros / Divide, currencyCode ?? "", new Dictionary<string, string>
            {
                ["ad_unit"] = adunitId ?? "",
                ["ad_type"] = AdmobType(typeAds),
            });
        var parameters = new List<KeyValuePair<string, string>>
        {
            new("valuemicros", valueMicros.ToString(CultureInfo.InvariantCulture)), new("currency", currencyCode ?? ""),
            new("precision", precisionType.ToString(CultureInfo.InvariantCulture)), new("adunitid", adunitId ?? ""), new("network", "admob"),
        };
        var p = P;
        double max = p.getFloat(MaxKey, 0), iron = p.getFloat(IronKey, 0);
        // Summed in micros and divided only for the comparison. With a divisor of 1,000,000,000,
        // 3,000,000 micros give 0.003 and reach the threshold alone; smaller sums stay under
        // 16,777,216, up to which a float holds every whole number exactly.
        double a = p.getFloat(AdmobKey, 0) + (double)valueMicros;
        double total = max + iron + a / Divide;
        if (total >= Threshold) ResetTotals();
        else p.setFloat(AdmobKey, (float)Math.Truncate(a));
        logEventAdsPaid(parameters, total);
    }

    /// <summary>
    /// All three go together because the total spans them; one left standing would be counted again
    /// towards the next event.
    /// </summary>
    static void ResetTotals()
    {
        var p = P;
        p.setFloat(MaxKey, 0);
        p.setFloat(IronKey, 0);
        p.setFloat(AdmobKey, 0);
    }

    /// <summary>The analytics half: "ad_impression", then "Daily_Ads_Revenue" once the total reaches the threshold. Never queued.</summary>
    public static void logEventAdsPaid(List<KeyValuePair<string, string>> parameters, double ltv)
    {
        // An empty list skips "ad_impression" but not the threshold test. If a key occurs twice,
        // the later value wins.
        if (parameters.Count > 0)
        {
            var d = new Dictionary<string, string>(parameters.Count);
            foreach (var (k, v) in parameters) d[k] = v;
            Events.Write("analytics", "ad_impression", d);
        }
        if (Threshold <= ltv)
        {
            Log.Info("dodar: firhelper logEventAdsPaidDaily ltv=" + Dec(ltv));
            logEventTroasAdrevenue(ltv);
        }
    }

    /// <summary>
    /// Writes the event without checking or clearing the totals; that is up to the caller.
    /// </summary>
    public static void logEventTroasAdrevenue(double ltv) =>
        Events.Write("analytics", "Daily_Ads_Revenue", new Dictionary<string, string> { ["value"] = Dec(ltv), ["currency"] = "USD" });
}
