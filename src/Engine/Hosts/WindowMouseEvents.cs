using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Inkblade.Engine;

/// <summary>
/// Every mouse button press and release the window receives, in order. Raylib keeps only each button's state and
/// compares it frame to frame, so a press and release that arrive in one batch of window events (xdotool's click, a
/// touchpad tap) leave no trace. Its window library still reports each event to a callback: this listens there
/// first and passes every event on, so Raylib sees what it always saw. The window library is linked inside Raylib's
/// shared object without exports; its functions are found through the object's symbol table, which the Linux build
/// keeps. Where they cannot be found (another platform, a stripped build) <see cref="Listening"/> stays false.
/// </summary>
internal static unsafe class WindowMouseEvents
{
    public struct ButtonEvent
    {
        public int Button;
        public bool Down;
        public Vector2 Position;
    }

    static readonly List<ButtonEvent> _events = new(64);
    static delegate* unmanaged<nint, int, int, int, void> _previous;

    public static bool Listening { get; private set; }

    /// <summary>The events since the last <see cref="Clear"/>, oldest first.</summary>
    public static IReadOnlyList<ButtonEvent> Events => _events;

    public static void Clear() => _events.Clear();

    /// <summary>Starts listening on the open window; says once in the log when it cannot.</summary>
    public static void Listen()
    {
        if (Listening) return;
        string? why = TryListen();
        if (why != null) Log.Info($"window clicks: per-frame button state only ({why})");
    }

    static string? TryListen()
    {
        if (!OperatingSystem.IsLinux()) return "not on Linux";
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return "Raylib's library not found by name";
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var known)) return "no InitWindow export";
            Dl_info info;
            if (dladdr(known, &info) == 0 || info.dli_fname == 0) return "the library's file is unknown";
            string? path = Marshal.PtrToStringUTF8(info.dli_fname);
            if (path == null) return "the library's file is unknown";
            var symbols = ElfSymbols.Find(path, "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
            if (symbols == null) return "no symbol table";
            nint setCallback = info.dli_fbase + (nint)symbols[0], currentContext = info.dli_fbase + (nint)symbols[1];
            var window = ((delegate* unmanaged<nint>)currentContext)();
            if (window == 0) return "no current window";
            _previous = ((delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)setCallback)(
                window, &OnButton);
            Listening = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException or BadImageFormatException)
        {
            return e.Message;
        }
    }

    [UnmanagedCallersOnly]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // press 1, release 0 (a future repeat would be 2: not a change)
        if (action is 0 or 1 && _events.Count < 256)
            _events.Add(new ButtonEvent { Button = button, Down = action == 1, Position = Raylib.GetMousePosition() });
        if (_previous != null) _previous(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Dl_info
    {
        public nint dli_fname, dli_fbase, dli_sname, dli_saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    static extern int dladdr(nint address, Dl_info* info);
}

/// <summary>Reads the values of named function symbols from an ELF64 file's symbol table (not its exports).</summary>
internal static class ElfSymbols
{
    const int SymTab = 2, FuncType = 2;

    /// <summary>The values of <paramref name="names"/>, in order; null unless every one is found as a function.</summary>
    public static ulong[]? Find(string path, params string[] names)
    {
        using var f = File.OpenRead(path);
        var head = Read(f, 0, 64);
        if (head.Length < 64 || head[0] != 0x7f || head[1] != (byte)'E' || head[2] != (byte)'L' || head[3] != (byte)'F' || head[4] != 2 || head[5] != 1)
            return null;
        long shoff = (long)BitConverter.ToUInt64(head, 0x28);
        int shentsize = BitConverter.ToUInt16(head, 0x3A), shnum = BitConverter.ToUInt16(head, 0x3C);
        if (shentsize < 64 || shnum == 0) return null;
        var sections = Read(f, shoff, shentsize * shnum);
        for (int s = 0; s < shnum; s++)
        {
            int at = s * shentsize;
            if (at + 64 > sections.Length || BitConverter.ToUInt32(sections, at + 4) != SymTab) continue;
            long offset = (long)BitConverter.ToUInt64(sections, at + 0x18), size = (long)BitConverter.ToUInt64(sections, at + 0x20);
            int link = (int)BitConverter.ToUInt32(sections, at + 0x28);
            if (link >= shnum || size <= 0 || size > 64 << 20) return null;
            int lat = link * shentsize;
            long strOffset = (long)BitConverter.ToUInt64(sections, lat + 0x18), strSize = (long)BitConverter.ToUInt64(sections, lat + 0x20);
            if (strSize <= 0 || strSize > 64 << 20) return null;
            var symtab = Read(f, offset, (int)size);
            var strtab = Read(f, strOffset, (int)strSize);
            var wanted = names.Select(n => System.Text.Encoding.ASCII.GetBytes(n)).ToArray();
            var found = new ulong[names.Length];
            int left = names.Length;
            for (int e = 0; e + 24 <= symtab.Length && left > 0; e += 24)
            {
                if ((symtab[e + 4] & 0xf) != FuncType) continue;
                int name = (int)BitConverter.ToUInt32(symtab, e);
                ulong value = BitConverter.ToUInt64(symtab, e + 8);
                if (value == 0 || name <= 0 || name >= strtab.Length) continue;
                for (int w = 0; w < wanted.Length; w++)
                {
                    if (found[w] != 0 || !NameAt(strtab, name, wanted[w])) continue;
                    found[w] = value;
                    left--;
                }
            }
            return left == 0 ? found : null;
        }
        return null;
    }

    static bool NameAt(byte[] strtab, int at, byte[] name)
    {
        if (at + name.Length >= strtab.Length) return false;
        for (int i = 0; i < name.Length; i++) if (strtab[at + i] != name[i]) return false;
        return strtab[at + name.Length] == 0;
    }

    static byte[] Read(FileStream f, long offset, int count)
    {
        if (offset < 0 || offset + count > f.Length) return Array.Empty<byte>();
        var buffer = new byte[count];
        f.Position = offset;
        f.ReadExactly(buffer);
        return buffer;
    }
}
