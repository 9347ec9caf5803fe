using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Inkblade.Engine.UI;

namespace Battle;

/// <summary>
/// The catalogues' own texts (weapon and boss names, boss descriptions, skin passives) through the text table: each
/// by a key made from its catalogue entry, the catalogue's English where the table has none. Labels shown with
/// <see cref="Show"/> follow the language switch.
/// </summary>
public static partial class CatalogueTexts
{
    static MutilLanguage Lang => MutilLanguage.Instance();

    public static string WeaponKey(WeaponDataSO w) => "weapon_" + w.prefabWeapon.name;
    public static string BossNameKey(BossDataSO b) => "boss_name_" + b.bossLevel.ToString(CultureInfo.InvariantCulture);
    public static string PassiveKey(PassiveName passive) => PassivePrefix + passive;
    const string PassivePrefix = "passive_";
    public static string BossDescriptionKey(BossDataSO b) => "boss_des_" + b.bossLevel.ToString(CultureInfo.InvariantCulture);

    /// <summary>A weapon's shown name: "WoodenSword" reads "Wooden Sword" where the table has no text.</summary>
    public static string WeaponName(WeaponDataSO w) => MutilLanguage.getStringWithKeyNormal(WeaponKey(w), Spaced(w.prefabWeapon.name));

    public static string BossName(BossDataSO b) => MutilLanguage.getStringWithKeyNormal(BossNameKey(b), b.Name);

    /// <summary>Writes the text of <paramref name="key"/> on the label now and at every language switch.</summary>
    public static void Show(Label? label, string key, string english)
    {
        if (label == null) return;
        ShowAfter(label, "", key, english);
    }

    /// <summary><paramref name="prefix"/> then the text of <paramref name="key"/>, now and at every language switch.</summary>
    public static void ShowAfter(Label? label, string prefix, string key, string english)
    {
        if (label == null) return;
        var keyed = dedezo.sdk.TextMutil.On(label);
        keyed.key = key;
        keyed.prefix = prefix;
        label.Text = prefix + MutilLanguage.getStringWithKeyNormal(key, english);
    }

    /// <summary>A text of no key (or none): a language switch leaves it as it is.</summary>
    public static void ShowPlain(Label? label, string text)
    {
        if (label == null) return;
        if (label.GetComponent<dedezo.sdk.TextMutil>() is { } keyed) { keyed.key = ""; keyed.prefix = ""; }
        label.Text = text;
    }

    /// <summary>The weapon's name, or nothing for the bare fist (or no weapon).</summary>
    public static void ShowWeaponName(Label? label, WeaponDataSO? w)
    {
        if (w == null || w.id == 0) ShowPlain(label, "");
        else Show(label, WeaponKey(w), Spaced(w.prefabWeapon.name));
    }
    public static void ShowBoss(Label? name, Label? description, BossDataSO b)
    {
        Show(name, BossNameKey(b), b.Name);
        Show(description, BossDescriptionKey(b), b.description);
    }

    /// <summary>
    /// A skin's passive in the current language: the table's sentence for the passive's kind with the numbers of the
    /// catalogue's English description put in its places ({0}, {1}, ...), or that English when the two do not match.
    /// </summary>
    public static string Passive(PassiveDataSO p)
    {
        var english = p.description ?? "";
        var template = Lang.Lookup(PassiveKey(p.passiveName));
        if (template == null) return english;
        var numbers = Numbers().Matches(english);
        int places = 0;
        while (template.Contains("{" + places.ToString(CultureInfo.InvariantCulture) + "}", StringComparison.Ordinal)) places++;
        if (places != numbers.Count) return english;
        var args = new object[places];
        for (int i = 0; i < places; i++) args[i] = numbers[i].Value;
        return string.Format(CultureInfo.InvariantCulture, template, args);
    }

    static string Spaced(string code)
    {
        var sb = new StringBuilder(code.Length + 4);
        for (int i = 0; i < code.Length; i++)
        {
            char c = code[i];
            if (c == '_') { sb.Append(' '); continue; }
            if (i > 0 && char.IsUpper(c) && char.IsLower(code[i - 1])) sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString();
    }

    [GeneratedRegex(@"\d+(?:\.\d+)?")]
    private static partial Regex Numbers();
}
