using Inkblade.Engine;

/// <summary>Whether the player's fighter is active (countdowns stop when it is not).</summary>
public interface IPlayerPresence
{
    bool IsPlayerActive { get; }
}

/// <summary>The player's presence as the countdowns see it, kept per runtime; the player manager puts itself in while it lives.</summary>
public static class GamePlatform
{
    sealed class State
    {
        public IPlayerPresence playerPresence = new AlwaysPresent();
    }

    static State S => Runtime.Current.Local<State>();

    public static IPlayerPresence PlayerPresence { get => S.playerPresence; set => S.playerPresence = value ?? new AlwaysPresent(); }
}

public sealed class AlwaysPresent : IPlayerPresence
{
    public bool IsPlayerActive => true;
}
