using System.Text.Json;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// Registers the level and lobby templates (JSON under content/Level and content/Lobby), the pickups, the computer
/// stick figure the spawn points make and the hazard layer with a game instance. Safe to call again.
/// </summary>
public static class LevelContent
{
    public const string LevelPrefix = "Level/";
    public const string LobbyPrefix = "Lobby/";

    sealed class State
    {
        public bool registered;
        public Func<GameObject, JsonElement, IBossFightArena?>? arenaBuilder;
    }

    public static void Register(Runtime rt)
    {
        var s = rt.Local<State>();
        PickupTemplates.Register(rt);
        // the spawn points' stick figures; a template registered before keeps its own
        ComputerFighterTemplate.Register(rt);
        // the monsters of the spawn points and the fight of the boss levels
        EnemyContent.Register(rt);
        if (s.registered) return;
        s.registered = true;
        rt.GetSystem<PhysicsSystem>().Layers.Register(LevelBuilder.HazardLayerName);
        rt.Templates.RegisterPrefix(LevelPrefix, path => Build(rt, path, lobby: false), path => rt.Content.Exists(path));
        rt.Templates.RegisterPrefix(LobbyPrefix, path => Build(rt, path, lobby: true), path => rt.Content.Exists(path));
    }

    /// <summary>The boss subsystem builds a boss level's fight from the level's "arena" data through this.</summary>
    public static void SetArenaBuilder(Runtime rt, Func<GameObject, JsonElement, IBossFightArena?>? build) =>
        rt.Local<State>().arenaBuilder = build;

    internal static Func<GameObject, JsonElement, IBossFightArena?>? ArenaBuilderOf(Runtime rt) => rt.Local<State>().arenaBuilder;

    /// <summary>Reads a level file; none (and a log line) when it is missing or malformed.</summary>
    public static LevelData? Read(ContentStore content, string path)
    {
        var text = content.ReadText(path);
        if (text == null) { Log.Error($"content missing: '{path}'"); return null; }
        try { return LevelData.Parse(text); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NotSupportedException)
        {
            Log.Error($"level '{path}' is malformed: {Log.Clean(e.Message, 400)}");
            return null;
        }
    }

    static GameObject? Build(Runtime rt, string path, bool lobby)
    {
        var data = Read(rt.Content, path);
        return data == null ? null : LevelBuilder.Build(rt, path, data, lobby);
    }
}
