using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Battle;

/// <summary>
/// "Finding opponents..." over the lobby while a play request waits on the backend, so a slow or silent backend
/// never looks like a button that did nothing. It shows only once the wait passes <see cref="DelaySeconds"/>:
/// a quick answer (or offline) never flashes it.
/// </summary>
public sealed class WaitNotice : Component
{
    public const float DelaySeconds = 0.25f;

    sealed class Slot { public WaitNotice? notice; }

    Label? _label;
    Image? _band;
    double _showAt = double.PositiveInfinity;
    string[] _frames = Array.Empty<string>();

    /// <summary>The runtime's notice, made on first use (hidden).</summary>
    public static WaitNotice For(Runtime runtime) => dedezo.sdk.FirstInstance.GetOrMake(ref runtime.Local<Slot>().notice, runtime, Make)!;

    static WaitNotice Make(Runtime runtime)
    {
        var canvas = UiFactory.CreateCanvas(runtime, "WaitNotice", 900);
        var band = UiFactory.CreateImage(canvas.Transform, "Band", new Color(0.12f, 0.12f, 0.16f, 0.88f), UiSprite.RoundedRect("wait-box", Color.White, 0.3f));
        // under the title, above the menu buttons and clear of the no-connection band at the foot
        band.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(420, 60), UiFactory.Center);
        var label = UiFactory.CreateLabel(band.Transform, "Text", "", 26f, Color.White);
        label.RectTransform.Stretch();
        label.Alignment = TextAnchor.MiddleCenter;
        var n = canvas.GameObject.AddComponent<WaitNotice>();
        n._label = label;
        n._band = band;
        band.GameObject.SetActive(false);
        return n;
    }

    public bool IsShowing => _band != null && _band.GameObject.ActiveSelf;

    public string Text => _label?.Text ?? "";

    /// <summary>Shows the notice once the wait has lasted <see cref="DelaySeconds"/> (real time).</summary>
    public void Begin()
    {
        var text = MutilLanguage.getStringWithKeyNormal("finding_opponents", "Finding opponents...").TrimEnd('.', '…', ' ');
        // the dots count up while waiting: three texts made once, none per frame
        _frames = new[] { text + ".", text + "..", text + "..." };
        _showAt = Runtime.Current.Time.RealtimeSinceStartup + DelaySeconds;
    }

    public void End()
    {
        _showAt = double.PositiveInfinity;
        if (_band != null) _band.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        double now = Runtime.Current.Time.RealtimeSinceStartup;
        if (now < _showAt || _band == null || _label == null) return;
        if (!_band.GameObject.ActiveSelf) _band.GameObject.SetActive(true);
        _label.Text = _frames[(int)((now - _showAt) * 2.5) % _frames.Length];
    }
}
