using System.Collections;
using Inkblade.Engine;

namespace Battle;

public static partial class Utils
{
    /// <summary>
    /// Runs <paramref name="action"/> once after <paramref name="delay"/> real seconds, on a routine of
    /// <paramref name="root"/>: it keeps going at time scale 0 and dies with root's object.
    /// </summary>
    public static void DoAction(Component root, Action? action, float delay)
    {
        if (root == null || root.IsDestroyed)
        {
            Log.Warning("DoAction: no root to run on");
            return;
        }
        root.StartCoroutine(DoActionRoutine(action, delay));
    }

    static IEnumerator DoActionRoutine(Action? action, float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        action?.Invoke();
    }
}
