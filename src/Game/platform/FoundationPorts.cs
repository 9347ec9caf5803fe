using Battle;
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

public enum UnlockedKind { Skin, Weapon }

/// <summary>Mission progress of an unlock (Unlock of Skins or Weapons, value 1, any mode).</summary>
public interface IMissionProgress
{
    void ReportUnlock(UnlockedKind kind);
}

/// <summary>The player's fighter, as the data store dresses and arms it.</summary>
public interface IPlayerEquipment
{
    void EquipSkin(string skinName);
    void EquipWeapon(WeaponTemplate? prefabWeapon);
}

/// <summary>
/// The services the foundation reaches in other subsystems, per game instance. The match driver puts itself in for
/// mission progress and the player manager for equipment; the rest keep the defaults below unless a test sets its own.
/// </summary>
public static class FoundationPorts
{
    sealed class Slots
    {
        public IWalletReports? wallet;
        public IMissionProgress? missions;
        public IPlayerEquipment? player;
    }

    static Slots S => Runtime.Current.Local<Slots>();

    public static IWalletReports WalletReports { get => S.wallet ?? StandIns.Instance; set => S.wallet = value; }
    public static IMissionProgress MissionProgress { get => S.missions ?? StandIns.Instance; set => S.missions = value; }
    public static IPlayerEquipment PlayerEquipment { get => S.player ?? StandIns.Instance; set => S.player = value; }

    /// <summary>
    /// The defaults: reports go to the attribution client and the event log; with no match driver an unlock reports
    /// nowhere, and with no player manager equipping does nothing.
    /// </summary>
    sealed class StandIns : IWalletReports, IMissionProgress, IPlayerEquipment
    {
        public static readonly StandIns Instance = new();

        public void ResourceAttribution(bool spend, Dictionary<string, string> pairs) =>
            dedezo.sdk.AdjustHelper.LogEvent(spend ? dedezo.sdk.AdjustEventName.ResSpend : dedezo.sdk.AdjustEventName.ResGet, pairs);

        public void ResourceEventLog(int lv, string flowtype, string itemtype, int itemid, string currency, int amount, int vaB, int vaA, string des) =>
            Myapi.LogEventApi.Instance().logResource(lv, flowtype, itemtype, itemid, currency, amount, vaB, vaA, des);

        // no match driver: there is no mission manager to report to
        public void ReportUnlock(UnlockedKind kind) { }

        public void EquipSkin(string skinName) { }
        public void EquipWeapon(WeaponTemplate? prefabWeapon) { }
    }
}
