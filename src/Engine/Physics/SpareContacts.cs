using System.Reflection;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Inkblade.Engine;

/// <summary>
/// Contacts for the physics library's own pool, made with the world. The library keeps the contacts that end for
/// the next ones that begin, but makes one whenever more boxes overlap at once than ever before in that world (a
/// five-a-side match peaks at about 20): without a stock, a round's busiest moment makes its own. The library has
/// no call to fill that pool, so the stock goes in as its ended contacts do, at the pool's head.
/// </summary>
static class SpareContacts
{
    /// <summary>Well above a busy round's peak; a contact is about 260 bytes.</summary>
    public const int Count = 64;

    sealed class Spare : Contact
    {
        // a contact of no fixtures, as the pool holds them; the pool sets its fixtures when it hands it out
        public Spare() : base(null!, 0, null!, 0) { }
    }

    static readonly FieldInfo? Pool = typeof(ContactManager).GetField("_contactPoolList", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly Action<Contact, Contact>? SetNext = NextSetter();
    static bool _warned;

    static Action<Contact, Contact>? NextSetter()
    {
        var setter = typeof(Contact).GetProperty(nameof(Contact.Next))?.GetSetMethod(nonPublic: true);
        return setter == null ? null : (Action<Contact, Contact>)Delegate.CreateDelegate(typeof(Action<Contact, Contact>), setter);
    }

    /// <summary>Puts <see cref="Count"/> contacts in the pool of <paramref name="contacts"/>; false (and a log line) when the library has no such pool.</summary>
    public static bool Stock(ContactManager contacts)
    {
        if (Pool?.GetValue(contacts) is not Contact head || SetNext == null)
        {
            if (!_warned) Log.Warning("physics: no contact pool to stock in this version of the library; a round's busiest moment makes its own");
            _warned = true;
            return false;
        }
        for (int i = 0; i < Count; i++)
        {
            var c = new Spare();
            SetNext(c, head.Next);
            SetNext(head, c);
        }
        return true;
    }
}
