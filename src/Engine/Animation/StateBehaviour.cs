namespace Inkblade.Engine;

/// <summary>
/// Code attached to a state of a state machine. The controller holds prototypes; every animator gets its own
/// shallow copies, so a behaviour may keep per-figure fields. Enter runs when the state starts (the start of a
/// fade into it), exit when it stops (the end of a fade out of it).
/// </summary>
public abstract class StateBehaviour
{
    static readonly Dictionary<string, Type> Types = new(StringComparer.OrdinalIgnoreCase) { ["SetBool"] = typeof(SetBoolBehaviour) };
    static readonly object Gate = new();

    /// <summary>The state this copy belongs to (set when an animator takes its copy).</summary>
    public AnimatorState State { get; internal set; } = null!;

    public virtual void OnStateEnter(Animator animator, int layer) { }
    public virtual void OnStateExit(Animator animator, int layer) { }

    /// <summary>
    /// A fault in the behaviour's settings against the state machine's parameters (a name that is no parameter, or
    /// of the wrong type), or null; checked when the state machine is built, so bad data fails at load.
    /// </summary>
    public virtual string? Check(Func<string, AnimatorParameterType?> parameterType) => null;

    internal StateBehaviour CloneFor(AnimatorState state)
    {
        var copy = (StateBehaviour)MemberwiseClone();
        copy.State = state;
        return copy;
    }

    /// <summary>Lets state-machine files name behaviours of this type by <paramref name="typeName"/>.</summary>
    public static void Register<T>(string typeName) where T : StateBehaviour
    {
        lock (Gate) Types[typeName] = typeof(T);
    }

    internal static Type? FindType(string typeName)
    {
        lock (Gate) return Types.TryGetValue(typeName, out var t) ? t : null;
    }
}

/// <summary>Sets a bool parameter when its state is entered (or exited): clears "busy" flags on returning to rest.</summary>
public sealed class SetBoolBehaviour : StateBehaviour
{
    public string Parameter { get; set; } = "";
    public bool Value { get; set; }
    /// <summary>Acts on exit instead of enter.</summary>
    public bool OnExit { get; set; }

    public override string? Check(Func<string, AnimatorParameterType?> parameterType) =>
        parameterType(Parameter) switch
        {
            null => $"sets a missing parameter '{Parameter}'",
            AnimatorParameterType.Bool => null,
            var t => $"sets '{Parameter}', a {t} parameter, as a bool",
        };

    public override void OnStateEnter(Animator animator, int layer)
    {
        if (!OnExit) animator.SetBool(Parameter, Value);
    }

    public override void OnStateExit(Animator animator, int layer)
    {
        if (OnExit) animator.SetBool(Parameter, Value);
    }
}
