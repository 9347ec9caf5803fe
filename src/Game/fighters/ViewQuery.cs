using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// The view and platform queries of a fighter that looks for targets, over one 8-slot buffer made with it.
/// Every query overwrites the buffer, so a result is only good until the next query.
/// </summary>
public sealed class ViewQuery
{
    static GameManager Match => GameManager.Required;

    public const int Slots = 8;
    readonly Collider2D?[] _colls = new Collider2D?[Slots];

    public Collider2D?[] Buffer => _colls;

    /// <summary>The buffer with only the targets left: fighters with a hit receiver, of another team unless the level is single, never itself.</summary>
    public Collider2D?[] GetTargetInView(Controller self, Vector2 offsetView, Vector2 viewBounds, LayerMask layerTarget)
    {
        Fill(self, offsetView, viewBounds, layerTarget);
        bool single = Match.gameMode == GAMEMODE.SINGLE;
        for (int i = 0; i < Slots; i++)
            if (_colls[i] != null && !IsTarget(self, _colls[i]!, single)) _colls[i] = null;
        return _colls;
    }

    public Collider2D? GetFirstTargetInView(Controller self, Vector2 offsetView, Vector2 viewBounds, LayerMask layerTarget)
    {
        Fill(self, offsetView, viewBounds, layerTarget);
        bool single = Match.gameMode == GAMEMODE.SINGLE;
        for (int i = 0; i < Slots; i++)
        {
            var c = _colls[i];
            if (c != null && IsTarget(self, c, single)) return c;
        }
        return null;
    }

    public bool CheckHasTargetInView(Controller self, Vector2 offsetView, Vector2 viewBounds, LayerMask layerTarget) =>
        GetFirstTargetInView(self, offsetView, viewBounds, layerTarget) != null;

    /// <summary>
    /// Platforms ahead within <paramref name="sensorRange"/>: colliders whose object lies in the facing direction,
    /// without the one under the feet.
    /// </summary>
    public Collider2D?[] GetGroundAhead(Controller self, float sensorRange, LayerMask groundLayer)
    {
        Array.Clear(_colls);
        var pos = self.Transform.Position;
        Physics2D.OverlapCircle(pos, sensorRange, groundLayer, _colls);
        var under = Physics2D.Raycast(pos, -Vector2.UnitY, 0.3f, groundLayer).Collider;
        var ahead = new Vector2(Facing(self), 0f);
        for (int i = 0; i < Slots; i++)
        {
            var c = _colls[i];
            if (c == null) continue;
            var to = c.Transform.Position - pos;
            float len = to.Length();
            var dir = len > 0.00001f ? to / len : Vector2.Zero;
            if (!(Vector2.Dot(dir, ahead) > 0f) || c == under) _colls[i] = null;
        }
        return _colls;
    }

    void Fill(Controller self, Vector2 offsetView, Vector2 viewBounds, LayerMask layerTarget)
    {
        Array.Clear(_colls);
        var center = self.Transform.Position + new Vector2(offsetView.X * Facing(self), offsetView.Y);
        Physics2D.OverlapBox(center, viewBounds, 0f, layerTarget, _colls);
    }

    bool IsTarget(Controller self, Collider2D c, bool single)
    {
        var receiver = Receiver(c);
        if (receiver == null) return false;
        if (!single && receiver.Controller.team == self.team) return false;
        return self.core.combat == null || !self.core.combat.IsSelfCollider(c);
    }

    // In a crowd the view holds the same few neighbours frame after frame: their hit receivers are remembered,
    // each good until its object's components change, instead of a scan of the component list per candidate.
    const int Remembered = 16;
    readonly Collider2D?[] _seen = new Collider2D?[Remembered];
    readonly IDamage?[] _seenReceiver = new IDamage?[Remembered];
    readonly int[] _seenVersion = new int[Remembered];
    int _nextSeen;

    IDamage? Receiver(Collider2D c)
    {
        var go = c.GameObject;
        for (int i = 0; i < Remembered; i++)
        {
            if (!ReferenceEquals(_seen[i], c)) continue;
            if (_seenVersion[i] == go.ComponentVersion && !(_seenReceiver[i] is Component { IsDestroyed: true })) return _seenReceiver[i];
            return _seenReceiver[i] = Lookup(i);
        }
        int slot = _nextSeen;
        _nextSeen = (_nextSeen + 1) % Remembered;
        _seen[slot] = c;
        return Lookup(slot);

        IDamage? Lookup(int slot)
        {
            _seenVersion[slot] = go.ComponentVersion;
            return _seenReceiver[slot] = c.GetComponent<IDamage>();
        }
    }

    static int Facing(Controller self) => self.core.movement?.facingDirection ?? 1;
}
