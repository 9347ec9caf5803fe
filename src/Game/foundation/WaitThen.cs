using System.Collections;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// A routine body that waits, then calls back: made once and started again each time (with the routine it last ran
/// in), so a pickup arming or landing all round long allocates nothing.
/// </summary>
public sealed class WaitThen : IEnumerator
{
    readonly Action _then;
    // its own waits, set anew at each start
    readonly WaitForSeconds _game = new(0f);
    readonly WaitForSecondsRealtime _real = new(0f);
    bool _realtime;
    object? _wait;
    int _step;

    public WaitThen(Action then) { _then = then; }

    public object? Current { get; private set; }

    /// <summary>Ready to wait <paramref name="seconds"/> of game time, or of real time.</summary>
    public WaitThen Begin(float seconds, bool realtime = false)
    {
        _wait = null;
        _realtime = realtime;
        if (realtime) _real.Seconds = seconds;
        else _game.Seconds = seconds;
        _step = 0;
        Current = null;
        return this;
    }

    /// <summary>Ready to wait on <paramref name="wait"/> (a condition kept by the caller, say).</summary>
    public WaitThen Begin(object wait)
    {
        _wait = wait;
        _step = 0;
        Current = null;
        return this;
    }

    public bool MoveNext()
    {
        switch (_step)
        {
            case 0:
                _step = 1;
                Current = _wait ?? (_realtime ? _real : _game);
                return true;
            case 1:
                _step = 2;
                Current = null;
                _then();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => throw new NotSupportedException();
}
