using Battle;
using Inkblade.Engine;

namespace Inkblade.Game.Platform
{
    /// <summary>The level's fighters of one side, as filled at each round start.</summary>
    public interface ITeamRoster
    {
        /// <summary>The list of <paramref name="team"/>, or none for a side that has no list.</summary>
        IReadOnlyList<Controller>? GetTeam(TeamInfor team);
    }

    /// <summary>
    /// The level's teams as the fighters' items read them, per game instance. The match driver and the level put
    /// themselves in while they live; an empty slot does nothing.
    /// </summary>
    public static class FighterPorts
    {
        sealed class Slots
        {
            public ITeamRoster? teams;
        }

        static Slots S => Runtime.Current.Local<Slots>();

        public static ITeamRoster Teams { get => S.teams ?? Silent.Instance; set => S.teams = value; }

        sealed class Silent : ITeamRoster
        {
            public static readonly Silent Instance = new();
            public IReadOnlyList<Controller>? GetTeam(TeamInfor team) => null;
        }
    }
}
