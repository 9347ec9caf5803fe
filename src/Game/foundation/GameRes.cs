using System.Collections;
using System.Globalization;
using Inkblade.Engine;
using Myapi;

namespace dedezo.sdk;

public enum Level_type { Common = 0, Normal = 1 }

public enum RES_type { GOLD = 0, CRYSTAL = 1, HEART = 2 }

/// <summary>Level counters and the resource wallet, all in the preference store. The coin balance is GOLD.</summary>
public class GameRes
{
    /// <summary>Read as the default of a wallet key: the key is absent, which counts as 0.</summary>
    public const int AbsentSentinel = -100000234;

    const string LevelPrefix = "game_res_lv_";
    const string CommonLevelKey = "game_res_lv_cm";
    // read as a computer fighter starts an attack: made once, not joined on every read
    const string NormalLevelKey = LevelPrefix + "normal";
    const string OldLevelKey = "game_res_level";
    const string ResPrefix = "game_res_";

    sealed class State
    {
        public int lvCommon = -1;
        public GameRes? instance;
        public DelayedChangeRunner? runner;
    }

    static State S => Runtime.Current.Local<State>();
    static PlayerPrefsBase P => PlayerPrefsBase.Instance();
    static LogEventApi Events => LogEventApi.Instance();

    /// <summary>Cache of the common level; -1 until first read.</summary>
    public static int lvCommon { get => S.lvCommon; private set => S.lvCommon = value; }

    public static GameRes Instance()
    {
        var s = S;
        return s.instance ??= new GameRes();
    }

    static string LevelName(Level_type t) => t == Level_type.Normal ? "normal" : t.ToString().ToLowerInvariant();
    static string LevelKey(Level_type t) => t == Level_type.Normal ? NormalLevelKey : LevelPrefix + LevelName(t);
    static string ResName(RES_type t) => t switch
    {
        RES_type.GOLD => "gold",
        RES_type.CRYSTAL => "crystal",
        RES_type.HEART => "heart",
        _ => t.ToString().ToLowerInvariant(),
    };

    // ---- level counters ----

    public static int LevelCommon()
    {
        var s = S;
        if (s.lvCommon < 0) s.lvCommon = P.getInt(CommonLevelKey, 1);
        return s.lvCommon;
    }

    public static int GetLevel(Level_type lvType) =>
        lvType == Level_type.Common ? LevelCommon() : P.getInt(LevelKey(lvType), 1);

    public static int GetLevel(string nameLevel) =>
        string.IsNullOrEmpty(nameLevel) ? LevelCommon() : P.getInt(LevelPrefix + nameLevel, 1);

    public static void SetLevel(Level_type lvType, int lv)
    {
        if (lvType == Level_type.Common) SetCommon(lv);
        else P.setInt(LevelKey(lvType), lv);
    }

    public static void SetLevel(string nameLevel, int lv)
    {
        if (string.IsNullOrEmpty(nameLevel)) SetCommon(lv);
        else P.setInt(LevelPrefix + nameLevel, lv);
    }

    static void SetCommon(int lv)
    {
        S.lvCommon = lv;
        P.setInt(CommonLevelKey, lv);
    }

    /// <summary>The common level counts every step of every counter; then the named counter steps.</summary>
    public static void IncreaseLevel(Level_type lvType)
    {
        SetCommon(LevelCommon() + 1);
        if (lvType == Level_type.Common) return;
        var key = LevelPrefix + LevelName(lvType);
        P.setInt(key, P.getInt(key, 1) + 1);
    }

    public static void IncreaseLevel(string nameLevel)
    {
        SetCommon(LevelCommon() + 1);
        var key = LevelPrefix + (nameLevel ?? "");
        P.setInt(key, P.getInt(key, 1) + 1);
    }

    /// <summary>Moves the old single level counter into the Normal level when it is ahead; the old key stays.</summary>
    public static void transLevelOld2New()
    {
        int lv = P.getInt(OldLevelKey, 1);
        if (GetLevel(Level_type.Normal) < lv) SetLevel(Level_type.Normal, lv);
    }

    // ---- wallet ----

    public static int getRes(RES_type type, int defaultva) => getRes(ResName(type), defaultva);

    /// <summary>The balance; an absent key gives 0, or stores and gives a non-zero default.</summary>
    public static int getRes(string nameRes, int defaultva)
    {
        var key = ResPrefix + (nameRes ?? "");
        int v = P.getInt(key, AbsentSentinel);
        if (v != AbsentSentinel) return v;
        if (defaultva == 0) return 0;
        P.setInt(key, defaultva);
        return defaultva;
    }

    public static bool isAddRes(RES_type type, int value) => isAddRes(ResName(type), value);

    /// <summary>Whether the change leaves the balance at 0 or above.</summary>
    public static bool isAddRes(string nameRes, int value) => (long)Balance(nameRes ?? "") + value >= 0;

    public static bool AddRes(RES_type type, int value, string desUpdate, bool isLog, float delayTime, Action<int, int>? cbAddRes) =>
        AddRes(ResName(type), value, desUpdate, isLog, delayTime, cbAddRes);

    /// <summary>
    /// Changes a balance by <paramref name="value"/> for the reason <paramref name="desUpdate"/>, never below 0.
    /// With a delay the change waits that many game seconds and the call answers true at once.
    /// </summary>
    public static bool AddRes(string nameRes, int value, string desUpdate, bool isLog, float delayTime, Action<int, int>? cbAddRes)
    {
        nameRes ??= "";
        desUpdate ??= "";
        if (delayTime > 0)
        {
            var rt = Runtime.Current;
            rt.MainThread.Post(() => Runner(rt).StartCoroutine(DelayedChange(nameRes, value, desUpdate, isLog, delayTime, cbAddRes)));
            return true;
        }
        return doAddRes(nameRes, value, desUpdate, isLog, cbAddRes);
    }

    static IEnumerator DelayedChange(string nameRes, int value, string desUpdate, bool isLog, float delayTime, Action<int, int>? cbAddRes)
    {
        yield return new WaitForSeconds(delayTime);
        doAddRes(nameRes, value, desUpdate, isLog, cbAddRes);
    }

    /// <summary>The balance a change of <paramref name="value"/> leaves: never below 0, topping out at the largest int.</summary>
    public static int BalanceAfter(int old, int value)
    {
        long sum = (long)old + value;
        return sum < 0 ? 0 : sum > int.MaxValue ? int.MaxValue : (int)sum;
    }

    static int Balance(string nameRes)
    {
        int v = P.getInt(ResPrefix + nameRes, AbsentSentinel);
        return v == AbsentSentinel ? 0 : v;
    }

    static bool doAddRes(string nameRes, int value, string desUpdate, bool isLog, Action<int, int>? cbAddRes)
    {
        int old = Balance(nameRes);
        bool overdrawn = (long)old + value < 0;
        // Everything that announces the new balance tells what is stored: an overdraw ends at 0, a gain tops out.
        int after = BalanceAfter(old, value);
        int applied = (int)((long)after - old);

        cbAddRes?.Invoke(old, after);

        if (isLog)
        {
            bool spend = value <= 0;
            var pairs = new Dictionary<string, string>
            {
                [nameRes] = applied.ToString(CultureInfo.InvariantCulture),
                ["des"] = desUpdate,
            };
            try
            {
                AdjustHelper.LogEvent(spend ? AdjustEventName.ResSpend : AdjustEventName.ResGet, pairs);
                Events.logResource(LevelCommon(), spend ? "sink" : "source", nameRes, 1, nameRes, applied, old, after, desUpdate);
            }
            catch (Exception e)
            {
                // Reports never decide the balance.
                Log.Exception(e, "wallet report");
            }
        }

        P.setInt(ResPrefix + nameRes, after);
        return !overdrawn;
    }

    static DelayedChangeRunner Runner(Runtime rt)
    {
        var s = rt.Local<State>();
        if (s.runner == null || s.runner.IsDestroyed || !s.runner.GameObject.ActiveInHierarchy)
        {
            var go = new GameObject(rt, "GameRes");
            go.DontDestroyOnLoad();
            s.runner = go.AddComponent<DelayedChangeRunner>();
        }
        return s.runner;
    }

    /// <summary>Hosts the routines of delayed wallet changes.</summary>
    internal sealed class DelayedChangeRunner : Component { }
}
