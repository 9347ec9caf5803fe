using System.Globalization;
using Inkblade.Engine;

namespace dedezo.sdk;

/// <summary>Clock, dates, device tests and number formatting shared by the SDK and ad layers.</summary>
public static class SdkUtil
{
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Milliseconds since the Unix epoch (UTC). Safe from any thread; follows the runtime's clock so tests can set it.</summary>
    public static long systemCurrentMiliseconds()
    {
        if (Runtime.CurrentOrNull is { } rt) return rt.Clock.EpochMilliseconds;
        return (DateTime.UtcNow.Ticks - Epoch.Ticks) / TimeSpan.TicksPerMillisecond;
    }

    // ---- dates ----

    /// <summary>The epoch plus <paramref name="tsp"/> seconds, in local time; 0 or less gives the epoch.</summary>
    public static DateTime DateTimeFromTimeStamp(long tsp)
    {
        if (tsp <= 0) return Epoch.ToLocalTime();
        // Beyond the calendar's end the last representable instant is the honest answer.
        return Epoch.AddSeconds(Math.Min(tsp, MaxUnixSeconds)).ToLocalTime();
    }

    const long MaxUnixSeconds = 253_402_300_799L; // 9999-12-31 23:59:59 UTC

    /// <summary>Whole seconds since the epoch of the instant <paramref name="tsp"/> denotes (local or unspecified read as local).</summary>
    public static long TimeStampFromDateTime(DateTime tsp)
    {
        var utc = tsp.Kind == DateTimeKind.Utc ? tsp : tsp.ToUniversalTime();
        return (utc.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;
    }

    /// <summary>
    /// Calendar days from <paramref name="to"/> to <paramref name="from"/>, both seconds on the local clock counted from
    /// 1970-01-01 00:00. Counted on whole days, so a span across a leap year's end is right.
    /// </summary>
    public static int SubDay(long from, long to)
    {
        long d = FloorDiv(from, 86_400) - FloorDiv(to, 86_400);
        return (int)Math.Clamp(d, int.MinValue, int.MaxValue);
    }

    static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-(a + 1)) / b) - 1;

    // ---- device and screen ----

    public static bool isiPad()
    {
        var d = Device;
        return isiPad(d.ScreenWidth, d.ScreenHeight);
    }

    internal static bool isiPad(int width, int height)
    {
        int s = Math.Min(width, height), l = Math.Max(width, height);
        return s > 0 && (float)l / s < 1.65f;
    }

    public static bool isDevicesStrong() => Device.SystemMemoryMb >= 4000;

    public static float ScreenDpi()
    {
        float reported = Device.Dpi;
        float dpi = reported <= 0 ? 264f : reported <= 1 ? reported * 1.5f : reported;
        Log.Info("dodar: Android dpi=" + reported.ToString(CultureInfo.InvariantCulture));
        Log.Info("dodar: screen dpi=" + dpi.ToString(CultureInfo.InvariantCulture));
        return dpi;
    }

    public static float getHeighBanner() => ScreenDpi() * (isiPad() ? 90f : 50f) / 160f;

    /// <summary>The platform level the records compare against; the desktop stands as a current phone.</summary>
    public static int getAndroidBuildVersion() => Device.PlatformApiLevel;

    static DeviceInfo Device => Runtime.Current.GetSystem<DeviceInfo>();

    // ---- texts ----

    public static string genPlayerName()
    {
        var rt = Runtime.Current;
        var stored = rt.GetSystem<PreferenceStore>().GetString("mem_name_player", "");
        if (!string.IsNullOrEmpty(stored)) return stored;
        char a = (char)('a' + rt.Random.Range(0, 26));
        char b = (char)('a' + rt.Random.Range(0, 26));
        long seconds = systemCurrentMiliseconds() / 1000;
        return "Player_" + a + b + (seconds % 10000).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Digits grouped by three from the right with <paramref name="separator"/>; a minus sign stays in front.</summary>
    static string Group(long value, char separator)
    {
        bool negative = value < 0;
        // The magnitude as unsigned so that long.MinValue has one too.
        ulong m = negative ? (ulong)(-(value + 1)) + 1 : (ulong)value;
        var digits = m.ToString(CultureInfo.InvariantCulture);
        int groups = (digits.Length - 1) / 3;
        var chars = new char[(negative ? 1 : 0) + digits.Length + groups];
        int w = chars.Length - 1;
        for (int i = digits.Length - 1, n = 0; i >= 0; i--, n++)
        {
            if (n > 0 && n % 3 == 0) chars[w--] = separator;
            chars[w--] = digits[i];
        }
        if (negative) chars[0] = '-';
        return new string(chars);
    }

    public static string converMoney(long money) => Group(money, '.');

    public static string formatNumber(int number) => Group(number, '.');

    public static string converMoneyK(int money) => Group(money >= 1000 ? money / 1000 : money, '.');

    public static string convertMoneyToString(long money)
    {
        var inv = CultureInfo.InvariantCulture;
        if (money >= 1_000_000_000) return (money / 1_000_000_000).ToString(inv) + "B";
        if (money >= 1_000_000) return (money / 1_000_000).ToString(inv) + "M";
        if (money >= 10_000) return (money / 1000).ToString(inv) + "K";
        return money.ToString(inv);
    }

    public static string getMoney(int va) => va > 0 ? Group(va, ',') : "";

    /// <summary>"h:mm:ss"; a negative count shows as 0:00:00 rather than a string of minus signs.</summary>
    public static string int2TimeString(int seconds)
    {
        if (seconds < 0) seconds = 0;
        int h = seconds / 3600, m = seconds % 3600 / 60, s = seconds % 60;
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:d2}:{2:d2}", h, m, s);
    }

    // ---- debug hooks: silent by design ----

    public static void logd(string text) { }
    public static void logW(string text) { }
    public static void logE(string text) { }
}
