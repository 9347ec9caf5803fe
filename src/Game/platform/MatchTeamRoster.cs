using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Game.Platform
{
    /// <summary>The fighters' view of the match: the match driver's state and the level's team lists.</summary>
    public sealed class MatchTeamRoster : ITeamRoster
    {
        public IReadOnlyList<Controller>? GetTeam(TeamInfor team) => GameManager.Instance!.levelController.GetTeam(team);
    }
}
