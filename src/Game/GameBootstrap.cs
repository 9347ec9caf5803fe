using Battle;
using dedezo.sdk;
using Inkblade.Engine;
using Networking;

namespace Inkblade.Game;

/// <summary>
/// The one scene of the game: every manager object, made in the start-up order, so that the desktop and the tests
/// start the same game. The start callbacks, the splash and the way into the lobby follow from the frames.
/// </summary>
public static class GameBootstrap
{
    public static GameManager Build(Runtime runtime)
    {
        runtime.MakeCurrent();
        // the service layer first: the driver counts the launch, the device facade restores the ids
        var sdk = Manager<SDKManager>(runtime, "SDKManager");
        sdk.isShowSplash = true;
        Manager<GameHelper>(runtime, "GameHelper");
        Manager<FIRhelper>(runtime, "FIRhelper");
        Manager<AdsHelper>(runtime, "AdsHelper");
        Manager<AdsProcessCB>(runtime, "AdsProcessCB");

        // the game side's managers, before the match driver, whose creation reaches them
        Manager<NetworkController>(runtime, "NetworkController");
        Manager<DataManager>(runtime, "DataManager");
        Manager<StatusManager>(runtime, "StatusManager");
        var missions = Manager<MissionManager>(runtime, "MissionManager");
        var ranking = Manager<RankingController>(runtime, "RankingController");
        var lobby = PlayLobby.Build(runtime);

        var gm = Manager<GameManager>(runtime, "GameManager");
        gm.missionManager = missions;
        gm.rankingController = ranking;
        gm.pannelNoInternet = lobby.noInternetPanel.Transform;
        return gm;
    }

    static T Manager<T>(Runtime runtime, string name) where T : Component, new() =>
        new GameObject(runtime, name).AddComponent<T>();
}
