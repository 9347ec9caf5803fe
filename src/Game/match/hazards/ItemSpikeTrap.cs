using Inkblade.Engine;

namespace Battle;

/// <summary>
/// A strip of spikes that sinks and pops up again on a cycle while its object is active; its spikes all deal the
/// strip's damage.
/// </summary>
public class ItemSpikeTrap : Component
{
    public Spike?[] spikes = System.Array.Empty<Spike?>();
    public int dam = 50;
    public Transform? SpikeAnchor, StartAnchor, EndAnchor;
    public float timeDelayUP = 1f;
    public float timeDelayDown = 1f;
    public float timeUp = 0.35f;
    public float timeDown = 1.5f;
    public Ease ease = Ease.InQuart;
    public Tween twMoveUP;
    public Tween twMoveDown;
    Tween _cycle;

    protected override void OnEnable()
    {
        SpikeMove();
        for (int i = 0; i < spikes.Length; i++)
            if (spikes[i] is { } s) s.damage = dam;
    }

    protected override void OnDisable() => KillTween();

    /// <summary>
    /// Wait, sink, wait, pop up, for ever: one looping sequence, so the cycle keeps its length at any frame rate.
    /// </summary>
    public void SpikeMove()
    {
        if (SpikeAnchor == null || StartAnchor == null || EndAnchor == null) return;
        KillTween();
        // every cycle starts up: a strip stopped half way must not carry that height into each new cycle
        SpikeAnchor.LocalPosition = new System.Numerics.Vector2(SpikeAnchor.LocalPosition.X, StartAnchor.LocalPosition.Y);
        twMoveDown = Tween.LocalMoveY(SpikeAnchor, EndAnchor.LocalPosition.Y, timeDown).SetEase(ease);
        twMoveUP = Tween.LocalMoveY(SpikeAnchor, StartAnchor.LocalPosition.Y, timeUp).SetEase(ease);
        _cycle = Tween.Sequence()
            .AppendInterval(timeDelayDown)
            .Append(twMoveDown)
            .AppendInterval(timeDelayUP)
            .Append(twMoveUP)
            .SetLoops(-1)
            .SetTarget(SpikeAnchor);
    }

    public void KillTween()
    {
        _cycle.Kill();
        twMoveDown.Kill();
        twMoveUP.Kill();
    }
}
