namespace dedezo.sdk;

/// <summary>
/// One preload walking a format's step lists: each circle entry once from where it starts, then each fallback
/// entry once, until an adapter loads. Every walk keeps its own counters and callers, and every caller hears
/// exactly one answer. An adapter that answers on the caller's thread does not deepen the stack: the walk loops.
/// </summary>
internal sealed class AdLoadWalk
{
    readonly List<AdsBase> _circle;
    readonly List<AdsBase> _re;
    readonly Func<AdsBase, bool> _skip;
    readonly Action<AdsBase, AdCallBack> _load;
    readonly Action<int>? _onStep;
    int _idx, _step, _count;
    AdCallBack? _callers;
    bool _running, _again;

    /// <summary>A walk that got no answer for this long is given up when another request comes.</summary>
    public const long StaleMs = 60_000;

    public bool IsSplash { get; }
    public bool Finished { get; private set; }
    /// <summary>When it last asked an adapter, ms since the epoch.</summary>
    public long LastStepMs { get; private set; } = SdkUtil.systemCurrentMiliseconds();

    /// <summary>Still waiting, and not for too long: a new request may wait with it.</summary>
    public bool CanJoin(bool isSplash) =>
        !Finished && IsSplash == isSplash && SdkUtil.systemCurrentMiliseconds() - LastStepMs < StaleMs;

    /// <summary>Gives the walk up: its callers hear a failure now, and a late adapter answer is ignored.</summary>
    public void GiveUp() => Finish(AD_State.AD_LOAD_FAIL);
    /// <summary>The list position the next step asks, kept by walks whose position outlives them.</summary>
    public int NextIndex => _idx;

    /// <param name="skip">adapters passed over without a load (their turn moves on at once)</param>
    /// <param name="load">asks one adapter to load, answering the given callback</param>
    /// <param name="onStep">told the index of each step taken (for a position kept across walks)</param>
    public AdLoadWalk(List<AdsBase> circle, List<AdsBase> re, int startIndex, bool isSplash,
        Func<AdsBase, bool> skip, Action<AdsBase, AdCallBack> load, AdCallBack? caller, Action<int>? onStep = null)
    {
        _circle = circle;
        _re = re;
        _skip = skip;
        _load = load;
        _onStep = onStep;
        IsSplash = isSplash;
        _callers = caller;
        if (circle.Count > 0)
        {
            _idx = startIndex >= 0 && startIndex < circle.Count ? startIndex : 0;
            _step = 0;
            _count = circle.Count;
        }
        else
        {
            _idx = 0;
            _step = 1;
            _count = re.Count;
        }
    }

    /// <summary>Another caller waits for this walk's answer.</summary>
    public void Join(AdCallBack? caller)
    {
        if (caller == null) return;
        _callers = _callers == null ? caller : _callers + caller;
    }

    public void Run()
    {
        if (Finished) return;
        if (_running)
        {
            _again = true;
            return;
        }
        _running = true;
        try
        {
            do
            {
                _again = false;
                Step();
            } while (_again && !Finished);
        }
        finally { _running = false; }
    }

    void Step()
    {
        if (_count <= 0)
        {
            Finish(AD_State.AD_LOAD_FAIL);
            return;
        }
        var list = _step == 1 ? _re : _circle;
        int index = _idx;
        _idx = index + 1 >= list.Count ? 0 : index + 1;
        _count--;
        if (_count == 0 && _step == 0)
        {
            _idx = 0;
            _step = 1;
            _count = _re.Count;
        }
        if (index < 0 || index >= list.Count)
        {
            Finish(AD_State.AD_LOAD_FAIL);
            return;
        }
        _onStep?.Invoke(index);
        LastStepMs = SdkUtil.systemCurrentMiliseconds();
        var a = list[index];
        if (_skip(a))
        {
            _again = true;
            return;
        }
        bool answered = false;
        _load(a, state =>
        {
            if (answered || Finished) return;
            answered = true;
            if (state == AD_State.AD_LOAD_OK) Finish(AD_State.AD_LOAD_OK);
            else Run();
        });
    }

    void Finish(AD_State state)
    {
        if (Finished) return;
        Finished = true;
        var cb = _callers;
        _callers = null;
        cb?.Invoke(state);
    }
}

/// <summary>
/// One full-screen show as its caller sees it: the reports of this show only, at most one close or failure,
/// and the missed-close report when neither came in time.
/// </summary>
internal sealed class ShowSession
{
    readonly AdCallBack? _cb;
    public readonly bool Rewarded;
    public readonly string Where;
    public readonly bool IsShowLoad, IsShowOnPlaying, IsCheckNumOver;
    /// <summary>The close, the failure or the missed-close report has been given.</summary>
    public bool MissDone = true;
    public bool Ended { get; private set; }
    bool _rewardReported;

    public ShowSession(AdCallBack? cb, bool rewarded, string where, bool isShowLoad, bool isShowOnPlaying, bool isCheckNumOver)
    {
        _cb = cb;
        Rewarded = rewarded;
        Where = where ?? "";
        IsShowLoad = isShowLoad;
        IsShowOnPlaying = isShowOnPlaying;
        IsCheckNumOver = isCheckNumOver;
    }

    public void Report(AD_State state)
    {
        if (Ended) return;
        if (state is AD_State.AD_REWARD_OK or AD_State.AD_REWARD_FAIL)
        {
            // one reward verdict per show
            if (_rewardReported) return;
            _rewardReported = true;
        }
        if (state is AD_State.AD_CLOSE or AD_State.AD_SHOW_FAIL)
        {
            Ended = true;
            MissDone = true;
        }
        _cb?.Invoke(state);
    }

    public void Missed()
    {
        if (MissDone || Ended) return;
        MissDone = true;
        _cb?.Invoke(AD_State.AD_SHOW_MISS_CB);
    }
}
