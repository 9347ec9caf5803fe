namespace Inkblade.Engine;

/// <summary>What a layer is playing: a snapshot for queries.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime)
    {
        State = state; NormalizedTime = normalizedTime;
    }

    public AnimatorState? State { get; }
    public bool IsValid => State != null;
    public string Name => State?.Name ?? "";
    public int NameHash => State?.Hash ?? 0;
    /// <summary>Passes played: the integer part counts loops; a finished one-shot reads 1 or more.</summary>
    public float NormalizedTime { get; }
    public float Length => State?.Length ?? 0f;
    public float Speed => State?.Speed ?? 0f;
    public bool Loop => State?.Loop ?? false;
    public bool IsName(string name) => State != null && State.Name == name;
}

/// <summary>
/// Plays a state machine: layers of named states with clips, parameters, transitions, cross-fades, clip events
/// and state behaviours; drives a figure's pose when there is one on the object.
/// <para>
/// Animators advance after the frame callbacks, routines and delayed calls and before the late-frame callbacks
/// (see <see cref="AnimatorSystem"/>), by game time times <see cref="Speed"/>, so the parameters a fighter sets in
/// its frame callback act in the same frame. <see cref="Play(string, int, float)"/> and <see cref="CrossFade(string, float, int, float)"/> take effect at that
/// advance (the last request of a frame wins). A fading-out state fires no more events: the incoming state owns
/// them from the start of the fade.
/// </para>
/// </summary>
public sealed partial class Animator : Component
{
    sealed class Layer
    {
        public AnimatorLayer Def = null!;
        public float Weight;
        public int Current;
        public float CurrentTime;
        public bool CurrentFresh;
        public int Next = -1;
        public float NextTime;
        public bool NextFresh;
        public float Elapsed, Duration;
        public int Pending = -1;
        public bool PendingPlay, PendingFixed;
        public float PendingDuration, PendingOffset;
        public bool NeedsEnter;
    }


    // a looping clip far shorter than a frame must not spin through thousands of passes
    const int MaxLoopsPerAdvance = 16;

    AnimatorController? _controller;
    float[] _values = Array.Empty<float>();
    Layer[] _layers = Array.Empty<Layer>();
    StateBehaviour[][][] _behaviours = Array.Empty<StateBehaviour[][]>();
    AnimationEventDispatcher? _events;
    FigureRenderer? _figure;
    float _speed = 1f;
    int _version;
    HashSet<long>? _complaints;
    internal int SystemIndex = -1;

    /// <summary>FNV-1a of the name: stable across runs, for state and parameter look-ups by number.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _version++;
            if (value == null)
            {
                _values = Array.Empty<float>();
                _layers = Array.Empty<Layer>();
                _behaviours = Array.Empty<StateBehaviour[][]>();
                return;
            }
            _values = new float[value.Parameters.Length];
            _layers = new Layer[value.Layers.Length];
            _behaviours = new StateBehaviour[value.Layers.Length][][];
            for (int i = 0; i < _layers.Length; i++)
            {
                var def = value.Layers[i];
                _layers[i] = new Layer { Def = def };
                _behaviours[i] = new StateBehaviour[def.States.Length][];
                for (int s = 0; s < def.States.Length; s++)
                {
                    var protos = def.States[s].Behaviours;
                    var mine = new StateBehaviour[protos.Length];
                    for (int b = 0; b < protos.Length; b++) mine[b] = protos[b].CloneFor(def.States[s]);
                    _behaviours[i][s] = mine;
                }
            }
            Rebind();
            if (Started) BindEvents();
        }
    }

    /// <summary>Multiplies game time; 0 stops time, transitions and events (a paused fighter).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = value > 0 && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Advance by real time (menus shown while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The figure whose pose this animator drives; found on the object when not set.</summary>
    public FigureRenderer? Figure
    {
        get => _figure;
        set
        {
            _figure = value;
            if (value != null && value.Animator != this) value.Animator = this;
        }
    }

    /// <summary>Raised after every advance, once the pose is evaluated (root motion, reading the hands).</summary>
    public event Action<Animator>? AfterUpdate;

    public int LayerCount => _layers.Length;

    protected override void Awake()
    {
        _figure ??= GetComponent<FigureRenderer>();
        if (_figure != null && _figure.Animator == null) _figure.Animator = this;
    }

    // the object's components are all on by its first frame
    protected override void Start() => BindEvents();

    protected override void OnEnable() => Runtime.GetSystem<AnimatorSystem>().Add(this);
    protected override void OnDisable() => Runtime.GetSystem<AnimatorSystem>().Remove(this);

    // ---- parameters ----

    int Param(string name, AnimatorParameterType type) => ParamChecked(_controller?.FindParameter(name) ?? -1, name, type);
    int Param(int hash, AnimatorParameterType type) => ParamChecked(_controller?.FindParameter(hash) ?? -1, null, type, hash);

    int ParamChecked(int index, string? name, AnimatorParameterType type, int hash = 0)
    {
        if (index >= 0)
        {
            var p = _controller!.Parameters[index];
            if (p.Type == type) return index;
            if (FirstComplaint(p.Hash, 1)) Warn($"parameter '{p.Name}' is a {p.Type}, not a {type}");
            return -1;
        }
        if (_controller == null) { if (FirstComplaint(0, 2)) Warn("no state machine is set"); }
        else if (FirstComplaint(name != null ? StringToHash(name) : hash, 3)) Warn($"parameter '{name ?? "#" + hash}' does not exist");
        return -1;
    }

    // a bad name set every frame must neither allocate nor flood the log
    bool FirstComplaint(int hash, int kind) => (_complaints ??= new HashSet<long>()).Add(((long)kind << 32) | (uint)hash);

    void Warn(string what)
    {
        string text = $"animator on '{Name}': {what}";
        if (Runtime.FirstWarning("animator", text)) Log.Warning(text);
    }

    public void SetBool(string name, bool value) { int i = Param(name, AnimatorParameterType.Bool); if (i >= 0) _values[i] = value ? 1 : 0; }
    public void SetBool(int hash, bool value) { int i = Param(hash, AnimatorParameterType.Bool); if (i >= 0) _values[i] = value ? 1 : 0; }
    public bool GetBool(string name) { int i = Param(name, AnimatorParameterType.Bool); return i >= 0 && _values[i] != 0; }
    public bool GetBool(int hash) { int i = Param(hash, AnimatorParameterType.Bool); return i >= 0 && _values[i] != 0; }

    public void SetFloat(string name, float value) { int i = Param(name, AnimatorParameterType.Float); if (i >= 0) _values[i] = value; }
    public void SetFloat(int hash, float value) { int i = Param(hash, AnimatorParameterType.Float); if (i >= 0) _values[i] = value; }
    public float GetFloat(string name) { int i = Param(name, AnimatorParameterType.Float); return i >= 0 ? _values[i] : 0f; }
    public float GetFloat(int hash) { int i = Param(hash, AnimatorParameterType.Float); return i >= 0 ? _values[i] : 0f; }

    public void SetInteger(string name, int value) { int i = Param(name, AnimatorParameterType.Int); if (i >= 0) _values[i] = value; }
    public void SetInteger(int hash, int value) { int i = Param(hash, AnimatorParameterType.Int); if (i >= 0) _values[i] = value; }
    public int GetInteger(string name) { int i = Param(name, AnimatorParameterType.Int); return i >= 0 ? (int)_values[i] : 0; }
    public int GetInteger(int hash) { int i = Param(hash, AnimatorParameterType.Int); return i >= 0 ? (int)_values[i] : 0; }

    /// <summary>Stays set until a transition that tests it fires, or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) _values[i] = 1; }
    public void SetTrigger(int hash) { int i = Param(hash, AnimatorParameterType.Trigger); if (i >= 0) _values[i] = 1; }
    public void ResetTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) _values[i] = 0; }
    public void ResetTrigger(int hash) { int i = Param(hash, AnimatorParameterType.Trigger); if (i >= 0) _values[i] = 0; }
    public bool IsTriggerSet(string name) { int i = Param(name, AnimatorParameterType.Trigger); return i >= 0 && _values[i] != 0; }

    // ---- playing ----

    /// <summary>
    /// Fades to a state over <paramref name="normalizedDuration"/> of the current state's length, starting it at
    /// <paramref name="normalizedTimeOffset"/>. Layer -1 takes the first layer that has the state. A fade to the
    /// state already playing restarts it.
    /// </summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        Request(StringToHash(stateName), stateName, layer, false, normalizedDuration, false, normalizedTimeOffset);

    public void CrossFade(int stateHash, float normalizedDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        Request(stateHash, null, layer, false, normalizedDuration, false, normalizedTimeOffset);

    /// <summary>Like <see cref="CrossFade(string, float, int, float)"/> with the duration in seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTimeOffset = 0f) =>
        Request(StringToHash(stateName), stateName, layer, false, seconds, true, normalizedTimeOffset);

    /// <summary>Switches to a state at once (no blend), at <paramref name="normalizedTime"/>.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) =>
        Request(StringToHash(stateName), stateName, layer, true, 0f, false, normalizedTime);

    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f) =>
        Request(stateHash, null, layer, true, 0f, false, normalizedTime);

    void Request(int hash, string? name, int layer, bool play, float duration, bool fixedDuration, float offset)
    {
        if (_controller == null) { if (FirstComplaint(0, 2)) Warn("no state machine is set"); return; }
        int li = layer, si = -1;
        if (layer < 0)
        {
            for (li = 0; li < _layers.Length; li++)
                if ((si = _layers[li].Def.FindState(hash)) >= 0) break;
        }
        else if (layer < _layers.Length) si = _layers[layer].Def.FindState(hash);
        if (si < 0)
        {
            if (FirstComplaint(hash ^ layer, 4))
                Warn(layer < _layers.Length
                    ? $"state '{name ?? "#" + hash}' is not on {(layer < 0 ? "any layer" : "layer " + layer)}"
                    : $"layer {layer} does not exist");
            return;
        }
        var l = _layers[li];
        l.Pending = si;
        l.PendingPlay = play;
        l.PendingDuration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        l.PendingFixed = fixedDuration;
        l.PendingOffset = float.IsFinite(offset) ? MathF.Max(0f, offset) : 0f;
    }

    /// <summary>Every parameter and layer back to the state machine's defaults; default states are entered at the next advance.</summary>
    public void Rebind()
    {
        _version++;
        if (_controller == null) return;
        var pars = _controller.Parameters;
        for (int i = 0; i < pars.Length; i++) _values[i] = pars[i].DefaultValue;
        foreach (var l in _layers)
        {
            l.Weight = l.Def.Index == 0 ? 1f : l.Def.DefaultWeight;
            l.Current = l.Def.DefaultState;
            l.CurrentTime = 0f;
            l.CurrentFresh = true;
            l.Next = -1;
            l.Pending = -1;
            l.NeedsEnter = true;
        }
        EvaluatePose();
    }

    public float GetLayerWeight(int layer) => layer >= 0 && layer < _layers.Length ? _layers[layer].Weight : 0f;

    /// <summary>The base layer always weighs 1.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (layer > 0 && layer < _layers.Length) _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public int GetLayerIndex(string name)
    {
        for (int i = 0; i < _layers.Length; i++) if (_layers[i].Def.Name == name) return i;
        return -1;
    }

    // ---- queries ----
    /// <summary>This animator's copy of a behaviour of a state (the first of that type), or null.</summary>
    public T? GetBehaviour<T>(string stateName, int layer) where T : StateBehaviour
    {
        if (layer < 0 || layer >= _layers.Length) return null;
        int s = _layers[layer].Def.FindState(stateName);
        if (s < 0) return null;
        foreach (var b in _behaviours[layer][s]) if (b is T t) return t;
        return null;
    }


    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer < 0 || layer >= _layers.Length) return default;
        var l = _layers[layer];
        return new AnimatorStateInfo(l.Def.States[l.Current], l.CurrentTime);
    }

    /// <summary>The state being faded to; not valid when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        if (layer < 0 || layer >= _layers.Length) return default;
        var l = _layers[layer];
        return l.Next < 0 ? default : new AnimatorStateInfo(l.Def.States[l.Next], l.NextTime);
    }

    public bool IsInTransition(int layer) => layer >= 0 && layer < _layers.Length && _layers[layer].Next >= 0;

    /// <summary>0..1 through the running fade, 0 when there is none.</summary>
    public float GetTransitionProgress(int layer)
    {
        if (!IsInTransition(layer)) return 0f;
        var l = _layers[layer];
        return l.Duration > 0 ? Math.Clamp(l.Elapsed / l.Duration, 0f, 1f) : 1f;
    }

    /// <summary>The layer's current state (the source while a fade runs); empty without a state machine.</summary>
    public string GetCurrentStateName(int layer) => GetCurrentAnimatorStateInfo(layer).Name;

    public bool HasState(int layer, int stateHash) => layer >= 0 && layer < _layers.Length && _layers[layer].Def.FindState(stateHash) >= 0;
    public bool HasState(int layer, string stateName) => HasState(layer, StringToHash(stateName));
}

/// <summary>
/// Advances every enabled animator once a frame in the animation phase: after the frame callbacks, routines and
/// delayed calls (so this frame's parameters count), after the tweens, before the late-frame callbacks (so those
/// see this frame's pose and attachment points).
/// </summary>
public sealed class AnimatorSystem : EngineSystem
{
    readonly List<Animator?> _animators = new();
    bool _iterating;
    int _holes;

    public override int Order => 100;

    public int Count => _animators.Count - _holes;

    internal void Add(Animator a)
    {
        if (a.SystemIndex >= 0) return;
        a.SystemIndex = _animators.Count;
        _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        int i = a.SystemIndex;
        if (i < 0 || i >= _animators.Count || _animators[i] != a) return;
        a.SystemIndex = -1;
        if (_iterating) { _animators[i] = null; _holes++; return; }
        SwapRemove.At(_animators, i, static (moved, index) => { if (moved != null) moved.SystemIndex = index; });
    }

    public override void Animate()
    {
        var t = Runtime.Time;
        float scaled = t.FrameDelta, unscaled = t.UnscaledDeltaTime;
        _iterating = true;
        try
        {
            // animators enabled during the pass wait for the next frame
            int n = _animators.Count;
            for (int i = 0; i < n; i++)
            {
                var a = _animators[i];
                if (a == null) continue;
                try { a.Advance(a.UseUnscaledTime ? unscaled : scaled); }
                catch (Exception e) { Log.Exception(e, $"animator on '{a.Name}'"); }
            }
        }
        finally { _iterating = false; }
        if (_holes > 0) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _animators.Count; r++)
        {
            var a = _animators[r];
            if (a == null) continue;
            a.SystemIndex = w;
            _animators[w++] = a;
        }
        _animators.RemoveRange(w, _animators.Count - w);
        _holes = 0;
    }
}
