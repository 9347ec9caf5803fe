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

    /// <summary>The match screens' view of the level.</summary>
    public sealed class MatchLevelFlow : ILevelFlow
    {
        public IReadOnlyList<Controller> enemies => GameManager.Instance!.levelController.enemies;
        /// <summary>Nothing while no match is under way: a search that outlived its match starts no round in the lobby.</summary>
        public void CountDownReStart()
        {
            var gm = GameManager.HasInstance ? GameManager.Instance : null;
            if (gm != null && gm.gameMode == GAMEMODE.NONE && gm.currentState == GAMESTATE.STOP) return;
            gm?.levelController.CountDownReStart();
        }
    }
}
