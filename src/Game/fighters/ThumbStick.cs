using System.Numerics;
using Inkblade.Engine.UI;

/// <summary>
/// A floating stick: the pad appears where the finger comes down and the handle slides along its width.
/// Positions are screen pixels (an interface object's world position).
/// </summary>
public sealed class ThumbStick : UiBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    RectTransform? backGround;
    RectTransform? handle;

    public Vector2 direction;
    Vector2 centre;
    int pointerID = -99;
    float deadZone = 0.1f;
    float maxX, minX;

    public float DeadZone { get => deadZone; set => deadZone = value; }

    /// <summary>The pad and its handle (a child of the pad); set before the first frame.</summary>
    public void Setup(RectTransform backGround, RectTransform handle)
    {
        this.backGround = backGround;
        this.handle = handle;
        Recentre(backGround.Transform.Position);
        handle.Transform.LocalPosition = Vector2.Zero;
        direction = Vector2.Zero;
        backGround.GameObject.SetActive(false);
    }

    void Recentre(Vector2 at)
    {
        centre = at;
        float half = HalfWidth;
        maxX = at.X + half;
        minX = at.X - half;
    }

    float HalfWidth => backGround!.ScreenRect.Width * 0.5f;

    public void OnPointerDown(PointerEventData e)
    {
        if (backGround == null) return;
        pointerID = e.PointerId;
        backGround.Transform.Position = e.Position;
        backGround.GameObject.SetActive(true);
        Recentre(backGround.Transform.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (backGround == null || handle == null || e.PointerId != pointerID) return;
        var bg = backGround.Transform.Position;
        var h = new Vector2(Math.Clamp(e.Position.X, minX, maxX), bg.Y);
        handle.Transform.Position = h;
        direction = h - centre;
        float half = HalfWidth;
        if (half <= 0f || deadZone >= MathF.Abs(h.X - centre.X) / half)
        {
            direction = Vector2.Zero;
            handle.Transform.LocalPosition = Vector2.Zero;
        }
        else direction = direction.Length() > 0.00001f ? Vector2.Normalize(direction) : Vector2.Zero;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (handle != null) handle.Transform.LocalPosition = Vector2.Zero;
        direction = Vector2.Zero;
        backGround?.GameObject.SetActive(false);
    }
}
