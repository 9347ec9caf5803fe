using System.Numerics;
using Inkblade.Engine;

namespace Inkblade.Game.Platform
{
    /// <summary>The level's ground pickups: one may drop where a fighter died.</summary>
    public interface IItemDrops
    {
        void SpawnItem(Vector2 spawnPos);
    }

    /// <summary>
    /// Where the computer fighters and monsters drop their pickups, per game instance: the level controller puts
    /// itself in while it lives; an empty slot drops nothing.
    /// </summary>
    public static class ComputerFighterPorts
    {
        sealed class Slots
        {
            public IItemDrops? drops;
        }

        static Slots S => Runtime.Current.Local<Slots>();

        public static IItemDrops ItemDrops { get => S.drops ?? Silent.Instance; set => S.drops = value; }

        sealed class Silent : IItemDrops
        {
            public static readonly Silent Instance = new();
            public void SpawnItem(Vector2 spawnPos) { }
        }
    }
}
