using Inkblade.Engine;

namespace Battle;

/// <summary>
/// A saw that spins for ever and runs to and fro on its track, pausing at each end. Whatever hurts on it is a part
/// of its own (a spike on the blade).
/// </summary>
public class ItemSawTrap : Component
{
    public float timeRotate = 0.25f;
    public float timeMoveDuration = 2f;
    public float delayTime = 1f;
    public Transform? SawAnchor, StartAnchor, EndAnchor;
    Tween _spin;
    Tween _move;

    protected override void Start()
    {
        if (SawAnchor == null) return;
        _spin = Tween.Rotate(SawAnchor, SawAnchor.LocalRotation - 360f, timeRotate).SetEase(Ease.Linear).SetLoops(-1);
        TrapMove();
    }

    /// <summary>
    /// Out to the end and back, for ever. One looping sequence rather than a chain of legs: a chain loses the rest of
    /// a frame at every leg, and the saw would run late by more at lower frame rates.
    /// </summary>
    public void TrapMove()
    {
        if (SawAnchor == null || StartAnchor == null || EndAnchor == null) return;
        _move.Kill();
        SawAnchor.LocalPosition = StartAnchor.LocalPosition;
        _move = Tween.Sequence()
            .AppendInterval(delayTime)
            .Append(Tween.LocalMove(SawAnchor, EndAnchor.LocalPosition, timeMoveDuration).SetEase(Ease.Linear))
            .AppendInterval(delayTime)
            .Append(Tween.LocalMove(SawAnchor, StartAnchor.LocalPosition, timeMoveDuration).SetEase(Ease.Linear))
            .SetLoops(-1)
            .SetTarget(SawAnchor);
    }

    protected override void OnDestroy()
    {
        _spin.Kill();
        _move.Kill();
    }
}
