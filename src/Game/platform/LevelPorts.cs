using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Game.Platform
{
    /// <summary>The match driver as the level reads and drives it.</summary>
    public interface ILevelMatch
    {
        GAMEMODE gameMode { get; }
        /// <summary>A versus match of three a side: the last four spawn points of a versus level stay off.</summary>
        bool IsVs3 { get; }
        /// <summary>The versus round being played, from 1.</summary>
        int currentRound { get; }
        /// <summary>The intro countdown has ended: the match state becomes RUNNING.</summary>
        void SetRunning();
        void FinishBattle(bool isWin, bool timeUp);
    }

    /// <summary>The player's fighter as the level places it and counts it.</summary>
    public interface ILevelPlayer
    {
        /// <summary>The player's fighter, or none before it exists.</summary>
        Controller? Fighter { get; }
        /// <summary>Places the player's fighter at a level's start point.</summary>
        void OnPlayLevel(Vector2 position);
        /// <summary>Moves the player's object to its place in the lobby.</summary>
        void PlaceInLobby(Vector2 position);
        /// <summary>Whether the object (or one above it) is the player's fighter: chests and coins open only for it.</summary>
        bool IsPlayer(GameObject go);
    }

    /// <summary>The set-up calls the spawn points make on computer stick figures and monsters.</summary>
    public interface ISpawnedFighters
    {
        /// <summary>Draws the computer fighter's name and skin and arms it.</summary>
        void InitializeCharacter(Controller fighter);
        /// <summary>Hands the computer fighter its stat block.</summary>
        void SetupAIdata(Controller fighter, CharacterStats stats);
        /// <summary>Colours the fighter's health bar as own side or as opponent.</summary>
        void SetupHealthBarColor(Controller fighter, bool isMyteam);
        void InitializeMonster(Controller monster);
    }

    /// <summary>The parts of the in-match screen that the round intro and the pickups switch.</summary>
    public interface IIngameScreenHooks
    {
        void SetReadyAnnouncement(bool shown);
        void StatusBlocker(bool active);
        /// <summary>Shows the round title "round N" and starts its zoom.</summary>
        void ShowRoundTitle(int round);
        /// <summary>The round number's clip: "1", "2" or "3", and "1" again from round 4 on.</summary>
        void PlayRoundNumber(int round);
        void HideRoundTitle();
        /// <summary>Adds an item countdown badge of whole seconds for the item taken.</summary>
        void UpdateItemTime(int time, ItemsDataSO item);
    }

    /// <summary>The music player.</summary>
    public interface ILevelMusic
    {
        void PlayMusic(string clipName, float volume, bool loop);
    }

    /// <summary>The name tags over the fighters.</summary>
    public interface INameTags
    {
        void Clear();
    }

    /// <summary>Settable match state for the level: a handle for tests.</summary>
    public sealed class LevelMatchStandIn : ILevelMatch
    {
        public GAMEMODE gameMode { get; set; } = GAMEMODE.NONE;
        public GAMESTATE currentState { get; set; } = GAMESTATE.RUNNING;
        public GAMETYPE gameType { get; set; } = GAMETYPE.SINGLE;
        public bool IsVs3 => gameType == GAMETYPE.VS3;
        public int currentRound { get; set; } = 1;
        public readonly List<(bool isWin, bool timeUp)> Finished = new();

        public void SetRunning() => currentState = GAMESTATE.RUNNING;
        public void FinishBattle(bool isWin, bool timeUp) => Finished.Add((isWin, timeUp));
    }

    /// <summary>
    /// What the level reaches in other subsystems (match driver, player's fighter, computer fighters and monsters,
    /// in-match screen, music, name tags), per game instance. The game leaves them empty and gets the defaults below; tests put their own in.
    /// </summary>
    public static class LevelPorts
    {
        sealed class Slots
        {
            public ILevelMatch? match;
            public ILevelPlayer? player;
            public ISpawnedFighters? fighters;
            public IIngameScreenHooks? screen;
            public ILevelMusic? music;
            public INameTags? nameTags;
        }

        static Slots S => Runtime.Current.Local<Slots>();

        /// <summary>By default the match driver as the match screens know it.</summary>
        public static ILevelMatch Match { get => S.match ?? FromMatchDriver.Instance; set => S.match = value; }
        public static ILevelPlayer Player { get => S.player ?? StandIns.Instance; set => S.player = value; }
        public static ISpawnedFighters Fighters { get => S.fighters ?? StandIns.Instance; set => S.fighters = value; }
        public static IIngameScreenHooks Screen { get => S.screen ?? StandIns.Instance; set => S.screen = value; }
        public static ILevelMusic Music { get => S.music ?? StandIns.Instance; set => S.music = value; }
        public static INameTags NameTags { get => S.nameTags ?? StandIns.Instance; set => S.nameTags = value; }

        /// <summary>The match driver as the match screens reach it.</summary>
        sealed class FromMatchDriver : ILevelMatch
        {
            public static readonly FromMatchDriver Instance = new();
            public GAMEMODE gameMode => MatchUiPorts.Match.gameMode;
            public bool IsVs3 => MatchUiPorts.Match.gameType == GAMETYPE.VS3;
            public int currentRound => MatchUiPorts.Match.currentRound;
            public void SetRunning() => MatchUiPorts.Match.currentState = GAMESTATE.RUNNING;

            public void FinishBattle(bool isWin, bool timeUp)
            {
                if (GameManager.HasInstance) GameManager.Instance!.FinishBattle(isWin, timeUp);
            }
        }

        /// <summary>
        /// The real managers when they are in the scene: the player's fighter through its manager, computer stick
        /// figures set up as themselves, the in-match screen, the audio manager and the name tags; monsters do
        /// set up by their own kind.
        /// </summary>
        sealed class StandIns : ILevelPlayer, ISpawnedFighters, IIngameScreenHooks, ILevelMusic, INameTags
        {
            public static readonly StandIns Instance = new();

            static PlayerManager? Manager => PlayerManager.HasInstance ? PlayerManager.Instance : null;

            public Controller? Fighter => Manager?.playerController;

            public void OnPlayLevel(Vector2 position) => Manager?.OnPlayLevel(new Vector3(position, 0f));

            public void PlaceInLobby(Vector2 position)
            {
                var m = Manager;
                if (m != null) m.Transform.Position = position;
            }

            public bool IsPlayer(GameObject go) => go.GetComponentInParent<PlayerManager>() != null;

            public void InitializeCharacter(Controller fighter) => (fighter as AICharacter)?.Initialize();

            public void SetupAIdata(Controller fighter, CharacterStats stats)
            {
                if (fighter is AICharacter ai) ai.SetupAIdata(stats);
                else fighter.ApplyNewStats(stats, true);
            }

            public void SetupHealthBarColor(Controller fighter, bool isMyteam) => (fighter as AICharacter)?.healthBar?.SetupColor(isMyteam);

            public void InitializeMonster(Controller monster) => (monster as Enemy)?.Initialize();

            static IngameScreen? Screen => Runtime.Current.Scene.FindObjectOfType<IngameScreen>(true);

            public void SetReadyAnnouncement(bool shown) => Screen?.readyAnnouncement?.SetActive(shown);
            public void StatusBlocker(bool active) => Screen?.StatusBlocker(active);
            public void ShowRoundTitle(int round) => Screen?.ShowRoundTitle(round);
            public void PlayRoundNumber(int round) => Screen?.PlayRoundNumber(round);
            public void HideRoundTitle() => Screen?.titleRound?.SetActive(false);
            public void UpdateItemTime(int time, ItemsDataSO item) => Screen?.UpdateItemTime(time, PickupLook.Icon(item));

            public void PlayMusic(string clipName, float volume, bool loop)
            {
                if (AudioManager.HasInstance) AudioManager.Instance!.PlayMusic(clipName, volume, loop);
            }

            public void Clear()
            {
                var tags = Screen?.nameManager ?? Runtime.Current.Scene.FindObjectOfType<NameManager>(true);
                tags?.Clear();
            }
        }
    }
}
