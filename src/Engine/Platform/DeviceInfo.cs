namespace Inkblade.Engine;

/// <summary>Facts about the machine, with desktop values; tests may override any of them.</summary>
public sealed class DeviceInfo : EngineSystem
{
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public float Dpi { get; set; } = 96f;
    public int SystemMemoryMb { get; set; } = 8192;
    public string DeviceId { get; set; } = "desktop";
    public string CountryCode { get; set; } = "us";
    public string LanguageCode { get; set; } = "en";
    public string OperatingSystem { get; set; } = Environment.OSVersion.ToString();
}
