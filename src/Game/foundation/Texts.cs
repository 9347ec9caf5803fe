using System.Text.Json;
using Inkblade.Engine;

namespace dedezo.sdk
{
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
}

/// <summary>
/// The text service: texts by key from content/texts.json in the chosen language, casing rules, and the language
/// switch that rewrites every registered label.
/// </summary>
public sealed class MutilLanguage
{
    public const string TablePath = "texts";
    public const string DefaultLanguage = "en";
    /// <summary>A default text that means "leave the label as it is".</summary>
    public const string KeepText = "0d0o";

    sealed class Slot { public MutilLanguage? instance; }

    public List<dedezo.sdk.TextMutil> listTxt { get; set; } = new();
    public bool isChangeFont { get; set; }
    public List<string> listCountryChangeFont = new();

    TextTable? _table;
    string? _language;

    public static MutilLanguage Instance()
    {
        var slot = Runtime.Current.Local<Slot>();
        if (slot.instance == null)
        {
            slot.instance = new MutilLanguage();
            slot.instance.listCountryChangeFont.AddRange(new[] { "vi", "th", "ja", "ko" });
        }
        return slot.instance;
    }

    public void initRes()
    {
        Log.Info("dodar: mutil lang initRes 0");
        _table ??= TextTable.Load(Runtime.Current.Content);
    }

    public void reInitRes()
    {
        Log.Info("dodar: mutil lang reInitRes 0");
        _table = TextTable.Load(Runtime.Current.Content);
    }

    TextTable Table => _table ??= TextTable.Load(Runtime.Current.Content);

    /// <summary>The languages the switch offers, English first.</summary>
    public IReadOnlyList<string> SupportedLanguages => Table.Languages;

    /// <summary>The language's own name, for the switch.</summary>
    public string LanguageName(string code) => Table.Names.TryGetValue(code, out var n) ? n : code;

    /// <summary>The stored choice, else the system's language when offered, else English.</summary>
    public string languageCode4mutil
    {
        get
        {
            if (_language != null) return _language;
            var rt = Runtime.Current;
            var stored = rt.GetSystem<PreferenceStore>().GetString("mem_set_lang", "");
            var system = (rt.GetSystem<DeviceInfo>().LanguageCode ?? "").ToLowerInvariant();
            _language = Table.Offers(stored) ? stored : Table.Offers(system) ? system : DefaultLanguage;
            return _language;
        }
        set => _language = Normalise(value);
    }

    static string Normalise(string? lang) => (lang ?? "").Trim().ToLowerInvariant();

    /// <summary>The table's text for a key in the current language (English when that language lacks it), or none.</summary>
    public string? Lookup(string? key) => string.IsNullOrEmpty(key) ? null : Table.Get(key, languageCode4mutil);

    public void setLang(string lang)
    {
        var code = Normalise(lang);
        if (!Table.Offers(code)) Log.Warning($"language '{code}' has no texts; English is shown");
        Runtime.Current.GetSystem<PreferenceStore>().SetString("mem_set_lang", code);
        Log.Info("dodar: mutil lang initRes 0");
        _language = code;
        // A label may unregister itself while being written; walk a copy.
        foreach (var t in listTxt.ToArray())
            if (!t.IsDestroyed) t.setText();
    }

    public static string getStringWithKey(string? key, dedezo.sdk.StateCapText stateCap, dedezo.sdk.FormatText stateFormat, string? obFormat, string? defaulttxt) =>
        Recase(Instance().Lookup(key) ?? defaulttxt ?? "", stateCap);

    public static string getStringWithKeyNormal(string? key, string? defaulttxt) => Instance().Lookup(key) ?? defaulttxt ?? "";

    public static void setText(ITextLabel? textui, string? defaulttxt)
    {
        if (textui == null || defaulttxt == KeepText) return;
        textui.Text = defaulttxt ?? "";
    }

    public static void setTextWithKey(ITextLabel? textui, string? key, string? defaulttxt)
    {
        if (textui == null || defaulttxt == KeepText) return;
        textui.Text = Instance().Lookup(key) ?? defaulttxt ?? "";
    }

    public static string Recase(string t, dedezo.sdk.StateCapText stateCap)
    {
        switch (stateCap)
        {
            case dedezo.sdk.StateCapText.AllCap: return t.ToUpperInvariant();
            case dedezo.sdk.StateCapText.AllLow: return t.ToLowerInvariant();
            case dedezo.sdk.StateCapText.FirstCap:
                if (t.Length == 0) return t;
                return t.Length == 1 ? t.ToUpperInvariant() : char.ToUpperInvariant(t[0]) + t[1..];
            case dedezo.sdk.StateCapText.FirstCapOnly:
                if (t.Length == 0) return t;
                if (t.Length == 1) return t.ToUpperInvariant();
                var low = t.ToLowerInvariant();
                return char.ToUpperInvariant(low[0]) + low[1..];
            default: return t;
        }
    }
}

/// <summary>The text table: per key, one text per language.</summary>
public sealed class TextTable
{
    public List<string> Languages { get; } = new();
    public Dictionary<string, string> Names { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<string, string>> Texts { get; } = new(StringComparer.Ordinal);

    public bool Offers(string? code) => !string.IsNullOrEmpty(code) && Languages.Contains(code);

    public string? Get(string key, string language)
    {
        if (!Texts.TryGetValue(key, out var row)) return null;
        if (row.TryGetValue(language, out var t)) return t;
        return row.TryGetValue(MutilLanguage.DefaultLanguage, out var en) ? en : null;
    }

    sealed class FileForm
    {
        public string? comment { get; set; }
        public List<string>? languages { get; set; }
        public Dictionary<string, string>? names { get; set; }
        public Dictionary<string, Dictionary<string, string>>? texts { get; set; }
    }

    /// <summary>Reads the table; a missing or damaged file logs and gives an English-only empty table.</summary>
    public static TextTable Load(ContentStore content)
    {
        try { return Parse(content.ReadText(MutilLanguage.TablePath) ?? throw new FileNotFoundException("content missing: 'texts'")); }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Log.Error(e.Message);
            var t = new TextTable();
            t.Languages.Add(MutilLanguage.DefaultLanguage);
            return t;
        }
    }

    /// <summary>Throws <see cref="InvalidDataException"/> naming what is wrong; the content test relies on it.</summary>
    public static TextTable Parse(string json)
    {
        FileForm f;
        try { f = JsonSerializer.Deserialize<FileForm>(json, ContentStore.JsonOptions) ?? throw new InvalidDataException("texts: empty"); }
        catch (JsonException e) { throw new InvalidDataException("texts: malformed: " + e.Message, e); }
        var t = new TextTable();
        foreach (var l in f.languages ?? new List<string>())
            if (!string.IsNullOrEmpty(l) && !t.Languages.Contains(l)) t.Languages.Add(l);
        if (t.Languages.Count == 0 || t.Languages[0] != MutilLanguage.DefaultLanguage)
            throw new InvalidDataException("texts: the languages must begin with \"en\"");
        foreach (var kv in f.names ?? new Dictionary<string, string>()) t.Names[kv.Key] = kv.Value;
        foreach (var kv in f.texts ?? new Dictionary<string, Dictionary<string, string>>())
            t.Texts[kv.Key] = new Dictionary<string, string>(kv.Value ?? new Dictionary<string, string>(), StringComparer.Ordinal);
        return t;
    }
}

/// <summary>Interface helpers that need no toolkit of their own.</summary>
public static class UIExtensions
{
    /// <summary>The object's rectangle transform; none for an object placed by a plain transform.</summary>
    public static Inkblade.Engine.UI.RectTransform? RectTransform(this Component cp) =>
        cp == null ? null : cp.GetComponent<Inkblade.Engine.UI.RectTransform>();

    public static Inkblade.Engine.UI.RectTransform? RectTransform(this GameObject cp) =>
        cp == null ? null : cp.GetComponent<Inkblade.Engine.UI.RectTransform>();

    /// <summary>Adds to the relay's first entry of that kind, or a new entry holding just this callback.</summary>
    public static void AddEventTriggerListener(this Inkblade.Engine.UI.EventTrigger trigger, Inkblade.Engine.UI.EventTriggerType eventType,
        Action<Inkblade.Engine.UI.PointerEventData> callback)
    {
        if (trigger == null || callback == null) return;
        trigger.AddListener(eventType, callback);
    }

    /// <summary>
    /// Sets a label's text from code. The label gets a text component that never writes by itself, so a later
    /// language switch leaves the value alone.
    /// </summary>
    public static void SetValue(this ITextLabel text, object? value)
    {
        try
        {
            if (text is Component c)
            {
                var tm = c.GetComponent<dedezo.sdk.TextMutil>() ?? c.GameObject.AddComponent<dedezo.sdk.TextMutil>();
                tm.Initialized(false, false);
            }
            text.Text = value?.ToString() ?? "";
        }
        catch (Exception e)
        {
            Log.Error("dodar: ex=" + e);
        }
    }
}

public sealed class ItemStringCountry
{
    public string key = "";
    public string value = "";
}

public sealed class ListStringCountry
{
    public List<ItemStringCountry> list = new();
}
