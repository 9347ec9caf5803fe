using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Inkblade.Engine;

/// <summary>
/// Facts about the machine, with desktop values taken when the system attaches; tests may override any of them.
/// The device id is made once and kept in "device_id" in the data folder (memory only without one).
/// </summary>
public sealed class DeviceInfo : EngineSystem
{
    public const string DeviceIdFileName = "device_id";

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public float Dpi { get; set; } = 96f;
    public int SystemMemoryMb { get; set; } = 8192;
    /// <summary>32 lower-case hex digits, the same on every start with the same data folder.</summary>
    public string DeviceId { get; set; } = "desktop";
    /// <summary>Two lower-case letters.</summary>
    public string CountryCode { get; set; } = "us";
    /// <summary>Two lower-case letters.</summary>
    public string LanguageCode { get; set; } = "en";
    public string OperatingSystem { get; set; } = Environment.OSVersion.ToString();
    public Version OperatingSystemVersion { get; set; } = Environment.OSVersion.Version;
    /// <summary>
    /// The phone platform level the game's records compare against (their "lowest level that shows X" settings). A
    /// desktop draws every ad kind itself, so it stands as a current phone: 35. A record naming a newer level still
    /// holds the feature back.
    /// </summary>
    public int PlatformApiLevel { get; set; } = DesktopApiLevel;
    public const int DesktopApiLevel = 35;

    protected override void OnAttach()
    {
        ScreenWidth = Runtime.Options.ScreenWidth;
        ScreenHeight = Runtime.Options.ScreenHeight;
        SystemMemoryMb = ReadMemoryMb(SystemMemoryMb);
        OperatingSystem = RuntimeInformation.OSDescription is { Length: > 0 } d ? d.Trim() : Environment.OSVersion.ToString();
        CountryCode = ReadCountry();
        LanguageCode = ReadLanguage();
        DeviceId = LoadOrCreateId(Runtime.Options.DataDir);
    }

    static int ReadMemoryMb(int fallback)
    {
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(bytes / (1024 * 1024), int.MaxValue) : fallback;
    }

    static string ReadCountry()
    {
        try { return CountryOf(RegionInfo.CurrentRegion.TwoLetterISORegionName); }
        catch (ArgumentException) { return "us"; }
    }

    static string ReadLanguage() => LanguageOf(CultureInfo.CurrentUICulture.TwoLetterISOLanguageName);

    // The invariant culture reports the pseudo-codes "IV"/"iv"; world regions report digits; some languages
    // have only three letters. None of those is a code the game can look up.
    internal static string CountryOf(string? code) => IsTwoLetters(code) && !code.Equals("iv", StringComparison.OrdinalIgnoreCase) ? code.ToLowerInvariant() : "us";

    internal static string LanguageOf(string? code) => IsTwoLetters(code) && !code.Equals("iv", StringComparison.OrdinalIgnoreCase) ? code.ToLowerInvariant() : "en";

    static bool IsTwoLetters([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? s) => s is { Length: 2 } && char.IsAsciiLetter(s[0]) && char.IsAsciiLetter(s[1]);

    internal static bool IsValidId(ReadOnlySpan<char> id)
    {
        if (id.Length != 32) return false;
        foreach (char c in id) if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    static string NewId() => RandomNumberGenerator.GetHexString(32, lowercase: true);

    static string LoadOrCreateId(string? dataDir)
    {
        if (string.IsNullOrEmpty(dataDir)) return NewId();
        string path = Path.Combine(Path.GetFullPath(dataDir), DeviceIdFileName);
        AtomicFile.SweepStaleTemporaries(path);
        try
        {
            if (DataFile.ReadText(path, 4096) is { } raw)
            {
                var text = raw.Trim();
                if (IsValidId(text)) return text;
                var aside = AtomicFile.SetAside(path);
                Log.Error(aside != null
                    ? $"device id file '{path}' is damaged; moved to '{aside}', making a new id"
                    : $"device id file '{path}' is damaged; making a new id");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable: a fresh id for this run, and the file is left for the next one.
            Log.Error($"device id could not be read from '{path}': {e.Message}");
            return NewId();
        }

        string id = NewId();
        try { AtomicFile.WriteAllText(path, id); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"device id could not be saved to '{path}': {e.Message}");
        }
        return id;
    }
}
