/*
 * Shorthand for starting and killing tweens, plus a spring smoother that works without them. The
 * extension methods hand their arguments to the Tween factories and return the resulting tween,
 * while KillTweens goes through the runtime's TweenSystem. Damping keeps no state of its own: the
 * caller stores the velocity, passes the same variable on every step and feeds each result back in
 * as the next current value.
 */
using System.Numerics;

namespace Inkblade.Engine;

/// <summary>Tween shortcuts on transforms and colour holders.</summary>
public static class TweenExtensions
{
    public static Tween MoveTo(this Transform t, Vector2 to, float duration) => Tween.Move(t, to, duration);
    public static Tween LocalMoveTo(this Transform t, Vector2 to, float duration) => Tween.LocalMove(t, to, duration);
    public static Tween LocalMoveXTo(this Transform t, float x, float duration) => Tween.LocalMoveX(t, x, duration);
    public static Tween LocalMoveYTo(this Transform t, float y, float duration) => Tween.LocalMoveY(t, y, duration);
    public static Tween ScaleTo(this Transform t, Vector2 to, float duration) => Tween.Scale(t, to, duration);
    public static Tween ScaleTo(this Transform t, float to, float duration) => Tween.Scale(t, to, duration);
    public static Tween RotateTo(this Transform t, float degrees, float duration) => Tween.Rotate(t, degrees, duration);

    public static Tween ColorTo(this IColorHolder h, Color to, float duration) => Tween.ColorTo(h, to, duration);
    public static Tween FadeTo(this IColorHolder h, float alpha, float duration) => Tween.Fade(h, alpha, duration);

    /// <summary>Kills the tweens on this transform (its own and its object's).</summary>
    public static int KillTweens(this Transform t, bool complete = false)
    {
        var sys = t.GameObject.Runtime.GetSystem<TweenSystem>();
        // A tween matching both the transform and its object is counted once, because the first
        // call leaves it dead and the second skips dead tweens.
        return sys.KillAll(t, complete) + sys.KillAll(t.GameObject, complete);
    }
}

/// <summary>Critically damped smoothing towards a moving goal (no overshoot for a still goal).</summary>
public static class Damping
{
    /// <summary>
    /// One step of the spring from <paramref name="current"/> towards <paramref name="target"/>, reaching it in about
    /// <paramref name="smoothTime"/> seconds; <paramref name="velocity"/> carries the spring's speed between calls.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        // The floor keeps omega finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        // With no time elapsed, velocity stays untouched, so motion resumes at the same speed.
        if (deltaTime <= 0f) return current;
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates e^-x without an exponential call: smoothTime 0.2 and deltaTime 0.02 give x
        // = 0.2 and about 0.819.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float maxChange = maxSpeed * smoothTime;
        // Limiting the distance limits the speed; the default infinity leaves it unclamped. A
        // negative maxSpeed makes Clamp throw.
        change = Math.Clamp(change, -maxChange, maxChange);
        float goal = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float result = goal + (change + temp) * exp;
        // never step past the goal
        if ((target - current > 0f) == (result > target))
        {
            // Falling from 5 to 3, a result of 2.9 makes both comparisons false, hence equal, so
            // it snaps to 3.
            result = target;
            velocity = 0f;
        }
        return result;
    }

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        if (deltaTime <= 0f) return current;
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        float maxChange = maxSpeed * smoothTime;
        float len = change.Length();
        // Scales the whole vector to keep its direction: (30, 40) with a limit of 25 becomes (15,
        // 20).
        if (len > maxChange && len > 0) change *= maxChange / len;
        var goal = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var result = goal + (change + temp) * exp;
        // A positive dot product means the result lies beyond the target along the line of travel;
        // purely sideways drift doesn't count.
        if (Vector2.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = Vector2.Zero;
        }
        return result;
    }
}
