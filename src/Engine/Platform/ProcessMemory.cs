namespace Inkblade.Engine;

/// <summary>The memory this process holds as the system counts it (resident pages, native and managed together).</summary>
public static class ProcessMemory
{
    /// <summary>Resident bytes now; -1 where the system does not say (only Linux's /proc is read).</summary>
    public static long Resident => Read("VmRSS");

    /// <summary>The most resident bytes so far; -1 where unknown.</summary>
    public static long Peak => Read("VmHWM");

    public static string Describe()
    {
        static string Mb(long b) => b < 0 ? "n/a" : $"{b / 1048576.0:0} MB";
        return $"resident {Mb(Resident)}, peak {Mb(Peak)}, managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB";
    }

    static long Read(string key)
    {
        if (!OperatingSystem.IsLinux()) return -1;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith(key, StringComparison.Ordinal) || line.Length <= key.Length || line[key.Length] != ':') continue;
                var v = line.AsSpan(key.Length + 1).Trim();
                if (v.EndsWith("kB")) v = v[..^2].Trim();
                return long.TryParse(v, out long kb) ? kb * 1024 : -1;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return -1;
    }
}
