using Inkblade.Engine;

/// <summary>A text label of the interface toolkit, as the text service and the helpers see it.</summary>
public interface ITextLabel
{
    string Text { get; set; }
    /// <summary>Name of the font in use; none for the default font.</summary>
    string? FontName { get; set; }
    int FontSize { get; set; }
}

/// <summary>Whether the platform reports the network as unreachable (the offline rule of the connection gate).</summary>
public interface INetworkReachability
{
    bool IsReportedUnreachable { get; }
}

/// <summary>The wallet's common level (every level step of every kind).</summary>
public interface ICommonLevel
{
    int LevelCommon();
}

/// <summary>Whether the player's fighter is active (countdowns stop when it is not).</summary>
public interface IPlayerPresence
{
    bool IsPlayerActive { get; }
}

/// <summary>
/// The platform services the foundation and the service stand-ins reach through interfaces, kept per runtime.
/// Each starts with a desktop default and is replaced when the real subsystem is wired in.
/// </summary>
public static class GamePlatform
{
    sealed class State
    {
        public INetworkReachability reachability = new EngineReachability();
        public ICommonLevel commonLevel = new StoredCommonLevel();
        public IPlayerPresence playerPresence = new AlwaysPresent();
    }

    static State S => Runtime.Current.Local<State>();

    public static INetworkReachability Reachability { get => S.reachability; set => S.reachability = value ?? new EngineReachability(); }
    public static ICommonLevel CommonLevel { get => S.commonLevel; set => S.commonLevel = value ?? new StoredCommonLevel(); }
    public static IPlayerPresence PlayerPresence { get => S.playerPresence; set => S.playerPresence = value ?? new AlwaysPresent(); }
}

/// <summary>The engine HTTP service's view of the network (its probe, or what a test or the host set).</summary>
public sealed class EngineReachability : INetworkReachability
{
    public bool IsReportedUnreachable => Runtime.Current.GetSystem<HttpService>().Reachability == NetworkReachability.Offline;
}

/// <summary>Reads the common level straight from the preference store (same key and default as the wallet).</summary>
public sealed class StoredCommonLevel : ICommonLevel
{
    public int LevelCommon() => dedezo.sdk.GameRes.LevelCommon();
}

public sealed class AlwaysPresent : IPlayerPresence
{
    public bool IsPlayerActive => true;
}

/// <summary>The toolkit's label seen as the text service's label (the font name is kept for the font swap).</summary>
public sealed class UiLabelText : ITextLabel
{
    readonly Inkblade.Engine.UI.Label _label;

    public UiLabelText(Inkblade.Engine.UI.Label label) { _label = label; }

    public string Text { get => _label.Text; set => _label.Text = value ?? ""; }
    public string? FontName { get; set; }
    public int FontSize { get => (int)MathF.Round(_label.FontSize); set => _label.FontSize = value; }

    /// <summary>The label on the object as a text-service label: its own ITextLabel first, else the toolkit label.</summary>
    public static ITextLabel? Of(GameObject go)
    {
        var own = go.GetComponent<ITextLabel>();
        if (own != null) return own;
        var label = go.GetComponent<Inkblade.Engine.UI.Label>();
        return label == null ? null : new UiLabelText(label);
    }
}
