using System.Numerics;

namespace Inkblade.Engine;

/// <summary>
/// Templates by resource path. A builder makes a fresh object tree; exact paths win over prefixes
/// (a prefix builder typically reads a JSON file under content/ for the path).
/// </summary>
public sealed class TemplateRegistry
{
    readonly Runtime _rt;
    readonly Dictionary<string, Func<GameObject>> _exact = new(StringComparer.Ordinal);
    readonly List<(string prefix, Func<string, GameObject?> build, Func<string, bool> exists)> _prefixes = new();

    internal TemplateRegistry(Runtime rt) { _rt = rt; }

    public void Register(string path, Func<GameObject> builder) => _exact[path] = builder;

    public void RegisterPrefix(string prefix, Func<string, GameObject?> builder, Func<string, bool>? exists = null)
    {
        _prefixes.RemoveAll(p => p.prefix == prefix);
        _prefixes.Add((prefix, builder, exists ?? (_ => true)));
        _prefixes.Sort((a, b) => b.prefix.Length.CompareTo(a.prefix.Length)); // longest prefix first
    }

    public bool Exists(string path)
    {
        if (_exact.ContainsKey(path)) return true;
        foreach (var p in _prefixes)
            if (path.StartsWith(p.prefix, StringComparison.Ordinal)) return p.exists(path);
        return false;
    }

    /// <summary>Builds the template under <paramref name="parent"/>; a missing path logs and answers null.</summary>
    public GameObject? Instantiate(string path, Transform? parent = null, Vector2? position = null)
    {
        GameObject? go = null;
        try
        {
            if (_exact.TryGetValue(path, out var b)) go = b();
            else
            {
                foreach (var p in _prefixes)
                    if (path.StartsWith(p.prefix, StringComparison.Ordinal)) { go = p.exists(path) ? p.build(path) : null; break; }
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"template '{path}'");
            if (go != null) GameObject.DestroyImmediate(go);
            return null;
        }
        if (go == null) { Log.Error($"template not found: '{path}'"); return null; }
        if (parent != null) go.Transform.SetParent(parent, false);
        if (position.HasValue) go.Transform.Position = position.Value;
        return go;
    }

    /// <summary>
    /// Builds the template under <paramref name="parent"/> and wakes it when it carries a <typeparamref name="T"/>;
    /// a copy without one is destroyed at once, so a broken template leaves nothing behind.
    /// </summary>
    public T? InstantiateActive<T>(string path, Transform parent) where T : Component
    {
        var go = Instantiate(path, parent);
        var c = go?.GetComponent<T>();
        if (c == null)
        {
            if (go != null) GameObject.DestroyImmediate(go);
            return null;
        }
        go!.SetActive(true);
        return c;
    }
}
