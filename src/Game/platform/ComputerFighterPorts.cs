using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Game.Platform
{
    /// <summary>What the computer fighters need of the match driver beyond its state and score board.</summary>
    public interface IEnemyMatchDriver
    {
        /// <summary>The weapon template for a computer fighter being set up; none gives the body's default.</summary>
        WeaponTemplate? GetWeaponForEnemy();

        /// <summary>The player killed a computer stick figure (the player's kill count for the ranking).</summary>
        void AddPlayerKill();

        /// <summary>Where kill reports go, shown or hidden; none skips them.</summary>
        MissionManager? missionManager => null;
    }

    /// <summary>The level's ground pickups: one may drop where a fighter died.</summary>
    public interface IItemDrops
    {
        void SpawnItem(Vector2 spawnPos);
    }

    /// <summary>
    /// What the computer fighters reach in the match driver and the level, per game instance (the score board and
    /// the kill feed they share with the player's fighter, through <see cref="PlayerPorts"/>). The match driver and the
    /// level controller put themselves in while they live; an empty slot does nothing.
    /// </summary>
    public static class ComputerFighterPorts
    {
        sealed class Slots
        {
            public IEnemyMatchDriver? driver;
            public IItemDrops? drops;
        }

        static Slots S => Runtime.Current.Local<Slots>();

        public static IEnemyMatchDriver MatchDriver { get => S.driver ?? Silent.Instance; set => S.driver = value; }
        public static IItemDrops ItemDrops { get => S.drops ?? Silent.Instance; set => S.drops = value; }

        sealed class Silent : IEnemyMatchDriver, IItemDrops
        {
            public static readonly Silent Instance = new();
            public WeaponTemplate? GetWeaponForEnemy() => null;
            public void AddPlayerKill() { }
            public void SpawnItem(Vector2 spawnPos) { }
        }
    }
}
