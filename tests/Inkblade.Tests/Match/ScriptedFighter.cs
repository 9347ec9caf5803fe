using System.Numerics;
using Battle;
using Inkblade.Engine;

namespace Inkblade.Tests.Match;

/// <summary>
/// A player who plays sensibly, on the keys a player presses: walks to the nearest foe still standing (a fighter behind
/// its shield bubble only when no other is left), swings when in reach and facing it, jumps to a foe above, uses the
/// skill when the mana is full, and when a hit lands dashes away from the foe and comes back. It jumps a lava pit in
/// its way (twice if the first jump falls short).
/// </summary>
internal sealed class ScriptedFighter
{
    readonly HeadlessHost _host;
    readonly Func<PlayerController?> _me;
    readonly Func<IEnumerable<Controller>> _foes;
    float _lastHealth = -1f;
    int _frame, _dodgeFrames, _dodgeDir;
    bool _jHeld, _kHeld, _spaceHeld, _lHeld;
    public int Dodges, Hits, Deaths;
    bool _wasActive, _airJumped;
    int _held;
    readonly List<Lava> _lava = new();
    /// <summary>Game seconds per frame, in frames of 1/60 s: the game's speed-up of simulated time.</summary>
    public float Speed = 1f;

    public ScriptedFighter(HeadlessHost host, Func<PlayerController?> me, Func<IEnumerable<Controller>> foes)
    {
        _host = host; _me = me; _foes = foes;
    }

    /// <summary>Runs frames with the fighter on the keys until the condition holds; false when the time ran out.</summary>
    public bool PlayUntil(Func<bool> done, float maxSeconds)
    {
        int frames = (int)(maxSeconds * 60f / Speed);
        for (int i = 0; i < frames; i++)
        {
            if (done()) { Release(); return true; }
            Decide();
            _host.Step(HeadlessHost.FrameSeconds * Speed);
        }
        Release();
        return done();
    }

    void Release()
    {
        var input = _host.Input;
        foreach (var k in new[] { Key.A, Key.D, Key.J, Key.K, Key.Space, Key.L }) input.KeyUp(k);
        _jHeld = _kHeld = _spaceHeld = _lHeld = false;
    }

    void Decide()
    {
        _frame++;
        if (_frame % 60 == 1) _host.Runtime.Scene.FindObjectsOfType(_lava);
        var input = _host.Input;
        // edge keys: held one frame, let go the next
        if (_jHeld) { input.KeyUp(Key.J); _jHeld = false; }
        if (_kHeld) { input.KeyUp(Key.K); _kHeld = false; }
        if (_spaceHeld) { input.KeyUp(Key.Space); _spaceHeld = false; }
        if (_lHeld) { input.KeyUp(Key.L); _lHeld = false; }

        var me = _me();
        bool active = me != null && me.isActive;
        if (_wasActive && !active) Deaths++;
        _wasActive = active;
        if (me == null || !me.isActive) { Hold(0); _lastHealth = -1f; return; }
        float health = me.stats.currentHealth;
        bool hurt = _lastHealth >= 0f && health < _lastHealth;
        _lastHealth = health;
        if (hurt) Hits++;

        // the nearest foe standing; one behind its shield only when there is no other
        Controller? target = null;
        float best = float.MaxValue;
        var p = me.Transform.Position;
        foreach (var f in _foes())
        {
            if (f == null || !f.isActive || !f.GameObject.ActiveInHierarchy || f.stats.currentHealth <= 0f) continue;
            float d = Vector2.DistanceSquared(f.Transform.Position, p) + (f.isInvincible && f is not Boss ? 10_000f : 0f);
            if (d < best) { best = d; target = f; }
        }
        if (target == null) { Hold(0); return; }
        var t = target.Transform.Position;
        float dx = t.X - p.X, dy = t.Y - p.Y;
        int toward = dx >= 0 ? 1 : -1;

        if (hurt && _dodgeFrames == 0) { _dodgeFrames = 24; _dodgeDir = -toward; Dodges++; }
        if (_dodgeFrames > 0)
        {
            _dodgeFrames--;
            Hold(_dodgeDir);
            // the dash goes the way the fighter faces: turn first, then dash once the stun is over
            if (!me.isStunning && me.core.movement!.facingDirection == _dodgeDir && !me.isDashing && _frame % 2 == 0) Tap(Key.K, ref _kHeld);
            AvoidLava(me);
            return;
        }

        float reach = (me.Body?.currentWeapon?.attackRange ?? 1.3f) * 0.75f;
        float halfWidth = target is Boss ? 1.2f : 0f;
        bool inReach = MathF.Abs(dx) <= reach + halfWidth && MathF.Abs(dy) < 2.5f;
        if (!inReach) Hold(toward);
        else if (me.core.movement!.facingDirection != toward) Hold(toward);
        else Hold(0);
        if (dy > 1.6f && me.isOnGround && _frame % 20 == 0) Tap(Key.Space, ref _spaceHeld);
        if (inReach && _frame % 3 == 0) Tap(Key.J, ref _jHeld);
        if (inReach && me.stats.currentMana >= me.stats.mana && _frame % 3 == 1) Tap(Key.L, ref _lHeld);
        AvoidLava(me);
    }

    void AvoidLava(PlayerController me)
    {
        if (me.isOnGround) _airJumped = false;
        if (_held == 0 || _spaceHeld) return;
        float x = me.Transform.Position.X;
        foreach (var lava in _lava)
        {
            if (!lava.GameObject.ActiveInHierarchy) continue;
            var box = lava.GetComponent<BoxCollider2D>();
            float half = (box?.Size.X ?? 2f) / 2f, cx = lava.Transform.Position.X;
            float near = _held > 0 ? cx - half - x : x - (cx + half);
            if (me.isOnGround && near > 0f && near < 1.5f) { Tap(Key.Space, ref _spaceHeld); return; }
            // over the pit and falling: the second jump
            if (!me.isOnGround && !_airJumped && MathF.Abs(x - cx) < half + 0.5f && me.core.movement!.currentVelecity.Y < 0f)
            {
                _airJumped = true;
                Tap(Key.Space, ref _spaceHeld);
                return;
            }
        }
    }

    void Tap(Key k, ref bool held) { _host.Input.KeyDown(k); held = true; }

    void Hold(int dir)
    {
        _held = dir;
        var input = _host.Input;
        if (dir > 0) { input.KeyUp(Key.A); input.KeyDown(Key.D); }
        else if (dir < 0) { input.KeyUp(Key.D); input.KeyDown(Key.A); }
        else { input.KeyUp(Key.A); input.KeyUp(Key.D); }
    }
}
