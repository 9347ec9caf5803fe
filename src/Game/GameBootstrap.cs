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
        ScreenArea.Current = ScreenArea.WholeScreen.Instance;
        // the start-up driver alone: it shows the splash with its own canvas from its start
        Manager<SDKManager>(runtime, "SDKManager");
    }

    public static GameManager BuildBehindSplash(Runtime runtime)
    {
        runtime.MakeCurrent();
        BuildServices(runtime);

        // the game side's managers, all there before the match driver, whose creation reaches them
        Manager<NetworkController>(runtime, "NetworkController");
        Manager<DataManager>(runtime, "DataManager");
        Manager<StatusManager>(runtime, "StatusManager");
        GameSounds.CreateManager(runtime);
        Manager<CameraController>(runtime, "CameraController");
        var input = Manager<InputHandle>(runtime, "InputHandle");

        var layers = runtime.GetSystem<PhysicsSystem>().Layers;
        int fighterLayer = layers.Register(FighterLayerName);
        // fighters stand on the ground and pass through each other
        layers.IgnoreLayerCollision(fighterLayer, fighterLayer);
        var player = PlayerTemplate.Create(runtime, fighterLayer);
        player.input = input;
        // monsters and bosses before any level is built
        EnemyContent.Register(runtime);

        var ui = MenuBuilder.Build(runtime, out var noInternet);
        input.TakeControls(ui.GetScreen<IngameScreen>());
        var popups = ui.popupManager!;
        var missions = (MissionManager)popups.GetPopup(PopupName.MISSIONS)!;
        var ranking = (RankingController)popups.GetPopup(PopupName.RANKING)!;

        // levels and the lobby are built beneath these two
        var lobby = Manager<LobbyManager>(runtime, "LobbyManager");
        var levels = Manager<LevelController>(runtime, "LevelController");

        var gm = Manager<GameManager>(runtime, "GameManager");
        gm.levelController = levels;
        gm.lobbyManager = lobby;
        gm.ingameScreen = ui.GetScreen<IngameScreen>() ?? throw new InvalidOperationException("the menus built no IngameScreen");
        gm.missionManager = missions;
        gm.rankingController = ranking;
        gm.pannelNoInternet = noInternet;
        SaveNotice.Create(runtime);
        // the splash still shows: the menus' code is compiled now rather than at the first popup
        CodeWarmup.Start(ui.GameObject);
        return gm;
    }

    /// <summary>
    /// The service and ad layers' objects in their start-up order, with this platform's device utility class and
    /// remote configuration (the game's managers come after them).
    /// </summary>
    public static SDKManager BuildServices(Runtime runtime)
    {
        runtime.MakeCurrent();
        // the device's utility class and the remote configuration of this platform, before anything asks them
        // (a test may have put its own in first)
        if (!dedezo.plugin.Android.GameHelperAndroid.IsWired) dedezo.plugin.Android.GameHelperAndroid.Util = new dedezo.plugin.Android.DesktopGameUtil(runtime);
        if (!FIRhelper.HasRemoteConfig) FIRhelper.RemoteConfig = new LocalRemoteConfig(runtime);
        ServiceTemplates.Register(runtime);
        // the service layer first: the driver counts the launch, the device facade restores the ids
        // a driver already up (the splash shown alone in the first frame) stays
        var sdk = SDKManager.Instance ?? Manager<SDKManager>(runtime, "SDKManager");
        if (sdk.CanvasLoading == null) ServiceTemplates.BuildCanvas(runtime, sdk);
        Manager<GameHelper>(runtime, GameHelper.ObjectName);
        Manager<FIRhelper>(runtime, "FIRhelper");
        Manager<AdjustHelper>(runtime, "AdjustHelper").listEvent = AdjustHelper.FullEventList();
        Manager<AppsFlyerHelperScript>(runtime, "AppsFlyerHelperScript");
        Manager<AnalyticCommonParam>(runtime, "AnalyticCommonParam");
        Manager<FBHelper>(runtime, "FBHelper");
        Manager<SocialHelper>(runtime, "SocialHelper");
        Manager<ImageLoader>(runtime, "ImageLoader");
        Manager<DownLoadUtil>(runtime, "DownLoadUtil");
        Manager<Myapi.ApiManager>(runtime, "ApiManager");
        Manager<MyAdsOpen>(runtime, "MyAdsOpen");
        Ads.AdsScene.Build(runtime);
        Manager<AdsProcessCB>(runtime, "AdsProcessCB");

        return sdk;
    }

    static T Manager<T>(Runtime runtime, string name) where T : Component, new() =>
        new GameObject(runtime, name).AddComponent<T>();
}
