using System.Text.Json;

namespace Battle;

/// <summary>The two JSON forms of the records: the save record's and the backend's.</summary>
public static class RecordJson
{
    /// <summary>Save record: public fields in declaration order, compact, exact member names.</summary>
    public static readonly JsonSerializerOptions Save = new()
    {
        IncludeFields = true,
        WriteIndented = false,
    };

    /// <summary>Backend records: named fields, nulls kept, names matched without regard to case on read.</summary>
    public static readonly JsonSerializerOptions Backend = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNameCaseInsensitive = true,
    };
}
