using Inkblade.Engine;
using Inkblade.Game.Foundation;

namespace dedezo.sdk;

public enum StateCapText { None = 0, FirstCap = 1, FirstCapOnly = 2, AllCap = 3, AllLow = 4 }

/// <summary>The kind of label a <see cref="TextMutil"/> sits on; only plain interface texts are written.</summary>
public enum TypeText { Text_UI = 0, Text_Kind1 = 1, Text_Kind2 = 2, Text_UI_Label = 3 }

public enum FormatText { None = 0, F_String = 1, F_Int = 2, F_Float = 3 }

/// <summary>
/// Puts the text of <see cref="key"/>, in the current language and casing, on the label of its object, and again
/// at every language switch.
/// </summary>
public sealed class TextMutil : Component
{
    static MutilLanguage Lang => MutilLanguage.Instance();
    static SDKManager? Sdk => SDKManager.Optional;

    public string key = "";
    public TypeText typeText = TypeText.Text_UI;
    public StateCapText stateCap = StateCapText.None;
    public FormatText stateFormat = FormatText.None;
    public string objectFormat = "";
    public bool setOnStart = true;
    public bool setOnAwake;
    public bool isView;
    /// <summary>Written before the table's text (a count before "players in this rank"); empty for most labels.</summary>
    public string prefix = "";
    bool isChangeFont = true;

    ITextLabel? _label;
    ITextLabel? Label => _label ??= UiLabelText.Of(GameObject);

    /// <summary>
    /// The keyed text on <paramref name="label"/>'s object, added when it has none. It finds its label now, as the
    /// label is made: a label first shown mid-round (a caption under a countdown) makes nothing as it starts.
    /// </summary>
    public static TextMutil On(Component label)
    {
        var t = label.GetComponent<TextMutil>() ?? label.GameObject.AddComponent<TextMutil>();
        _ = t.Label;
        return t;
    }

    protected override void Awake()
    {
        if (setOnAwake) setText();
    }

    protected override void Start()
    {
        var lang = Lang;
        if (lang.isChangeFont) changeFont();
        if (setOnStart) setText();
        lang.listTxt.Add(this);
    }

    protected override void OnEnable() => isView = true;

    protected override void OnDisable() => isView = false;

    protected override void OnDestroy()
    {
        try { Lang.listTxt.Remove(this); }
        catch (Exception e) { Log.Error(e.ToString()); }
    }

    public void Initialized(bool isSetStart, bool isSetAwake)
    {
        setOnStart = isSetStart;
        setOnAwake = isSetAwake;
        if (Lang.isChangeFont) changeFont();
    }

    public bool setText(string newKey)
    {
        key = newKey;
        return setText();
    }

    /// <summary>
    /// Writes the label. A key the table has no text for leaves the label's own text (re-cased) rather than
    /// blanking it.
    /// </summary>
    public bool setText()
    {
        if (string.IsNullOrEmpty(key)) return false;
        try
        {
            if (Lang.isChangeFont) changeFont();
            if (typeText == TypeText.Text_UI && Label is { } label)
            {
                if (prefix.Length == 0) label.Text = MutilLanguage.getStringWithKey(key, stateCap, stateFormat, objectFormat, label.Text ?? "");
                else if (Lang.Lookup(key) is { } text) label.Text = prefix + MutilLanguage.Recase(text, stateCap);
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error("dodar: ex=" + e);
            return false;
        }
    }

    public void changeFont()
    {
        if (!isChangeFont) return;
        isChangeFont = false;
        if (typeText != TypeText.Text_UI || Label is not { } label) return;
        // Only a font that was actually set replaces the label's own; none would leave the label unreadable.
        if (Sdk is not { fontReplace: { Length: > 0 } font } sdk) return;
        label.FontName = font;
        label.FontSize = (int)(sdk.fontSize * label.FontSize);
    }
}
