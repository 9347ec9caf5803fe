using Battle;
using Inkblade.Engine;

namespace Inkblade.Game.Platform;

/// <summary>A stick-figure body that holds a weapon and runs its combo.</summary>
public interface IStickBody
{
    /// <summary>Holds a copy of <paramref name="weapon"/> (none: the default weapon) and sets the holder's weapon block.</summary>
    void EquipWeapon(WeaponTemplate? weapon);

    /// <summary>One light-attack press.</summary>
    void HandleCombo();

    /// <summary>The weapon now in the hand; none from a body that does not tell.</summary>
    WeaponTemplate? currentWeapon => null;
}

/// <summary>Puts a named skin on a stick figure.</summary>
public interface ISkinWearer
{
    void RandomSkin(string skinName);
}

/// <summary>The fading copies left behind a dashing body.</summary>
public interface IGhostTrail
{
    bool ghostingEnabled { get; set; }
}

/// <summary>What the player's fighter tells the match driver and asks of the level.</summary>
public interface IPlayerMatch
{
    /// <summary>The player died where a death ends the level (boss levels).</summary>
    void OnPlayerDead();

    void UpdateScoreBoard(CharacterMatchInfo record);

    /// <summary>True while the round's intro countdown runs (a death then does not respawn).</summary>
    bool IsRoundIntroRunning { get; }
}

/// <summary>The in-match screen as the player's fighter uses it.</summary>
public interface IPlayerScreen
{
    void StatusBlocker(bool on);

    /// <summary>The respawn countdown from <paramref name="time"/>.</summary>
    void CountDown(int time);

    void StopItemTime();

    /// <summary>The kill feed line.</summary>
    void Announce(string killer, string victim, bool isTeam1);
}

/// <summary>
/// What the player's fighter reaches in the match driver and the in-match screen, per game instance.
/// The match driver and the in-match screen put themselves in while they live; without them nothing happens.
/// </summary>
public static class PlayerPorts
{
    sealed class Slots
    {
        public IPlayerMatch? match;
        public IPlayerScreen? screen;
    }

    static Slots S => Runtime.Current.Local<Slots>();

    public static IPlayerMatch Match { get => S.match ?? Silent.Instance; set => S.match = value; }
    public static IPlayerScreen Screen { get => S.screen ?? Silent.Instance; set => S.screen = value; }

    sealed class Silent : IPlayerMatch, IPlayerScreen
    {
        public static readonly Silent Instance = new();
        public void OnPlayerDead() { }
        public void UpdateScoreBoard(CharacterMatchInfo record) { }
        public bool IsRoundIntroRunning => false;
        public void StatusBlocker(bool on) { }
        public void CountDown(int time) { }
        public void StopItemTime() { }
        public void Announce(string killer, string victim, bool isTeam1) { }
    }
}
