using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// Monsters and bosses turn about the vertical axis by a yaw (90 faces right, 270 left). Seen from the side the
/// figure narrows by sin(yaw), so a blend between the two reads as a turn through zero width.
/// </summary>
public static class Yaw
{
    /// <summary>The rotation about the vertical axis <paramref name="t"/> of the way from one yaw to another (normalised linear blend).</summary>
    public static float Blend(float from, float to, float t)
    {
        // close enough is there: an endless creep would move the figure's whole hierarchy every frame
        float gap = MathF.Abs(Normalise(to) - Normalise(from));
        if (t >= 1f || MathF.Min(gap, 360f - gap) < 0.05f) return Normalise(to);
        var a = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rad(from));
        var b = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rad(to));
        var q = Quaternion.Lerp(a, b, t);
        // a rotation about y alone: (0, sin(h/2), 0, cos(h/2))
        float angle = 2f * MathF.Atan2(q.Y, q.W) * (180f / MathF.PI);
        return Normalise(angle);
    }

    public static float Normalise(float degrees)
    {
        float d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    /// <summary>The horizontal scale a figure at this yaw is drawn with.</summary>
    public static float Width(float yaw) => MathF.Sin(Rad(yaw));

    /// <summary>Puts the yaw on the figure's object: the engine narrows x by cos, so it takes the yaw less a quarter turn.</summary>
    public static void Apply(Transform body, float yaw)
    {
        float engineYaw = yaw - 90f;
        if (body.Yaw != engineYaw) body.Yaw = engineYaw;
    }

    static float Rad(float d) => d * (MathF.PI / 180f);
}
