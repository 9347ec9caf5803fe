using System.Text;
using Inkblade.Game.Foundation;

namespace Inkblade.Tests.Progression;

/// <summary>
/// The game's backend on 127.0.0.1: the season and leaderboard replies as set, everything else refused the way the
/// backend refuses (status 0). Hand <see cref="Settings"/> to <see cref="MenuGame"/> as its settings.
/// </summary>
internal sealed class Backend : IDisposable
{
    readonly Inkblade.Tests.Engine.LoopbackServer _server;
    public volatile string Season = "{\"status\":0,\"data\":[]}";
    public volatile string Leaderboard = "{\"status\":0,\"data\":[]}";
    /// <summary>Reset it to keep the season reply back (a slow backend) until it is set again or the backend goes.</summary>
    public readonly ManualResetEventSlim SeasonReply = new(true);

    public Backend()
    {
        _server = new Inkblade.Tests.Engine.LoopbackServer((seen, res) =>
        {
            res.StatusCode = 200;
            res.ContentType = "application/json";
            bool season = seen.PathAndQuery.StartsWith("/api/get-season", StringComparison.Ordinal);
            if (season) SeasonReply.Wait(TimeSpan.FromSeconds(20));
            string body = season ? Season
                : seen.PathAndQuery.StartsWith("/api/get-leaderboard", StringComparison.Ordinal) ? Leaderboard
                : "{\"status\":0,\"data\":null}";
            return Encoding.UTF8.GetBytes(body);
        });
    }

    public string[] Paths => _server.Requests.Select(r => r.PathAndQuery).ToArray();

    /// <summary>Settings that point the game at this backend.</summary>
    public GameSettings Settings => new() { BackendUrl = _server.Url("") };

    static long Ms(DateTime d) => new DateTimeOffset(d).ToUnixTimeMilliseconds();

    /// <summary>A season reply entry; each mode lists its milestones as raw JSON entries.</summary>
    public static string SeasonEntry(int id, DateTime open, DateTime close, params (string mode, IEnumerable<string> milestones)[] modes) =>
        "{\"season_id\":" + id + ",\"name\":\"S" + id + "\",\"time_open\":" + Ms(open) + ",\"time_close\":" + Ms(close) + ",\"list_modes\":[" +
        string.Join(",", modes.Select(m => "{\"mode_id\":1,\"mode\":\"" + m.mode + "\",\"list_milestones\":[" + string.Join(",", m.milestones) + "]}")) + "]}";

    /// <summary>Milestones at 100, 200, ... paying ten coins a step, every fourth one big.</summary>
    public static IEnumerable<string> CoinMilestones(int count) => Enumerable.Range(1, count).Select(i => Milestone(i * 100, 0, i * 10, i % 4 == 0));

    public static string Milestone(long score, int type, int value, bool big = false) =>
        "{\"score\":" + score + ",\"reward_value\":" + value + ",\"reward_type\":" + type + ",\"is_big\":" + (big ? "true" : "false") + "}";

    public static string Reply(params string[] seasons) => "{\"status\":1,\"data\":[" + string.Join(",", seasons) + "]}";

    public void Dispose()
    {
        SeasonReply.Set();
        _server.Dispose();
    }
}
