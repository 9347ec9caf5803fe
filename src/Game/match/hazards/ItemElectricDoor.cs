using Inkblade.Engine;

namespace Battle;

/// <summary>An electric door that switches between open and closed every <see cref="timeDuration"/> seconds of game time.</summary>
public class ItemElectricDoor : Component
{
    public const string OpenClip = "ElectricDoor_Open";
    public const string CloseClip = "ElectricDoor_Close";

    public Electric? electric;
    public int damage = 50;
    public float timeDuration = 2.5f;
    public ClipPlayer? animation;
    public float currentTimeWait;
    public bool isOpen;
    // designer handles; the code moves nothing through them
    public Transform? TopAnchor, BotAnchor, ElectricAnchor;

    protected override void Start()
    {
        currentTimeWait = timeDuration;
        electric?.SetDamage(damage);
    }

    protected override void Update() => OpenDoor();

    public void OpenDoor()
    {
        if (currentTimeWait > 0f)
        {
            // the frame's own game time: a door must keep its rhythm at any frame rate
            currentTimeWait -= Runtime.Time.FrameDelta;
            if (currentTimeWait > 0f) return;
        }
        bool wasOpen = isOpen;
        isOpen = !isOpen;
        animation?.Play(wasOpen ? CloseClip : OpenClip);
        // carry the overshoot of the last frame so that switches never drift late
        currentTimeWait += timeDuration;
        if (currentTimeWait <= 0f) currentTimeWait = timeDuration;
    }
}
