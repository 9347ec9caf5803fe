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
        error = "";
        if (data == null || data.Length == 0) { error = "no data"; return null; }
        var kind = Sniff(data);
        if (kind == null) { error = "not a PNG or JPEG picture"; return null; }
        if (!TryReadSize(data, kind, out int w, out int h)) { error = "damaged picture header"; return null; }
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) { error = $"picture of {w}x{h} refused (at most {MaxSide} a side)"; return null; }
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
