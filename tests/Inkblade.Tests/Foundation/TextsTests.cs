/*
 * Exercises text lookup by key, casing, the choice and switching of languages, font replacement,
 * and the mapping between language and country codes. Tests that touch labels or the text table
 * first create a HeadlessHost, because MutilLanguage, the preference store and the device info are
 * reached through the runtime it sets up. Keyed labels are built by the Keyed helper, receive
 * their text in the first frame, and are then rewritten directly by setLang. The code mapping and
 * locale tests are pure lookups and run without a host.
 */
using dedezo.sdk;
using Inkblade.Engine;
using Inkblade.Game.Foundation;

namespace Inkblade.Tests.Foundation;

public class TextsTests
{
    /// <summary>
    /// Stores what is written to it and nothing more, so a test can read back the exact text, font
    /// name and size. The font test relies on the starting size of 20.
    /// </summary>
    sealed class Label : Component, ITextLabel
    {
        public string Text { get; set; } = "";
        public string? FontName { get; set; }
        public int FontSize { get; set; } = 20;
    }

    /// <summary>
    /// Sets key and casing only after AddComponent, which works because the text is written in the
    /// first frame and not when the component is added. Run a frame before reading the label's
    /// text.
    /// </summary>
    static (Label label, TextMutil text) Keyed(HeadlessHost host, string name, string key, string initial = "", StateCapText cap = StateCapText.None)
    {
        var go = new GameObject(host.Runtime, name);
        var label = go.AddComponent<Label>();
        label.Text = initial;
        var t = go.AddComponent<TextMutil>();
        t.key = key;
        t.stateCap = cap;
        return (label, t);
    }

    /// <summary>
    /// The key is missing from the table, so each row shows that casing is applied to the default
    /// text too. FirstCap raises the first letter and leaves the rest ("hELLO World" gives "HELLO
    /// World"), while FirstCapOnly also lowers the rest ("Hello world"). An undefined enum value
    /// such as 42 changes nothing.
    /// </summary>
    [Theory]
    [InlineData("hello world", StateCapText.FirstCap, "Hello world")]
    [InlineData("hELLO World", StateCapText.FirstCap, "HELLO World")]
    [InlineData("hELLO World", StateCapText.FirstCapOnly, "Hello world")]
    [InlineData("hello world", StateCapText.AllCap, "HELLO WORLD")]
    [InlineData("Hello World", StateCapText.AllLow, "hello world")]
    [InlineData("Hello", StateCapText.None, "Hello")]
    [InlineData("x", StateCapText.FirstCap, "X")]
    [InlineData("x", StateCapText.FirstCapOnly, "X")]
    [InlineData("", StateCapText.FirstCap, "")]
    [InlineData("", StateCapText.FirstCapOnly, "")]
    [InlineData("Hello", (StateCapText)42, "Hello")]
    public void Casing_rules(string text, StateCapText cap, string expected)
    {
        using var host = new HeadlessHost();
        Assert.Equal(expected, MutilLanguage.getStringWithKey("no.such.key", cap, FormatText.None, "", text));
    }

    [Fact]
    public void Keyed_lookups_use_the_table_and_fall_back_to_the_default()
    {
        using var host = new HeadlessHost();
        // Casing is applied to the table's text: "Victory" becomes "VICTORY", and the default "x"
        // is ignored because the key was found.
        Assert.Equal("VICTORY", MutilLanguage.getStringWithKey("victory", StateCapText.AllCap, FormatText.None, "", "x"));
        Assert.Equal("Defeat", MutilLanguage.getStringWithKeyNormal("defeat", "x"));
        Assert.Equal("x", MutilLanguage.getStringWithKeyNormal("no.such.key", "x"));
        // With neither key nor default the result is an empty string, not null, so callers can
        // assign it directly.
        Assert.Equal("", MutilLanguage.getStringWithKeyNormal(null, null));
    }

    [Fact]
    public void The_keep_text_marker_leaves_a_label_alone()
    {
        using var host = new HeadlessHost();
        var label = new GameObject(host.Runtime, "l").AddComponent<Label>();
        label.Text = "before";
        // The marker wins even though "victory" has a text; the same key with an ordinary default
        // overwrites the label a few lines further down.
        MutilLanguage.setTextWithKey(label, "victory", "0d0o");
        MutilLanguage.setText(label, "0d0o");
        Assert.Equal("before", label.Text);
        MutilLanguage.setTextWithKey(label, "victory", "ignored");
        Assert.Equal("Victory", label.Text);
        MutilLanguage.setTextWithKey(label, "no.such.key", "fallback");
        Assert.Equal("fallback", label.Text);
        // An empty string counts as a value and clears the label; only the marker means "leave
        // it".
        MutilLanguage.setText(label, "");
        Assert.Equal("", label.Text);
        MutilLanguage.setText(null, "no label, no crash");
    }

    [Fact]
    public void Language_switch_rewrites_every_registered_label_and_is_stored()
    {
        using var host = new HeadlessHost();
        var (win, _) = Keyed(host, "win", "victory");
        var (title, _) = Keyed(host, "title", "round", cap: StateCapText.FirstCap);
        var (own, _) = Keyed(host, "own", "no.such.key", initial: "Designer text", cap: StateCapText.AllCap);
        // An empty key makes setText return false and write nothing, yet the label still counts
        // among the registered ones.
        var (blank, blankText) = Keyed(host, "blank", "", initial: "untouched");
        Assert.Equal("", win.Text); // written at the first frame, not before
        host.RunFrames(1);
        Assert.Equal("Victory", win.Text);
        Assert.Equal("Round", title.Text);
        Assert.Equal("DESIGNER TEXT", own.Text); // a key without text keeps the label's own
        Assert.Equal("untouched", blank.Text);
        Assert.False(blankText.setText());

        var lang = MutilLanguage.Instance();
        Assert.Equal(4, lang.listTxt.Count);
        // No frame runs between setLang and the check, so the labels must be rewritten inside the
        // call itself.
        lang.setLang("fr");
        Assert.Equal(("Victoire", "Manche", "DESIGNER TEXT", "untouched"), (win.Text, title.Text, own.Text, blank.Text));
        Assert.Equal("fr", host.Runtime.GetSystem<PreferenceStore>().GetString("mem_set_lang"));
        // Upper case is accepted: "DE" selects the same texts as "de".
        lang.setLang("DE");
        Assert.Equal(("Sieg", "Runde"), (win.Text, title.Text));

        GameObject.Destroy(win.GameObject);
        // The count is read only after a frame has run on the destroyed object; by then its entry
        // must have left the list, or later switches would still reach a dead label.
        host.RunFrames(1);
        Assert.Equal(3, lang.listTxt.Count);
        lang.setLang("xx"); // not offered: English texts
        Assert.Equal("Round", title.Text);
    }

    [Fact]
    public void Every_offered_language_has_every_text()
    {
        using var host = new HeadlessHost();
        var lang = MutilLanguage.Instance();
        // Parses the raw table instead of asking for texts by key, since a lookup with a default
        // could hide a gap.
        var table = TextTable.Parse(host.Runtime.Content.ReadText(MutilLanguage.TablePath)!);
        Assert.Equal("en", lang.SupportedLanguages[0]);
        Assert.True(lang.SupportedLanguages.Count >= 2);
        foreach (var code in lang.SupportedLanguages) Assert.NotEqual(code, lang.LanguageName(code));
        Assert.NotEmpty(table.Texts);
        // GetValueOrDefault returns null for a language missing from the row, so an absent text
        // and a blank one fail with the same message.
        foreach (var (key, row) in table.Texts)
            foreach (var code in table.Languages)
                Assert.False(string.IsNullOrWhiteSpace(row.GetValueOrDefault(code)), $"text '{key}' has nothing in '{code}'");
        // A lookup of a missing key quietly returns its default, so renaming one of these in the
        // table would otherwise go unnoticed.
        foreach (var key in new[] { "victory", "defeat", "round", "single", "no_connection_title", "no_connection_message" })
            Assert.True(table.Texts.ContainsKey(key), key);
    }

    /// <summary>
    /// A stored choice wins if it is offered, then the system language, then English. So stored
    /// "xx" with system "es" starts in "es", and system "ko" with nothing stored starts in "en".
    /// </summary>
    [Theory]
    [InlineData("", "fr", "fr")]
    [InlineData("de", "fr", "de")]
    [InlineData("", "ko", "en")]
    [InlineData("xx", "es", "es")]
    public void Starting_language(string stored, string system, string expected)
    {
        using var host = new HeadlessHost();
        host.Runtime.GetSystem<DeviceInfo>().LanguageCode = system;
        // An empty row value leaves the key absent rather than storing an empty string. Both
        // inputs are set before Instance() is called, so the starting choice can see them.
        if (stored.Length > 0) host.Runtime.GetSystem<PreferenceStore>().SetString("mem_set_lang", stored);
        Assert.Equal(expected, MutilLanguage.Instance().languageCode4mutil);
    }

    [Fact]
    public void A_label_set_from_code_is_not_rewritten_by_the_switch()
    {
        using var host = new HeadlessHost();
        var label = new GameObject(host.Runtime, "score").AddComponent<Label>();
        // No TextMutil was added here, yet SetValue leaves one on the label, registered and with
        // setOnStart false. That keeps both the first frame and a language switch from replacing
        // "1234".
        label.SetValue(1234);
        host.RunFrames(1);
        MutilLanguage.Instance().setLang("es");
        Assert.Equal("1234", label.Text);
        var tm = label.GetComponent<TextMutil>()!;
        Assert.Contains(tm, MutilLanguage.Instance().listTxt);
        Assert.False(tm.setOnStart);
        label.SetValue(null);
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void Font_swap_happens_once_and_only_with_a_font()
    {
        using var host = new HeadlessHost();
        var sdk = new GameObject(host.Runtime, "SDKManager").AddComponent<SDKManager>();
        sdk.fontSize = 1.5f;
        MutilLanguage.Instance().isChangeFont = true;
        // Changing fonts is switched on but no replacement is named yet, so the size must stay 20
        // as well, despite the factor of 1.5.
        var (noFont, _) = Keyed(host, "a", "victory");
        host.RunFrames(1);
        Assert.Null(noFont.FontName);
        Assert.Equal(20, noFont.FontSize);

        sdk.fontReplace = "NotoSans";
        var (label, text) = Keyed(host, "b", "victory");
        host.RunFrames(1);
        // The switch and the explicit setText each pass through the text code again. The size must
        // remain 20 * 1.5 = 30; scaling a second time would give 45.
        MutilLanguage.Instance().setLang("pt");
        text.setText();
        Assert.Equal(("NotoSans", 30), (label.FontName, label.FontSize));
    }

    /// <summary>
    /// Input case does not matter and the result is lower case; null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("vi", "vn")]
    [InlineData("zh-hans", "cn")]
    [InlineData("ZH-Hans", "cn")]
    [InlineData("fa", "af")]
    [InlineData("EN", "en")]
    [InlineData(null, "")]
    public void Language_code_to_country_code(string? code, string expected) => Assert.Equal(expected, CountryCodeUtil.convertToCountryCode(code));

    /// <summary>
    /// This is not a strict inverse of the mapping above: "de" and "ch" both lead to "de". Unknown,
    /// empty and null codes all give the word "default", so callers must expect a result that is no
    /// language code.
    /// </summary>
    [Theory]
    [InlineData("us", "en")]
    [InlineData("de", "de")]
    [InlineData("ch", "de")]
    [InlineData("vn", "vi")]
    [InlineData("Z", "af")]
    [InlineData("qq", "default")]
    [InlineData("", "default")]
    [InlineData(null, "default")]
    public void Country_code_to_language_code(string? code, string expected) => Assert.Equal(expected, CountryCodeUtil.getLanguageCodeFromCountryCode(code));

    [Fact]
    public void A_toolkit_label_takes_its_keyed_text()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Runtime, "title");
        // The full name is needed because plain Label means the nested test class here.
        var label = go.AddComponent<Inkblade.Engine.UI.Label>();
        label.Text = "placeholder";
        go.AddComponent<TextMutil>().key = "victory";
        host.RunFrames(1);
        Assert.Equal("Victory", label.Text);
    }

    [Fact]
    public void The_locale_table_has_its_160_entries()
    {
        // The length together with the first and last entries catches an entry added, dropped or
        // moved at either end.
        Assert.Equal(160, CountryCodeUtil.Locales.Length);
        Assert.Equal("af-ZA", CountryCodeUtil.Locales[0]);
        Assert.Equal("zu-ZA", CountryCodeUtil.Locales[^1]);
    }
}
