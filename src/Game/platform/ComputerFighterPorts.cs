using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Game.Platform
{
    /// <summary>The stick-figure body as the computer fighter drives it: its weapon hand and its light-attack combo.</summary>
    public interface IStickFigureBody
    {
        void Initialize(Controller controller);

        /// <summary>Shows the body and puts its animator and skeleton back to their defaults.</summary>
        void ResetAnimator();

        /// <summary>Puts a copy of <paramref name="weapon"/> (the body's default when none) in the hand and sets the holder's weapon stats.</summary>
        void EquipWeapon(WeaponTemplate? weapon);

        /// <summary>Reach of the weapon now in the hand.</summary>
        float CurrentAttackRange { get; }

        /// <summary>Asks for the next light attack; the animator's combo window decides whether one starts.</summary>
        void HandleCombo();
    }

    /// <summary>Sets a skin on a stick figure's skeleton by name.</summary>
    public interface IFighterSkin
    {
        void RandomSkin(string skinName);
    }

    /// <summary>A value bar drawn above a fighter.</summary>
    public interface IFighterBar
    {
        /// <summary>Shows the bar at <paramref name="normalizeAmount"/> (0 to 1; 0 or less shows empty).</summary>
        void UpdateBar(float normalizeAmount);

        void UpdateLife(int lifeCount);

        /// <summary>Hides the bar.</summary>
        void Deactive();
    }

    /// <summary>What the computer fighters need of the match driver beyond its state.</summary>
    public interface IEnemyMatchDriver
    {
        /// <summary>The weapon template for a computer fighter being set up; none gives the body's default.</summary>
        WeaponTemplate? GetWeaponForEnemy();

        /// <summary>Re-sorts the score board after <paramref name="info"/>'s score changed.</summary>
        void UpdateScoreBoard(CharacterMatchInfo info);

        /// <summary>The player killed a computer stick figure (the player's kill count for the ranking).</summary>
        void AddPlayerKill();
    }

    /// <summary>The level's ground pickups: one may drop where a fighter died.</summary>
    public interface IItemDrops
    {
        void SpawnItem(Vector2 spawnPos);
    }

    /// <summary>The in-match screen's kill feed.</summary>
    public interface IKillFeed
    {
        /// <summary>One line: <paramref name="killer"/> killed <paramref name="victim"/>; <paramref name="isTeam1"/> is the victim's side.</summary>
        void Setup(string killer, string victim, bool isTeam1);
    }

    /// <summary>
    /// What the computer fighters reach in the match driver, the level and the in-match screen, per game instance.
    /// Each starts as a stand-in that does nothing; the game sets the real ones when they exist.
    /// </summary>
    public static class ComputerFighterPorts
    {
        sealed class Slots
        {
            public IEnemyMatchDriver? driver;
            public IItemDrops? drops;
            public IKillFeed? feed;
        }

        static Slots S => Runtime.Current.Local<Slots>();

        public static IEnemyMatchDriver MatchDriver { get => S.driver ?? Silent.Instance; set => S.driver = value; }
        public static IItemDrops ItemDrops { get => S.drops ?? Silent.Instance; set => S.drops = value; }
        public static IKillFeed KillFeed { get => S.feed ?? Silent.Instance; set => S.feed = value; }

        sealed class Silent : IEnemyMatchDriver, IItemDrops, IKillFeed
        {
            public static readonly Silent Instance = new();
            public WeaponTemplate? GetWeaponForEnemy() => null;
            public void UpdateScoreBoard(CharacterMatchInfo info) { }
            public void AddPlayerKill() { }
            public void SpawnItem(Vector2 spawnPos) { }
            public void Setup(string killer, string victim, bool isTeam1) { }
        }
    }
}
