using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Game.Platform
{
    /// <summary>The player's fighter as the match driver uses it.</summary>
    public interface IMatchPlayer
    {
        void Initialize();
        /// <summary>Re-activates the fighter (a new participant record); <paramref name="menu"/> also stops its pending routines.</summary>
        void ResetCharacter(bool menu);
        /// <summary>Places the fighter at a level's start point and re-activates it.</summary>
        void OnPlayLevel(Vector2 position);
        /// <summary>None while there is no fighter.</summary>
        Controller? Fighter { get; }
        /// <summary>The player's participant record; the match puts the kept one back between versus rounds.</summary>
        CharacterMatchInfo? Record { get; set; }
        Vector2 Position { get; }
    }

    public interface IMatchCamera
    {
        void CamOnStart(Vector2 position);
        void SetOrthoSize(float size, float duration);
    }

    public interface IMatchAudio
    {
        void StopAll();
        void PlayMusic(string clipName, float volume, bool isLoop);
        void PlayOneShot(string clipName, float volume);
    }

    /// <summary>What the match driver needs of the computer stick figures.</summary>
    public interface IComputerFighters
    {
        /// <summary>The weapon the fighter was set up with (kept for the later rounds of a versus match).</summary>
        WeaponTemplate? WeaponDefault(Controller fighter);
        /// <summary>Dresses a fighter of a later versus round as the kept participant: record, weapon, name, skin, team.</summary>
        void OverrideCharactor(Controller fighter, EnemiesStatsData data);
    }

    /// <summary>The interstitial the match asks for between rounds and after a match.</summary>
    public interface IMatchAds
    {
        /// <summary>True when an interstitial starts showing; <paramref name="cb"/> then hears how it went.</summary>
        bool ShowInterstitial(dedezo.sdk.AdCallBack cb);
    }

    public enum MatchBanner { TimeOut, TimeUp, Victory, Lose }

    /// <summary>The in-match screen, its score board and the name tags.</summary>
    public interface IMatchHud
    {
        void UpdateTime(float seconds);
        /// <summary>Refreshes the team totals; called every frame of a running round.</summary>
        void UpdateScore();
        void UpdateScoreBoard(CharacterMatchInfo player);
        void InitializeScoreBoard(List<CharacterMatchInfo> players);
        /// <summary>Between versus rounds: rows back in participant order, every score 0.</summary>
        void ClearScore();
        /// <summary>Whether the first row of the board is participant <paramref name="id"/>.</summary>
        bool CheckScore(int id);
        /// <summary>The participants in board order, each marked winner or not by the winning side.</summary>
        CharacterMatchInfo[] GetScoreBoardChart();
        void SetupNameTags();
        void SetRoundName(string name);
        void StatusBlocker(bool on);
        void HideRespawnCountdown();
        void StopCountDownReSpawn();
        void StopItemTime();
        /// <summary>The round delay between versus rounds; <paramref name="done"/> when it has counted down.</summary>
        void TimeDelayRound(float seconds, Action done);
        void ShowBanner(MatchBanner banner, bool show);
    }

    /// <summary>The game's screens and popups as the match moves between them.</summary>
    public interface IMatchScreens
    {
        /// <summary>Once at start-up, after the save record is loaded: coin counter, screens and popups.</summary>
        void Initialize();
        void ShowMenu();
        void ShowIngame();
        bool IsIngameActive { get; }
        void SetCoinCounterVisible(bool visible);
        void RefreshPlayerInfo();
        /// <summary>The opponent search of a single (true) or versus match: it pauses, then starts the round intro.</summary>
        void ShowSearch(bool single);
        /// <summary>Ends a search still running: the match it was for was left.</summary>
        void CloseSearch();
        /// <summary>Closes every popup of the match left (search, score table), so none stays over the lobby.</summary>
        void CloseMatchPopups() => CloseSearch();
        void ResetFinding();
        /// <summary>The result screen of a single or versus match, filled (coins and level report included).</summary>
        void ShowResult(CharacterMatchInfo[] chart, bool isWin, GAMETYPE gameType);
        /// <summary>The rank change of the result screen; <paramref name="done"/> when it has been shown.</summary>
        void ShowCurrentRank(int currentScore, int score, Action done);
        void ShowScoreTable();
        void ShowBossResult(bool isWin);
    }

    /// <summary>
    /// The neighbours of the match driver, per game instance. The bootstrap puts the game's in; an empty slot gets a
    /// stand-in that keeps a match whole without them (no fighter, no picture).
    /// </summary>
    public static class MatchPorts
    {
        sealed class Slots
        {
            public IMatchPlayer? player;
            public IMatchCamera? camera;
            public IMatchAudio? audio;
            public IComputerFighters? fighters;
            public IMatchHud? hud;
            public IMatchScreens? screens;
            public IMatchAds? ads;
        }

        static Slots S => Runtime.Current.Local<Slots>();

        public static IMatchPlayer Player { get => S.player ??= new StandInPlayer(); set => S.player = value; }
        public static IMatchCamera Camera { get => S.camera ?? Quiet.Instance; set => S.camera = value; }
        public static IMatchAudio Audio { get => S.audio ?? Quiet.Instance; set => S.audio = value; }
        public static IComputerFighters Fighters { get => S.fighters ??= new ComputerFighters(); set => S.fighters = value; }
        public static IMatchHud Hud { get => S.hud ??= new StandInHud(); set => S.hud = value; }
        public static IMatchScreens Screens { get => S.screens ??= new StandInScreens(); set => S.screens = value; }

        public static IMatchAds Ads { get => S.ads ?? ControllerAds.Instance; set => S.ads = value; }

        /// <summary>The game's ad controller, with the match's place "play_game" and the normal level.</summary>
        sealed class ControllerAds : IMatchAds
        {
            public static readonly ControllerAds Instance = new();

            public bool ShowInterstitial(dedezo.sdk.AdCallBack cb)
            {
                var ads = dedezo.sdk.AdsHelper.Instance;
                return ads != null && ads.showFull(false, dedezo.sdk.GameRes.GetLevel(dedezo.sdk.Level_type.Normal), false, false,
                    "play_game", false, true, cb);
            }
        }

        sealed class Quiet : IMatchCamera, IMatchAudio
        {
            public static readonly Quiet Instance = new();
            public void CamOnStart(Vector2 position) { }
            public void SetOrthoSize(float size, float duration) { }
            public void StopAll() { }
            public void PlayMusic(string clipName, float volume, bool isLoop) { }
            public void PlayOneShot(string clipName, float volume) { }
        }
    }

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
