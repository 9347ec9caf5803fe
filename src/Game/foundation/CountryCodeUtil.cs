/*
 * Turns a language code into a country code and back, using two separate tables. The forward
 * direction is a dictionary lookup that falls back to the lowered input; the backward one scans
 * the locale list and falls back to "default". The two are not inverses: "fa" gives "af", yet "af"
 * gives "default" because no locale has the region AF. Both accept null.
 */
using Inkblade.Engine;

/// <summary>Language code to country code, and country code to language code through a fixed locale table.</summary>
public static class CountryCodeUtil
{
    /// <summary>
    /// Keys must be lower case, because the input is lowered and then compared ordinally. A
    /// language with no entry serves as its own country code: "FR" comes back as "fr".
    /// </summary>
    static readonly Dictionary<string, string> LanguageToCountry = new(StringComparer.Ordinal)
    {
        ["vi"] = "vn",
        ["sq"] = "al",
        ["ca"] = "ad",
        ["hy"] = "am",
        ["ar"] = "ae",
        ["ps"] = "af",
        ["fa"] = "af",
        ["zh-hans"] = "cn",
    };

    /// <summary>Locales in lookup order; repeats are kept as they are, the first match wins.</summary>
    internal static readonly string[] Locales =
    {
        "af-ZA", "ar-AE", "ar-BH", "ar-DZ", "ar-EG", "ar-IQ", "ar-JO", "ar-KW", "ar-LB", "ar-LY", "ar-MA", "ar-OM", "ar-QA", "ar-SA", "ar-SY", "ar-TN",
        "ar-YE", "az-AZ", "az-AZ", "be-BY", "bg-BG", "bs-BA", "ca-ES", "cs-CZ", "cy-GB", "da-DK", "de-AT", "de-CH", "de-DE", "de-LI", "de-LU", "dv-MV",
        "el-GR", "en-AU", "en-BZ", "en-CA", "en-CB", "en-GB", "en-IE", "en-JM", "en-NZ", "en-PH", "en-TT", "en-US", "en-ZA", "en-ZW", "es-AR", "es-BO",
        "es-CL", "es-CO", "es-CR", "es-DO", "es-EC", "es-ES", "es-ES", "es-GT", "es-HN", "es-MX", "es-NI", "es-PA", "es-PE", "es-PR", "es-PY", "es-SV",
        "es-UY", "es-VE", "et-EE", "eu-ES", "fa-IR", "fi-FI", "fo-FO", "fr-BE", "fr-CA", "fr-CH", "fr-FR", "fr-LU", "fr-MC", "gl-ES", "gu-IN", "he-IL",
        "hi-IN", "hr-BA", "hr-HR", "hu-HU", "hy-AM", "id-ID", "is-IS", "it-CH", "it-IT", "ja-JP", "ka-GE", "kk-KZ", "kn-IN", "ko-KR", "kok-IN", "ky-KG",
        "lt-LT", "lv-LV", "mi-NZ", "mk-MK", "mn-MN", "mr-IN", "ms-BN", "ms-MY", "mt-MT", "nb-NO", "nl-BE", "nl-NL", "nn-NO", "ns-ZA", "pa-IN", "pl-PL",
        "ps-AR", "pt-BR", "pt-PT", "qu-BO", "qu-EC", "qu-PE", "ro-RO", "ru-RU", "sa-IN", "se-FI", "se-FI", "se-FI", "se-NO", "se-NO", "se-NO", "se-SE",
        "se-SE", "se-SE", "sk-SK", "sl-SI", "sq-AL", "sr-BA", "sr-BA", "sr-SP", "sr-SP", "sv-FI", "sv-SE", "sw-KE", "syr-SY", "ta-IN", "te-IN", "th-TH",
        "tl-PH", "tn-ZA", "tr-TR", "tt-RU", "uk-UA", "ur-PK", "uz-UZ", "uz-UZ", "vi-VN", "xh-ZA", "zh-CN", "zh-HK", "zh-MO", "zh-SG", "zh-TW", "zu-ZA",
    };

    public static string convertToCountryCode(string? code)
    {
        var lower = (code ?? "").ToLowerInvariant();
        return LanguageToCountry.TryGetValue(lower, out var country) ? country : lower;
    }

    public static string getLanguageCodeFromCountryCode(string? countryCode)
    {
        if (string.IsNullOrEmpty(countryCode)) return "default";
        var upper = countryCode.ToUpperInvariant();
        foreach (var locale in Locales)
        {
            // Locales hold the language in lower case and the region in upper case, so upper-case
            // letters can match only after the hyphen. "ca" passes over "ca-ES" and stops at
            // "en-CA", giving "en"; "ch" stops at "de-CH", giving "de". Reordering the list
            // therefore changes the answer for countries with several languages.
            if (!locale.Contains(upper, StringComparison.Ordinal)) continue;
            var result = locale[..locale.IndexOf('-')];
            Log.Info("dodar: getLanguageCodeFromCountryCode countryCode=" + countryCode + ", re=" + result);
            return result;
        }
        return "default";
    }
}
