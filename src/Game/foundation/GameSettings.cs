using System.Text.Json;
using Inkblade.Engine;

namespace Inkblade.Game.Foundation;

/// <summary>
/// Settings the designers set: the backend's base address, the public site of the connection check and of the online
/// date, the backend time-out. Read from content/settings.json, then overridden member by member by
/// "settings.local.json" in the data folder, then by environment variables, so a build can be pointed elsewhere
/// without rebuilding. An empty backend address means offline.
/// </summary>
public sealed class GameSettings
{
    public const string ContentPath = "settings";
    public const string LocalFileName = "settings.local.json";
    public const string BackendUrlVariable = "INKBLADE_BACKEND_URL";
    public const string ConnectionCheckUrlVariable = "INKBLADE_CONNECTION_CHECK_URL";
    public const string OnlineDateUrlVariable = "INKBLADE_ONLINE_DATE_URL";

    public string BackendUrl { get; set; } = "";
    public string ConnectionCheckUrl { get; set; } = "";
    public string OnlineDateUrl { get; set; } = "";
    public int BackendTimeoutSeconds { get; set; } = 10;
    /// <summary>Where the remote configuration is fetched from (http or https); empty reads the local files.</summary>
    public string RemoteConfigUrl { get; set; } = "";
    /// <summary>Default base address of the event-log server (its path ends in "/api"); empty: no server.</summary>
    public string EventLogUrl { get; set; } = "";
    /// <summary>Whether new event-log entries are posted at all (entries already queued are resent either way).</summary>
    public bool EventLogSend { get; set; }
    /// <summary>Base address of the makers' game server (gift codes).</summary>
    public string GameServerUrl { get; set; } = "";
    /// <summary>The store's web host, for web store links.</summary>
    public string StoreWebUrl { get; set; } = "https://play.google.com";
    /// <summary>Web address of a social page, followed by the page id.</summary>
    public string FanpageUrl { get; set; } = "https://www.facebook.com/";

    public bool IsOffline => BackendUrl.Length == 0;

    sealed class Slot
    {
        public Func<GameSettings>? world;
        public GameSettings? alone;
    }

    /// <summary>
    /// This runtime's settings: those of the outside world its game was built over; in a runtime with no game (a
    /// lone component under test), its own (<see cref="Own"/>).
    /// </summary>
    public static GameSettings Current
    {
        get
        {
            var rt = Runtime.Current;
            return rt.Local<Slot>().world?.Invoke() ?? Own(rt);
        }
    }

    /// <summary>The runtime's own settings: loaded once, on first use, unless given by <see cref="Install(Runtime, GameSettings)"/>.</summary>
    internal static GameSettings Own(Runtime runtime)
    {
        var slot = runtime.Local<Slot>();
        return slot.alone ??= Load(runtime.Content, runtime.Options.DataDir, Environment.GetEnvironmentVariable);
    }

    /// <summary>The game built over an outside world reads the world's settings (<paramref name="world"/>) from now on.</summary>
    internal static void Install(Runtime runtime, Func<GameSettings> world) => runtime.Local<Slot>().world = world;

    /// <summary>The settings of a runtime with no game over an outside world.</summary>
    internal static void Install(Runtime runtime, GameSettings settings) => runtime.Local<Slot>().alone = settings;

    /// <summary>The file form: snake-case members and a comment for the designers.</summary>
    sealed class FileForm
    {
        public string? comment { get; set; }
        public string? backend_url { get; set; }
        public string? connection_check_url { get; set; }
        public string? online_date_url { get; set; }
        public int? backend_timeout_seconds { get; set; }
        public string? remote_config_url { get; set; }
        public string? event_log_url { get; set; }
        public bool? event_log_send { get; set; }
        public string? game_server_url { get; set; }
        public string? store_web_url { get; set; }
        public string? fanpage_url { get; set; }
    }

    public static GameSettings Load(ContentStore content, string? dataDir, Func<string, string?> environment)
    {
        var s = new GameSettings();
        var text = content.ReadText(ContentPath);
        if (text == null) Log.Error($"content missing: '{ContentPath}'");
        else if (Parse(text) is { } baseForm) s.Apply(baseForm);
        else Log.Error($"content '{ContentPath}' is malformed; built-in settings are used");

        if (!string.IsNullOrEmpty(dataDir))
        {
            var path = Path.Combine(dataDir, LocalFileName);
            try
            {
                if (DataFile.ReadText(path) is { } localText)
                {
                    if (Parse(localText) is { } local) s.Apply(local);
                    else
                    {
                        var aside = AtomicFile.SetAside(path);
                        Log.Error($"settings file '{path}' is damaged; set aside as '{aside}'");
                    }
                }
            }
            catch (IOException e) { Log.Error($"settings file '{path}' unreadable: {e.Message}"); }
            catch (UnauthorizedAccessException e) { Log.Error($"settings file '{path}' unreadable: {e.Message}"); }
        }

        if (environment(BackendUrlVariable) is { } b) s.BackendUrl = b;
        if (environment(ConnectionCheckUrlVariable) is { } c) s.ConnectionCheckUrl = c;
        if (environment(OnlineDateUrlVariable) is { } d) s.OnlineDateUrl = d;

        s.BackendUrl = CleanAddress(s.BackendUrl, "backend address").TrimEnd('/');
        s.ConnectionCheckUrl = CleanAddress(s.ConnectionCheckUrl, "connection check site");
        s.OnlineDateUrl = CleanAddress(s.OnlineDateUrl, "online date site");
        s.RemoteConfigUrl = CleanAddress(s.RemoteConfigUrl, "remote configuration address");
        s.EventLogUrl = CleanAddress(s.EventLogUrl, "event-log address").TrimEnd('/');
        s.GameServerUrl = CleanAddress(s.GameServerUrl, "game server address");
        s.StoreWebUrl = CleanAddress(s.StoreWebUrl, "store web address").TrimEnd('/');
        s.FanpageUrl = CleanAddress(s.FanpageUrl, "fan page address");
        return s;
    }

    static FileForm? Parse(string text)
    {
        try { return JsonSerializer.Deserialize<FileForm>(text, ContentStore.JsonOptions); }
        catch (JsonException) { return null; }
    }

    void Apply(FileForm f)
    {
        if (f.backend_url != null) BackendUrl = f.backend_url;
        if (f.connection_check_url != null) ConnectionCheckUrl = f.connection_check_url;
        if (f.online_date_url != null) OnlineDateUrl = f.online_date_url;
        if (f.backend_timeout_seconds is { } t) BackendTimeoutSeconds = t;
        if (f.remote_config_url != null) RemoteConfigUrl = f.remote_config_url;
        if (f.event_log_url != null) EventLogUrl = f.event_log_url;
        if (f.event_log_send is { } send) EventLogSend = send;
        if (f.game_server_url != null) GameServerUrl = f.game_server_url;
        if (f.store_web_url != null) StoreWebUrl = f.store_web_url;
        if (f.fanpage_url != null) FanpageUrl = f.fanpage_url;
    }

    /// <summary>
    /// Only absolute http and https addresses are used; anything else is refused (and so offline). The backend
    /// address loses its trailing slashes because the client always puts one between the address and the route.
    /// </summary>
    internal static string CleanAddress(string? value, string what)
    {
        var v = (value ?? "").Trim();
        if (v.Length == 0) return "";
        // a refused value is never echoed beyond its scheme and host: it may carry a password
        if (Log.HasControl(v))
        {
            Log.Warning($"{what} refused: it holds control characters");
            return "";
        }
        if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"{what} refused (http or https only): {Log.Address(v)}");
            return "";
        }
        if (uri.UserInfo.Length > 0)
        {
            // Credentials do not belong in an address that is logged and sent in the clear; the value is not echoed.
            Log.Warning($"{what} refused: it carries credentials");
            return "";
        }
        return v;
    }
}
