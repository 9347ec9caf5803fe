using Battle;
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Foundation;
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

    public static GameManager Build(Runtime runtime, OutsideWorld outside)
    {
        BuildSplash(runtime);
        return BuildBehindSplash(runtime, outside);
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

    public static GameManager BuildBehindSplash(Runtime runtime, OutsideWorld outside)
    {
        runtime.MakeCurrent();
        BuildServices(runtime, outside);

        // the game side's managers, all there before the match driver, whose creation reaches them
        Manager<NetworkController>(runtime, "NetworkController");
        Manager<DataManager>(runtime, "DataManager");
        Manager<StatusManager>(runtime, "StatusManager");
        GameSounds.CreateManager(runtime);
        Manager<CameraController>(runtime, "CameraController");
        var input = Manager<InputHandle>(runtime, "InputHandle");

        // its pool of tween states made now, not by the first tween of a run (a passive's growth mid-round)
        runtime.GetSystem<TweenSystem>();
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
        levels.StockParachutes();

        var gm = Manager<GameManager>(runtime, "GameManager");
        gm.levelController = levels;
        levels.match = gm;
        gm.lobbyManager = lobby;
        gm.ingameScreen = ui.GetScreen<IngameScreen>() ?? throw new InvalidOperationException("the menus built no IngameScreen");
        gm.missionManager = missions;
        gm.rankingController = ranking;
        gm.pannelNoInternet = noInternet;
        SaveNotice.Create(runtime);
        SaveNotice.WatchSaves(runtime);
        // the splash still shows: the menus' code is compiled now rather than at the first popup
        CodeWarmup.Start(ui.GameObject);
        return gm;
    }

    /// <summary>
    /// The service and ad layers' objects in their start-up order, over the outside world's device, remote
    /// configuration and ad network (the game's managers come after them).
    /// </summary>
    public static SDKManager BuildServices(Runtime runtime, OutsideWorld outside)
    {
        var sdk = BuildServiceLayer(runtime, outside);
        Ads.AdsScene.Build(runtime);
        Manager<AdsProcessCB>(runtime, "AdsProcessCB");
        // the ad layer and the game call these straight through their instances from here on
        Require(GameHelper.Instance, nameof(GameHelper));
        Require(FIRhelper.Instance, nameof(FIRhelper));
        Require(AnalyticCommonParam.Instance, nameof(AnalyticCommonParam));
        Require(Myapi.ApiManager.Instance, nameof(Myapi.ApiManager));
        Require(ImageLoader.Instance, nameof(ImageLoader));
        Require(AdsHelper.Instance, nameof(AdsHelper));
        return sdk;
    }

    /// <summary>The outside world wired and the service layer's objects, without the ad layer above them.</summary>
    internal static SDKManager BuildServiceLayer(Runtime runtime, OutsideWorld outside)
    {
        runtime.MakeCurrent();
        // the ways out of the process, before anything asks them
        dedezo.plugin.Android.GameHelperAndroid.Util = outside.Device;
        FIRhelper.RemoteConfig = outside.RemoteConfig;
        AdNetworkHost.Install(runtime, outside.AdNetwork);
        // read when first asked for, as the desktop's settings always were
        GameSettings.Install(runtime, () => outside.Settings);
        // the operators' "cf_sim_ad_network" takes over from the files once the configuration has arrived
        if (outside.AdNetwork is Ads.SimAdNetwork sim) FIRhelper.CBGetconfig += () => sim.ApplyRemoteSettings(FIRhelper.RemoteConfig.GetText(Ads.SimAdSettings.RemoteKey));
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
        // the player card asks the account for its picture first
        Battle.InfoPlayer.SocialAvatar = (img, done) =>
        {
            if (SocialHelper.Instance is { } social) social.showAvatar(img, done);
            else done(false);
        };
        Manager<ImageLoader>(runtime, "ImageLoader");
        Manager<DownLoadUtil>(runtime, "DownLoadUtil");
        Manager<Myapi.ApiManager>(runtime, "ApiManager");
        Manager<MyAdsOpen>(runtime, "MyAdsOpen");
        return sdk;
    }

    static void Require(Component? manager, string name)
    {
        if (manager == null) throw new InvalidOperationException(name + " is missing after the start-up build");
    }

    static T Manager<T>(Runtime runtime, string name) where T : Component, new() =>
        new GameObject(runtime, name).AddComponent<T>();
}
