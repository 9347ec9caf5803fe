using Inkblade.Engine;
using Inkblade.Game.Foundation;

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
