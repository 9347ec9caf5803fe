using System.Globalization;
using Inkblade.Engine;
using Inkblade.Game.Foundation;
using Inkblade.Game.Platform;

namespace dedezo.sdk;

/// <summary>One event waiting for the analytics client (the caller's own dictionary, not a copy).</summary>
public sealed class QueueLogFir
{
    public string nameevent = "";
    public Dictionary<string, object>? memdic;
}

public enum DependencyStatus { Available, UnavailableOther }

/// <summary>
/// Analytics and remote configuration: named events (queued until the analytics client is up, and sent at once to
/// the engine's usage analytics), the remote-configuration fetch and its pass, the ad-revenue reports and the
/// cross-promotion rules. On the desktop the analytics client writes to the local event file.
/// </summary>
public sealed partial class FIRhelper : Component
{
    sealed class State
    {
        public FIRhelper? instance;
        public Action? cbGetconfig;
        public readonly List<QueueLogFir> listWaitLog = new();
        public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
        public IRemoteConfigClient? client;
        public long isLogAdmobRevenueAppsFlyer = 1;
        public long AdmobRevenewDivide = 1_000_000_000L;
    }

    static State S => Runtime.Current.Local<State>();

    public static FIRhelper? Instance => FirstInstance.Live(S.instance);
    public static FIRhelper? Optional => Instance;
    public static FIRhelper Required => Instance ?? Collaborator.Missing<FIRhelper>();

    /// <summary>The remote-configuration client, wired at start-up.</summary>
    public static IRemoteConfigClient RemoteConfig
    {
        get => S.client ?? throw new InvalidOperationException("no remote-configuration client wired at start-up");
        set => S.client = value;
    }

    /// <summary>Raised once at the end of a successful configuration pass.</summary>
    public static event Action? CBGetconfig
    {
        add => S.cbGetconfig += value;
        remove => S.cbGetconfig -= value;
    }

    public static List<QueueLogFir> listWaitLog => S.listWaitLog;
    public static DependencyStatus dependencyStatus => S.dependencyStatus;

    public int statusInitFir;
    public int idxOther;
    public string playerName = "";
    string _gcm = "";

    public string gcm_id
    {
        get => _gcm;
        set => _gcm = value ?? "";
    }

    static PlayerPrefsBase P => PlayerPrefsBase.Instance();
    static AdsHelper? Ads => AdsHelper.Optional;
    static GameHelper? Device => GameHelper.Optional;
    static SDKManager Sdk => SDKManager.Required;
    static SDKManager? SdkIfAny => SDKManager.Optional;
    static LocalEventLog Events => LocalEventLog.Current;

    static bool Ready => Instance is { statusInitFir: 1 };

    protected override void Awake()
    {
        var s = S;
        if (!FirstInstance.Claim(ref s.instance, this)) return; // a later copy stays inert
        _gcm = P.getString("get_gcm_id", "");
        isLogAdmobRevenueAppsFlyer = P.getInt("is_log_admob_va2af", 1);
        AdmobRevenewDivide = P.getInt("ad_va_divide", 1_000_000_000);
        UsageEvent("Login", new Dictionary<string, object> { ["Login"] = 1 });
        checkOvertimePromoClick();
        s.listWaitLog.Clear();
    }

    protected override void Start()
    {
        if (Instance != this) return;
        Log.Info("dodar: fir Start 0");
        Invoke(nameof(checkand), 30f);
        Invoke(nameof(checkCoty), 30f);
        checkUpdate();
        statusInitFir = 0;
        S.dependencyStatus = DependencyStatus.UnavailableOther;
        // The desktop's analytics client has no dependencies to fetch: the check answers at once and the clients
        // start on the main thread's next turn, so the configuration is in force a few frames after launch
        // whatever the machine's load.
        S.dependencyStatus = DependencyStatus.Available;
        Runtime.MainThread.Post(() => { if (!IsDestroyed) InitializeFirebase(); });
    }

    protected override void OnDestroy()
    {
        // Instance stays set, as the messaging handlers are the only thing undone
    }

    public void checkand() { }

    public void InitializeFirebase()
    {
        Log.Info("dodar: firHelper InitializeFirebase");
        statusInitFir = 1;
        var client = RemoteConfig;
        client.Fetch(r => OnFetched(client, r));
        Events.Write("analytics", "login");
        var waiting = S.listWaitLog;
        foreach (var q in waiting.ToArray())
        {
            if (q == null || string.IsNullOrEmpty(q.nameevent)) continue;
            if (q.memdic is { Count: > 0 })
            {
                Events.Write("analytics", q.nameevent, TextParams(q.memdic));
                Log.Info("dodar: fir log21 event=" + Log.Clean(q.nameevent));
            }
            else
            {
                Events.Write("analytics", q.nameevent);
                Log.Info("dodar: fir log11 event=" + Log.Clean(q.nameevent));
            }
        }
        waiting.Clear();
    }

    static Dictionary<string, string> TextParams(Dictionary<string, object> d)
    {
        var p = new Dictionary<string, string>(d.Count);
        foreach (var (k, v) in d) p[k] = Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
        return p;
    }

    static void UsageEvent(string name, Dictionary<string, object>? parameters) =>
        Events.Write("usage", name, parameters == null ? null : TextParams(parameters));

    public static void logEvent(string title)
    {
        title ??= "";
        if (Ready)
        {
            Events.Write("analytics", title);
            Log.Info("dodar: fir log1 event=" + Log.Clean(title));
        }
        else
        {
            S.listWaitLog.Add(new QueueLogFir { nameevent = title });
            Log.Info("dodar: fir memlog=" + Log.Clean(title));
        }
        UsageEvent(title, null);
    }

    public static void logEvent(string name, Dictionary<string, object>? dicParams)
    {
        name ??= "";
        if (Ready)
        {
            if (dicParams is { Count: > 0 }) Events.Write("analytics", name, TextParams(dicParams));
            else Events.Write("analytics", name);
            Log.Info("dodar: fir log2 event=" + Log.Clean(name));
        }
        else
        {
            S.listWaitLog.Add(new QueueLogFir { nameevent = name, memdic = dicParams });
            Log.Info("dodar: fir memlog=" + Log.Clean(name));
        }
        UsageEvent(name, dicParams);
    }

    /// <summary>Dropped (not queued) until the client is up.</summary>
    public static void setUserProperty(string name, string property)
    {
        if (!Ready) return;
        Events.Write("analytics_user", name ?? "", new Dictionary<string, string> { ["value"] = property ?? "" });
    }

    public void OnTokenReceived(object? sender, string token)
    {
        Runtime.MainThread.Post(() =>
        {
            Log.Info("dodar: Token: ");
            if (string.IsNullOrEmpty(token)) return;
            gcm_id = token;
            P.setString("get_gcm_id", token);
        });
    }

    public void OnMessageReceived(object? sender, object message) => Runtime.MainThread.Post(() => { });

    public void callUpdateGcm() => Runtime.MainThread.Post(() => StartCoroutine(waitUpdateGcm()));

    System.Collections.IEnumerator waitUpdateGcm()
    {
        yield return new WaitForSeconds(5f);
    }
}
