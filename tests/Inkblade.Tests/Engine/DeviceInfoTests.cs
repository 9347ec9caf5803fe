/*
 * Checks where DeviceInfo takes its values from: an id kept in a file of the data folder, screen
 * and memory figures from the runtime and the machine, and country and language codes cut down to
 * two letters with a fallback. The id tests open several hosts one after another, each acting as a
 * new start of the program, so an id seen again on the same folder must have come from the file.
 */
using Inkblade.Engine;

namespace Inkblade.Tests.Engine;

public class DeviceInfoTests
{
    static DeviceInfo Device(HeadlessHost host) => host.Runtime.GetSystem<DeviceInfo>();

    [Fact]
    public void The_device_id_is_made_once_and_kept_in_the_data_folder()
    {
        using var dir = new TempFolder();
        using var other = new TempFolder();
        string first;
        using (var host = new HeadlessHost(new RuntimeOptions { DataDir = dir.Path })) first = Device(host).DeviceId;

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, File.ReadAllText(dir.File(DeviceInfo.DeviceIdFileName)));
        using (var host = new HeadlessHost(new RuntimeOptions { DataDir = dir.Path })) Assert.Equal(first, Device(host).DeviceId);
        using (var host = new HeadlessHost(new RuntimeOptions { DataDir = other.Path })) Assert.NotEqual(first, Device(host).DeviceId);
        // Without a data folder named in the options there is still a well-formed id, and not the
        // one from the first folder.
        using (var host = new HeadlessHost())
        {
            Assert.Matches("^[0-9a-f]{32}$", Device(host).DeviceId);
            Assert.NotEqual(first, Device(host).DeviceId);
        }
    }

    /// <summary>
    /// The last case has the full 32 characters but ends in g, which is no hex digit, so length and
    /// alphabet are both checked.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData("desktop")]
    [InlineData("0123456789abcdef0123456789abcde")]   // one digit short
    [InlineData("0123456789abcdef0123456789abcdeg")]
    public void A_damaged_id_file_is_set_aside_and_replaced_by_a_fresh_id(string content)
    {
        using var dir = new TempFolder();
        // Captures only lines that name this test's folder.
        using var log = new LogCapture(dir.Path);
        var file = dir.File(DeviceInfo.DeviceIdFileName);
        File.WriteAllText(file, content);

        string id;
        using (var host = new HeadlessHost(new RuntimeOptions { DataDir = dir.Path })) id = Device(host).DeviceId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(file));
        // Exactly one file is set aside, with the old content unchanged, and the one logged error
        // names it.
        var aside = Assert.Single(dir.Files(DeviceInfo.DeviceIdFileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(dir.File(aside)));
        Assert.Contains(dir.File(aside), Assert.Single(log.Errors));
        // The next start must accept the fresh id and not replace it again.
        using (var host = new HeadlessHost(new RuntimeOptions { DataDir = dir.Path })) Assert.Equal(id, Device(host).DeviceId);
    }

    [Fact]
    public void Desktop_values_come_from_the_runtime_and_the_machine_and_can_be_overridden()
    {
        using var host = new HeadlessHost(new RuntimeOptions { ScreenWidth = 800, ScreenHeight = 600 });
        var d = Device(host);
        Assert.Equal((800, 600), (d.ScreenWidth, d.ScreenHeight));
        Assert.Equal(96f, d.Dpi);
        // Bytes are turned into whole mebibytes, rounded down.
        Assert.Equal(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024), d.SystemMemoryMb);
        Assert.Matches("^[a-z]{2}$", d.CountryCode);
        Assert.Matches("^[a-z]{2}$", d.LanguageCode);
        Assert.False(string.IsNullOrWhiteSpace(d.OperatingSystem));

        // Values set by hand win over the detected ones.
        d.CountryCode = "vn";
        d.Dpi = 440;
        Assert.Equal(("vn", 440f), (d.CountryCode, d.Dpi));
    }

    [Theory]
    [InlineData("FR", "fr")]
    [InlineData("vn", "vn")]
    [InlineData("IV", "us")]   // invariant culture
    [InlineData("001", "us")]  // a world region, not a country
    [InlineData("", "us")]
    [InlineData(null, "us")]
    public void Country_codes_are_two_lower_case_letters_or_us(string? region, string expected) =>
        Assert.Equal(expected, DeviceInfo.CountryOf(region));

    [Theory]
    [InlineData("FR", "fr")]
    [InlineData("zh", "zh")]
    [InlineData("iv", "en")]   // invariant culture
    [InlineData("haw", "en")]  // no two-letter code
    [InlineData(null, "en")]
    public void Language_codes_are_two_lower_case_letters_or_en(string? language, string expected) =>
        Assert.Equal(expected, DeviceInfo.LanguageOf(language));
}
