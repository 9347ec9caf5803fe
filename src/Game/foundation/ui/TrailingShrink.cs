namespace Inkblade.Game.Foundation;

/// <summary>The trailing shrink both bars share: it waits out its pause, then follows the value bar.</summary>
static class TrailingShrink
{
    /// <summary>False while the pause runs; then the next shrink value, a tenth of the gap closer, losses and gains alike.</summary>
    public static bool Follow(ref float timer, float dt, float shrink, float fill, out float next)
    {
        if (timer > 0f)
        {
            timer -= dt;
            next = shrink;
            return false;
        }
        next = shrink + (fill - shrink) * 0.1f;
        return true;
    }
}
