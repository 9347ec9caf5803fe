using System.Numerics;
using Inkblade.Engine;

namespace Inkblade.Game.Ads.Boards;

/// <summary>The pooled board's shared behaviour: following a target's height at a fixed speed and turning to face it.</summary>
public abstract class PooledBoard : BaseAdCanvasObject
{
    public const float FollowSpeed = 7.5f;

    public bool isAdLoaded;
    public bool isFollowY;
    public float yTagetOrigin, preYtaget, yWillSet;
    public bool isgetAllImg;
    public float tLookAt = 2000;

    /// <summary>Makes a copy of this template at <paramref name="at"/>, under the template's parent.</summary>
    public abstract BaseAdCanvasObject CloneBoard(Vector2 at);

    public override void enableMesh() => yWillSet = 0;

    public override void setFollowY(bool isfl, float yTaget)
    {
        isFollowY = isfl;
        if (target == null) return;
        if (yTaget <= -10000f) yTaget = target.Position.Y;
        yTagetOrigin = preYtaget = yTaget;
    }

    public override void onUpdate()
    {
        if (target == null) return;
        float ty = target.Position.Y;
        if (isFollowY)
        {
            float d = ty - yTagetOrigin;
            if (d > 1f || d < -1f)
            {
                yWillSet += ty - preYtaget;
                preYtaget = ty;
            }
        }
        if (yWillSet > 0.1f || yWillSet < -0.1f)
        {
            float step = FollowSpeed * Runtime.Time.DeltaTime * MathF.Sign(yWillSet);
            float move = MathF.Abs(yWillSet) < MathF.Abs(step) ? yWillSet : step;
            Transform.Position += new Vector2(0, move);
            yWillSet = move == yWillSet ? 0 : yWillSet - move;
        }
        if (stateLoockat > 0)
        {
            // a turn about the vertical axis only: face the target's side
            Transform.Yaw = target.Position.X < Transform.Position.X ? 180f : 0f;
            if (stateLoockat == 2) stateLoockat = 0;
        }
    }
}
