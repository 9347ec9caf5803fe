using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Game.Platform
{
    /// <summary>The match driver as the fighters read it.</summary>
    public interface IMatchState
    {
        GAMEMODE gameMode { get; }
        GAMESTATE currentState { get; }
        GAMETYPE gameType => GAMETYPE.SINGLE;
    }

    /// <summary>One-shot effects by clip name; a target makes the sound come from that object.</summary>
    public interface IFighterAudio
    {
        void PlayOneShot(string? clipName, float volume, float delay, Transform? target);
    }

    /// <summary>Floating damage numbers.</summary>
    public interface IHitNumbers
    {
        void Add(string text, Vector2 position, bool isCrittical, string key);
    }

    /// <summary>The level's fighters of one side, as filled at each round start.</summary>
    public interface ITeamRoster
    {
        /// <summary>The list of <paramref name="team"/>, or none for a side that has no list.</summary>
        IReadOnlyList<Controller>? GetTeam(TeamInfor team);
    }

    /// <summary>The player's fighter, as the camera follows it.</summary>
    public interface IPlayerFighter
    {
        /// <summary>The root object that moves with the player's fighter; none while there is no fighter.</summary>
        Transform? Root { get; }
    }

    /// <summary>Settable match state: what the fighters read while no match driver is in, and a handle for tests.</summary>
    public sealed class MatchStateStandIn : IMatchState
    {
        public GAMEMODE gameMode { get; set; } = GAMEMODE.NONE;
        public GAMESTATE currentState { get; set; } = GAMESTATE.RUNNING;
        public GAMETYPE gameType { get; set; } = GAMETYPE.SINGLE;
    }

    /// <summary>
    /// What the fighters reach in other subsystems (match driver, audio manager, HUD, level), per game instance.
    /// The match driver, audio manager, level and player manager put themselves in while they live; an empty slot does nothing.
    /// </summary>
    public static class FighterPorts
    {
        sealed class Slots
        {
            public IMatchState match = new MatchStateStandIn();
            public IFighterAudio? audio;
            public IHitNumbers? hitNumbers;
            public ITeamRoster? teams;
            public IPlayerFighter? player;
        }

        static Slots S => Runtime.Current.Local<Slots>();

        public static IMatchState Match { get => S.match; set => S.match = value ?? new MatchStateStandIn(); }
        public static IFighterAudio Audio { get => S.audio ?? Silent.Instance; set => S.audio = value; }
        /// <summary>The scene's damage-number manager unless something else was set.</summary>
        public static IHitNumbers HitNumbers
        {
            get => S.hitNumbers ?? (IHitNumbers?)HitNumberManager.Recorded ?? Silent.Instance;
            set => S.hitNumbers = value;
        }
        public static ITeamRoster Teams { get => S.teams ?? Silent.Instance; set => S.teams = value; }
        /// <summary>The player manager while it lives; otherwise there is nothing to follow.</summary>
        public static IPlayerFighter PlayerFighter { get => S.player ?? Silent.Instance; set => S.player = value; }

        sealed class Silent : IFighterAudio, IHitNumbers, ITeamRoster, IPlayerFighter
        {
            public static readonly Silent Instance = new();
            public void PlayOneShot(string? clipName, float volume, float delay, Transform? target) { }
            public void Add(string text, Vector2 position, bool isCrittical, string key) { }
            public IReadOnlyList<Controller>? GetTeam(TeamInfor team) => null;
            public Transform? Root => null;
        }
    }
}
