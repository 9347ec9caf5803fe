using System.Text.Encodings.Web;
using System.Text.Json;

namespace Battle;

/// <summary>
/// The two JSON forms of the records: the save record's and the backend's. Both write text as it is (UTF-8), escaping
/// only what JSON requires, so a name like "Lê" is not turned into \u escapes.
/// </summary>
public static class RecordJson
{
    /// <summary>Save record: public fields in declaration order, compact, exact member names.</summary>
    public static readonly JsonSerializerOptions Save = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Backend records: named fields, nulls kept, names matched without regard to case on read.</summary>
    public static readonly JsonSerializerOptions Backend = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNameCaseInsensitive = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
