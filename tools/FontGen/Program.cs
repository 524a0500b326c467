/*
 * Turns one TrueType font into a packed glyph page and the text files that describe it. Main takes
 * metrics, character coverage and kerning from TrueTypeTables and the pixels from raylib, which
 * gets the same bytes. The Glyph objects are shared and changed in place: Rasterise fills them,
 * EqualiseHeights rewrites their bitmaps, and Pack sets their places. That order matters, because
 * packing needs the final heights, and Png and Description read places and sizes together. The
 * optional digit strip reuses the finished bitmaps with places of its own.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Raylib_cs;

namespace Rotmarch.Tools.FontGen;

/// <summary>
/// Makes a bitmap font from a TrueType file: one PNG page (white glyphs, coverage in alpha), its description in the
/// common text format, and a GUI material pointing at the page.
/// Usage: FontGen --ttf FILE --size PX --name NAME --out DIR [--resource-dir fonts] [--width 512] [--padding 1]
/// </summary>
public static class Program
{
    /// <summary>
    /// The font is asked for this code point, but its glyph is listed under id -1, so the code
    /// itself never appears in the description.
    /// </summary>
    private const int MISSING_GLYPH_SOURCE = 0xFFFD;

    /// <summary>
    /// Alpha holds Width * Height bytes, row by row from the top with no gap between rows, so a
    /// step that changes Width or Height must replace Alpha too. A glyph without pixels keeps Width
    /// 0 and an empty array.
    /// </summary>
    private sealed class Glyph
    {
        public int Code;
        /// <summary>
        /// All in pixels. OffsetY counts downwards from the ascent line to the top of the bitmap.
        /// </summary>
        public int Width, Height, OffsetX, OffsetY, Advance;
        public byte[] Alpha = Array.Empty<byte>();
        /// <summary>
        /// Top left corner on the page; meaningless until Pack has run, except for the strip
        /// glyphs, which get theirs when they are made.
        /// </summary>
        public int X, Y;
    }

    public static int Main(string[] args)
    {
        var opts = new Dictionary<string, string>(StringComparer.Ordinal);
        // Arguments are taken two at a time, a name and its value, so every option needs a value;
        // a repeated name keeps the last one.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) return Usage("unexpected argument '" + args[i] + "'");
            opts[args[i][2..]] = args[i + 1];
        }
        if (!opts.TryGetValue("ttf", out var ttf) || !opts.TryGetValue("size", out var sizeText) || !opts.TryGetValue("name", out var name)
            || !opts.TryGetValue("out", out var outDir))
            return Usage("--ttf, --size, --name and --out are needed");
        var size = int.Parse(sizeText, CultureInfo.InvariantCulture);
        var pageWidth = opts.TryGetValue("width", out var w) ? int.Parse(w, CultureInfo.InvariantCulture) : 512;
        var padding = opts.TryGetValue("padding", out var p) ? int.Parse(p, CultureInfo.InvariantCulture) : 1;
        var resourceDir = opts.TryGetValue("resource-dir", out var rd) ? rd : "fonts";

        var data = File.ReadAllBytes(ttf);
        var tables = new TrueTypeTables(data);
        var codes = new List<int>();
        // Printable ASCII, then Latin-1 from the no-break space on; 127 to 159 are control codes
        // and have nothing to draw.
        for (var c = 32; c < 127; c++) codes.Add(c);
        for (var c = 160; c < 256; c++) codes.Add(c);
        foreach (var c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x20AC, MISSING_GLYPH_SOURCE }) codes.Add(c);
        // Codes the font lacks go before rasterising, so the page, the description and the kerning
        // pairs cover the same characters. This also drops the replacement character, and then
        // there is no entry with id -1.
        codes.RemoveAll(c => !tables.HasGlyph(c));

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var glyphs = Rasterise(data, size, codes);
        EqualiseHeights(glyphs);
        var pageHeight = Pack(glyphs, pageWidth, padding);

        // The rasteriser scales by pixel height over ascent minus descent and places glyph tops from the ascent line.
        var scale = (float)size / (tables.Ascent - tables.Descent);
        // Descent is negative below the base line, so subtracting it adds to the height. With
        // ascent 1536, descent -512, line gap 128 and size 32 the scale is 1/64, the base 24 and
        // the line height 34. The cast drops any fraction of the base, while the line height is
        // rounded.
        var baseLine = (int)(tables.Ascent * scale);
        var lineHeight = (int)MathF.Round((tables.Ascent - tables.Descent + tables.LineGap) * scale);
        var kernings = new List<(int, int, int)>();
        foreach (var (a, b, amount) in tables.KerningPairs(codes))
        {
            // Pairs that round to no pixels are left out: at a scale of 1/64, -20 units become 0
            // and vanish, and -100 become -2 and stay.
            var px = (int)MathF.Round(amount * scale);
            if (px != 0) kernings.Add((a, b, px));
        }

        Directory.CreateDirectory(outDir);
        var pageFile = name + "_0.png";
        File.WriteAllBytes(Path.Combine(outDir, pageFile), Png(glyphs, pageWidth, pageHeight));
        File.WriteAllText(Path.Combine(outDir, name + ".fnt"),
            Description(Path.GetFileNameWithoutExtension(ttf), size, lineHeight, baseLine, pageWidth, pageHeight, pageFile, glyphs, kernings, padding));
        File.WriteAllText(Path.Combine(outDir, name + ".guimat"),
            "{ \"shader\": \"Gui/Transparent\", \"mainTexture\": \"" + resourceDir + "/" + name + "_0\" }\n");
        // Only the presence of the key counts, but as arguments are read in pairs it still needs a
        // value, such as --digit-strip 1.
        if (opts.ContainsKey("digit-strip")) WriteDigitStrip(glyphs, outDir, name, resourceDir);
        Console.WriteLine(name + ": " + glyphs.Count + " glyphs, " + kernings.Count + " kerning pairs, page " + pageWidth + "x" + pageHeight);
        return 0;
    }

    /// <summary>The digits 0 to 9 side by side in cells of one width, as digit displays cut them; 16 px of white below.</summary>
    private static void WriteDigitStrip(List<Glyph> glyphs, string outDir, string name, string resourceDir)
    {
        var digits = new Glyph[10];
        // Looked up by code because the list may start with the missing glyph. A font without a
        // digit fails here, after the main font files have been written.
        for (var d = 0; d < 10; d++) digits[d] = glyphs.Find(g => g.Code == '0' + d) ?? throw new InvalidDataException("no digit " + d);
        var cell = 0;
        foreach (var g in digits) cell = Math.Max(cell, g.Advance);
        // EqualiseHeights has given all glyphs one height and one top, so digit 0 stands for the
        // rest, and Y = 0 keeps the digits on a common base line.
        var h = digits[0].Height;
        var strip = new List<Glyph>();
        for (var d = 0; d < 10; d++)
        {
            var g = digits[d];
            // Centres the digit in its cell: with cells of 14, a digit 3 that is 9 wide starts at
            // 42 + 2 = 44. The pixel array is shared with the main glyph, which works because Png
            // only reads it.
            strip.Add(new Glyph { Width = g.Width, Height = g.Height, Alpha = g.Alpha, X = d * cell + (cell - g.Width) / 2, Y = 0 });
        }
        var white = new byte[16 * 16];
        Array.Fill(white, (byte)255);
        strip.Add(new Glyph { Width = 16, Height = 16, Alpha = white, X = 0, Y = h });
        // Both sides double from 16 until all fits: cells of 14 x 30 need 140 x 46 and give 256 x
        // 64.
        int w = 16, ph = 16;
        while (w < cell * 10) w *= 2;
        while (ph < h + 16) ph *= 2;
        File.WriteAllBytes(Path.Combine(outDir, name + "_Digits.png"), Png(strip, w, ph));
        File.WriteAllText(Path.Combine(outDir, name + "_Digits.guimat"),
            "{ \"shader\": \"Gui/Transparent\", \"mainTexture\": \"" + resourceDir + "/" + name + "_Digits\" }\n");
        Console.WriteLine(name + "_Digits: cells of " + cell + "x" + h + " on " + w + "x" + ph);
    }

    /// <summary>
    /// Returns the exit code, so that Main can report the problem and leave in one statement.
    /// </summary>
    private static int Usage(string why)
    {
        Console.Error.WriteLine("FontGen: " + why);
        Console.Error.WriteLine("usage: FontGen --ttf FILE --size PX --name NAME --out DIR [--resource-dir fonts] [--width 512] [--padding 1]");
        return 2;
    }

    /// <summary>
    /// Gives one entry for each code, in the order of the codes, except that the missing glyph
    /// moves to the front.
    /// </summary>
    private static unsafe List<Glyph> Rasterise(byte[] data, int size, List<int> codes)
    {
        var result = new List<Glyph>(codes.Count);
        var cps = codes.ToArray();
        GlyphInfo* infos;
        // The arrays are pinned only for the call; the glyph data it returns lies in native memory
        // of its own.
        fixed (byte* d = data)
        fixed (int* c = cps)
            infos = Raylib.LoadFontData(d, data.Length, size, c, cps.Length, FontType.Default);
        if (infos == null) throw new InvalidDataException("the rasteriser could not read the font");
        // From here the native array belongs to this method, and the finally block must free it
        // even when a glyph is rejected. The pixels are therefore copied into managed arrays
        // inside the loop.
        try
        {
            for (var i = 0; i < cps.Length; i++)
            {
                var g = infos[i];
                var img = g.Image;
                var glyph = new Glyph
                {
                    Code = cps[i] == MISSING_GLYPH_SOURCE ? -1 : cps[i],
                    OffsetX = g.OffsetX,
                    OffsetY = g.OffsetY,
                    Advance = g.AdvanceX,
                };
                // The space comes back as a blank box as tall as the font; it needs no pixels.
                if (cps[i] != 32 && img.Data != null && img.Width > 0 && img.Height > 0)
                {
                    // The copy below takes one byte per pixel, so any other format would be cut
                    // short or misread.
                    if (img.Format != PixelFormat.UncompressedGrayscale) throw new InvalidDataException("unexpected glyph pixel format " + img.Format);
                    glyph.Width = img.Width;
                    glyph.Height = img.Height;
                    glyph.Alpha = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height).ToArray();
                }
                result.Add(glyph);
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, cps.Length);
        }
        // Pop takes the entry out before Insert puts it back, so it is moved and not doubled.
        if (result.Find(g => g.Code == -1) is { } missing) result.Insert(0, Pop(result, missing));
        return result;
    }

    /// <summary>
    /// Gives every glyph the same box, from the highest glyph top to the lowest glyph bottom of the font: the GUI's text
    /// widgets centre each glyph box on the line and use no y offsets, so equal boxes keep the glyphs on one base line.
    /// </summary>
    private static void EqualiseHeights(List<Glyph> glyphs)
    {
        // Glyphs with tops at 5 and 9, both 14 high, give top 5, bottom 23 and a cell of 18; the
        // second one's rows then start at row 4 of its new bitmap.
        int top = int.MaxValue, bottom = int.MinValue;
        foreach (var g in glyphs)
        {
            // A glyph without pixels has no real top or bottom and must not stretch the box.
            if (g.Height == 0) continue;
            top = Math.Min(top, g.OffsetY);
            bottom = Math.Max(bottom, g.OffsetY + g.Height);
        }
        // No glyph has pixels, so there is no box to apply.
        if (top == int.MaxValue) return;
        var cell = bottom - top;
        foreach (var g in glyphs)
        {
            // Starts as zeros, so the rows added above and below are transparent. Blank glyphs get
            // an empty array here but still take the common height and offset.
            var alpha = new byte[g.Width * cell];
            for (var row = 0; row < g.Height; row++)
                Buffer.BlockCopy(g.Alpha, row * g.Width, alpha, (g.OffsetY - top + row) * g.Width, g.Width);
            g.Alpha = alpha;
            g.Height = cell;
            g.OffsetY = top;
        }
    }

    private static Glyph Pop(List<Glyph> list, Glyph g)
    {
        list.Remove(g);
        return g;
    }

    /// <summary>Shelf packing, tallest first; returns the page height (a power of two).</summary>
    private static int Pack(List<Glyph> glyphs, int pageWidth, int padding)
    {
        // Sorts a copy, because the description lists the glyphs in their own order, with the
        // missing glyph first.
        var order = new List<Glyph>(glyphs);
        // Codes differ, so the tie-break fixes the order and equal input packs the same way each
        // time, although List.Sort is not stable.
        order.Sort((a, b) => b.Height != a.Height ? b.Height.CompareTo(a.Height) : a.Code.CompareTo(b.Code));
        int x = padding, y = padding, shelf = 0;
        foreach (var g in order)
        {
            // Starts a new shelf when the glyph and its right padding would pass the edge: on a
            // 512 page with padding 1, a glyph 20 wide fits up to x = 491.
            if (x + g.Width + padding > pageWidth)
            {
                x = padding;
                y += shelf + padding;
                shelf = 0;
            }
            g.X = x;
            g.Y = y;
            x += g.Width + padding;
            shelf = Math.Max(shelf, g.Height);
        }
        // Four shelves of 30 with padding 1 put the last at y = 94, so 125 rows are used and the
        // page becomes 128 high.
        var used = y + shelf + padding;
        var h = 16;
        while (h < used) h *= 2;
        return h;
    }

    private static string Description(string face, int size, int lineHeight, int baseLine, int w, int h, string page,
        List<Glyph> glyphs, List<(int first, int second, int amount)> kernings, int padding)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"info face=\"{face}\" size={size} bold=0 italic=0 charset=\"\" unicode=1 stretchH=100 smooth=1 aa=1 padding=0,0,0,0 spacing={padding},{padding}\n");
        sb.Append(inv, $"common lineHeight={lineHeight} base={baseLine} scaleW={w} scaleH={h} pages=1 packed=0\n");
        sb.Append(inv, $"page id=0 file=\"{page}\"\n");
        // The counts come from the same lists as the rows that follow, so they agree with the
        // number of lines written.
        sb.Append(inv, $"chars count={glyphs.Count}\n");
        foreach (var g in glyphs)
            sb.Append(inv, $"char id={g.Code,-5} x={g.X,-4} y={g.Y,-4} width={g.Width,-3} height={g.Height,-3} xoffset={g.OffsetX,-3} yoffset={g.OffsetY,-3} xadvance={g.Advance,-3} page=0 chnl=15\n");
        sb.Append(inv, $"kernings count={kernings.Count}\n");
        foreach (var (a, b, amount) in kernings) sb.Append(inv, $"kerning first={a} second={b} amount={amount}\n");
        return sb.ToString();
    }

    private static byte[] Png(List<Glyph> glyphs, int w, int h)
    {
        var rgba = new byte[w * h * 4];
        // Every pixel is white, even the fully transparent ones, so that texture filtering at
        // glyph edges does not blend in black.
        for (var i = 0; i < rgba.Length; i += 4) rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
        foreach (var g in glyphs)
            for (var row = 0; row < g.Height; row++)
                for (var col = 0; col < g.Width; col++)
                    rgba[((g.Y + row) * w + g.X + col) * 4 + 3] = g.Alpha[row * g.Width + col];
        // PNG puts a filter byte before each row. It stays 0 here, meaning no filter, so a row
        // takes w * 4 + 1 bytes.
        var raw = new byte[(w * 4 + 1) * h];
        for (var row = 0; row < h; row++) Buffer.BlockCopy(rgba, row * w * 4, raw, row * (w * 4 + 1) + 1, w * 4);
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits per channel, and colour type 6, which is RGBA. The last three header bytes
        // stay 0: the standard compression and filter methods, and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before the buffer is read, since that writes its
            // last bytes; the true argument keeps the buffer open afterwards.
            using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// Writes length, type, body and checksum. The length counts the body alone but the checksum
    /// covers the type too, hence the joined array: a 13-byte header has length 13 and a checksum
    /// over 17 bytes. The type must be four ASCII characters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var typed = new byte[4 + body.Length];
        Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        s.Write(typed);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG asks for, worked bit by bit from the lowest bit: it starts with all bits
    /// set and is inverted at the end.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
