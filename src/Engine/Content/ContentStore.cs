using System.Text.Json;

namespace Inkblade.Engine;

/// <summary>
/// Designer data under the content folder, addressed by resource path ("Level/Lv 3" is content/Level/Lv 3.json).
/// Paths never leave the folder.
/// </summary>
public sealed class ContentStore
{
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        IncludeFields = true,
    };

    /// <summary>
    /// The largest content file read (the authored ones are tens of kilobytes): a larger one is refused, so that a
    /// damaged or forged file cannot stall start-up.
    /// </summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    readonly string _root;

    public ContentStore(string root) { _root = Path.GetFullPath(root); }

    public string Root => _root;

    /// <summary>The content folder next to the program, else the nearest one up the tree (a source checkout).</summary>
    public static string FindDefaultRoot()
    {
        var env = Environment.GetEnvironmentVariable("INKBLADE_CONTENT_DIR");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c) && File.Exists(Path.Combine(d.FullName, "Inkblade.sln"))) return c;
        }
        return beside;
    }

    /// <summary>Full file path of a resource, or null when the path would leave the content folder.</summary>
    public string? FileFor(string resourcePath, string extension = ".json")
    {
        if (string.IsNullOrWhiteSpace(resourcePath) || resourcePath.Contains('\0') || Path.IsPathRooted(resourcePath)) return null;
        var full = Path.GetFullPath(Path.Combine(_root, resourcePath + extension));
        var rootWithSep = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    public bool Exists(string resourcePath, string extension = ".json")
    {
        var f = FileFor(resourcePath, extension);
        return f != null && File.Exists(f);
    }

    public string? ReadText(string resourcePath, string extension = ".json")
    {
        var f = FileFor(resourcePath, extension);
        if (f == null) { Log.Error($"content path refused: '{Log.Clean(resourcePath)}'"); return null; }
        if (!File.Exists(f)) return null;
        try
        {
            long size = new FileInfo(f).Length;
            if (size > MaxFileBytes)
            {
                Log.Error($"content '{Log.Clean(resourcePath)}' is refused: {size} bytes, more than the {MaxFileBytes} a content file may hold");
                return null;
            }
            return File.ReadAllText(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"content '{resourcePath}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads and parses a JSON resource; a missing file gives null, a malformed one logs and gives null.</summary>
    public T? Load<T>(string resourcePath) where T : class
    {
        var text = ReadText(resourcePath);
        if (text == null) { Log.Error($"content missing: '{resourcePath}'"); return null; }
        try { return JsonSerializer.Deserialize<T>(text, JsonOptions); }
        catch (JsonException e) { Log.Error($"content '{resourcePath}' is malformed: {e.Message}"); return null; }
    }

    /// <summary>Like <see cref="Load{T}"/> but throws with the file named; for validation and start-up of required data.</summary>
    public T LoadRequired<T>(string resourcePath) where T : class
    {
        var text = ReadText(resourcePath) ?? throw new FileNotFoundException($"content missing: '{resourcePath}'");
        try { return JsonSerializer.Deserialize<T>(text, JsonOptions) ?? throw new InvalidDataException($"content '{resourcePath}' is empty"); }
        catch (JsonException e) { throw new InvalidDataException($"content '{resourcePath}' is malformed: {e.Message}", e); }
    }

    /// <summary>Resource paths (without extension) of the files in a folder, sorted ordinally.</summary>
    public List<string> List(string folder, string extension = ".json")
    {
        var result = new List<string>();
        var dir = FileFor(folder, "");
        if (dir == null || !Directory.Exists(dir)) return result;
        foreach (var f in Directory.EnumerateFiles(dir, "*" + extension, SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(_root, f).Replace(Path.DirectorySeparatorChar, '/');
            result.Add(rel[..^extension.Length]);
        }
        result.Sort(StringComparer.Ordinal);
        return result;
    }
}
