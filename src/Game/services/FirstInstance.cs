using Inkblade.Engine;

namespace dedezo.sdk;

/// <summary>The one live component of a kind per game: the first created wins, a later copy stays inert.</summary>
internal static class FirstInstance<T> where T : Component
{
    sealed class Slot { public T? instance; }

    public static T? Get() => Runtime.Current.Local<Slot>().instance is { IsDestroyed: false } i ? i : null;

    /// <summary>True when <paramref name="c"/> is (now) the instance.</summary>
    public static bool Claim(T c)
    {
        var slot = c.Runtime.Local<Slot>();
        if (slot.instance != null && !slot.instance.IsDestroyed) return ReferenceEquals(slot.instance, c);
        slot.instance = c;
        return true;
    }

    public static void Release(T c)
    {
        var slot = c.Runtime.Local<Slot>();
        if (ReferenceEquals(slot.instance, c)) slot.instance = null;
    }
}
