using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;
using Inkblade.Game;
using Inkblade.Game.Platform;

namespace Inkblade.Tests.Enemies;

/// <summary>The real game headless with its own level controller: levels, monsters and boss arenas as they play.</summary>
internal sealed class EnemyGame : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly GameManager Gm;

    public EnemyGame(Action<Runtime>? beforeBuild = null)
    {
        Host = new HeadlessHost();
        GameSettings.Current = new GameSettings();
        Host.Runtime.GetSystem<HttpService>().Reachability = NetworkReachability.Online;
        // a player past the first run: no hints, no daily gift over the lobby
        var prefs = Host.Runtime.GetSystem<PreferenceStore>();
        prefs.SetInt("tutorial_step", 6);
        prefs.SetInt("daily_current_day", 99);
        beforeBuild?.Invoke(Host.Runtime);
        Gm = GameBootstrap.Build(Host.Runtime);
        Assert.True(Host.RunUntil(() => Ui.GetScreen<MenuScreen>()!.GameObject.ActiveSelf, 5f), "the lobby never came");
    }

    public Runtime Runtime => Host.Runtime;
    public UIManager Ui => UIManager.Instance!;
    public MenuScreen Menu => Ui.GetScreen<MenuScreen>()!;
    public IngameScreen Ingame => Ui.GetScreen<IngameScreen>()!;
    public WinChallenge WinBoss => Ui.GetScreen<WinChallenge>()!;
    public LevelController Level => Runtime.Scene.FindObjectOfType<LevelController>(true)!;
    public PlayerManager Player => PlayerManager.Instance!;
    public PlayerController Fighter => Player.playerController;
    public BossFightArena? Arena => Level.currentLevel?.bossFightArena as BossFightArena;

    public void Click(Button button) => Host.Click(button.RectTransform.ScreenRect.Center);

    /// <summary>Starts boss level <paramref name="level"/> from the lobby's boss panel.</summary>
    public void PlayBoss(int level)
    {
        DataManager.currentBossLevel = 8;
        Click(Menu.hellModeBtn);
        var panel = Menu.bossLevelPanel;
        while (panel.currentPage + 1 < level) panel.OnClickNext();
        while (panel.currentPage + 1 > level) panel.OnClickPrevious();
        Click(panel.levelButton.GetComponent<Button>()!);
        Assert.Equal(GAMEMODE.BOSS, Gm.gameMode);
        Assert.NotNull(Arena);
    }

    /// <summary>Puts the player's fighter at a point (its body and the camera follow).</summary>
    public void PlacePlayer(Vector2 at)
    {
        Player.Transform.Position = at;
        Fighter.core.movement?.SetVelocityZero();
    }

    /// <summary>Walks the player into the arena's box and waits out the activation delay.</summary>
    public void EnterArena()
    {
        var a = Arena!;
        PlacePlayer(a.center!.Position + new Vector2(-6f, -5f));
        Assert.True(Host.RunUntil(() => a.battleActive, 1f), "the arena never triggered");
        Host.RunSeconds(a.timeDelayBattleActive + 0.1f);
    }

    public bool Shown(ScreenUI screen) => screen.GameObject.ActiveSelf;

    public void Dispose() => Host.Dispose();
}
