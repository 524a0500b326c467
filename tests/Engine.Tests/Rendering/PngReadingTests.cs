/*
 * Builds small PNG files in memory from one 3 by 2 picture and checks that the engine's texture
 * loading gives that picture back. Png filters, compresses and wraps the rows that Channels lays
 * out, and Expected works out from the same picture what each pixel should read as, so the two
 * must agree on what a colour type drops. BadPng calls Png with one thing spoiled, and those tests
 * check the logged message and that the texture is unchanged. Loading is tried through resources,
 * directly, and in the background with batch mode off and on.
 */
using System.IO.Compression;
using Rotmarch.Engine.Tests.Platform;

namespace Rotmarch.Engine.Tests.Rendering;

/// <summary>Images of every colour type and row filter, written here by a small encoder and loaded as textures.</summary>
public class PngReadingTests : PlatformTest
{
    // Three columns by two rows, top row first, as RGBA.
    private static readonly byte[][] s_Picture =
    {
        new byte[] { 250, 10, 20, 255, 30, 200, 40, 128, 90, 90, 240, 0 },
        new byte[] { 5, 6, 7, 255, 128, 128, 128, 64, 255, 255, 255, 255 },
    };

    /// <summary>
    /// The palette case numbers pixels row by row, so row 1 gives 3, 4, 5; s_Palette and s_Alpha
    /// must keep that order.
    /// </summary>
    private static byte[] Channels(int colorType, int row) => colorType switch
    {
        6 => s_Picture[row],
        2 => Pick(s_Picture[row], 0, 1, 2),
        0 => Pick(s_Picture[row], 0),
        4 => Pick(s_Picture[row], 0, 3),
        _ => new byte[] { (byte)(row * 3), (byte)(row * 3 + 1), (byte)(row * 3 + 2) }, // palette indices
    };

    /// <summary>
    /// Keeps the chosen bytes of each of the three pixels, in the order asked: offsets 0 and 3 of
    /// the top row give 250, 255, 30, 128, 90, 0.
    /// </summary>
    private static byte[] Pick(byte[] rgba, params int[] which)
    {
        var r = new List<byte>();
        for (var x = 0; x < 3; x++) foreach (var k in which) r.Add(rgba[x * 4 + k]);
        return r.ToArray();
    }

    /// <summary>
    /// Entry i is the pixel at row i / 3, column i % 3, so entry 4 is 128, 128, 128. Static fields
    /// initialise in textual order, so s_Picture has to stay above this.
    /// </summary>
    private static readonly byte[] s_Palette = Enumerable.Range(0, 6).SelectMany(i => s_Picture[i / 3][(i % 3 * 4)..(i % 3 * 4 + 3)]).ToArray();
    private static readonly byte[] s_Alpha = Enumerable.Range(0, 6).Select(i => s_Picture[i / 3][i % 3 * 4 + 3]).ToArray();

    /// <summary>
    /// Grey types store only the red byte, and types without alpha read as opaque. The pixel 30,
    /// 200, 40, 128 is thus expected as 30, 200, 40, 255 for type 2 and as 30, 30, 30, 128 for type
    /// 4.
    /// </summary>
    private static Color32 Expected(int colorType, int x, int y)
    {
        var p = s_Picture[y];
        var (r, g, b, a) = (p[x * 4], p[x * 4 + 1], p[x * 4 + 2], p[x * 4 + 3]);
        return colorType switch
        {
            2 => new Color32(r, g, b, 255),
            0 => new Color32(r, r, r, 255),
            4 => new Color32(r, r, r, a),
            _ => new Color32(r, g, b, a),
        };
    }

    [Theory]
    [InlineData(6, 0, false)]
    [InlineData(6, 1, false)]
    [InlineData(6, 2, false)]
    [InlineData(6, 3, false)]
    [InlineData(6, 4, true)]
    [InlineData(2, 4, false)]
    [InlineData(2, 3, true)]
    [InlineData(0, 1, false)]
    [InlineData(4, 4, false)]
    [InlineData(3, 2, true)]
    public void EveryColourTypeAndFilterLoadsAsTheSamePixels(int colorType, int filter, bool splitData)
    {
        Write("Pictures/p", Png(colorType, filter, splitData));
        var t = Resources.Load<Texture2D>("Pictures/p")!;
        Assert.Equal((3, 2), (t.width, t.height));
        for (var y = 0; y < 2; y++)
        for (var x = 0; x < 3; x++)
            Assert.Equal(Expected(colorType, x, y), (Color32)t.GetPixel(x, 1 - y)); // textures count rows from the bottom
        Assert.True(PngCodec.TryDecode(Png(colorType, filter, splitData), out _, out _, out var rgba, out _));
        Assert.Equal(3 * 2 * 4, rgba.Length);
        // The first byte is the top left red, 250, and the last the bottom right alpha; flipped
        // rows would put 5 first.
        Assert.Equal(new[] { Expected(colorType, 0, 0).r, Expected(colorType, 2, 1).a }, new[] { rgba[0], rgba[^1] }); // rows from the top
    }

    [Theory]
    [InlineData("short", "image data too short")]
    [InlineData("palette", "bad palette index")]
    [InlineData("deep", "only 8-bit non-interlaced images are read")]
    [InlineData("garbled", "corrupt data")]
    [InlineData("truncated", "truncated chunk IDAT")]
    public void ABadImageIsLoggedWithItsFaultAndTheTextureKeepsItsPixels(string fault, string message)
    {
        // The name appears in the logged message, and 2 by 2 differs from the encoded 3 by 2, so a
        // resize would show.
        var t = new Texture2D(2, 2) { name = "probe" };
        var log = Logged(() => Assert.False(t.LoadImage(BadPng(fault))));
        Assert.Contains(log, l => l.StartsWith("Error: Texture2D: cannot read image probe: " + message, StringComparison.Ordinal));
        Assert.Equal((2, 2), (t.width, t.height));
    }

    [Theory]
    [InlineData(6, 4, true)]
    [InlineData(2, 3, false)]
    [InlineData(4, 1, false)]
    [InlineData(3, 2, true)]
    public void AnImageDecodedOnAWorkerThreadReadsAsTheSamePixels(int colorType, int filter, bool splitData)
    {
        // in batch mode the same image decodes at the first read instead
        foreach (var batch in new[] { false, true })
            InBatchMode(batch, () =>
            {
                var t = new Texture2D(1, 1) { name = "probe" };
                Assert.True(t.LoadImageInBackground(Png(colorType, filter, splitData)));
                Assert.Equal((3, 2), (t.width, t.height)); // from the header, before the pixels are there
                for (var y = 0; y < 2; y++)
                for (var x = 0; x < 3; x++)
                    Assert.Equal(Expected(colorType, x, y), (Color32)t.GetPixel(x, 1 - y));
            });
    }

    /// <summary>
    /// The flag is static, so it is put back even when an assertion throws; otherwise later tests
    /// would run in the wrong mode.
    /// </summary>
    private static void InBatchMode(bool batch, Action test)
    {
        var was = Application.isBatchMode;
        Application.isBatchMode = batch;
        try
        {
            test();
        }
        finally
        {
            Application.isBatchMode = was;
        }
    }

    // A header that cannot be read fails the load at once; data found bad while decoding is said at the first read
    // of the pixels, and either way the texture is left as it was.
    [Theory]
    [InlineData("short", "image data too short", true)]
    [InlineData("palette", "bad palette index", true)]
    [InlineData("garbled", "corrupt data", true)]
    [InlineData("deep", "only 8-bit non-interlaced images are read", false)]
    [InlineData("truncated", "truncated chunk IDAT", false)]
    public void ABadImageDecodedOnAWorkerThreadIsLoggedAndTheTextureKeepsItsPixels(string fault, string message, bool headerReads)
    {
        foreach (var batch in new[] { false, true })
            InBatchMode(batch, () =>
            {
                var t = new Texture2D(2, 2) { name = "probe" };
                var red = new Color32(255, 0, 0, 255);
                t.SetPixel(1, 0, red);
                var said = "Error: Texture2D: cannot read image probe: " + message;
                var log = Logged(() => Assert.Equal(headerReads, t.LoadImageInBackground(BadPng(fault))));
                // With a readable header nothing may be logged yet; the log is then replaced by
                // that of the first pixel read, so the check below looks at the right moment.
                if (headerReads)
                {
                    Assert.DoesNotContain(log, l => l.StartsWith(said, StringComparison.Ordinal));
                    log = Logged(() => Assert.Equal(red, (Color32)t.GetPixel(1, 0)));
                }
                Assert.Contains(log, l => l.StartsWith(said, StringComparison.Ordinal));
                Assert.Equal((2, 2), (t.width, t.height));
                Assert.Equal(red, (Color32)t.GetPixel(1, 0));
            });
    }

    /// <summary>
    /// "short" packs one row under a header that promises two, and "palette" leaves out entries 4
    /// and 5, which row 1 uses. "truncated" cuts 20 bytes: the 12 of IEND, the IDAT checksum and
    /// the last 4 bytes of its data.
    /// </summary>
    private static byte[] BadPng(string fault) => fault switch
    {
        "short" => Png(6, 0, false, rows: 1),
        "palette" => Png(3, 0, false, paletteEntries: 4),
        "deep" => Png(6, 0, false, depth: 16),
        "garbled" => Png(6, 0, false, garble: true),
        _ => Png(6, 0, false)[..^20],
    };

    private void Write(string resource, byte[] png)
    {
        var file = Path.Combine(Content.Path, resource + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, png);
    }

    private static byte[] Png(int colorType, int filter, bool splitData, int rows = 2, int paletteEntries = 6, int depth = 8, bool garble = false)
    {
        var channels = colorType switch { 6 => 4, 2 => 3, 4 => 2, _ => 1 };
        var raw = new MemoryStream();
        // The row above the first counts as zeros.
        var prev = new byte[3 * channels];
        for (var y = 0; y < rows; y++)
        {
            var cur = Channels(colorType, y);
            raw.WriteByte((byte)filter);
            for (var i = 0; i < cur.Length; i++)
            {
                // Left, above and above left, one whole pixel apart; neighbours outside the
                // picture are 0.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                var predicted = filter switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => Paeth(a, b, c), _ => 0 };
                // The cast wraps modulo 256: with filter 1, red 30 after 250 is stored as 36, and
                // 36 + 250 wraps back to 30.
                raw.WriteByte((byte)(cur[i] - predicted));
            }
            // Prediction uses the unfiltered row, which is what a decoder has rebuilt by then.
            prev = cur;
        }
        var packed = new MemoryStream();
        // Disposing the compressor writes out the end of the stream, so it must happen before
        // packed is read; the true keeps packed open.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, true)) z.Write(raw.ToArray());
        var data = packed.ToArray();
        // Skips the two-byte zlib header, so the damage lies in the compressed data behind it.
        if (garble) for (var i = 2; i < data.Length; i++) data[i] ^= 0x5A;
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // Width and height stay 3 and 2 whatever rows is.
        Chunk(png, "IHDR", new byte[] { 0, 0, 0, 3, 0, 0, 0, 2, (byte)depth, (byte)colorType, 0, 0, 0 });
        if (colorType == 3)
        {
            Chunk(png, "PLTE", s_Palette[..(paletteEntries * 3)]);
            Chunk(png, "tRNS", s_Alpha);
        }
        if (splitData)
        {
            // The cut falls just after the zlib header and one more byte, so the parts only
            // inflate once joined.
            Chunk(png, "IDAT", data[..3]);
            Chunk(png, "IDAT", data[3..]);
        }
        else Chunk(png, "IDAT", data);
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b, as decoders do. On the
    /// first row b and c are 0, so it returns a.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The big-endian length counts the body alone, while the CRC-32 covers type and body but not
    /// the length, hence the Skip(4).
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        head[0] = (byte)(body.Length >> 24); head[1] = (byte)(body.Length >> 16); head[2] = (byte)(body.Length >> 8); head[3] = (byte)body.Length;
        for (var i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(body);
        var crc = 0xFFFFFFFFu;
        foreach (var b in head.Skip(4).Concat(body))
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        crc ^= 0xFFFFFFFFu;
        s.Write(new[] { (byte)(crc >> 24), (byte)(crc >> 16), (byte)(crc >> 8), (byte)crc });
    }
}
