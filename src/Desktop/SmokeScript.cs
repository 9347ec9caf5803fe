using System.Numerics;
using Battle;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Inkblade.Desktop;

/// <summary>
/// What a smoke run in the window does on its own: instant clicks on a named button, in the window's own input, and
/// screenshots of the moments a match passes through (the round intro, the fight, the result), then the end of the run.
/// </summary>
public sealed class SmokeScript : Component
{
    static UIManager? Ui => UIManager.Optional;
    static GameManager? Match => GameManager.Optional;
    static PopupManager? Popups => PopupManager.Optional;

    public WindowHost host = null!;
    /// <summary>The button to click, by its object's name, and how many press-and-release pairs go in before one frame.</summary>
    public string? clickTarget;
    public int clickCount = 3;
    /// <summary>Where the match's screenshots go (search.png, intro.png, fight.png, between.png when rounds follow, result.png, after-result.png); none takes none.</summary>
    public string? shotsDir;
    /// <summary>Where the run's results go: the console, at any verbosity, when launched from the command line.</summary>
    public Action<string> report = Log.Info;
    /// <summary>A button clicked from outside the game (xdotool): where it shows is logged once, what it reads at the end.</summary>
    public string? watchTarget;

    ScriptedTaps? _taps;
    int _clickedAt = -1;
    bool _watchShown;
    Vector2 _watchAt;
    int _watchStill;
    float _searchFor, _introFor, _runningFor, _betweenFor, _resultFor;
    bool _search, _intro, _fight, _between;

    protected override void Start()
    {
        var input = Runtime.GetSystem<InputSystem>();
        if (clickTarget != null) input.Source = _taps = new ScriptedTaps(input.Source!);
        if (watchTarget != null) host.BeforeQuit += ReportWatched;
    }

    protected override void Update()
    {
        if (clickTarget != null) Clicks();
        if (watchTarget != null && !_watchShown) Watch();
        if (shotsDir != null) Shots();
    }

    void Clicks()
    {
        int frame = Runtime.Time.FrameCount;
        if (_clickedAt < 0)
        {
            var button = Find(clickTarget!);
            // a few frames after it shows, so the layout has settled
            if (button == null || !button.GameObject.ActiveInHierarchy || frame < 30) return;
            var at = button.RectTransform.ScreenRect.Center;
            for (int i = 0; i < clickCount; i++) _taps!.Tap(at);
            _clickedAt = frame;
            report($"smoke: {clickCount} instant clicks on '{clickTarget}' at {at.X:0},{at.Y:0}");
        }
        else if (frame == _clickedAt + 2 * clickCount + 10)
        {
            var label = Find(clickTarget!)?.GetComponentInChildren<Label>();
            report($"smoke: '{clickTarget}' reads \"{label?.Text}\"");
        }
    }

    // reported once the button has stood still for half a second: a popup zooming in moves its buttons
    void Watch()
    {
        var button = Find(watchTarget!);
        if (button == null || !button.GameObject.ActiveInHierarchy || !button.CanClick || Runtime.Time.FrameCount < 30) { _watchStill = 0; return; }
        var at = button.RectTransform.ScreenRect.Center;
        _watchStill = Vector2.Distance(at, _watchAt) < 0.5f ? _watchStill + 1 : 0;
        _watchAt = at;
        if (_watchStill < 30) return;
        _watchShown = true;
        report($"smoke: '{watchTarget}' shows at {at.X:0},{at.Y:0} (in {button.Transform.Parent?.Parent?.Name}/{button.Transform.Parent?.Name})");
    }

    void ReportWatched()
    {
        var button = Find(watchTarget!);
        var label = button?.GetComponentInChildren<Label>();
        bool shown = button != null && button.GameObject.ActiveInHierarchy;
        report($"smoke: '{watchTarget}' {(shown ? "shown" : "gone")}, reads \"{label?.Text}\"");
    }

    void Shots()
    {
        var ui = Ui;
        var gm = Match;
        if (ui == null || gm == null) return;
        var ingame = ui.GetScreen<IngameScreen>();
        float dt = Runtime.Time.UnscaledDeltaTime;
        // the opponents' cards, most of them revealed
        var finding = Popups?.GetPopup(PopupName.FINDING);
        _searchFor = finding != null && finding.GameObject.ActiveInHierarchy ? _searchFor + dt : 0f;
        if (!_search && _searchFor >= 3.5f)
        {
            _search = true;
            Shot("search");
        }
        // the title with its number settled
        _introFor = ingame?.titleRound is { ActiveInHierarchy: true } && ingame.roundNumberClips is { GameObject.ActiveInHierarchy: true }
            ? _introFor + dt : 0f;
        if (!_intro && _introFor >= 0.5f)
        {
            _intro = true;
            Shot("intro");
        }
        // between versus rounds, once the countdown shows (a one-round match has none)
        _betweenFor = ingame?.timeDelayRound is { ActiveInHierarchy: true } ? _betweenFor + dt : 0f;
        if (!_between && _betweenFor >= 1.2f)
        {
            _between = true;
            Shot("between");
        }
        _runningFor = gm.currentState == GAMESTATE.RUNNING ? _runningFor + dt : 0f;
        if (!_fight && _runningFor >= 6f)
        {
            _fight = true;
            Shot("fight");
        }
        bool result = Shown(ui.GetScreen<WinScreen>()) || Shown(ui.GetScreen<LoseScreen>()) || Shown(ui.GetScreen<WinChallenge>());
        _resultFor = result ? _resultFor + dt : 0f;
        // the result once the reward has come in, then what follows it (the score table of a versus match)
        if (_resultFor >= 1.6f && _resultFor - dt < 1.6f) Shot("result");
        if (_resultFor >= 4f)
        {
            Shot("after-result");
            host.Quit();
            shotsDir = null;
        }
    }

    void Shot(string name)
    {
        var path = Path.Combine(shotsDir!, name + ".png");
        host.CaptureAfterFrame(path);
        report($"smoke: screenshot {path}");
    }

    static bool Shown(Component? screen) => screen != null && screen.GameObject.ActiveInHierarchy;

    /// <summary>A button by its name, or by "OWNER/NAME" when several share the name (an ancestor's name, then its own).</summary>
    Button? Find(string name)
    {
        var buttons = new List<Button>();
        Runtime.Scene.FindObjectsOfType(buttons);
        int slash = name.LastIndexOf('/');
        string own = slash < 0 ? name : name[(slash + 1)..], owner = slash < 0 ? "" : name[..slash];
        bool Is(Button b)
        {
            if (b.Name != own) return false;
            if (owner.Length == 0) return true;
            for (var t = b.Transform.Parent; t != null; t = t.Parent) if (t.Name == owner) return true;
            return false;
        }
        return buttons.FirstOrDefault(b => Is(b) && b.GameObject.ActiveInHierarchy) ?? buttons.FirstOrDefault(Is);
    }

    /// <summary>The window's input with taps added: each a press and a release, all before the next frame.</summary>
    sealed class ScriptedTaps : IInputSource
    {
        readonly IInputSource _window;
        readonly List<Vector2> _taps = new();
        public ScriptedTaps(IInputSource window) => _window = window;
        public void Tap(Vector2 at) => _taps.Add(at);

        public void Poll(RawInput into)
        {
            _window.Poll(into);
            foreach (var at in _taps)
            {
                into.Pointers.Add((0, at, true));
                into.Pointers.Add((0, at, false));
            }
            _taps.Clear();
        }
    }
}
