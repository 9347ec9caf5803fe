using System.Buffers.Binary;
using Raylib_cs;

namespace Inkblade.Engine;

/// <summary>
/// A decoded picture (a downloaded PNG or JPEG) as 8-bit RGBA rows, top row first. The window renderer uploads it on
/// first draw and frees the upload once the picture is released; headless runs only keep the pixels.
/// </summary>
public sealed class Picture
{
    /// <summary>Larger pictures are refused before decoding: a remote file must not be able to claim gigabytes.</summary>
    public const int MaxSide = 4096;

    /// <summary>Test hook: runs as a decode begins, on the thread that decodes.</summary>
    internal static Action? Decoding;

    Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Set by <see cref="Release"/>: the renderer drops its upload and nothing draws it any more.</summary>
    public bool IsReleased { get; private set; }

    public void Release() => IsReleased = true;

    /// <summary>A picture over RGBA rows (top row first); the array is taken, not copied.</summary>
    public static Picture FromRgba(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba == null || rgba.Length != width * height * 4) throw new ArgumentException("RGBA rows do not match the size");
        return new Picture(width, height, rgba);
    }

    /// <summary>A picture of one colour (tests and placeholders).</summary>
    public static Picture Solid(int width, int height, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new Picture(width, height, px);
    }

    /// <summary>The kind of picture the bytes hold by their signature: ".png", ".jpg" or none.</summary>
    public static string? Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[0] == 0x89 && data[1] == 0x50 && data[2] == 0x4E && data[3] == 0x47) return ".png";
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return ".jpg";
        return null;
    }

    /// <summary>Decodes a PNG or JPEG by its content (never by a file name); none with the reason when it is not one.</summary>
    public static Picture? Decode(byte[]? data, out string error)
    {
        Decoding?.Invoke();
        error = "";
        if (data == null || data.Length == 0) { error = "no data"; return null; }
        var kind = Sniff(data);
        if (kind == null) { error = "not a PNG or JPEG picture"; return null; }
        if (!TryReadSize(data, kind, out int w, out int h)) { error = "damaged picture header"; return null; }
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) { error = $"picture of {w}x{h} refused (at most {MaxSide} a side)"; return null; }
        if (kind == ".png" && PngInflatesPastItsSize(data, w, h, out error)) return null;
        try { return DecodeWithRaylib(data, kind, w, h, out error); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = "no picture decoder: " + e.Message;
            return null;
        }
    }

    static unsafe Picture? DecodeWithRaylib(byte[] data, string kind, int w, int h, out string error)
    {
        error = "";
        var img = Raylib.LoadImageFromMemory(kind, data);
        try
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) { error = "picture could not be decoded"; return null; }
            if (img.Width != w || img.Height != h) { error = "picture size does not match its header"; return null; }
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var px = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, px.Length).CopyTo(px);
            return new Picture(img.Width, img.Height, px);
        }
        finally { if (img.Data != null) Raylib.UnloadImage(img); }
    }

    /// <summary>The picture as PNG bytes.</summary>
    public unsafe byte[] EncodePng()
    {
        fixed (byte* px = Rgba)
        {
            var img = new Image { Data = px, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            var type = System.Text.Encoding.ASCII.GetBytes(".png\0");
            fixed (byte* t = type)
            {
                byte* data = Raylib.ExportImageToMemory(img, (sbyte*)t, &size);
                if (data == null || size <= 0) throw new InvalidOperationException("PNG encoding failed");
                try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
                finally { Raylib.MemFree(data); }
            }
        }
    }

    /// <summary>
    /// A PNG's pixel data is one deflate stream; the decoder would inflate it all, however far past what the header's
    /// size needs, so a few megabytes could claim gigabytes. Inflated here first into a small scratch buffer, counting:
    /// past the budget of its size (the rows of its colour type and depth, with their filter bytes and interlace
    /// passes) the picture is refused.
    /// </summary>
    internal static bool PngInflatesPastItsSize(byte[] d, int w, int h, out string error)
    {
        error = "";
        if (d.Length < 33) { error = "damaged picture header"; return true; }
        int depth = d[24], colour = d[25];
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16)) { error = "damaged picture header"; return true; }
        long rowBytes = ((long)w * channels * depth + 7) / 8 + 1;
        // interlacing splits the rows into seven passes: each pass row has its own filter byte and rounding
        long budget = rowBytes * h + (d[28] == 1 ? 15L * h + 64 : 0);
        using var idat = new MemoryStream();
        int at = 8;
        while (at + 12 <= d.Length)
        {
            uint len = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at));
            if (len > d.Length - at - 12) break; // a cut file: the decoder says so
            if (d[at + 4] == 'I' && d[at + 5] == 'D' && d[at + 6] == 'A' && d[at + 7] == 'T') idat.Write(d, at + 8, (int)len);
            else if (d[at + 4] == 'I' && d[at + 5] == 'E' && d[at + 6] == 'N' && d[at + 7] == 'D') break;
            at += 12 + (int)len;
        }
        idat.Position = 0;
        long total = 0;
        var scratch = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            using var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress);
            int n;
            while ((n = z.Read(scratch, 0, scratch.Length)) > 0)
            {
                total += n;
                if (total > budget) { error = $"picture data inflates past its {w}x{h} size (more than {budget} bytes)"; return true; }
            }
        }
        catch (InvalidDataException) { error = "damaged picture data"; return true; }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(scratch); }
        return false;
    }

    /// <summary>Width and height from the header alone, so that the size is checked before any pixel is decoded.</summary>
    internal static bool TryReadSize(ReadOnlySpan<byte> d, string kind, out int w, out int h)
    {
        w = h = 0;
        if (kind == ".png")
        {
            // signature, then the IHDR chunk: length, "IHDR", width, height
            if (d.Length < 24 || d[12] != (byte)'I' || d[13] != (byte)'H' || d[14] != (byte)'D' || d[15] != (byte)'R') return false;
            uint uw = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(16)), uh = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(20));
            if (uw > int.MaxValue || uh > int.MaxValue) return false;
            w = (int)uw; h = (int)uh;
            return true;
        }
        int i = 2;
        while (i + 4 <= d.Length)
        {
            if (d[i] != 0xFF) return false;
            byte marker = d[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7) { i += 2; continue; }
            int len = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 2));
            if (len < 2) return false;
            // start-of-frame markers carry the size; C4, C8 and CC are other segments
            if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
            {
                if (i + 9 > d.Length) return false;
                h = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 5));
                w = BinaryPrimitives.ReadUInt16BigEndian(d.Slice(i + 7));
                return true;
            }
            i += 2 + len;
        }
        return false;
    }
}
