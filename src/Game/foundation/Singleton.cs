using Inkblade.Engine;
using Inkblade.Game.Foundation;

/// <summary>
/// Base of the game-side managers that live as one component in the scene. The recorded instance is kept per
/// runtime, so games running side by side (tests) never see each other's managers. A manager is recorded when it is
/// created; one that was never made is a wiring fault, reported by name, not searched for.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    sealed class Slot { public T? instance; }

    static Slot Current => Runtime.Current.Local<Slot>();

    public static T? Instance
    {
        get
        {
            var live = Optional;
            if (live == null) Log.Error(typeof(T).Name + ": Instance doesn't exist");
            return live;
        }
    }

    /// <summary>True when an instance is recorded, without logging.</summary>
    public static bool HasInstance => Optional != null;

    /// <summary>The instance a class cannot work without: missing, it fails by its name, not as a null read later.</summary>
    public static T Required => Optional ?? Collaborator.Missing<T>();

    /// <summary>The instance when there is one, without logging: for a class that works on without it.</summary>
    public static T? Optional => Current.instance is { IsDestroyed: false } i ? i : null;

    protected override void Awake()
    {
        Runtime.Local<Slot>().instance = (T)this;
        Log.Info("Object : " + Name);
    }

    protected override void OnDestroy()
    {
        Runtime.Local<Slot>().instance = null;
    }
}
