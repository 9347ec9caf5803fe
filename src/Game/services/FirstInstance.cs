using Inkblade.Engine;

namespace dedezo.sdk;

/// <summary>The one live component of a kind per game: the first created wins, a later copy stays inert.</summary>
internal static class FirstInstance<T> where T : Component
{
    sealed class Slot { public T? instance; }

    public static T? Get() => FirstInstance.Live(Runtime.Current.Local<Slot>().instance);

    /// <summary>True when <paramref name="c"/> is (now) the instance.</summary>
    public static bool Claim(T c) => FirstInstance.Claim(ref c.Runtime.Local<Slot>().instance, c);

    public static void Release(T c) => FirstInstance.Release(ref c.Runtime.Local<Slot>().instance, c);
}

/// <summary>The same rule over a slot a class keeps itself, beside other per-game state.</summary>
internal static class FirstInstance
{
    /// <summary>The one in the slot while it lives; none once it is destroyed.</summary>
    public static T? Live<T>(T? slot) where T : Component => slot is { IsDestroyed: false } i ? i : null;

    /// <summary>
    /// The one in the slot while it lives, else the one <paramref name="make"/> makes or finds, kept in the slot when
    /// there is one.
    /// </summary>
    public static T? GetOrMake<T>(ref T? slot, Runtime runtime, Func<Runtime, T?> make) where T : Component
    {
        if (slot is { IsDestroyed: false } live) return live;
        var made = make(runtime);
        if (made != null) slot = made;
        return made;
    }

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
