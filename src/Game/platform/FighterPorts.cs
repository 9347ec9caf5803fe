using Inkblade.Engine;

namespace Battle
{
    /// <summary>The match state that gates input and AI.</summary>
    public enum GAMESTATE { RUNNING = 0, PAUSE = 1, STOP = 2 }
}

namespace Inkblade.Game.Platform
{
    using Battle;

    /// <summary>The match driver's state, as the player input and the fighters read it.</summary>
    public interface IMatchState
    {
        GAMESTATE currentState { get; }
    }

    /// <summary>The player's fighter, as the camera follows it.</summary>
    public interface IPlayerFighter
    {
        /// <summary>The root object that moves with the player's fighter; none while there is no fighter.</summary>
        Transform? Root { get; }
    }

    /// <summary>
    /// What the fighters reach in the match flow, per game instance. Until the match driver and the player's fighter
    /// are wired in, the match is always running and there is no player to follow.
    /// </summary>
    public static class FighterPorts
    {
        sealed class Slots
        {
            public IMatchState? matchState;
            public IPlayerFighter? player;
        }

        static Slots S => Runtime.Current.Local<Slots>();

        public static IMatchState MatchState { get => S.matchState ?? StandIns.Instance; set => S.matchState = value; }
        public static IPlayerFighter PlayerFighter { get => S.player ?? StandIns.Instance; set => S.player = value; }

        sealed class StandIns : IMatchState, IPlayerFighter
        {
            public static readonly StandIns Instance = new();
            public GAMESTATE currentState => GAMESTATE.RUNNING;
            public Transform? Root => null;
        }
    }
}
