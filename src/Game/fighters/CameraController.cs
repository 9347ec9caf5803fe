using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// The match camera. Following moves this object; the camera is a child, and shakes move only its view, so the two
/// never fight. The size changes (boss arenas, the win zoom) tween the camera's orthographic size.
/// </summary>
public sealed class CameraController : Singleton<CameraController>
{
    static PlayerManager? Player => PlayerManager.Instance;

    const float FollowSmoothTime = 0.1f;
    static readonly Vector3 DefaultOffset = new(0f, 1f, -500f);

    /// <summary>Added to the followed target's position (z is kept for the record, the view is flat).</summary>
    public Vector3 offset = DefaultOffset;
    /// <summary>A test shake for tuning hits (K dashes, so it sits elsewhere); none turns it off.</summary>
    public Key shakeKey = Key.F8;

    Vector2 velocity;
    Transform? targetFollow;
    bool stopFollowing;
    Tween KillCameraShake;
    Tween orthoTween;
    InputSystem _input = null!;

    public Camera2D cameraMain { get; private set; } = null!;
    public Transform? TargetFollow => targetFollow;
    public bool IsFollowing => !stopFollowing;
    public bool IsShaking => KillCameraShake.IsActive;

    protected override void Awake()
    {
        base.Awake();
        _input = Runtime.GetSystem<InputSystem>();
        cameraMain = FindChildCamera() ?? MakeCamera();
    }

    Camera2D? FindChildCamera()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.GetComponentInChildren<Camera2D>(includeInactive: true) is { } cam) return cam;
        return null;
    }

    Camera2D MakeCamera()
    {
        var go = new GameObject(Runtime, "Main Camera");
        go.Transform.SetParent(Transform, worldPositionStays: false);
        return go.AddComponent<Camera2D>();
    }

    protected override void Start()
    {
        stopFollowing = false;
        CameraOnMain(Vector2.Zero);
    }

    // after the frame's movement, so the camera aims where the fighter is drawn
    protected override void LateUpdate()
    {
        FollowStep(Runtime.Time.FrameDelta);
        if (shakeKey != Key.None && _input.GetKeyDown(shakeKey)) ShakeCamera(0.5f, 1f, 10, 90, true);
    }

    void FollowStep(float dt)
    {
        var target = targetFollow;
        if (target == null || stopFollowing || !EngineObject.IsAlive(target.GameObject)) return;
        var goal = target.Position + new Vector2(offset.X, offset.Y);
        Transform.Position = Damping.SmoothDamp(Transform.Position, goal, ref velocity, FollowSmoothTime, dt);
    }

    /// <summary>Back on the player at the default offset and size (the menu and the lobby).</summary>
    public void CameraOnMain(Vector2 posCamStart)
    {
        targetFollow = Player?.Transform;
        offset = DefaultOffset;
        PlaceAt(posCamStart + new Vector2(0f, 1f), 5f);
    }

    /// <summary>Placed at a level's start with the offset in force (a boss arena's, once), then the default offset.</summary>
    public void CamOnStart(Vector2 posCamStart)
    {
        var at = posCamStart + new Vector2(offset.X, offset.Y);
        offset = DefaultOffset;
        PlaceAt(at, 5.5f);
    }

    void PlaceAt(Vector2 position, float orthoSize)
    {
        Transform.Position = position;
        velocity = Vector2.Zero;
        // a size tween still running would undo the placement's size on its next step
        orthoTween.Kill();
        cameraMain.OrthographicSize = orthoSize;
    }

    public void SetStatusFollow(bool isFollow) => stopFollowing = !isFollow;

    public void SetTargetFollow(Transform? target) => targetFollow = target;

    /// <summary>The followed offset; the depth stays where the camera sits.</summary>
    public void SetOffset(Vector3 newOffset) => offset = new Vector3(newOffset.X, newOffset.Y, DefaultOffset.Z);

    /// <summary>Shakes the view; a shake still running is cut off and the view recentred first.</summary>
    public void ShakeCamera(float dur, float stre, int vib, int randness, bool smooth) =>
        KillCameraShake = cameraMain.Shake(dur, stre, vib, randness, smooth);

    /// <summary>Zooms so that a world box of <paramref name="size"/> fits the screen.</summary>
    public void SetOrthoCameraSize(Vector2 size, float duration)
    {
        if (!(size.X > 0f) || !(size.Y > 0f))
        {
            Log.Warning($"camera: cannot fit a box of {size}");
            return;
        }
        var screen = Runtime.Renderer;
        float a = (float)screen.Width / Math.Max(1, screen.Height);
        float b = size.X / size.Y;
        float target = a >= b ? size.Y * 0.5f : size.Y * 0.5f * (b / a);
        SetOrthoSize(target, duration);
    }

    public void SetOrthoSize(float size, float duration)
    {
        orthoTween.Kill();
        orthoTween = cameraMain.ZoomTo(size, duration);
    }

    public void CamOnWin() => SetOrthoSize(2.6f, 0.7f);
    public void CamOnLose() => SetOrthoSize(2.6f, 0.7f);
}
