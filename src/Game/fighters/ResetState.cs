using Inkblade.Engine;

/// <summary>Sets a bool parameter when its state is entered.</summary>
public sealed class ResetState : StateBehaviour
{
    public bool status { get; set; }
    /// <summary>The name of a bool parameter.</summary>
    public string stateName { get; set; } = "";

    public static void Register() => Register<ResetState>(nameof(ResetState));

    public override void OnStateEnter(Animator animator, int layer) => animator.SetBool(stateName, status);

    public override string? Check(Func<string, AnimatorParameterType?> parameterType) =>
        parameterType(stateName) switch
        {
            null => $"sets a missing parameter '{stateName}'",
            AnimatorParameterType.Bool => null,
            var t => $"sets '{stateName}', a {t} parameter, as a bool",
        };
}
