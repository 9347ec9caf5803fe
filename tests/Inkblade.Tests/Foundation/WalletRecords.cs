using System.Text.Json;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Foundation;
using Myapi;

namespace Inkblade.Tests.Foundation;

/// <summary>
/// What the wallet's reports left in the real service layer of the current runtime: its attribution events in the
/// local event file, its resource entries in the server event log's queue (no API client: every entry waits there).
/// </summary>
static class WalletRecords
{
    /// <summary>What every attribution event carries besides the caller's pairs.</summary>
    static readonly HashSet<string> Counters = new() { "Count_show_full", "Count_show_gift", "gcm_key" };

    /// <summary>A headless game whose wallet reports land in an attribution client and a queueing event log.</summary>
    public static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        GameSettings.Install(host.Runtime, new GameSettings { EventLogSend = true });
        new GameObject(host.Runtime, "AdjustHelper").AddComponent<AdjustHelper>().listEvent = AdjustHelper.FullEventList();
        return host;
    }

    /// <summary>The resource events (ResGet, ResSpend), oldest first, with the caller's pairs.</summary>
    public static List<(bool spend, Dictionary<string, string> pairs)> Attribution() =>
        LocalEventLog.Current.Recent()
            .Where(e => e.Kind == "attribution" && (e.Name == nameof(AdjustEventName.ResGet) || e.Name == nameof(AdjustEventName.ResSpend)))
            .Select(e => (e.Name == nameof(AdjustEventName.ResSpend), Pairs(e.Line)))
            .ToList();

    static Dictionary<string, string> Pairs(string line) =>
        JsonDocument.Parse(line).RootElement.GetProperty("params").EnumerateObject()
            .Where(p => !Counters.Contains(p.Name))
            .ToDictionary(p => p.Name, p => p.Value.GetString()!);

    /// <summary>The resource entries of the server event log, oldest first.</summary>
    public static List<(int lv, string flow, string itemtype, int itemid, string currency, int amount, int before, int after, string des)> EventLog() =>
        LogEventApi.Instance().listQueueLog
            .Select(l => JsonDocument.Parse(l.jsonData).RootElement)
            .Where(e => e.TryGetProperty("flowType", out _))
            .Select(e => (e.GetProperty("level").GetInt32(), e.GetProperty("flowType").GetString()!, e.GetProperty("itemType").GetString()!,
                e.GetProperty("itemId").GetInt32(), e.GetProperty("currency").GetString()!, e.GetProperty("amount").GetInt32(),
                e.GetProperty("valueBefore").GetInt32(), e.GetProperty("valueAfter").GetInt32(), e.GetProperty("dictionaryDetail").GetString()!))
            .ToList();
}
