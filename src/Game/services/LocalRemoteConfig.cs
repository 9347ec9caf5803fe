using System.Globalization;
using System.Text.Json;
using Inkblade.Engine;
using Inkblade.Game.Foundation;
using Inkblade.Game.Platform;

namespace dedezo.sdk;

/// <summary>
/// The desktop's remote configuration: content/remote_config.json, with its values overridden by
/// "remote_config.json" in the data folder, or by the document at the configured http(s) address. A document is an
/// object whose "values" member maps keys to texts (objects and arrays stand as their JSON text); one that is not
/// an object is refused with a log line and its values are not taken. Tests may set the fetch outcome.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfigClient
{
    public const string ContentPath = "remote_config";
    public const string LocalFileName = "remote_config.json";
    /// <summary>The largest configuration document taken from the configured address.</summary>
    public const int MaxDocumentBytes = 1024 * 1024;

    readonly Runtime _runtime;
    readonly Dictionary<string, string> _active = new(StringComparer.Ordinal);
    Dictionary<string, string>? _fetched;

    public LocalRemoteConfig(Runtime runtime) { _runtime = runtime; }

    /// <summary>Forces how the next fetches end (none: they succeed when the documents can be read).</summary>
    public RemoteFetchResult? Outcome { get; set; }

    /// <summary>Sets a value in force at once, as an activated fetch would.</summary>
    public void SetValue(string key, string value) => _active[key] = value ?? "";

    public string GetText(string key) => key != null && _active.TryGetValue(key, out var v) ? v : "";

    public void Fetch(Action<RemoteFetchResult> done)
    {
        long now = SdkUtil.systemCurrentMiliseconds();
        if (Outcome is { } forced && forced.Status != RemoteFetchStatus.Success)
        {
            _runtime.MainThread.Post(() => done(forced));
            return;
        }
        var values = ReadDocument(_runtime.Content.ReadText(ContentPath), "content '" + ContentPath + "'") ?? new Dictionary<string, string>();
        var url = GameSettings.Current.RemoteConfigUrl;
        if (url.Length > 0)
        {
            _runtime.GetSystem<HttpService>().Send(new HttpRequest { Url = url, MaxResponseBytes = MaxDocumentBytes }, r =>
            {
                if (!r.IsSuccess)
                {
                    Log.Warning("remote configuration fetch failed: " + r.Error);
                    done(new RemoteFetchResult(RemoteFetchStatus.Failure, RemoteFetchFailure.Error, Faulted: true));
                    return;
                }
                Merge(values, ReadDocument(r.Text, "remote configuration at " + Log.Address(url)));
                _fetched = values;
                done(new RemoteFetchResult(RemoteFetchStatus.Success, FetchTime: now));
            });
            return;
        }
        var dir = _runtime.Options.DataDir;
        if (!string.IsNullOrEmpty(dir))
        {
            var path = Path.Combine(dir, LocalFileName);
            try
            {
                if (DataFile.ReadText(path, MaxDocumentBytes) is { } text)
                {
                    var local = ReadDocument(text, "remote configuration file '" + path + "'");
                    if (local == null) Log.Error("remote configuration file '" + path + "' set aside as '" + AtomicFile.SetAside(path) + "'");
                    Merge(values, local);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("remote configuration file unreadable: " + e.Message); }
        }
        _fetched = values;
        _runtime.MainThread.Post(() => done(new RemoteFetchResult(RemoteFetchStatus.Success, FetchTime: now)));
    }

    public void Activate(Action done)
    {
        if (_fetched != null)
        {
            foreach (var (k, v) in _fetched) _active.TryAdd(k, v);
            // values set by a test before the fetch stay in force over the documents
            _fetched = null;
        }
        _runtime.MainThread.Post(done);
    }

    static void Merge(Dictionary<string, string> into, Dictionary<string, string>? over)
    {
        if (over == null) return;
        foreach (var (k, v) in over) into[k] = v;
    }

    /// <summary>The values of a document; none (with a log line) when it is not an object with object values.</summary>
    internal static Dictionary<string, string>? ReadDocument(string? text, string what)
    {
        if (text == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error(what + " refused: it is not a JSON object");
                return null;
            }
            bool rootIsValues = !root.TryGetProperty("values", out var v);
            var values = rootIsValues ? root : v;
            if (values.ValueKind != JsonValueKind.Object)
            {
                Log.Error(what + " refused: its values are not a JSON object");
                return null;
            }
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            int dropped = 0;
            foreach (var p in values.EnumerateObject())
            {
                // a key or text that is not valid UTF-16 (a lone surrogate) drops itself only
                if (!TryText(p, out var name, out var value)) { dropped++; continue; }
                if (rootIsValues && name == "comment") continue;
                result[name] = value;
            }
            if (dropped > 0) Log.Warning(what + ": " + dropped.ToString(CultureInfo.InvariantCulture) + " value(s) that are not valid text dropped");
            return result;
        }
        catch (JsonException e)
        {
            Log.Error(what + " refused: malformed (" + e.Message + ")");
            return null;
        }
    }

    static bool TryText(JsonProperty p, out string name, out string text)
    {
        try
        {
            name = p.Name;
            text = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString() ?? "",
                JsonValueKind.Null => "",
                JsonValueKind.Number => p.Value.GetRawText(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => p.Value.GetRawText(),
            };
            return true;
        }
        catch (InvalidOperationException)
        {
            name = text = "";
            return false;
        }
    }

    /// <summary>The client's integer conversion: a whole or real number (cut toward zero); anything else throws.</summary>
    public static long ToLong(string text)
    {
        var t = text.Trim();
        if (long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l)) return l;
        if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) && d >= long.MinValue && d <= long.MaxValue)
            return (long)d;
        throw new FormatException("'" + text + "' is not a number");
    }

    public static double ToDouble(string text)
    {
        if (double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return d;
        throw new FormatException("'" + text + "' is not a number");
    }
}
