using System.Runtime.CompilerServices;
using Battle;
using Inkblade.Bench;
using Inkblade.Engine;

namespace Inkblade.Tests.Match;

public sealed class DisposedGameTests
{
    // The runtime and the two largest things it holds: a static, an event left subscribed or a thread that kept
    // either of the last two would keep much of a game without its runtime.
    static WeakReference[] Parts(MatchGame g) =>
        new WeakReference[] { new(g.Runtime), new(g.Runtime.Scene), new(g.Runtime.GetSystem<PhysicsSystem>().World) };

    static readonly string[] PartNames = { "runtime", "scene", "physics world" };

    public static TheoryData<string> Plays => new() { "five-a-side", "boss", "lobby menus" };

    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference[] PlayAndDispose(string play)
    {
        using var g = new MatchGame(authoredLevels: true);
        g.ToLobby();
        switch (play)
        {
            // a match played to its result with the ads between rounds, so the ad network's thread has raised events for it
            case "five-a-side":
                g.Prefs.SetInt("round_time_pvp", 5);
                g.Prefs.SetInt("round_number", 1);
                g.PlayVersus(GAMETYPE.VS5);
                Assert.True(g.RunUntil(() => g.Shown(g.Win) || g.Shown(g.Ui.GetScreen<LoseScreen>()!), 60f), "the match never ended");
                g.Host.RunSeconds(3f);
                break;
            // the boss's arena, its rockets and the player's blows under way when the game goes
            case "boss":
                DataManager.currentBossLevel = 2;
                DataManager.currentBossLevelSelect = 2;
                g.PlayBoss();
                Assert.True(g.RunUntil(() => g.Gm.currentState == GAMESTATE.RUNNING && !g.Level.IsCountingDown, 10f), "the boss level never ran");
                g.Host.Press(Key.J);
                g.Host.RunSeconds(5f);
                break;
            // every menu opened and closed, each leaving its rows and badges subscribed to the game's events meanwhile
            case "lobby menus":
                var popups = PopupManager.Instance!;
                foreach (var popup in new[] { PopupName.MISSIONS, PopupName.RANKING, PopupName.DAILYREWARD, PopupName.MISTERYCARD, PopupName.SETTING })
                {
                    popups.ShowPopup(popup);
                    g.Host.RunSeconds(0.5f);
                    popups.GetPopup(popup)!.Hide();
                    g.Host.RunSeconds(0.5f);
                }
                g.Menu.OpenEquipment();
                g.Host.RunSeconds(0.5f);
                g.Menu.equipmentScreen.Deactive();
                g.Host.RunSeconds(0.5f);
                break;
        }
        return Parts(g);
    }

    // a thread finishing a disposed game's last work (a request in flight, the ad network's timer) may hold it a moment
    static string[] StillHeld(WeakReference[] parts)
    {
        for (int i = 0; i < 10 && parts.Any(p => p.IsAlive); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            if (parts.Any(p => p.IsAlive)) Thread.Sleep(20);
        }
        return PartNames.Where((_, i) => parts[i].IsAlive).ToArray();
    }

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_disposed_game_is_collected(string play) => Assert.Empty(StillHeld(PlayAndDispose(play)));

    // What the benchmarks play, run as the suite runs them one after another in one process (a few frames each):
    // nothing may keep a game after its benchmark, or every later figure of live memory counts the earlier games.
    [Theory]
    [InlineData("fight of ten fighters")]
    [InlineData("boss fight: the Green Mecha with rockets in flight")]
    [InlineData("lobby frame, missions open")]
    [InlineData("services: remote config pass")]
    [InlineData("services: start-up to the first lobby frame")]
    [InlineData("menu popups opening")]
    public void A_benchmark_in_the_suite_leaves_its_games_to_the_collector(string benchmark)
    {
        BenchRunner.Brief = true;
        BenchRunner.RunInSuite(benchmark, alloc: false, out var leftover);
        Assert.Null(leftover);
    }
}
