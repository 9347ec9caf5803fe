using Inkblade.Engine;

namespace Battle;

/// <summary>
/// Loaded level templates, kept built but never active under a hidden holder, per game instance. Loading a level
/// releases the others, so at most the current one is held.
/// </summary>
static class LevelTemplateCache
{
    sealed class State
    {
        public GameObject? holder;
        public readonly Dictionary<string, LevelInfo> loaded = new(StringComparer.Ordinal);
    }

    public static LevelInfo? Load(Runtime rt, string path)
    {
        var s = rt.Local<State>();
        if (s.loaded.TryGetValue(path, out var info) && !info.IsDestroyed) return info;
        if (s.holder == null || s.holder.IsDestroyed)
        {
            s.holder = new GameObject(rt, "Level Templates");
            s.holder.SetActive(false);
        }
        var go = rt.Templates.Instantiate(path, s.holder.Transform);
        if (go == null) return null;
        info = go.GetComponent<LevelInfo>();
        if (info == null)
        {
            Log.Error($"level '{path}' has no level root");
            GameObject.DestroyImmediate(go);
            return null;
        }
        s.loaded[path] = info;
        return info;
    }

    /// <summary>Frees every loaded template but <paramref name="keep"/> (all of them when it is none).</summary>
    public static void Release(Runtime rt, string? keep)
    {
        var s = rt.Local<State>();
        if (s.loaded.Count == 0) return;
        List<string>? drop = null;
        foreach (var (path, info) in s.loaded)
        {
            if (path == keep) continue;
            if (!info.IsDestroyed) GameObject.DestroyImmediate(info.GameObject);
            (drop ??= new List<string>()).Add(path);
        }
        if (drop != null) foreach (var p in drop) s.loaded.Remove(p);
    }
}
