using System.Numerics;
using Battle;
using Inkblade.Engine;

/// <summary>
/// Owner of the player's fighter and its input. Its object is the fighter's root; it forwards the frame and the
/// physics step to the fighter.
/// </summary>
public class PlayerManager : Singleton<PlayerManager>
{
    static GameManager Match => GameManager.Required;

    public PlayerController playerController = null!;
    public InputHandle? input;
    /// <summary>Not read.</summary>
    public LayerMask targetLayer;

    protected override void Awake()
    {
        base.Awake();
        playerController ??= GetComponentInChildren<PlayerController>(true)!;
    }

    /// <summary>Once, when the match driver is created.</summary>
    public void Initialize()
    {
        playerController.Initialize(this);
    }

    protected override void Update()
    {
        if (playerController != null) playerController.UpdateScript();
    }

    protected override void FixedUpdate()
    {
        if (playerController != null) playerController.UpdatePhysic();
    }

    /// <summary>The level puts the player at its start point.</summary>
    public void OnPlayLevel(Vector3 position)
    {
        Transform.Position = new Vector2(position.X, position.Y);
        ResetCharacter(false);
    }

    /// <summary>Back to play (or, with <paramref name="menu"/>, to the lobby, where a pending respawn is dropped).</summary>
    public void ResetCharacter(bool menu)
    {
        StopAllCoroutines();
        input?.ResetInput();
        playerController.Active();
        if (menu) playerController.StopAll();
    }

    public void OnDie() => Match.OnPlayerDead();
}
