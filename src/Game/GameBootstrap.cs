using Battle;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Platform;
using Networking;

namespace Inkblade.Game;

/// <summary>
/// The one scene of the game: every manager object, made in the start-up order, so that the desktop and the tests
/// start the same game. The start callbacks, the splash and the way into the lobby follow from the frames.
/// </summary>
public static class GameBootstrap
{
    public const string FighterLayerName = "Fighter";

    public static GameManager Build(Runtime runtime)
    {
        BuildSplash(runtime);
        return BuildBehindSplash(runtime);
    }

    /// <summary>
    /// The start-up driver alone, which shows the splash from its start: the window draws this first and builds the
    /// rest (<see cref="BuildBehindSplash"/>) after that frame is on screen.
    /// </summary>
    public static void BuildSplash(Runtime runtime)
    {
        runtime.MakeCurrent();
        // the service layer first: the driver counts the launch, the device facade restores the ids
        var sdk = Manager<SDKManager>(runtime, "SDKManager");
        sdk.isShowSplash = true;
    }

    public static GameManager BuildBehindSplash(Runtime runtime)
    {
        runtime.MakeCurrent();
        Manager<GameHelper>(runtime, "GameHelper");
        Manager<FIRhelper>(runtime, "FIRhelper");
        Ads.AdsScene.Build(runtime);
        Manager<AdsProcessCB>(runtime, "AdsProcessCB");

        // the game side's managers, all there before the match driver, whose creation reaches them
        Manager<NetworkController>(runtime, "NetworkController");
        Manager<DataManager>(runtime, "DataManager");
        Manager<StatusManager>(runtime, "StatusManager");
        GameSounds.CreateManager(runtime);
        Manager<CameraController>(runtime, "CameraController");
        Manager<InputHandle>(runtime, "InputHandle");

        var layers = runtime.GetSystem<PhysicsSystem>().Layers;
        int fighterLayer = layers.Register(FighterLayerName);
        // fighters stand on the ground and pass through each other
        layers.IgnoreLayerCollision(fighterLayer, fighterLayer);
        var player = PlayerTemplate.Create(runtime, fighterLayer);
        // monsters and bosses before any level is built
        EnemyContent.Register(runtime);

        var ui = MenuBuilder.Build(runtime, out var noInternet);
        var popups = ui.popupManager!;
        var missions = (MissionManager)popups.GetPopup(PopupName.MISSIONS)!;
        var ranking = (RankingController)popups.GetPopup(PopupName.RANKING)!;
        MatchUiPorts.Menus = new MenuPorts();

        MatchPorts.Player = new PlayerManagerPort(player);
        MatchPorts.Camera = new CameraPort();
        MatchPorts.Audio = new AudioPort();
        MatchPorts.Screens = new MatchScreensPort();
        MatchPorts.Hud = new IngameHudPort(ui.GetScreen<IngameScreen>());
        if (HitNumberManager.HasInstance) FighterPorts.HitNumbers = HitNumberManager.Instance!;
        // the level controller takes the match's level port (unless a level was put in before), and levels and
        // the lobby are built beneath these two
        if (!MatchPorts.HasLevel)
        {
            Manager<LobbyManager>(runtime, "LobbyManager");
            Manager<LevelController>(runtime, "LevelController");
        }

        var gm = Manager<GameManager>(runtime, "GameManager");
        gm.missionManager = missions;
        gm.rankingController = ranking;
        gm.pannelNoInternet = noInternet;
        SaveNotice.Create(runtime);
        return gm;
    }

    static T Manager<T>(Runtime runtime, string name) where T : Component, new() =>
        new GameObject(runtime, name).AddComponent<T>();
}
