using System.Collections;
using System.Globalization;
using Inkblade.Engine;
using Inkblade.Game.Foundation;

namespace Battle;

/// <summary>Game-layer helpers: a countdown label, week and month arithmetic, the online date and picture downloads.</summary>
public static partial class Utils
{
    static PlayerManager Player => PlayerManager.Required;
    sealed class CountdownSlot { public Routine? coroutineCD; }

    /// <summary>The countdown routine last started by <see cref="CountDown"/>.</summary>
    public static Routine? coroutineCD
    {
        get => Runtime.Current.Local<CountdownSlot>().coroutineCD;
        set => Runtime.Current.Local<CountdownSlot>().coroutineCD = value;
    }

    public static void CountDown(Component root, int timer, ITextLabel Text, GameObject go) =>
        coroutineCD = root.StartCoroutine(CountDownRoutine(timer, Text, go));

    public static void StopCountDown(Component root, ITextLabel Text, GameObject go)
    {
        var r = coroutineCD;
        if (r == null) return;
        root.StopCoroutine(r);
        Text.Text = "";
        go.SetActive(false);
    }

    static IEnumerator CountDownRoutine(int timer, ITextLabel text, GameObject go)
    {
        for (int i = timer; i >= 0; i--)
        {
            text.Text = i.ToString(CultureInfo.InvariantCulture);
            if (!Player.playerController.isActive)
            {
                go.SetActive(false);
                yield break;
            }
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    /// <summary>
    /// A stored date later than now by more than a day's slack (time zones, a clock a little fast) cannot have been
    /// written by this clock in the past: one session with the clock set forward wrote it. It is a damaged date, and the
    /// day rules that read it start again from now, rather than waiting for that date to come.
    /// </summary>
    public static bool IsDamagedFutureDate(DateTime stored, DateTime now) => stored > now.AddDays(1);

    /// <summary>Midnight of the latest day on or before <paramref name="dt"/> that falls on <paramref name="startOfWeek"/>.</summary>
    public static DateTime StartOfWeek(DateTime dt, DayOfWeek startOfWeek)
    {
        int diff = (7 + (dt.DayOfWeek - startOfWeek)) % 7;
        return dt.Date.AddDays(-diff);
    }

    /// <summary>Milliseconds after 0001-01-01 as a date; callers only subtract two of these. Unreadable text gives the calendar's start.</summary>
    public static DateTime GetDateTime(string? milliseconds)
    {
        if (!double.TryParse(milliseconds, NumberStyles.Float, CultureInfo.InvariantCulture, out double ms) || double.IsNaN(ms) || ms <= 0)
            return DateTime.MinValue;
        double max = (DateTime.MaxValue.Ticks - 1) / (double)TimeSpan.TicksPerMillisecond;
        if (ms >= max) return DateTime.MaxValue;
        return new DateTime((long)(ms * TimeSpan.TicksPerMillisecond), DateTimeKind.Unspecified);
    }

    public static DateTime GetFirstDateInMonth(DateTime dtInput) => dtInput.AddDays(1 - dtInput.Day);

    public static int DayInMonth(DateTime dtInput) => DateTime.DaysInMonth(dtInput.Year, dtInput.Month);

    /// <summary>
    /// The current time from the date header of the public site in the settings, in local time, handed to
    /// <paramref name="callback"/> on the main thread. Asynchronous so the frame never waits on the network;
    /// any failure gives the device clock.
    /// </summary>
    public static void GetNistTime(Action<DateTime> callback)
    {
        var rt = Runtime.Current;
        var url = GameSettings.Current.OnlineDateUrl;
        if (string.IsNullOrEmpty(url))
        {
            rt.MainThread.Post(() => callback(DeviceNow(rt)));
            return;
        }
        rt.GetSystem<HttpService>().Send(new HttpRequest { Url = url, TimeoutSeconds = 10f, HeadersOnly = true }, resp =>
        {
            DateTime? online = null;
            if (resp.Error == null && resp.Headers.TryGetValue("date", out var header)) online = ParseDateHeader(header);
            // offline is a normal state: the device clock serves
            if (online == null) Log.Warning("Get time faild ! ");
            callback(online ?? DeviceNow(rt));
        });
    }

    static DateTime DeviceNow(Runtime rt) => rt.Clock.LocalNow;

    internal static DateTime? ParseDateHeader(string? header)
    {
        if (DateTime.TryParseExact(header, "ddd, dd MMM yyyy HH:mm:ss 'GMT'", CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var utc))
            return utc.ToLocalTime();
        return null;
    }

    /// <summary>Largest picture download; a bigger reply is dropped.</summary>
    public const int MaxImageBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Downloads a picture (http or https only) on a routine of <paramref name="component"/>. A missing or placeholder
    /// address reports (false, none) once; a failed download is logged and reports nothing.
    /// </summary>
    public static void loadImage(Component component, string? url, Action<bool, WebImage?> callback)
    {
        if (url == null || url == "1") { callback(false, null); return; }
        component.StartCoroutine(LoadImageRoutine(url, callback));
    }

    static IEnumerator LoadImageRoutine(string url, Action<bool, WebImage?> callback)
    {
        if (!HttpService.TryHttpUri(url, out var uri))
        {
            Log.Error("image address refused: " + Log.Address(url));
            yield break;
        }
        HttpResponse? resp = null;
        Runtime.Current.GetSystem<HttpService>().Send(new HttpRequest { Url = uri.AbsoluteUri, TimeoutSeconds = 30f, MaxResponseBytes = MaxImageBytes }, r => resp = r);
        while (resp == null) yield return null;
        if (resp.Error != null || resp.StatusCode >= 400) { Log.Error(resp.Error ?? "HTTP " + resp.StatusCode); yield break; }
        if (resp.Bytes.Length > MaxImageBytes) { Log.Error("image too large: " + Log.Address(url)); yield break; }
        var image = WebImage.FromBytes(resp.Bytes);
        if (image == null) { Log.Error("not an image: " + Log.Address(url)); yield break; }
        callback(true, image);
    }
}

/// <summary>A downloaded picture: its encoded bytes and size, read from the header. The UI turns it into a texture.</summary>
public sealed class WebImage
{
    WebImage(byte[] bytes, int width, int height) { Bytes = bytes; Width = width; Height = height; }

    public byte[] Bytes { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The sprite's pixel rectangle: the whole picture.</summary>
    public Rect PixelRect => new(0, 0, Width, Height);

    /// <summary>A PNG, JPEG or GIF with a sane size, or none.</summary>
    public static WebImage? FromBytes(byte[] b)
    {
        int w = 0, h = 0;
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
        {
            w = BigEndian(b, 16);
            h = BigEndian(b, 20);
        }
        else if (b.Length >= 10 && b[0] == (byte)'G' && b[1] == (byte)'I' && b[2] == (byte)'F')
        {
            w = b[6] | b[7] << 8;
            h = b[8] | b[9] << 8;
        }
        else if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            (w, h) = JpegSize(b);
        }
        return w > 0 && h > 0 && w <= 16384 && h <= 16384 ? new WebImage(b, w, h) : null;
    }

    static int BigEndian(byte[] b, int at) => b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3];

    static (int, int) JpegSize(byte[] b)
    {
        int i = 2;
        while (i + 9 < b.Length)
        {
            if (b[i] != 0xFF) return (0, 0);
            byte marker = b[i + 1];
            int len = b[i + 2] << 8 | b[i + 3];
            // Start-of-frame markers carry the size; C4, C8 and CC are other tables.
            if (marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC)
                return (b[i + 7] << 8 | b[i + 8], b[i + 5] << 8 | b[i + 6]);
            if (len < 2) return (0, 0);
            i += 2 + len;
        }
        return (0, 0);
    }
}
