using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Game.Platform
{
    /// <summary>The match driver as the in-match screen, the search popups and the result screens read and call it.</summary>
    public interface IMatchDriver
    {
        GAMESTATE currentState { get; set; }
        GAMEMODE gameMode { get; }
        GAMETYPE gameType { get; }
        /// <summary>The participants of the current match, the player first.</summary>
        List<CharacterMatchInfo> players { get; }
        /// <summary>The random opponents the backend last returned.</summary>
        List<UserDataInfo> userDataInfos { get; }
        int currentRound { get; }
        int pointTeam1 { get; }
        int pointTeam2 { get; }
        TeamInfor teamWin { get; }
        /// <summary>Play requests since launch.</summary>
        int gameCount { get; }
        /// <summary>Cleared once the result screen has reported the level's end.</summary>
        bool onGameOpen { get; set; }
        RankingController? rankingController { get; }
        int GetPlayerFinalScore(int id);
        int GetRoundFinalScore(TeamInfor team);
        void OnClickPlay(GAMETYPE tempGameType);
        /// <summary>The level of the last result again (single); in a versus match, another match of the same size.</summary>
        void ReplayLevel();
        /// <summary>The single level after the last one once it is unlocked, else the same one; versus as replay.</summary>
        void PlayNextLevel();
        void BackToMenu();
    }

    /// <summary>The level controller as the HUD needs it.</summary>
    public interface ILevelFlow
    {
        /// <summary>Every fighter the level's spawn points created, in creation order.</summary>
        IReadOnlyList<Controller> enemies { get; }
        /// <summary>Starts the round intro countdown.</summary>
        void CountDownReStart();
    }

    /// <summary>
    /// The parts of the match flow that the match screens reach, per game instance. The match driver and the level
    /// controller put themselves in and the bootstrap the menus; an empty slot gets a harmless stand-in.
    /// </summary>
    public static class MatchUiPorts
    {
        sealed class Slots
        {
            public IMatchDriver? match;
            public ILevelFlow? level;
            public IMatchMenus? menus;
        }

        static Slots S => Runtime.Current.Local<Slots>();

        public static IMatchDriver Match { get => S.match ??= new MatchDriverStandIn(); set => S.match = value; }
        public static ILevelFlow Level { get => S.level ??= new LevelFlowStandIn(); set => S.level = value; }
        public static IMatchMenus Menus { get => S.menus ??= new MatchMenusStandIn(); set => S.menus = value; }

        /// <summary>The ranking of the match driver, or the one in the scene.</summary>
        public static RankingController? Ranking =>
            Match.rankingController is { IsDestroyed: false } r ? r : Runtime.Current.Scene.FindObjectOfType<RankingController>(true);
    }

    /// <summary>
    /// A settable match driver: its state, and a record of the play requests and returns to the menu.
    /// </summary>
    public sealed class MatchDriverStandIn : IMatchDriver
    {
        public GAMESTATE currentState { get; set; } = GAMESTATE.STOP;
        public GAMEMODE gameMode { get; set; } = GAMEMODE.NONE;
        public GAMETYPE gameType { get; set; } = GAMETYPE.SINGLE;
        public List<CharacterMatchInfo> players { get; set; } = new();
        public List<UserDataInfo> userDataInfos { get; set; } = new();
        public int currentRound { get; set; }
        public int pointTeam1 { get; set; }
        public int pointTeam2 { get; set; }
        public TeamInfor teamWin { get; set; }
        public int gameCount { get; set; }
        public bool onGameOpen { get; set; }
        public RankingController? rankingController { get; set; }
        /// <summary>Kills of every participant over the whole match, by id; the current score when absent.</summary>
        public readonly Dictionary<int, int> finalScores = new();
        public readonly List<GAMETYPE> PlayRequests = new();
        /// <summary>The stored selected level at each play request.</summary>
        public readonly List<int> PlayRequestLevels = new();
        public int BackToMenuCalls;
        /// <summary>The single level the last single set-up loaded.</summary>
        public int playedLevel;

        public int GetPlayerFinalScore(int id)
        {
            if (finalScores.TryGetValue(id, out var s)) return s;
            foreach (var p in players) if (p.id == id) return p.score;
            return 0;
        }

        public int GetRoundFinalScore(TeamInfor team)
        {
            int sum = 0;
            foreach (var p in players) if (p.team == team) sum += GetPlayerFinalScore(p.id);
            return sum;
        }

        public void OnClickPlay(GAMETYPE tempGameType)
        {
            PlayRequests.Add(tempGameType);
            PlayRequestLevels.Add(DataManager.levelSelect);
        }

        public void ReplayLevel()
        {
            if (gameMode == GAMEMODE.SINGLE && playedLevel > 0) DataManager.levelSelect = playedLevel;
            OnClickPlay(gameType);
        }

        public void PlayNextLevel()
        {
            if (gameMode == GAMEMODE.SINGLE && playedLevel > 0)
                DataManager.levelSelect = playedLevel + 1 <= DataManager.currentLevel ? playedLevel + 1 : playedLevel;
            OnClickPlay(gameType);
        }

        public void BackToMenu()
        {
            BackToMenuCalls++;
            currentState = GAMESTATE.STOP;
            gameMode = GAMEMODE.NONE;
        }
    }

    /// <summary>No level: no enemies; the intro countdown requests are counted.</summary>
    public sealed class LevelFlowStandIn : ILevelFlow
    {
        public readonly List<Controller> enemyList = new();
        public int CountDownRequests;
        public IReadOnlyList<Controller> enemies => enemyList;
        public void CountDownReStart() => CountDownRequests++;
    }

    /// <summary>Until the menus exist: the requests are logged and kept.</summary>
    public sealed class MatchMenusStandIn : IMatchMenus
    {
        public readonly List<string> Calls = new();

        public void SettingShowWhere(Popup? settingPopup, ScreenName where) => Calls.Add("settings " + where);

        public void StartTutorialClaimRanking(RectTransform? target) => Calls.Add("tutorial claim ranking");

        public void HandOverTutorialClaimRanking() => Calls.Add("tutorial claim ranking hand-over");
    }
}
