using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Game.Platform
{
    /// <summary>The match driver as the fighters read it.</summary>
    public interface IMatchState
    {
        GAMEMODE gameMode { get; }
        GAMESTATE currentState { get; }
        GAMETYPE gameType => GAMETYPE.SINGLE;
    }

    /// <summary>The level's fighters of one side, as filled at each round start.</summary>
    public interface ITeamRoster
    {
        /// <summary>The list of <paramref name="team"/>, or none for a side that has no list.</summary>
        IReadOnlyList<Controller>? GetTeam(TeamInfor team);
    }

    /// <summary>Settable match state: what the fighters read while no match driver is in, and a handle for tests.</summary>
    public sealed class MatchStateStandIn : IMatchState
    {
        public GAMEMODE gameMode { get; set; } = GAMEMODE.NONE;
        public GAMESTATE currentState { get; set; } = GAMESTATE.RUNNING;
        public GAMETYPE gameType { get; set; } = GAMETYPE.SINGLE;
    }

    /// <summary>
    /// What the fighters reach in other subsystems (match driver, HUD, level), per game instance.
    /// The match driver and the level put themselves in while they live; an empty slot does nothing.
    /// </summary>
    public static class FighterPorts
    {
        sealed class Slots
        {
            public IMatchState match = new MatchStateStandIn();
            public ITeamRoster? teams;
        }

        static Slots S => Runtime.Current.Local<Slots>();

        public static IMatchState Match { get => S.match; set => S.match = value ?? new MatchStateStandIn(); }
        public static ITeamRoster Teams { get => S.teams ?? Silent.Instance; set => S.teams = value; }

        sealed class Silent : ITeamRoster
        {
            public static readonly Silent Instance = new();
            public IReadOnlyList<Controller>? GetTeam(TeamInfor team) => null;
        }
    }
}
