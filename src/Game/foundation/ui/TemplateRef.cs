using Inkblade.Engine;

namespace GamePlugins;

/// <summary>
/// A popup or screen template: the resource path its builder is registered under and the component type it
/// carries, so the managers can pick a template by type without building it.
/// </summary>
public sealed record TemplateRef(string path, Type type)
{
    public bool Is<T>() => typeof(T).IsAssignableFrom(type);

    /// <summary>
    /// Builds the template under <paramref name="parent"/> and wakes it there, so its creation step already sees
    /// its place among the siblings. Builders hand back an inactive root; none when the path is unknown.
    /// </summary>
    public T? Create<T>(Transform parent) where T : Component
    {
        var go = Runtime.Current.Templates.Instantiate(path);
        if (go == null) return null;
        go.Transform.SetParent(parent, false);
        go.Transform.SetAsLastSibling();
        go.SetActive(true);
        var c = go.GetComponent<T>();
        if (c == null)
        {
            Log.Error("template '" + path + "' carries no " + typeof(T).Name);
            GameObject.DestroyImmediate(go);
        }
        return c;
    }
}
