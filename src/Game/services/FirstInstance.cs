using Inkblade.Engine;

namespace dedezo.sdk;

/// <summary>The one live component of a kind per game: the first created wins, a later copy stays inert.</summary>
internal static class FirstInstance<T> where T : Component
{
    sealed class Slot { public T? instance; }

    public static T? Get() => Runtime.Current.Local<Slot>().instance is { IsDestroyed: false } i ? i : null;

    /// <summary>True when <paramref name="c"/> is (now) the instance.</summary>
    public static bool Claim(T c) => FirstInstance.Claim(ref c.Runtime.Local<Slot>().instance, c);

    public static void Release(T c) => FirstInstance.Release(ref c.Runtime.Local<Slot>().instance, c);
}

/// <summary>The same rule over a slot a class keeps itself, beside other per-game state.</summary>
internal static class FirstInstance
{
    /// <summary>True when <paramref name="c"/> is (now) the one in <paramref name="slot"/>: a live other keeps it.</summary>
    public static bool Claim<T>(ref T? slot, T c) where T : Component
    {
        if (slot != null && !slot.IsDestroyed) return ReferenceEquals(slot, c);
        slot = c;
        return true;
    }

    public static void Release<T>(ref T? slot, T c) where T : Component
    {
        if (ReferenceEquals(slot, c)) slot = null;
    }
}
