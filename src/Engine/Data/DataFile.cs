using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Inkblade.Engine;

/// <summary>A data-folder file that is not a regular file (a pipe, a device) or is larger than its reader takes.</summary>
public sealed class DataFileRefusedException(string message, bool tooLarge = false) : IOException(message)
{
    /// <summary>A regular file over the cap (a damaged file to set aside), not a pipe or a device (left alone).</summary>
    public bool TooLarge { get; } = tooLarge;
}

/// <summary>
/// Reads of files anyone could have put in the data folder: only a regular file (a link to one is fine), only up
/// to a size cap, and never a read that blocks on a pipe or runs on through a device. A refusal is an
/// <see cref="IOException"/>, so a reader's "unreadable" path handles it.
/// </summary>
public static class DataFile
{
    /// <summary>The cap of the small files (settings, ids, configuration documents, replies).</summary>
    public const long SmallMaxBytes = 4L * 1024 * 1024;

    /// <summary>The bytes of a regular file of at most <paramref name="maxBytes"/>; null when it does not exist.</summary>
    public static byte[]? ReadBytes(string path, long maxBytes = SmallMaxBytes)
    {
        if (!File.Exists(path)) return null;
        using var fs = Open(path);
        // a pipe or a socket cannot seek; a device such as /dev/zero seeks but says it is empty and reads on
        if (!fs.CanSeek) throw new DataFileRefusedException($"'{path}' is not a regular file");
        long length = fs.Length;
        if (length > maxBytes) throw new DataFileRefusedException($"'{path}' is larger than {maxBytes} bytes ({length})", tooLarge: true);
        var bytes = new byte[length];
        int got = 0;
        while (got < bytes.Length)
        {
            int n = fs.Read(bytes, got, bytes.Length - got);
            if (n == 0) break;
            got += n;
        }
        Span<byte> one = stackalloc byte[1];
        if (fs.Read(one) > 0) throw new DataFileRefusedException($"'{path}' is not a regular file (it reads past its size)");
        return got == bytes.Length ? bytes : bytes[..got];
    }

    /// <summary>The UTF-8 text of a regular file of at most <paramref name="maxBytes"/>; null when it does not exist.</summary>
    public static string? ReadText(string path, long maxBytes = SmallMaxBytes) =>
        ReadBytes(path, maxBytes) is { } b ? DecodeUtf8(b) : null;

    static string DecodeUtf8(byte[] b)
    {
        int start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(b, start, b.Length - start);
    }

    /// <summary>Appends to a regular file (made when missing); a pipe is refused, never waited on for a reader.</summary>
    public static void AppendText(string path, string text)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path))
        {
            File.AppendAllText(path, text, new System.Text.UTF8Encoding(false));
            return;
        }
        int flags = OperatingSystem.IsMacOS() ? 0x0001 | 0x0008 | 0x0004 | 0x01000000 : 0x0001 | 0x0400 | 0x0800 | 0x80000; // O_WRONLY | O_APPEND | O_NONBLOCK | O_CLOEXEC
        using var fs = Open(path, flags);
        if (!fs.CanSeek) throw new DataFileRefusedException($"'{path}' is not a regular file");
        fs.Write(System.Text.Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Opens for reading without blocking on a pipe that has no writer.</summary>
    static FileStream Open(string path, int flags = -1)
    {
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
        bool write = flags != -1;
        if (!write) flags = OperatingSystem.IsMacOS() ? 0x0004 | 0x01000000 : 0x0800 | 0x80000; // O_RDONLY | O_NONBLOCK | O_CLOEXEC
        int fd = open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == 2) throw new FileNotFoundException($"'{path}' does not exist", path);
            if (errno == 6) throw new DataFileRefusedException($"'{path}' is not a regular file"); // ENXIO: a pipe without a reader
            if (errno == 13) throw new UnauthorizedAccessException($"'{path}' cannot be read");
            throw new IOException($"'{path}' cannot be opened (errno {errno})");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try { return new FileStream(handle, write ? FileAccess.Write : FileAccess.Read, 1); }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
