using System.Numerics;

namespace Inkblade.Engine;

public enum ClipWrap { Once, Loop, PingPong }

/// <summary>
/// A named UI clip: tweened properties of target objects laid on one timeline (each from a value to a value over a
/// time span with an ease), plus timed calls. Sampling is by time, so a clip can be replayed, jumped or scrubbed.
/// </summary>
public sealed class UiClip
{
    sealed class PropertyTrack
    {
        public object Target = null!;
        public TweenProperty Property = null!;
        public float Start, Duration;
        public Vector4 From, To;
        public Ease Ease;
        // the first span of this target and property shows its start value before its time comes
        public bool First;
    }

    readonly struct ClipEvent
    {
        public readonly float Time;
        public readonly Action Callback;
        public ClipEvent(float time, Action callback) { Time = time; Callback = callback; }
    }

    readonly List<PropertyTrack> _tracks = new();
    readonly List<ClipEvent> _events = new();
    float? _length;

    public UiClip(string name, ClipWrap wrap = ClipWrap.Once)
    {
        Name = name;
        Wrap = wrap;
    }

    public string Name { get; }
    public ClipWrap Wrap { get; set; }

    /// <summary>The end of its last span or call, unless set.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            float end = 0;
            for (int i = 0; i < _tracks.Count; i++) end = MathF.Max(end, _tracks[i].Start + _tracks[i].Duration);
            for (int i = 0; i < _events.Count; i++) end = MathF.Max(end, _events[i].Time);
            return end;
        }
        set => _length = MathF.Max(0, value);
    }

    public UiClip Add(object target, TweenProperty property, Vector4 from, Vector4 to, float start, float duration, Ease ease = Ease.Linear)
    {
        bool first = true;
        for (int i = 0; i < _tracks.Count; i++)
            if (ReferenceEquals(_tracks[i].Target, target) && _tracks[i].Property == property && _tracks[i].Start <= start) first = false;
        if (first)
            for (int i = 0; i < _tracks.Count; i++)
                if (ReferenceEquals(_tracks[i].Target, target) && _tracks[i].Property == property) _tracks[i].First = false;
        var tr = new PropertyTrack
        {
            Target = target,
            Property = property,
            From = from,
            To = to,
            Ease = ease,
            First = first,
            Start = MathF.Max(0, start),
            Duration = MathF.Max(0, duration),
        };
        // kept in start order so later spans of one property win
        int at = _tracks.Count;
        while (at > 0 && _tracks[at - 1].Start > tr.Start) at--;
        _tracks.Insert(at, tr);
        return this;
    }

    public UiClip Scale(Transform t, Vector2 from, Vector2 to, float start, float duration, Ease ease = Ease.OutQuad) =>
        Add(t, TweenProperty.LocalScale, TweenProperty.V(from), TweenProperty.V(to), start, duration, ease);
    public UiClip Scale(Transform t, float from, float to, float start, float duration, Ease ease = Ease.OutQuad) =>
        Scale(t, new Vector2(from, from), new Vector2(to, to), start, duration, ease);
    public UiClip LocalMove(Transform t, Vector2 from, Vector2 to, float start, float duration, Ease ease = Ease.OutQuad) =>
        Add(t, TweenProperty.LocalPosition, TweenProperty.V(from), TweenProperty.V(to), start, duration, ease);
    public UiClip Rotate(Transform t, float from, float to, float start, float duration, Ease ease = Ease.OutQuad) =>
        Add(t, TweenProperty.LocalRotation, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), start, duration, ease);
    public UiClip Fade(IColorHolder h, float from, float to, float start, float duration, Ease ease = Ease.Linear) =>
        Add(h, TweenProperty.Alpha, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), start, duration, ease);
    public UiClip ColorTo(IColorHolder h, Color from, Color to, float start, float duration, Ease ease = Ease.Linear) =>
        Add(h, TweenProperty.Color, TweenProperty.V(from), TweenProperty.V(to), start, duration, ease);
    /// <summary>Shows or hides an object at <paramref name="at"/> seconds (the other state before).</summary>
    public UiClip SetActive(GameObject go, bool active, float at) =>
        Add(go, ActiveProperty.Instance, new Vector4(active ? 0 : 1, 0, 0, 0), new Vector4(active ? 1 : 0, 0, 0, 0), at, 0f);
    /// <summary>Any float, through a setter (made once, with the clip).</summary>
    public UiClip Value(Action<float> setter, float from, float to, float start, float duration, Ease ease = Ease.Linear) =>
        Add(setter, SetterProperty.Instance, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), start, duration, ease);

    /// <summary>Calls <paramref name="callback"/> each time playback passes <paramref name="time"/>.</summary>
    public UiClip Event(float time, Action callback)
    {
        _events.Add(new ClipEvent(MathF.Max(0, time), callback));
        return this;
    }

    /// <summary>Puts every property where the clip has it at <paramref name="time"/> seconds.</summary>
    public void Sample(float time)
    {
        for (int i = 0; i < _tracks.Count; i++)
        {
            var tr = _tracks[i];
            if (tr.Target is EngineObject { IsDestroyed: true }) continue;
            if (time < tr.Start)
            {
                if (tr.First) tr.Property.Set(tr.Target, tr.From);
                continue;
            }
            float u = tr.Duration <= 0f ? 1f : MathF.Min(1f, (time - tr.Start) / tr.Duration);
            tr.Property.Set(tr.Target, u >= 1f ? tr.To : tr.From + (tr.To - tr.From) * Easing.Evaluate(tr.Ease, u));
        }
    }

    /// <summary>Runs the calls whose time lies in (<paramref name="from"/>, <paramref name="to"/>]; from below 0 takes in time 0.</summary>
    internal void FireEvents(float from, float to)
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var ev = _events[i];
            if (ev.Time > from && ev.Time <= to)
            {
                try { ev.Callback(); }
                catch (Exception e) { Log.Exception(e, $"clip '{Name}' event"); }
            }
        }
    }

    sealed class ActiveProperty : TweenProperty
    {
        public static readonly ActiveProperty Instance = new();
        public override Vector4 Get(object target) => new(((GameObject)target).ActiveSelf ? 1 : 0, 0, 0, 0);
        public override void Set(object target, Vector4 value) => ((GameObject)target).SetActive(value.X >= 0.5f);
    }

    sealed class SetterProperty : TweenProperty
    {
        public static readonly SetterProperty Instance = new();
        public override Vector4 Get(object target) => Vector4.Zero;
        public override void Set(object target, Vector4 value) => ((Action<float>)target)(value.X);
    }
}

/// <summary>Plays named <see cref="UiClip"/>s on game time (or real time), one at a time.</summary>
public sealed class ClipPlayer : Component
{
    readonly Dictionary<string, UiClip> _clips = new();
    UiClip? _current;
    float _time;
    int _pass;
    int _plays;

    /// <summary>Played whenever the object is enabled, when set.</summary>
    public string? PlayOnEnable { get; set; }
    public float Speed { get; set; } = 1f;
    public bool RealTime { get; set; }

    public bool IsPlaying => _current != null;
    public string? CurrentClip => _current?.Name;
    /// <summary>Seconds into the clip playing.</summary>
    public float Time => _time;

    /// <summary>Raised with the clip's name when a clip that does not loop reaches its end.</summary>
    public event Action<string>? OnFinished;

    /// <summary>Registers <paramref name="clip"/> under its own name or <paramref name="name"/>; a clip of the same name is replaced.</summary>
    public void AddClip(UiClip clip, string? name = null) => _clips[name ?? clip.Name] = clip;
    public bool RemoveClip(string name) => _clips.Remove(name);
    public bool HasClip(string name) => _clips.ContainsKey(name);
    public UiClip? GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;
    public int ClipCount => _clips.Count;

    /// <summary>The clip's length in seconds, or 0 when there is no such clip.</summary>
    public float GetClipLength(string name) => _clips.TryGetValue(name, out var c) ? c.Length : 0f;

    public bool IsPlayingClip(string name) => _current != null && _current.Name == name;

    /// <summary>Plays the clip from its start (again, if it is playing). A missing name logs and plays nothing.</summary>
    public bool Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            Log.Warning($"no clip '{name}' on '{Name}'");
            return false;
        }
        _current = clip;
        _plays++;
        _time = 0f;
        _pass = 0;
        clip.Sample(0f);
        clip.FireEvents(-1f, 0f);
        return true;
    }

    /// <summary>Stops where it is; the properties keep their present values.</summary>
    public void Stop() { _current = null; _plays++; }

    /// <summary>Shows a clip at a time without playing it.</summary>
    public void Sample(string name, float time)
    {
        if (_clips.TryGetValue(name, out var c)) c.Sample(time);
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable is { } n && _clips.ContainsKey(n)) Play(n);
    }

    protected override void Update()
    {
        var clip = _current;
        if (clip == null) return;
        var rt = Runtime.Time;
        float dt = (RealTime ? rt.UnscaledDeltaTime : rt.FrameDelta) * Speed;
        if (dt <= 0f) return;
        // an event may stop the clip or start one, this one included: then this pass is over
        int plays = _plays;
        float len = clip.Length;
        float prev = _time;
        _time += dt;
        if (clip.Wrap == ClipWrap.Once || len <= 0f)
        {
            if (_time < len)
            {
                clip.Sample(_time);
                clip.FireEvents(prev, _time);
                return;
            }
            _time = len;
            clip.Sample(len);
            clip.FireEvents(prev, len);
            if (_plays != plays) return;
            _current = null;
            OnFinished?.Invoke(clip.Name);
            return;
        }
        // looping: events fire once per pass, also when a long frame skips over them
        while (_time >= len)
        {
            clip.FireEvents(prev, len);
            if (_plays != plays) return;
            _time -= len;
            prev = -1f;
            _pass++;
        }
        clip.FireEvents(prev, _time);
        if (_plays != plays) return;
        bool back = clip.Wrap == ClipWrap.PingPong && (_pass & 1) == 1;
        clip.Sample(back ? len - _time : _time);
    }
}
