using System.Text.Json;
using Inkblade.Engine;
using Inkblade.Game.Foundation;
using Inkblade.Tests.Engine;

namespace Inkblade.Tests.Foundation;

public sealed class GameSettingsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "inkblade-settings-" + Guid.NewGuid().ToString("N"));

    public GameSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // ---- settings ----

    static ContentStore ContentWith(string dir, string? settingsJson)
    {
        Directory.CreateDirectory(dir);
        if (settingsJson != null) File.WriteAllText(Path.Combine(dir, "settings.json"), settingsJson);
        return new ContentStore(dir);
    }

    [Fact]
    public void Shipped_settings_are_offline_and_name_public_sites()
    {
        using var host = new HeadlessHost();
        var s = GameSettings.Load(host.Runtime.Content, null, _ => null);
        Assert.True(s.IsOffline);
        Assert.StartsWith("http://", s.ConnectionCheckUrl);
        Assert.StartsWith("http://", s.OnlineDateUrl);
        Assert.Equal(10, s.BackendTimeoutSeconds);
        using var doc = JsonDocument.Parse(host.Runtime.Content.ReadText(GameSettings.ContentPath)!);
        Assert.False(string.IsNullOrWhiteSpace(doc.RootElement.GetProperty("comment").GetString()));
    }

    [Fact]
    public void Local_file_then_environment_override_the_content()
    {
        var content = ContentWith(Path.Combine(_dir, "content"), "{\"backend_url\":\"https://a.test/\",\"connection_check_url\":\"http://c.test/\",\"backend_timeout_seconds\":4}");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, GameSettings.LocalFileName), "{\"backend_url\":\"https://b.test\",\"online_date_url\":\"http://d.test/\"}");

        var s = GameSettings.Load(content, data, _ => null);
        Assert.Equal(("https://b.test", "http://c.test/", "http://d.test/", 4), (s.BackendUrl, s.ConnectionCheckUrl, s.OnlineDateUrl, s.BackendTimeoutSeconds));

        var env = new Dictionary<string, string> { [GameSettings.BackendUrlVariable] = "https://env.test//", [GameSettings.ConnectionCheckUrlVariable] = "" };
        s = GameSettings.Load(content, data, k => env.GetValueOrDefault(k));
        Assert.Equal(("https://env.test", ""), (s.BackendUrl, s.ConnectionCheckUrl));
    }

    [Theory]
    [InlineData("ftp://files.test/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a url")]
    [InlineData("https://user:secret@host.test/")]
    [InlineData("ftp://user:secret@host.test/")]
    [InlineData("mailto:user:secret@host.test")]
    [InlineData("http://a@b:secret@host.test/")]
    [InlineData("ftp://host.test/secret\nerror: forged line")]
    [InlineData("https://host.test/\r\nsecret")]
    [InlineData("https://ho\tst.test/secret")]
    public void Addresses_other_than_http_are_refused_and_mean_offline_and_no_more_than_scheme_and_host_is_logged(string address)
    {
        var content = ContentWith(Path.Combine(_dir, "c"), "{}");
        // a game of its own on this thread: without one the link opener would take the last game made on any
        // thread, which may be another test's windowed one with its launcher
        using var host = new HeadlessHost();
        // only this test's own lines: other tests log on other threads meanwhile
        using var log = new LogCapture(thisThread: true);
        var s = GameSettings.Load(content, null, k => k == GameSettings.BackendUrlVariable ? address : null);
        Assert.True(s.IsOffline);
        Assert.Single(log.Warnings, w => w.Contains("backend address refused"));
        Assert.DoesNotContain(log.Texts(), w => w.Contains("secret") || w.Contains("forged") || Log.HasControl(w));
        LinkOpener.Open(address);
        Assert.DoesNotContain(log.Texts(), w => w.Contains("secret") || w.Contains("forged") || Log.HasControl(w));
    }

    [Fact]
    public void A_damaged_local_settings_file_is_set_aside_and_the_content_stands()
    {
        var content = ContentWith(Path.Combine(_dir, "content"), "{\"backend_url\":\"https://a.test\"}");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var local = Path.Combine(data, GameSettings.LocalFileName);
        File.WriteAllText(local, "{\"backend_url\": ");
        var s = GameSettings.Load(content, data, _ => null);
        Assert.Equal("https://a.test", s.BackendUrl);
        Assert.False(File.Exists(local));
        Assert.Single(Directory.GetFiles(data, GameSettings.LocalFileName + ".damaged-*"));

        var broken = ContentWith(Path.Combine(_dir, "broken"), "[not settings");
        Assert.True(GameSettings.Load(broken, null, _ => null).IsOffline);
        Assert.True(GameSettings.Load(ContentWith(Path.Combine(_dir, "none"), null), null, _ => null).IsOffline);
    }

    [Fact]
    public void A_game_reads_the_settings_of_the_world_it_was_built_over_each_in_its_own_runtime()
    {
        using var a = new Inkblade.Tests.Services.ServiceScene(settings: new GameSettings { GameServerUrl = "https://a.test/" });
        using var b = new Inkblade.Tests.Services.ServiceScene(settings: new GameSettings { GameServerUrl = "https://b.test/" });
        a.Runtime.MakeCurrent();
        Assert.Equal("https://a.test/", Myapi.ApiManager.baseAppUrl);
        b.Runtime.MakeCurrent();
        Assert.Equal("https://b.test/", Myapi.ApiManager.baseAppUrl);
    }

    [Fact]
    public void The_desktop_world_reads_the_runtimes_own_settings_once_and_when_first_asked()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        using var host = new HeadlessHost(new RuntimeOptions { DataDir = data });
        host.Runtime.MakeCurrent();
        var world = Inkblade.Game.OutsideWorld.ForDesktop(host.Runtime);
        // written after the world is made: the file is read when the settings are first asked for
        File.WriteAllText(Path.Combine(data, GameSettings.LocalFileName), "{\"backend_url\":\"https://local.test/\"}");
        // the splash asks before the game is built over the world: the same settings, not a second read
        var before = GameSettings.Current;
        Assert.Same(before, world.Settings);
        Assert.Equal("https://local.test", world.Settings.BackendUrl);
    }

    [Fact]
    public void The_backend_client_takes_its_address_and_time_out_from_the_settings()
    {
        using var host = new HeadlessHost();
        GameSettings.Install(host.Runtime, new GameSettings { BackendUrl = "https://api.test", BackendTimeoutSeconds = 3 });
        var net = new GameObject(host.Runtime, "NetworkController").AddComponent<Networking.NetworkController>();
        Assert.Equal(("https://api.test", 3), (net.Url, net.timeOut));
    }
}
