using Inkblade.Engine;

namespace Inkblade.Game.Platform;

/// <summary>Where a wallet change is reported: the attribution service and the server event log.</summary>
public interface IWalletReports
{
    /// <summary>An attribution event of kind ResSpend (spend true) or ResGet, with the given pairs.</summary>
    void ResourceAttribution(bool spend, Dictionary<string, string> pairs);

    /// <summary>One resource entry of the server event log; the caller does not wait for delivery.</summary>
    void ResourceEventLog(int lv, string flowtype, string itemtype, int itemid, string currency, int amount, int vaB, int vaA, string des);
}

/// <summary>Where the wallet reports its changes, per game instance: the defaults below unless a test sets its own.</summary>
public static class FoundationPorts
{
    sealed class Slots
    {
        public IWalletReports? wallet;
    }

    static Slots S => Runtime.Current.Local<Slots>();

    public static IWalletReports WalletReports { get => S.wallet ?? StandIns.Instance; set => S.wallet = value; }

    /// <summary>The defaults: reports go to the attribution client and the event log.</summary>
    sealed class StandIns : IWalletReports
    {
        public static readonly StandIns Instance = new();

        public void ResourceAttribution(bool spend, Dictionary<string, string> pairs) =>
            dedezo.sdk.AdjustHelper.LogEvent(spend ? dedezo.sdk.AdjustEventName.ResSpend : dedezo.sdk.AdjustEventName.ResGet, pairs);

        public void ResourceEventLog(int lv, string flowtype, string itemtype, int itemid, string currency, int amount, int vaB, int vaA, string des) =>
            Myapi.LogEventApi.Instance().logResource(lv, flowtype, itemtype, itemid, currency, amount, vaB, vaA, des);
    }
}
