/*
 * Turns PNG bytes into pixels and RGBA pixels back into PNG bytes. Reading takes two passes:
 * ReadHeader walks the chunks and notes the size, the palette and where the compressed data lies,
 * then DecodeInto inflates one row at a time, undoes its filter against the row before and expands
 * it to four bytes a pixel. The private Try wrappers turn exceptions raised by malformed bytes
 * into a false result with an error text. Encode works on its own and writes unfiltered rows into
 * a single data chunk.
 */
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rotmarch.Engine;

/// <summary>Reads 8-bit PNGs (grey, grey-alpha, RGB, RGBA, palette; not interlaced) and writes RGBA ones.</summary>
public static class PngCodec
{
    private static readonly uint[] s_Crc = MakeCrcTable();

    /// <summary>Decodes to RGBA rows from the top.</summary>
    public static bool TryDecode(byte[] data, out int width, out int height, out byte[] rgba, out string error)
    {
        // Stays empty on every failure, while width and height keep the header's size when only
        // the pixel data is bad.
        rgba = Array.Empty<byte>();
        if (!TryReadHeader(data, out var image, out error)) { width = height = 0; return false; }
        (width, height) = (image.Width, image.Height);
        // The product fits an int: ReadHeader admits at most 16384 a side, and 16384 * 16384 * 4
        // is 2^30.
        var pixels = new byte[width * height * 4];
        if (!TryDecodeInto(data, image, pixels, false, out error)) return false;
        rgba = pixels;
        return true;
    }

    /// <summary>The size in the header, and whether the header is one this reader decodes.</summary>
    internal static bool TryReadSize(byte[] data, out int width, out int height, out string error)
    {
        width = height = 0;
        if (!TryReadHeader(data, out var image, out error)) return false;
        (width, height) = (image.Width, image.Height);
        return true;
    }

    /// <summary>Decodes straight into a texture's pixels: rows from the bottom, no copy of the image on the way.</summary>
    internal static bool TryDecodeBottomUp(byte[] data, out int width, out int height, out Color32[] pixels, out string error)
    {
        pixels = Array.Empty<Color32>();
        if (!TryReadHeader(data, out var image, out error)) { width = height = 0; return false; }
        (width, height) = (image.Width, image.Height);
        var decoded = new Color32[width * height];
        // The colours are filled through a byte view, so Color32 must stay four bytes in the order
        // red, green, blue, alpha.
        if (!TryDecodeInto(data, image, MemoryMarshal.AsBytes(decoded.AsSpan()), true, out error)) return false;
        pixels = decoded;
        return true;
    }

    private sealed class Header
    {
        public int Width, Height, ColorType, Channels;
        public byte[]? Palette, Trns;
        public readonly List<(int start, int length)> Data = new(1);
    }

    private static bool TryReadHeader(byte[] data, out Header image, out string error)
    {
        image = new Header();
        try { return ReadHeader(data, image, out error); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            error = "corrupt data (" + e.Message + ")";
            return false;
        }
    }

    private static bool TryDecodeInto(byte[] data, Header image, Span<byte> rgba, bool bottomUp, out string error)
    {
        try { return DecodeInto(data, image, rgba, bottomUp, out error); }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            error = "corrupt data (" + e.Message + ")";
            return false;
        }
    }

    private static bool ReadHeader(byte[] data, Header image, out string error)
    {
        ReadOnlySpan<byte> sig = stackalloc byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(sig)) { error = "not a PNG"; return false; }
        var pos = 8;
        int depth = 0, interlace = 0;
        while (pos + 8 <= data.Length)
        {
            // A length of 2^31 or more turns negative in the cast and is refused below, like one
            // that runs past the end.
            var len = (int)ReadU32(data, pos);
            var type = data.AsSpan(pos + 4, 4);
            var body = pos + 8;
            if (len < 0 || body + len > data.Length) { error = "truncated chunk " + System.Text.Encoding.ASCII.GetString(type); return false; }
            if (type.SequenceEqual("IHDR"u8))
            {
                image.Width = (int)ReadU32(data, body);
                image.Height = (int)ReadU32(data, body + 4);
                depth = data[body + 8];
                image.ColorType = data[body + 9];
                interlace = data[body + 12];
            }
            else if (type.SequenceEqual("PLTE"u8)) image.Palette = data.AsSpan(body, len).ToArray();
            else if (type.SequenceEqual("tRNS"u8)) image.Trns = data.AsSpan(body, len).ToArray();
            else if (type.SequenceEqual("IDAT"u8)) image.Data.Add((body, len));
            // Steps over the body and the four CRC bytes after it; chunks of other types are
            // passed in the same way.
            pos = body + len + 4;
            if (type.SequenceEqual("IEND"u8)) break;
        }
        // Also catches data with no IHDR, whose width and height are still zero.
        if (image.Width <= 0 || image.Height <= 0 || image.Width > 16384 || image.Height > 16384) { error = "bad size"; return false; }
        if (depth != 8 || interlace != 0) { error = "only 8-bit non-interlaced images are read"; return false; }
        // At 8 bits a sample the channel count is also the bytes per pixel in a row; a palette
        // image stores one index. Zero marks a type that is refused.
        image.Channels = image.ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (image.Channels == 0) { error = "colour type " + image.ColorType; return false; }
        error = "";
        return true;
    }

    // The compressed data is read where it lies when it is one chunk (as the game's images are), and the rows are
    // inflated one at a time into the destination: a texture's load makes no copies of the image on the way.
    private static bool DecodeInto(byte[] data, Header image, Span<byte> rgba, bool bottomUp, out string error)
    {
        int width = image.Width, height = image.Height, channels = image.Channels;
        var stride = width * channels;
        Stream compressed;
        if (image.Data.Count == 1) compressed = new MemoryStream(data, image.Data[0].start, image.Data[0].length, false);
        else
        {
            // The compressed stream runs on across chunk borders, so the pieces are joined in file
            // order before inflating.
            var total = 0;
            foreach (var (_, length) in image.Data) total = checked(total + length);
            var joined = new byte[total];
            var at = 0;
            foreach (var (start, length) in image.Data) { Array.Copy(data, start, joined, at, length); at += length; }
            compressed = new MemoryStream(joined, false);
        }
        // One byte longer than the pixels, for the filter type that leads each row. prev starts as
        // zeros, which is what the first row's filters must see above them.
        var row = new byte[stride + 1];
        var prev = new byte[stride + 1];
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            for (var y = 0; y < height; y++)
            {
                // A single Read may return part of a row, so this reads on until the row is full
                // or the stream ends.
                if (z.ReadAtLeast(row, row.Length, throwOnEndOfStream: false) < row.Length) { error = "image data too short"; return false; }
                var cur = row.AsSpan(1);
                // Must come before the swap: the next row's filters need this one already
                // restored. Expand only reads cur, so the row can serve as prev afterwards.
                Unfilter(row[0], cur, prev.AsSpan(1), channels);
                var dst = rgba.Slice((bottomUp ? height - 1 - y : y) * width * 4, width * 4);
                if (!Expand(cur, dst, image, out error)) return false;
                (row, prev) = (prev, row);
            }
        }
        error = "";
        return true;
    }

    // Textures are decoded once, while a scene loads: the loops per byte run before the runtime would optimise them.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Expand(ReadOnlySpan<byte> cur, Span<byte> dst, Header image, out string error)
    {
        var width = image.Width;
        switch (image.ColorType)
        {
            case 6:
                cur.CopyTo(dst);
                break;
            case 2:
                for (int x = 0, i = 0, o = 0; x < width; x++, i += 3, o += 4)
                {
                    dst[o] = cur[i]; dst[o + 1] = cur[i + 1]; dst[o + 2] = cur[i + 2]; dst[o + 3] = 255;
                }
                break;
            case 0:
                for (int x = 0, o = 0; x < width; x++, o += 4)
                {
                    dst[o] = dst[o + 1] = dst[o + 2] = cur[x]; dst[o + 3] = 255;
                }
                break;
            case 4:
                for (int x = 0, i = 0, o = 0; x < width; x++, i += 2, o += 4)
                {
                    dst[o] = dst[o + 1] = dst[o + 2] = cur[i]; dst[o + 3] = cur[i + 1];
                }
                break;
            // Only type 3 gets here, since ReadHeader refuses the rest. Index 5 reads palette
            // bytes 15 to 17. An index past the palette fails the image; one past the transparency
            // table is opaque.
            default:
                var palette = image.Palette;
                var trns = image.Trns;
                for (int x = 0, o = 0; x < width; x++, o += 4)
                {
                    var p = cur[x] * 3;
                    if (palette is null || p + 2 >= palette.Length) { error = "bad palette index"; return false; }
                    dst[o] = palette[p]; dst[o + 1] = palette[p + 1]; dst[o + 2] = palette[p + 2];
                    dst[o + 3] = trns is not null && cur[x] < trns.Length ? trns[cur[x]] : (byte)255;
                }
                break;
        }
        error = "";
        return true;
    }

    /// <summary>
    /// Undoes a row's filter in place. It must run left to right, since a is the byte one pixel
    /// back, already restored; b is the byte above and c the one above a, with a and c zero within
    /// the first pixel. Sums wrap at 256, so 200 + 100 gives 44. Type 0 and unknown types leave the
    /// bytes unchanged.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Unfilter(byte f, Span<byte> cur, ReadOnlySpan<byte> prev, int bpp)
    {
        for (var i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0;
            int b = prev[i];
            int c = i >= bpp ? prev[i - bpp] : 0;
            cur[i] = f switch
            {
                1 => (byte)(cur[i] + a),
                2 => (byte)(cur[i] + b),
                3 => (byte)(cur[i] + ((a + b) >> 1)),
                4 => (byte)(cur[i] + Paeth(a, b, c)),
                _ => cur[i],
            };
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b; the PNG format fixes that
    /// order. With a = 50, b = 60, c = 52 the estimate is 58, the distances are 8, 2 and 6, and b
    /// is returned.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a); var pb = Math.Abs(p - b); var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Encodes RGBA rows from the top.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        WriteU32(ihdr, 0, (uint)width);
        WriteU32(ihdr, 4, (uint)height);
        // 8 bits a sample, colour type 6 (RGBA). The three bytes left at zero select the standard
        // compression and filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using (var zdata = new MemoryStream())
        {
            // Leaves zdata open for ToArray, but must be disposed before it, because the end of
            // the compressed data is only written then.
            using (var z = new ZLibStream(zdata, CompressionLevel.Fastest, true))
            {
                for (var y = 0; y < height; y++)
                {
                    z.WriteByte(0);
                    z.Write(rgba, y * width * 4, width * 4);
                }
            }
            Chunk(ms, "IDAT", zdata.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the body's length, the type, the body and a CRC. The CRC covers type and body but not
    /// the length, so its first loop starts at head[4]; the empty IEND still gets one over its
    /// type.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        WriteU32(head, 0, (uint)body.Length);
        for (var i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(body);
        var crc = 0xFFFFFFFFu;
        for (var i = 4; i < 8; i++) crc = s_Crc[(crc ^ head[i]) & 0xFF] ^ (crc >> 8);
        foreach (var b in body) crc = s_Crc[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var tail = new byte[4];
        WriteU32(tail, 0, crc ^ 0xFFFFFFFFu);
        s.Write(tail);
    }

    /// <summary>
    /// Entry n is what eight single-bit CRC steps make of byte n, which lets Chunk take a whole
    /// byte at a time. For 128, seven shifts leave 1 and the eighth step gives 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Big-endian, as PNG stores its numbers: bytes 0, 0, 1, 0 give 256.
    /// </summary>
    private static uint ReadU32(byte[] d, int p) => (uint)(d[p] << 24 | d[p + 1] << 16 | d[p + 2] << 8 | d[p + 3]);

    private static void WriteU32(byte[] d, int p, uint v)
    {
        d[p] = (byte)(v >> 24); d[p + 1] = (byte)(v >> 16); d[p + 2] = (byte)(v >> 8); d[p + 3] = (byte)v;
    }
}
