namespace Inkblade.Engine;

/// <summary>Registries whose members keep their own index: removal swaps the last member into the hole.</summary>
internal static class SwapRemove
{
    /// <summary>
    /// Removes the member at <paramref name="index"/>; the last member takes its place and is told its new index.
    /// The removed member's own index is the caller's to clear, after this call (when it was the last, nothing moves).
    /// </summary>
    public static void At<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        if ((uint)index >= (uint)list.Count) return;
        int last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            setIndex(moved, index);
        }
        list.RemoveAt(last);
    }
}
