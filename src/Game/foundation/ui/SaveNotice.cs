using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;

namespace Battle;

/// <summary>
/// Tells the player once, at the top of the screen over everything, that saved data could not be read (the
/// damaged file was kept aside) or that saves stay in memory this session. Nothing to tell: nothing is made.
/// </summary>
public sealed class SaveNotice : Component
{
    public const float ShowSeconds = 10f;

    Label? _label;
    double _hideAt;

    /// <summary>The notice's text, or null when the saves read cleanly into a file the game can write.</summary>
    public static string? MessageFor(Runtime runtime)
    {
        var store = runtime.GetSystem<PreferenceStore>();
        if (store.LoadProblem != null)
            return MutilLanguage.getStringWithKeyNormal("saves_damaged", "Some saved data could not be read. A copy of the damaged file was kept.");
        if (runtime.Options.DataDirProblem != null)
            return MutilLanguage.getStringWithKeyNormal("saves_memory_only", "Progress cannot be saved on this computer; it is kept until you quit.");
        return null;
    }

    sealed class Told { public bool saveFailed; }

    /// <summary>Tells the player once a session when saves begin to fail (a full disk), as for a damaged file.</summary>
    public static void WatchSaves(Runtime runtime)
    {
        runtime.GetSystem<PreferenceStore>().SaveFailed += () =>
        {
            var told = runtime.Local<Told>();
            if (told.saveFailed) return;
            told.saveFailed = true;
            Show(runtime, MutilLanguage.getStringWithKeyNormal("saves_failing", "Progress could not be saved (is the disk full?). It is kept until you quit."));
        };
    }

    public static SaveNotice? Create(Runtime runtime)
    {
        var text = MessageFor(runtime);
        return text == null ? null : Show(runtime, text);
    }

    /// <summary>Shows <paramref name="text"/> in the notice band for a while (the last one shown replaces an earlier one).</summary>
    public static SaveNotice Show(Runtime runtime, string text)
    {
        var canvas = UiFactory.CreateCanvas(runtime, "SaveNotice", 1100);
        var band = UiFactory.CreateImage(canvas.Transform, "Band", new Color(0.55f, 0.12f, 0.1f, 0.92f));
        band.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(980, 56), UiFactory.Center);
        band.RaycastTarget = false;
        var label = UiFactory.CreateLabel(band.Transform, "Text", text, 22f, Color.White);
        label.RectTransform.Stretch();
        label.Alignment = TextAnchor.MiddleCenter;
        var notice = canvas.GameObject.AddComponent<SaveNotice>();
        notice._label = label;
        notice._hideAt = runtime.Time.RealtimeSinceStartup + ShowSeconds;
        return notice;
    }

    public string Text => _label?.Text ?? "";

    /// <summary>Shows the notice again, with <paramref name="text"/>.</summary>
    public void Retell(string text)
    {
        if (_label != null) _label.Text = text;
        _hideAt = Runtime.Current.Time.RealtimeSinceStartup + ShowSeconds;
        GameObject.SetActive(true);
    }

    public bool IsShowing => GameObject.ActiveSelf;

    protected override void Update()
    {
        if (Runtime.Current.Time.RealtimeSinceStartup >= _hideAt) GameObject.SetActive(false);
    }
}
