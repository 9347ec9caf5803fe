using System.Globalization;
using System.Text;
using Battle;
using Inkblade.Engine;
using Inkblade.Game.Ads;

namespace Inkblade.Tests.Match;

/// <summary>
/// A whole five-a-side match on the real levels and fighters from one seed, the player's fighter on a scripted input,
/// written down as every kill (the round, the frame since the round began, who scored, who fell), each round's score
/// and where every fighter stood when the match ended.
/// </summary>
internal static class MatchTrace
{
    public static string Play(int seed, SimAdSettings? ads = null)
    {
        using var g = new MatchGame(options: new RuntimeOptions { Random = new RandomSource(seed) }, ads: ads, authoredLevels: true);
        g.ToLobby();
        g.Prefs.SetInt("round_time_pvp", 30);
        g.Prefs.SetInt("round_number", 3);
        g.PlayVersus(GAMETYPE.VS5);

        var trace = new StringBuilder();
        var input = g.Host.Input;
        var scores = new Dictionary<int, int>();
        var active = new Dictionary<Controller, bool>();
        var level = g.Level;
        int round = 0, roundStart = 0;
        bool ended = g.RunUntil(() =>
        {
            if (g.Shown(g.Win) || g.Shown(g.Ui.GetScreen<LoseScreen>()!)) return true;
            int frame = g.Runtime.Time.FrameCount;
            if (g.Gm.currentState != GAMESTATE.RUNNING) return false;
            if (g.Gm.GetCurrentRound() != round)
            {
                round = g.Gm.GetCurrentRound();
                roundStart = frame;
                scores.Clear();
                active.Clear();
                foreach (var p in g.Gm.players) scores[p.id] = p.score;
            }
            // the player runs back and forth and swings, by the round's own frames
            int t = frame - roundStart;
            bool right = (t / 90) % 2 == 0;
            if (right) { input.KeyUp(Key.A); input.KeyDown(Key.D); }
            else { input.KeyUp(Key.D); input.KeyDown(Key.A); }
            if (t % 20 == 0) input.KeyDown(Key.J); else input.KeyUp(Key.J);

            string? killers = null, victims = null;
            foreach (var p in g.Gm.players)
            {
                scores.TryGetValue(p.id, out int before);
                if (p.score > before) killers += $" {Name(p)}+{p.score - before}";
                scores[p.id] = p.score;
            }
            foreach (var f in level.team1.Concat(level.team2))
            {
                if (active.TryGetValue(f, out bool was) && was && !f.isActive) victims += " " + Name(f);
                active[f] = f.isActive;
            }
            if (killers != null || victims != null) trace.Append($"r{round} f{t}:{killers} >{victims}\n");
            return false;
        }, 400f);
        input.KeyUp(Key.A); input.KeyUp(Key.D); input.KeyUp(Key.J);
        Assert.True(ended, "the match never ended");

        for (int r = 0; r < g.Gm.scorePerRound.Count; r++)
            trace.Append($"round {r + 1}: {g.Gm.scorePerRound[r].GetScore(TeamInfor.Team1)}-{g.Gm.scorePerRound[r].GetScore(TeamInfor.Team2)}\n");
        trace.Append($"points {g.Gm.pointTeam1}-{g.Gm.pointTeam2}, kills {g.Gm.numberKill}\n");
        foreach (var f in level.team1.Concat(level.team2))
        {
            var at = f.Transform.Position;
            trace.Append($"{Name(f)} at {at.X.ToString("R", CultureInfo.InvariantCulture)},{at.Y.ToString("R", CultureInfo.InvariantCulture)}\n");
        }
        return trace.ToString();
    }

    // the player's name comes from the device id, new in every game without a data folder
    static string Name(CharacterMatchInfo i) => i.isPlayer ? "player" : $"{i.team}:{i.characterName}";
    static string Name(Controller f) => f.infoCharacter is { } i ? Name(i) : f.GameObject.Name;
}
