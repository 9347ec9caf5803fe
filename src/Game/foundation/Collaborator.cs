namespace Inkblade.Game.Foundation;

/// <summary>What a class's required collaborator throws when the game has none: its name, not a null read later.</summary>
static class Collaborator
{
    public static T Missing<T>() => throw new InvalidOperationException(typeof(T).Name + " is not in this game");
}
