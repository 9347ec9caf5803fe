using Inkblade.Engine;

namespace Battle;

/// <summary>
/// Copies of weapons a body let go of, hidden, by the template they were copied from: the next body to pick up the
/// same weapon holds one of these rather than a new copy. One keeper a runtime.
/// </summary>
public sealed class WeaponCopies
{
    readonly Dictionary<Weapon, Stack<Weapon>> _byTemplate = new(ReferenceEqualityComparer.Instance);
    GameObject? _holder;

    public static WeaponCopies Of(Runtime rt) => rt.Local<WeaponCopies>();

    public int Count(Weapon template) => _byTemplate.TryGetValue(template, out var s) ? s.Count : 0;

    /// <summary>Hides <paramref name="copy"/> of <paramref name="template"/> until a body takes it again.</summary>
    public void Park(Weapon template, Weapon copy)
    {
        copy.Park();
        copy.Transform.SetParent(Holder(copy.Runtime).Transform, false);
        Parked(template).Push(copy);
    }

    /// <summary>
    /// A new copy of <paramref name="template"/> in <paramref name="hand"/>, with room made for it among the parked
    /// ones: every copy let go of at once (each fighter's own weapon, as the round's pickups are taken) grows nothing.
    /// </summary>
    public Weapon Copy(Weapon template, Transform hand)
    {
        var copy = template.Instantiate(hand);
        int made = _made[template] = _made.GetValueOrDefault(template) + 1;
        Parked(template).EnsureCapacity(made);
        Holder(template.Runtime).Transform.ReserveChildren(++_madeAll);
        return copy;
    }

    readonly Dictionary<Weapon, int> _made = new(ReferenceEqualityComparer.Instance);
    int _madeAll;

    Stack<Weapon> Parked(Weapon template)
    {
        if (!_byTemplate.TryGetValue(template, out var stack)) _byTemplate[template] = stack = new Stack<Weapon>();
        return stack;
    }

    /// <summary>A parked copy of <paramref name="template"/> put in <paramref name="hand"/>, still hidden; none when none is left.</summary>
    public Weapon? Take(Weapon template, Transform hand)
    {
        if (!_byTemplate.TryGetValue(template, out var stack)) return null;
        while (stack.Count > 0)
        {
            var copy = stack.Pop();
            if (copy.IsDestroyed) continue;
            copy.GameObject.Layer = hand.GameObject.Layer;
            copy.Transform.SetParent(hand, false);
            return copy;
        }
        return null;
    }

    /// <summary><paramref name="count"/> copies of <paramref name="template"/> parked ahead of its pickups, less those parked already.</summary>
    public void Stock(Weapon template, int count = 1)
    {
        if (template.IsDestroyed) return;
        while (Count(template) < count) Park(template, Copy(template, Holder(template.Runtime).Transform));
    }

    GameObject Holder(Runtime rt)
    {
        if (_holder == null || _holder.IsDestroyed)
        {
            _holder = new GameObject(rt, "Weapon copies");
            _holder.SetActive(false);
        }
        return _holder;
    }
}
