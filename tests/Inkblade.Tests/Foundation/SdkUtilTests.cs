/*
 * Checks the helpers of SdkUtil, Utils, WebImage and FlagManager: time and date conversion, number
 * formatting, device checks, countdowns, and downloads of dates and images. The pure conversions
 * are called directly with tables of values. Helpers that depend on a clock, device, stored
 * preference or network first get a HeadlessHost, because these static methods work on the current
 * runtime. Network tests use a loopback server or a closed port and pump frames until the answer
 * has arrived.
 */
using Battle;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Foundation;
using Inkblade.Tests.Engine;

namespace Inkblade.Tests.Foundation;

public class SdkUtilTests
{
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// One frame lasts 1000 / 60 = 16.67 ms, which reads as 17. Setting the manual clock takes
    /// effect at once, without a frame.
    /// </summary>
    [Fact]
    public void Clock_follows_the_runtime_clock()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Clock = new ManualClock(0) });
        Assert.Equal(0, SdkUtil.systemCurrentMiliseconds());
        host.RunFrames(1);
        Assert.Equal(17, SdkUtil.systemCurrentMiliseconds());
        host.Clock!.EpochMilliseconds = 1000;
        Assert.Equal(1000, SdkUtil.systemCurrentMiliseconds());
    }

    /// <summary>
    /// Negative stamps give the epoch itself, and a stamp too large for a DateTime ends in its last
    /// year instead of throwing. The results are in local time.
    /// </summary>
    [Fact]
    public void Timestamps_convert_both_ways_and_clamp_at_the_epoch()
    {
        Assert.Equal(Epoch.ToLocalTime(), SdkUtil.DateTimeFromTimeStamp(-5));
        Assert.Equal(Epoch.ToLocalTime(), SdkUtil.DateTimeFromTimeStamp(0));
        Assert.Equal(Epoch.AddSeconds(86_400).ToLocalTime(), SdkUtil.DateTimeFromTimeStamp(86_400));
        Assert.Equal(DateTime.MaxValue.Year, SdkUtil.DateTimeFromTimeStamp(long.MaxValue).Year);

        // The same instant is given as UTC, as local time and without a kind. All three must give
        // one stamp, so a value of unspecified kind is read as local time.
        var utc = new DateTime(2024, 2, 29, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(1_709_208_000, SdkUtil.TimeStampFromDateTime(utc));
        Assert.Equal(1_709_208_000, SdkUtil.TimeStampFromDateTime(utc.ToLocalTime()));
        Assert.Equal(1_709_208_000, SdkUtil.TimeStampFromDateTime(DateTime.SpecifyKind(utc.ToLocalTime(), DateTimeKind.Unspecified)));
    }

    /// <summary>
    /// Counts seconds on the wall clock with no time zone applied, so the given day and hour are
    /// exactly what SubDay finds in the number.
    /// </summary>
    static long LocalSeconds(int y, int m, int d, int h = 0) => (long)(new DateTime(y, m, d, h, 0, 0) - new DateTime(1970, 1, 1)).TotalSeconds;

    /// <summary>
    /// The first day is taken at 23:00 and the second at 01:00, so that hours would spoil a plain
    /// division. In the last row the two moments are only two hours apart, yet the result is -1
    /// because midnight lies between them.
    /// </summary>
    [Theory]
    [InlineData(2025, 1, 1, 2024, 12, 31, 1)]   // across a leap year's end: the year-times-365 form gave 0
    [InlineData(2024, 3, 1, 2024, 2, 28, 2)]    // 29 February counts
    [InlineData(2024, 1, 1, 2023, 1, 1, 365)]
    [InlineData(2025, 1, 1, 2024, 1, 1, 366)]
    [InlineData(2024, 5, 10, 2024, 5, 10, 0)]
    [InlineData(2024, 5, 9, 2024, 5, 10, -1)]
    public void Day_difference_counts_calendar_days(int fy, int fm, int fd, int ty, int tm, int td, int expected)
    {
        Assert.Equal(expected, SdkUtil.SubDay(LocalSeconds(fy, fm, fd, 23), LocalSeconds(ty, tm, td, 1)));
    }

    /// <summary>
    /// Both values in the first check lie within the last day before the epoch, so the difference
    /// is 0. For the two ends of the long range only the sign is checked, as the point is that
    /// nothing overflows into an exception.
    /// </summary>
    [Fact]
    public void Day_difference_of_extreme_values_does_not_throw()
    {
        Assert.Equal(0, SdkUtil.SubDay(-1, -86_400));
        Assert.True(SdkUtil.SubDay(long.MaxValue, long.MinValue) > 0);
    }

    /// <summary>
    /// The thousands form drops the last group, so 1,234,567,890 becomes 1.234.567, but it leaves
    /// 999 and negative values whole. The comma form gives an empty string for negative values.
    /// Each value fits an int, which the casts below rely on.
    /// </summary>
    [Theory]
    [InlineData(0L, "0", "0", "0")]
    [InlineData(999L, "999", "999", "999")]
    [InlineData(1000L, "1.000", "1", "1,000")]
    [InlineData(1_000_000L, "1.000.000", "1.000", "1,000,000")]
    [InlineData(1_234_567_890L, "1.234.567.890", "1.234.567", "1,234,567,890")]
    [InlineData(-1000L, "-1.000", "-1.000", "")]
    public void Money_grouping(long value, string dots, string thousands, string commas)
    {
        Assert.Equal(dots, SdkUtil.converMoney(value));
        Assert.Equal(dots, SdkUtil.formatNumber((int)value));
        Assert.Equal(thousands, SdkUtil.converMoneyK((int)value));
        // The comma form is also empty for zero, so the "0" in the first row's last column is
        // replaced here.
        Assert.Equal(value == 0 ? "" : commas, SdkUtil.getMoney((int)value));
    }

    /// <summary>
    /// The smallest long has no positive counterpart, so code that negates the value before
    /// grouping would overflow on it.
    /// </summary>
    [Fact]
    public void Grouping_handles_the_smallest_long()
    {
        Assert.Equal("-9.223.372.036.854.775.808", SdkUtil.converMoney(long.MinValue));
    }

    /// <summary>
    /// Shortening starts at 10,000, and 9999 is still written out. The unit is cut, not rounded:
    /// 12,345 gives 12K and 3,999,999,999 gives 3B. Negative amounts are never shortened in these
    /// rows, whatever their size.
    /// </summary>
    [Theory]
    [InlineData(9999L, "9999")]
    [InlineData(10_000L, "10K")]
    [InlineData(12_345L, "12K")]
    [InlineData(2_500_000L, "2M")]
    [InlineData(3_999_999_999L, "3B")]
    [InlineData(-50_000L, "-50000")]
    public void Money_in_short_form(long value, string expected) => Assert.Equal(expected, SdkUtil.convertMoneyToString(value));

    /// <summary>
    /// 3725 is 1 x 3600 + 2 x 60 + 5, hence 1:02:05. Hours are neither padded nor wrapped into
    /// days, so 360,000 seconds read 100 hours, and negative input counts as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00:00")]
    [InlineData(59, "0:00:59")]
    [InlineData(3725, "1:02:05")]
    [InlineData(360_000, "100:00:00")]
    [InlineData(-5, "0:00:00")]
    public void Seconds_as_a_time_string(int seconds, string expected) => Assert.Equal(expected, SdkUtil.int2TimeString(seconds));

    /// <summary>
    /// The longer side is compared with the shorter one, so turning the device changes nothing:
    /// 2048 by 1536 is 1.33 either way. The limit of 1.65 is exclusive, and a side of zero gives
    /// false.
    /// </summary>
    [Theory]
    [InlineData(2048, 1536, true)]
    [InlineData(1536, 2048, true)]
    [InlineData(2400, 1080, false)]
    [InlineData(1650, 1000, false)] // 1.65 itself is not tablet-shaped
    [InlineData(0, 1000, false)]
    public void Tablet_shape(int w, int h, bool expected) => Assert.Equal(expected, SdkUtil.isiPad(w, h));

    /// <summary>
    /// A reported density of 0 gives 264, and 0.5 is raised to 0.75. At 320 the banner is 100 high
    /// on the long screen and 180 on the tablet-shaped one. The memory limit is inclusive: 4000
    /// passes and 3999 does not.
    /// </summary>
    [Fact]
    public void Screen_density_and_banner_height_follow_the_device()
    {
        using var host = new HeadlessHost();
        var device = host.Runtime.GetSystem<DeviceInfo>();
        device.ScreenWidth = 2400; device.ScreenHeight = 1080;
        device.Dpi = 0;
        Assert.Equal(264f, SdkUtil.ScreenDpi());
        device.Dpi = 0.5f;
        Assert.Equal(0.75f, SdkUtil.ScreenDpi());
        device.Dpi = 320;
        Assert.Equal(100f, SdkUtil.getHeighBanner());
        device.ScreenWidth = 2048; device.ScreenHeight = 1536;
        Assert.Equal(180f, SdkUtil.getHeighBanner());
        device.SystemMemoryMb = 3999;
        Assert.False(SdkUtil.isDevicesStrong());
        device.SystemMemoryMb = 4000;
        Assert.True(SdkUtil.isDevicesStrong());
    }

    /// <summary>
    /// The number is not padded: the remainder 0123 is written as 123. The two letters are random,
    /// so only their pattern is checked. A generated name is not stored, which is why the key is
    /// still missing afterwards.
    /// </summary>
    [Fact]
    public void Generated_player_name_uses_the_stored_one_or_letters_and_seconds()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Clock = new ManualClock(1_700_000_123_456) });
        var name = SdkUtil.genPlayerName();
        Assert.Matches("^Player_[a-z]{2}123$", name); // 1_700_000_123 s mod 10,000
        var prefs = host.Runtime.GetSystem<PreferenceStore>();
        Assert.False(prefs.HasKey("mem_name_player"));
        prefs.SetString("mem_name_player", "Ink");
        Assert.Equal("Ink", SdkUtil.genPlayerName());
    }

    /// <summary>
    /// The result is the latest start day on or before the given date, with the time of day
    /// dropped. Saturday the 18th goes back six days to Sunday the 12th, and the last row goes back
    /// two days across the end of the year.
    /// </summary>
    [Theory]
    [InlineData("2024-05-15 10:00", DayOfWeek.Monday, "2024-05-13")] // Wednesday
    [InlineData("2024-05-13 15:30", DayOfWeek.Monday, "2024-05-13")] // Monday itself
    [InlineData("2024-05-19 08:00", DayOfWeek.Sunday, "2024-05-19")] // Sunday itself
    [InlineData("2024-05-18 23:59", DayOfWeek.Sunday, "2024-05-12")]
    [InlineData("2024-01-01 00:00", DayOfWeek.Saturday, "2023-12-30")]
    public void Start_of_week(string at, DayOfWeek start, string expected)
    {
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture),
            Utils.StartOfWeek(DateTime.Parse(at, System.Globalization.CultureInfo.InvariantCulture), start));
    }

    /// <summary>
    /// The first of the month keeps the time of day, 14:30 here, so it is not midnight. The
    /// February rows cover a leap year and a common one.
    /// </summary>
    [Theory]
    [InlineData(2024, 2, 29)]
    [InlineData(2023, 2, 28)]
    [InlineData(2024, 12, 31)]
    [InlineData(2024, 4, 30)]
    public void Month_helpers(int year, int month, int days)
    {
        var dt = new DateTime(year, month, 10, 14, 30, 0);
        Assert.Equal(days, Utils.DayInMonth(dt));
        Assert.Equal(new DateTime(year, month, 1, 14, 30, 0), Utils.GetFirstDateInMonth(dt));
    }

    /// <summary>
    /// 86,400,000 ms are one day, which leads from day 1 to day 2 of year 1. Text that is no number
    /// and negative values give the start of the calendar, and a value beyond its range gives the
    /// last day of year 9999.
    /// </summary>
    [Theory]
    [InlineData("86400000", 1, 2)]
    [InlineData("0", 1, 1)]
    [InlineData("not a number", 1, 1)]
    [InlineData("-5", 1, 1)]
    [InlineData("1e30", 9999, 31)]
    public void Milliseconds_since_the_calendar_start(string ms, int year, int day)
    {
        var dt = Utils.GetDateTime(ms);
        Assert.Equal(year, dt.Year);
        Assert.Equal(day, dt.Day);
    }

    /// <summary>
    /// The header states GMT, but the result is converted to local time. Another valid date format
    /// and null both give null, not an exception.
    /// </summary>
    [Fact]
    public void Date_header_parses_only_in_its_exact_form()
    {
        var expected = new DateTime(2024, 3, 1, 8, 5, 9, DateTimeKind.Utc).ToLocalTime();
        Assert.Equal(expected, Utils.ParseDateHeader("Fri, 01 Mar 2024 08:05:09 GMT"));
        Assert.Null(Utils.ParseDateHeader("2024-03-01T08:05:09Z"));
        Assert.Null(Utils.ParseDateHeader(null));
    }

    static bool Pump(HeadlessHost host, Func<bool> done) => HttpServiceTests.Pump(host, done);

    [Fact]
    public void Online_date_comes_from_the_date_header_or_else_the_device_clock()
    {
        using var server = new Inkblade.Tests.Engine.LoopbackServer((seen, res) =>
        {
            res.StatusCode = 200;
            res.Headers["Date"] = "Fri, 01 Mar 2024 08:05:09 GMT";
            return Array.Empty<byte>();
        });
        // The device clock is set to a different year from the server's header, so the result
        // shows which of the two it came from.
        using var host = new HeadlessHost(new RuntimeOptions { Clock = new ManualClock(1_767_225_600_000) });
        // only this test's own lines: the menus of games running beside it ask the online clock too
        using var log = new LogCapture("Get time", LogLevel.Warning, thisThread: true);
        GameSettings.Install(host.Runtime, new GameSettings { OnlineDateUrl = server.Url("/") });
        DateTime? online = null;
        Utils.GetNistTime(t => online = t);
        Assert.Null(online); // never inside the call: the frame does not wait on the network
        Assert.True(Pump(host, () => online != null));
        Assert.Equal(new DateTime(2024, 3, 1, 8, 5, 9, DateTimeKind.Utc).ToLocalTime(), online);
        Assert.Empty(log.Lines);

        // With nothing listening, the callback still runs, now with the device's local time, and
        // one warning is logged. Only the date is compared, because the clock moves on while
        // frames are pumped.
        using var closed = new Inkblade.Tests.Engine.ClosedPort();
        GameSettings.Install(host.Runtime, new GameSettings { OnlineDateUrl = closed.Url() });
        DateTime? fallback = null;
        Utils.GetNistTime(t => fallback = t);
        Assert.True(Pump(host, () => fallback != null));
        Assert.Equal(host.Runtime.Clock.LocalNow.Date, fallback!.Value.Date);
        Assert.Equal(new[] { "Get time faild ! " }, log.Warnings);
    }

    /// <summary>
    /// Serves both as the component a helper runs on and as the label it writes to, so one object
    /// can fill both arguments.
    /// </summary>
    sealed class Label : Component, ITextLabel
    {
        public string Text { get; set; } = "";
        public string? FontName { get; set; }
        public int FontSize { get; set; } = 20;
    }

    [Fact]
    public void Countdown_shows_each_second_in_real_time_and_stops_with_the_player()
    {
        // the countdown watches the real player's fighter
        using var game = new Inkblade.Tests.Match.MatchGame();
        var host = game.Host;
        var player = PlayerManager.Instance!.playerController;
        // The countdown hides its object once the player is no longer active, so the first part
        // needs an active player.
        player.isActive = true;
        var go = new GameObject(host.Runtime, "countdown");
        var label = go.AddComponent<Label>();
        host.Runtime.Time.TimeScale = 0; // real seconds: a paused game still counts down
        Utils.CountDown(label, 2, label, go);
        Assert.Equal("2", label.Text);
        // The extra 0.05 s puts each reading just after a tick and not on its edge.
        host.RunSeconds(1.05f);
        Assert.Equal("1", label.Text);
        host.RunSeconds(1f);
        Assert.Equal("0", label.Text);
        // The count ends at 0: it does not go negative, and the object stays visible while the
        // player is active.
        host.RunSeconds(1.5f);
        Assert.Equal("0", label.Text);
        Assert.True(go.ActiveSelf);

        // The player is switched off after the start, and the next tick notices it. That tick
        // still writes 4 and then hides the object.
        Utils.CountDown(label, 5, label, go);
        player.isActive = false;
        host.RunSeconds(1.05f);
        Assert.Equal("4", label.Text);
        Assert.False(go.ActiveSelf);
    }

    /// <summary>
    /// The countdown runs on root and not on the badge, which becomes inactive when the count is
    /// stopped. Two more seconds without a change to the empty text show that no tick is left
    /// running.
    /// </summary>
    [Fact]
    public void Stopping_a_countdown_clears_and_hides()
    {
        using var host = new HeadlessHost();
        var root = new GameObject(host.Runtime, "root").AddComponent<Label>();
        var badge = new GameObject(host.Runtime, "badge");
        var label = badge.AddComponent<Label>();
        Utils.StopCountDown(root, label, badge); // nothing recorded yet: nothing happens
        Assert.True(badge.ActiveSelf);
        Utils.CountDown(root, 9, label, badge);
        Utils.StopCountDown(root, label, badge);
        Assert.Equal("", label.Text);
        Assert.False(badge.ActiveSelf);
        host.RunSeconds(2f);
        Assert.Equal("", label.Text);
    }

    /// <summary>
    /// The placeholder "1" and null are answered with false and no image before loadImage returns.
    /// The other two calls, one with a file address and one to a closed port, never reach the
    /// callback, so the count stays at 2.
    /// </summary>
    [Fact]
    public void Image_download_refuses_placeholders_and_other_schemes()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject(host.Runtime, "avatar").AddComponent<Label>();
        var calls = new List<bool>();
        Utils.loadImage(owner, "1", (ok, img) => { calls.Add(ok); Assert.Null(img); });
        Utils.loadImage(owner, null, (ok, img) => calls.Add(ok));
        Assert.Equal(new[] { false, false }, calls);
        Utils.loadImage(owner, "file:///etc/passwd", (ok, img) => calls.Add(ok));
        using var closed = new Inkblade.Tests.Engine.ClosedPort();
        Utils.loadImage(owner, closed.Url("/a.png"), (ok, img) => calls.Add(ok));
        // The extra frames after the last request give a late callback the chance to appear before
        // the calls are counted.
        Assert.True(Pump(host, () => host.Runtime.GetSystem<HttpService>().InFlight == 0));
        host.RunFrames(3);
        Assert.Equal(2, calls.Count); // failures after the placeholder check are only logged
    }

    [Fact]
    public void Image_download_hands_over_a_picture_and_only_logs_what_is_not_one()
    {
        var png = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 8, 0, 0, 0, 4, 8, 6, 0, 0, 0 };
        // One path answers with the picture, one with status 404, and any other with status 200
        // and text. So the page passes the status check and can be refused only for its content.
        using var server = new Inkblade.Tests.Engine.LoopbackServer((seen, res) =>
        {
            res.StatusCode = seen.PathAndQuery == "/missing.png" ? 404 : 200;
            return seen.PathAndQuery == "/a.png" ? png : System.Text.Encoding.UTF8.GetBytes("<html>not a picture</html>");
        });
        using var host = new HeadlessHost();
        var owner = new GameObject(host.Runtime, "avatar").AddComponent<Label>();
        var got = new List<(bool, WebImage?)>();
        Utils.loadImage(owner, server.Url("/a.png"), (ok, img) => got.Add((ok, img)));
        Utils.loadImage(owner, server.Url("/page.png"), (ok, img) => got.Add((ok, img)));
        Utils.loadImage(owner, server.Url("/missing.png"), (ok, img) => got.Add((ok, img)));
        // Waiting for three requests as well as for none in flight makes sure that each download
        // has reached the server before the results are counted.
        Assert.True(Pump(host, () => server.Requests.Length == 3 && host.Runtime.GetSystem<HttpService>().InFlight == 0));
        host.RunFrames(3);
        var (ok, img) = Assert.Single(got);
        Assert.True(ok);
        Assert.Equal((8, 4), (img!.Width, img.Height));
    }

    /// <summary>
    /// A width of 0 marks the rows where the bytes must not be taken for a picture, including one
    /// that is too short. For the others the size must be found, and the pixel rectangle starts at
    /// the origin.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 64, 0, 0, 0, 32, 8, 6, 0, 0, 0 }, 64, 32)]
    [InlineData(new byte[] { 0x47, 0x49, 0x46, 0x38, 0x39, 0x61, 10, 0, 20, 0 }, 10, 20)]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xC0, 0, 11, 8, 0, 48, 0, 96, 3, 0, 0 }, 96, 48)]
    [InlineData(new byte[] { 0x3C, 0x68, 0x74, 0x6D, 0x6C, 0x3E, 0, 0, 0, 0 }, 0, 0)]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, 0, 0)]
    public void Image_bytes_are_recognised_by_their_header(byte[] bytes, int w, int h)
    {
        var img = WebImage.FromBytes(bytes);
        if (w == 0) { Assert.Null(img); return; }
        Assert.NotNull(img);
        Assert.Equal((w, h), (img!.Width, img.Height));
        Assert.Equal(new Rect(0, 0, w, h), img.PixelRect);
    }

    /// <summary>
    /// Codes are matched with their case, so "US" is unknown. The look-up tries the first code and
    /// then the default: "fr" gives its own flag though it is not offered, "zz" gives "us", and two
    /// unknown codes give null.
    /// </summary>
    [Fact]
    public void Flags_fall_back_to_the_default_code_and_only_us_is_offered()
    {
        using var host = new HeadlessHost();
        var flags = FlagManager.Instance();
        Assert.Same(flags, FlagManager.Instance());
        Assert.Equal(new[] { "us" }, flags.listFlagSuport);
        Assert.True(flags.hasFlag("us"));
        Assert.False(flags.hasFlag("US"));
        Assert.False(flags.hasFlag(""));
        Assert.Equal("us", flags.getRanDomFlagSuport());
        Assert.Equal("fr", flags.getFlagTexture("fr", "us")!.Code);
        Assert.Equal("us", flags.getFlagSprite("zz", "us")!.Code);
        Assert.Null(flags.getFlagTexture("zz", "yy"));
        // Nothing is compared here; the loop only shows that each listed code loads and draws
        // without an exception.
        foreach (var code in FlagImage.DrawnCodes)
            FlagImage.Load(code)!.Draw(host.Runtime.Renderer, new Rect(0, 0, 60, 40));
    }
}
