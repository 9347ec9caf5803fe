/*
 * Turns state machine data into arrays that refer to each other by index, and throws
 * InvalidDataException at the first fault it finds, so a rejected machine never yields a
 * half-built controller. Build compiles the parameters first, then each layer's states, then that
 * layer's transitions, because behaviours and conditions look up parameters and transitions look
 * up states. A state index is a position in its own layer's States; a parameter index is a
 * position in Parameters and in each animator's value array. Look-ups from outside go through name
 * hashes, which is why Build refuses names whose hashes collide.
 */
namespace Inkblade.Engine;

public sealed class AnimatorParameter
{
    internal AnimatorParameter(int index, string name, AnimatorParameterType type, float defaultValue)
    {
        Index = index; Name = name; Hash = Animator.StringToHash(name); Type = type; DefaultValue = defaultValue;
    }

    public int Index { get; }
    public string Name { get; }
    public int Hash { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>
    /// Held as a float whatever the type, since an animator keeps all its values in one float
    /// array; Rebind copies this in at the same index.
    /// </summary>
    public float DefaultValue { get; }
}

public sealed class AnimatorState
{
    internal AnimatorState(int layer, int index, string name, AnimationClip? clip, float speed, bool hold, StateBehaviour[] behaviours)
    {
        Layer = layer; Index = index; Name = name; Hash = Animator.StringToHash(name); Clip = clip; Speed = speed; Hold = hold;
        Behaviours = behaviours;
    }

    public int Layer { get; }
    public int Index { get; }
    public string Name { get; }
    public int Hash { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; }
    public bool Hold { get; }
    /// <summary>Seconds of one pass; a state without a clip counts as one second (fades are normalised to it).</summary>
    public float Length => Clip?.Length ?? 1f;
    /// <summary>
    /// A state without a clip never loops, although it still has a length of one second.
    /// </summary>
    public bool Loop => Clip?.Loop ?? false;
    /// <summary>
    /// Prototypes shared through the controller: each animator clones them when the controller is
    /// set, so per-fighter data belongs in the clones.
    /// </summary>
    internal StateBehaviour[] Behaviours { get; }
}

/// <summary>
/// Parameter is an index, not a hash, so a test can read an animator's value array directly;
/// reordering parameters after the build would make it read the wrong value.
/// </summary>
public readonly record struct AnimatorCondition(int Parameter, ConditionMode Mode, float Threshold);

/// <summary>
/// From and To are state indices within the layer that owns the transition and mean nothing in
/// another layer.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(int from, int to, AnimatorCondition[] conditions, float duration, bool fixedDuration, float exitTime, bool toSelf)
    {
        From = from; To = to; Conditions = conditions; Duration = duration; FixedDuration = fixedDuration; ExitTime = exitTime; CanTransitionToSelf = toSelf;
    }

    /// <summary>Source state index, -1 for any state.</summary>
    public int From { get; }
    public int To { get; }
    public AnimatorCondition[] Conditions { get; }
    public float Duration { get; }
    public bool FixedDuration { get; }
    /// <summary>NaN when the transition has no exit time.</summary>
    public float ExitTime { get; }
    public bool CanTransitionToSelf { get; }
}

public sealed class AnimatorLayer
{
    /// <summary>
    /// Maps a state's name hash to its index. A later state with the same hash would silently
    /// replace an earlier one, so hashes must be unique within the layer.
    /// </summary>
    readonly Dictionary<int, int> _byHash = new();

    internal AnimatorLayer(int index, string name, float weight, AnimatorState[] states, int defaultState, int returnState, float returnDuration)
    {
        Index = index; Name = name; DefaultWeight = weight; States = states; DefaultState = defaultState;
        ReturnState = returnState; ReturnDuration = returnDuration;
        foreach (var s in states) _byHash[s.Hash] = s.Index;
    }

    /// <summary>
    /// Must equal the layer's position in the controller's Layers: Rebind treats index 0 as the
    /// base layer and gives it weight 1 whatever DefaultWeight says.
    /// </summary>
    public int Index { get; }
    public string Name { get; }
    public float DefaultWeight { get; }
    public AnimatorState[] States { get; }
    public int DefaultState { get; }
    /// <summary>-1 when finished one-shots stay where they are.</summary>
    public int ReturnState { get; }
    public float ReturnDuration { get; }
    /// <summary>Checked first, in order.</summary>
    public AnimatorTransition[] AnyStateTransitions { get; internal set; } = Array.Empty<AnimatorTransition>();
    /// <summary>Per source state, in order.</summary>
    internal AnimatorTransition[][] ByState { get; set; } = Array.Empty<AnimatorTransition[]>();

    /// <summary>
    /// Gives -1 for an unknown hash; callers test the sign before they index States.
    /// </summary>
    public int FindState(int hash) => _byHash.TryGetValue(hash, out int i) ? i : -1;
    public int FindState(string name) => FindState(Animator.StringToHash(name));
}

/// <summary>
/// A compiled state machine: parameters with defaults, layers of states with their clips and transitions.
/// Shared by every animator that uses it; an animator keeps its own parameter values and layer times.
/// </summary>
public sealed class AnimatorController
{
    readonly Dictionary<int, int> _paramByHash = new();

    AnimatorController(string name, AnimatorParameter[] parameters, AnimatorLayer[] layers)
    {
        Name = name; Parameters = parameters; Layers = layers;
        foreach (var p in parameters) _paramByHash[p.Hash] = p.Index;
        // Keyed by method and argument kind, so two clips that both call the same method with the
        // same kind of argument add one entry, the first one met.
        var seen = new HashSet<(string, AnimationEventArgument)>();
        var events = new List<AnimationEvent>();
        foreach (var l in layers)
            foreach (var s in l.States)
                if (s.Clip != null)
                    foreach (var e in s.Clip.EventArray)
                        if (seen.Add((e.FunctionName, e.Argument))) events.Add(e);
        Events = events.ToArray();
    }

    public string Name { get; }
    public AnimatorParameter[] Parameters { get; }
    public AnimatorLayer[] Layers { get; }
    /// <summary>One event for each method and argument kind its clips call: what an animator binds when it is set up.</summary>
    internal AnimationEvent[] Events { get; }

    public int FindParameter(int hash) => _paramByHash.TryGetValue(hash, out int i) ? i : -1;
    public int FindParameter(string name) => FindParameter(Animator.StringToHash(name));

    /// <summary>Compiles a state machine; unknown states, clips, parameters or behaviours are reported with their names.</summary>
    public static AnimatorController Build(AnimatorControllerData data, Func<string, AnimationClip?> findClip)
    {
        string cname = string.IsNullOrEmpty(data.Name) ? "(unnamed)" : data.Name;
        if (data.Layers.Count == 0) throw new InvalidDataException($"state machine '{cname}' has no layers");

        var pars = new List<AnimatorParameter>();
        var pIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in data.Parameters)
        {
            if (string.IsNullOrWhiteSpace(p.Name)) throw new InvalidDataException($"state machine '{cname}' has a parameter without a name");
            if (pIndex.ContainsKey(p.Name)) throw new InvalidDataException($"state machine '{cname}' declares parameter '{p.Name}' twice");
            // Names alone are not enough: two different names can share a 32-bit hash, and a
            // look-up by hash would then reach only the later one.
            if (pars.Any(q => Animator.StringToHash(q.Name) == Animator.StringToHash(p.Name)))
                throw new InvalidDataException($"state machine '{cname}': parameter '{p.Name}' has the same hash as another; rename one");
            pIndex[p.Name] = pars.Count;
            // Normalises defaults to what the getters expect. A bool or trigger of 5 becomes 1,
            // and a trigger may start out set. An int of 2.7 becomes 3, where the cast in
            // GetInteger alone would give 2; halves round to even, so 2.5 becomes 2.
            float def = p.Type switch
            {
                AnimatorParameterType.Bool or AnimatorParameterType.Trigger => p.Default != 0 ? 1f : 0f,
                AnimatorParameterType.Int => MathF.Round(p.Default),
                _ => p.Default,
            };
            pars.Add(new AnimatorParameter(pars.Count, p.Name, p.Type, def));
        }

        var layers = new AnimatorLayer[data.Layers.Count];
        for (int li = 0; li < data.Layers.Count; li++)
        {
            var ld = data.Layers[li];
            string lname = string.IsNullOrEmpty(ld.Name) ? $"layer {li}" : ld.Name;
            string where = $"state machine '{cname}', layer '{lname}'";
            if (ld.States.Count == 0) throw new InvalidDataException($"{where} has no states");
            var states = new AnimatorState[ld.States.Count];
            var sIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int si = 0; si < ld.States.Count; si++)
            {
                var sd = ld.States[si];
                // The any-state name is reserved, because a transition from a state so named could
                // not be told from one that applies to all states.
                if (string.IsNullOrWhiteSpace(sd.Name) || sd.Name == TransitionData.AnyState)
                    throw new InvalidDataException($"{where} has a state named '{sd.Name}'");
                if (!sIndex.TryAdd(sd.Name, si)) throw new InvalidDataException($"{where} declares state '{sd.Name}' twice");
                // Compares with the earlier states of this layer only; the same name may appear on
                // several layers, since each layer has its own look-up.
                for (int k = 0; k < si; k++)
                    if (Animator.StringToHash(ld.States[k].Name) == Animator.StringToHash(sd.Name))
                        throw new InvalidDataException($"{where}: states '{ld.States[k].Name}' and '{sd.Name}' have the same hash; rename one");
                AnimationClip? clip = null;
                if (!string.IsNullOrEmpty(sd.Clip))
                    clip = findClip(sd.Clip) ?? throw new InvalidDataException($"{where}: state '{sd.Name}' plays a missing clip '{sd.Clip}'");
                // Written as a negated test so that NaN, which fails every comparison, is refused
                // along with negative speeds. Zero is allowed.
                if (!(sd.Speed >= 0) || float.IsInfinity(sd.Speed)) throw new InvalidDataException($"{where}: state '{sd.Name}' has a bad speed");
                foreach (var b in sd.Behaviours)
                {
                    // The behaviour asks for a parameter's type by name and gets null when it is
                    // not declared; a non-null answer from Check is the fault text.
                    var fault = b.Check(n => pIndex.TryGetValue(n, out int pi) ? pars[pi].Type : null);
                    if (fault != null) throw new InvalidDataException($"{where}: state '{sd.Name}': {b.GetType().Name} {fault}");
                }
                states[si] = new AnimatorState(li, si, sd.Name, clip, sd.Speed, sd.Hold, sd.Behaviours.ToArray());
            }
            int State(string name, string what) =>
                sIndex.TryGetValue(name, out int i) ? i : throw new InvalidDataException($"{where}: {what} names a missing state '{name}'");

            // The default state is required: an empty name matches no state and throws, while an
            // empty return name below simply means -1.
            int def = State(ld.DefaultState, "the default state");
            int ret = string.IsNullOrEmpty(ld.ReturnTo) ? -1 : State(ld.ReturnTo, "the return state");
            var layer = new AnimatorLayer(li, lname, Math.Clamp(ld.Weight, 0f, 1f), states, def, ret, MathF.Max(0f, ld.ReturnDuration));

            var any = new List<AnimatorTransition>();
            var byState = new List<AnimatorTransition>[states.Length];
            for (int i = 0; i < byState.Length; i++) byState[i] = new List<AnimatorTransition>();
            var all = ld.Transitions.AsEnumerable();
            // Expanded locomotion transitions go after the written ones, so within the same list
            // the written ones come first.
            if (ld.Locomotion != null) all = all.Concat(ld.Locomotion.Expand());
            foreach (var td in all)
            {
                // The -1 chosen here sends the transition to the any-state list below instead of
                // to a source state's list.
                int from = td.From == TransitionData.AnyState ? -1 : State(td.From, "a transition");
                int to = State(td.To, "a transition");
                var conds = new AnimatorCondition[td.When.Count];
                for (int ci = 0; ci < conds.Length; ci++)
                {
                    var c = td.When[ci];
                    if (!pIndex.TryGetValue(c.Parameter, out int pi))
                        throw new InvalidDataException($"{where}: a transition {td.From} -> {td.To} reads a missing parameter '{c.Parameter}'");
                    var type = pars[pi].Type;
                    bool boolish = type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
                    bool boolMode = c.Mode is ConditionMode.If or ConditionMode.IfNot;
                    // If and IfNot go only with bools and triggers, and those accept nothing else.
                    // Equals and NotEqual are refused for floats but pass for ints: an Int with
                    // Equals gives false against false and is kept, while a Bool with Equals gives
                    // true against false and throws.
                    if (boolish != boolMode || (type == AnimatorParameterType.Float && c.Mode is ConditionMode.Equals or ConditionMode.NotEqual))
                        throw new InvalidDataException($"{where}: a transition {td.From} -> {td.To} tests {type} parameter '{c.Parameter}' with '{c.Mode}'");
                    conds[ci] = new AnimatorCondition(pi, c.Mode, c.Threshold);
                }
                // A missing exit time becomes NaN, which must be tested with float.IsNaN since it
                // equals nothing, itself included. A negative duration becomes 0.
                var t = new AnimatorTransition(from, to, conds, MathF.Max(0f, td.Duration), td.Fixed, td.ExitTime ?? float.NaN, td.CanTransitionToSelf);
                if (from < 0) any.Add(t); else byState[from].Add(t);
            }
            layer.AnyStateTransitions = any.ToArray();
            // The outer index is the source state's index; a state with no outgoing transitions
            // gets an empty array, not null.
            layer.ByState = byState.Select(l => l.ToArray()).ToArray();
            layers[li] = layer;
        }
        return new AnimatorController(cname, pars.ToArray(), layers);
    }
}
