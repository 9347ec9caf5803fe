/*
 * Turns the JSON text content into a lookup from key and language to text. Load reads the content
 * and passes it to Parse, which checks the language list and copies the deserialized form into a
 * fresh table. Get and Offers then answer from those collections without touching the content
 * again.
 */
using System.Text.Json;
using Inkblade.Engine;

namespace Inkblade.Game.Foundation;

/// <summary>The text table: per key, one text per language.</summary>
public sealed class TextTable
{
    public List<string> Languages { get; } = new();
    public Dictionary<string, string> Names { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<string, string>> Texts { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The match is exact and case-sensitive, so "EN" is not offered when the list holds "en";
    /// callers lower-case codes first.
    /// </summary>
    public bool Offers(string? code) => !string.IsNullOrEmpty(code) && Languages.Contains(code);

    /// <summary>
    /// With a row holding only "en", asking for "fr" gives the English text; an unknown key gives
    /// null, which lets callers keep their own default.
    /// </summary>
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
        // FileNotFoundException is an IOException, so absent content takes the same fallback as a
        // failed parse.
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
        // Checked after blanks and repeats are dropped: ["", "en", "fr", "en"] passes as en, fr,
        // while ["fr", "en"] throws.
        if (t.Languages.Count == 0 || t.Languages[0] != MutilLanguage.DefaultLanguage)
            throw new InvalidDataException("texts: the languages must begin with \"en\"");
        foreach (var kv in f.names ?? new Dictionary<string, string>()) t.Names[kv.Key] = kv.Value;
        // A null row becomes an empty one, so Get finds no text there instead of failing.
        foreach (var kv in f.texts ?? new Dictionary<string, Dictionary<string, string>>())
            t.Texts[kv.Key] = new Dictionary<string, string>(kv.Value ?? new Dictionary<string, string>(), StringComparer.Ordinal);
        return t;
    }
}
