using System.Globalization;

namespace Inkblade.Engine;

/// <summary>
/// Where the game keeps its files: the platform's user-data folder, moved by <c>--data-dir</c> or
/// the INKBLADE_DATA_DIR environment variable. File names under it are chosen by the game.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "INKBLADE_DATA_DIR";
    public const string AppFolderName = "Inkblade";

    /// <summary>The option wins over the environment, which wins over the platform default. The folder is created.</summary>
    public static string Resolve(string? option = null)
    {
        string dir;
        if (!string.IsNullOrWhiteSpace(option)) dir = option;
        else if (Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } env) dir = env;
        else dir = Path.Combine(PlatformDefaultBase(), AppFolderName);
        dir = Path.GetFullPath(dir);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// <see cref="Resolve"/> that never throws: answers the folder once it is made and a file could be written in
    /// it, else null with <paramref name="problem"/> saying why (the game then keeps its saves in memory).
    /// </summary>
    public static string? TryResolve(string? option, out string? problem) => TryResolve(option, out problem, out _);

    /// <summary>The same; <paramref name="readOnly"/> is the folder when it exists and reads but cannot be written.</summary>
    public static string? TryResolve(string? option, out string? problem, out string? readOnly)
    {
        readOnly = null;
        string? dir = null;
        try
        {
            dir = Resolve(option);
            var probe = Path.Combine(dir, ".write-check");
            AtomicFile.WriteAllBytes(probe, "ok"u8);
            File.Delete(probe);
            problem = null;
            return dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"the data folder '{Log.Clean(dir ?? option ?? "")}' cannot be used: {Log.Clean(e.Message).TrimEnd('.')}";
            try
            {
                if (dir != null && Directory.Exists(dir)) { _ = Directory.EnumerateFileSystemEntries(dir).Any(); readOnly = dir; }
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            return null;
        }
    }

    static string PlatformDefaultBase()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create) is { Length: > 0 } a
                ? (OperatingSystem.IsMacOS() ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Personal), "Library", "Application Support") : a)
                : Path.GetTempPath();
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return xdg;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : Path.Combine(home, ".local", "share");
    }
}

/// <summary>Writes that never leave a half-written file: temporary file, flush to disk, rename over.</summary>
public static class AtomicFile
{
    /// <summary>Test hook: runs after the temporary file is written and before the rename.</summary>
    internal static Action<string>? BeforeRename;
    static readonly object HookGate = new();

    /// <summary>Adds a test hook beside any other test's (tests run side by side); disposing removes it.</summary>
    internal static IDisposable Hook(Action<string> beforeRename)
    {
        lock (HookGate) BeforeRename += beforeRename;
        return new Unhook(beforeRename);
    }

    sealed class Unhook(Action<string> hook) : IDisposable
    {
        public void Dispose() { lock (HookGate) BeforeRename -= hook; }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, s => s.Write(bytes));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        Write(path, s => s.Write(copy));
    }

    /// <summary>
    /// The same, with the content streamed into the temporary file by <paramref name="write"/>: a large file is never
    /// held whole in memory on its way to the disk.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, TemporaryPrefix(path) + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke(tmp);
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) { try { File.Delete(tmp); } catch (IOException) { } }
        }
    }

    static string TemporaryPrefix(string path) => "." + Path.GetFileName(path) + ".";

    /// <summary>A temporary file younger than this may be another writer's, still in flight.</summary>
    static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Removes the temporary files a kill during a write of <paramref name="path"/> left behind: those whose writer
    /// process is gone, and any over a minute old. Answers how many went.
    /// </summary>
    public static int SweepStaleTemporaries(string path) =>
        Sweep(Path.GetDirectoryName(Path.GetFullPath(path))!, TemporaryPrefix(path) + "*.tmp", path);

    /// <summary>The same for every file of a folder (a cache of many files): its temporary files a killed write left.</summary>
    public static int SweepStaleTemporariesIn(string dir) => Sweep(dir, ".*.tmp", dir);

    static int Sweep(string dir, string pattern, string what)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(dir)) return 0;
            foreach (var tmp in Directory.EnumerateFiles(dir, pattern))
            {
                // ".NAME.PID.XXXXXXXX.tmp": the writer's process id is the third part from the end
                var name = Path.GetFileName(tmp.AsSpan())[..^4];
                int last = name.LastIndexOf('.');
                var head = last > 0 ? name[..last] : ReadOnlySpan<char>.Empty;
                int dot = head.LastIndexOf('.');
                bool writerGone = dot < 0 || !int.TryParse(head[(dot + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) || !IsRunning(pid);
                if (!writerGone && DateTime.UtcNow - File.GetLastWriteTimeUtc(tmp) < StaleAfter) continue;
                try { File.Delete(tmp); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not sweep temporary files in '{dir}': {Log.Clean(e.Message)}");
        }
        if (removed > 0) Log.Info($"removed {removed} stale temporary file(s) of '{what}'");
        return removed;
    }

    static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Moves a damaged file aside (name.damaged-UTCSTAMP) and answers where it went.</summary>
    public static string? SetAside(string path)
    {
        if (!File.Exists(path)) return null;
        var stamp = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff", CultureInfo.InvariantCulture);
        // never over an earlier damaged copy: each one may be all that is left of a save
        var aside = stamp;
        for (int n = 1; File.Exists(aside); n++) aside = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try { File.Move(path, aside, overwrite: false); return aside; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder we may read but not write: the caller goes on without the file either way
            Log.Error($"could not set aside '{path}': {e.Message}");
            return null;
        }
    }
}
