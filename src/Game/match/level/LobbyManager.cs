using Inkblade.Engine;

namespace Battle;

/// <summary>The scenery between matches, with the player standing in it; it goes when a level starts.</summary>
public class LobbyManager : Component
{
    /// <summary>Lobby templates; only the first is used.</summary>
    public string[] themes = { "Lobby/Place 1" };

    protected override void Awake() => LevelContent.Register(Runtime);

    public void OnEnterLobby()
    {
        Clear();
        if (themes.Length == 0) return;
        var go = Runtime.Templates.Instantiate(themes[0], Transform);
        if (go == null) return;
        go.SetActive(true);
        go.GetComponent<LobbyPlace>()?.ActiveLobby();
    }

    public void OnPlayLevel() => Clear();

    void Clear()
    {
        var t = Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) GameObject.DestroyImmediate(t.GetChild(i).GameObject);
    }
}

/// <summary>The root of a lobby template.</summary>
public class LobbyPlace : Component
{
    static PlayerManager Player => PlayerManager.Required;

    public Transform? playerPos;

    public void ActiveLobby()
    {
        if (playerPos != null) Player.Transform.Position = playerPos.Position;
    }
}
