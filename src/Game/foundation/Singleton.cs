using Inkblade.Engine;

/// <summary>
/// Base of the game-side managers that live as one component in the scene. The recorded instance is kept per
/// runtime, so games running side by side (tests) never see each other's managers.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    sealed class Slot { public T? instance; }

    static Slot Current => Runtime.Current.Local<Slot>();

    public static T? Instance
    {
        get
        {
            var slot = Current;
            if (slot.instance != null && !slot.instance.IsDestroyed) return slot.instance;
            slot.instance = Runtime.Current.Scene.FindObjectOfType<T>();
            if (slot.instance == null) Log.Error("Instance doesn't exist");
            return slot.instance;
        }
    }

    /// <summary>True when an instance is recorded or can be found, without logging.</summary>
    public static bool HasInstance
    {
        get
        {
            var slot = Current;
            if (slot.instance != null && !slot.instance.IsDestroyed) return true;
            slot.instance = Runtime.Current.Scene.FindObjectOfType<T>();
            return slot.instance != null;
        }
    }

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
