using Rotmarch.Engine.Tests.Platform;

namespace Rotmarch.Engine.Tests.Audio;

/// <summary>WAV files of each sample format, written here and loaded as clips from content.</summary>
public class WavReadingTests : PlatformTest
{
    // (format, bits, the bytes of three samples, what they read as)
    public static TheoryData<int, int, byte[], float[]> Formats => new()
    {
        { 1, 16, new byte[] { 0x00, 0x80, 0xFF, 0xFF, 0x00, 0x40 }, new[] { -1f, -1f / 32768f, 0.5f } },
        { 1, 8, new byte[] { 0, 128, 192 }, new[] { -1f, 0f, 0.5f } },
        { 1, 24, new byte[] { 0, 0, 0x80, 0, 0, 0, 0, 0, 0x40 }, new[] { -1f, 0f, 0.5f } },
        { 1, 32, new byte[] { 0, 0, 0, 0x80, 0, 0, 0, 0, 0, 0, 0, 0x40 }, new[] { -1f, 0f, 0.5f } },
        { 3, 32, [.. BitConverter.GetBytes(-0.25f), .. BitConverter.GetBytes(0f), .. BitConverter.GetBytes(0.75f)], new[] { -0.25f, 0f, 0.75f } },
    };

    // Each as a plain file and with a chunk of odd size (and its pad byte) before the samples, as some tools write them.
    [Theory]
    [MemberData(nameof(Formats))]
    public void EverySampleFormatReadsAsItsValues(int format, int bits, byte[] data, float[] expected)
    {
        foreach (var (name, padded) in new[] { ("plain", false), ("noted", true) })
        {
            Write("sounds/" + name + bits + "_" + format, Wav(format, bits, data, padded));
            var clip = Resources.Load<AudioClip>("sounds/" + name + bits + "_" + format)!;
            Assert.Equal((3, 1, 22050), (clip.samples, clip.channels, clip.frequency));
            var read = new float[3];
            Assert.True(clip.GetData(read, 0));
            Assert.Equal(expected, read);
        }
    }

    private void Write(string resource, byte[] wav)
    {
        var file = Path.Combine(Content.Path, resource + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, wav);
    }

    private static byte[] Wav(int format, int bits, byte[] data, bool oddChunkFirst)
    {
        var s = new MemoryStream();
        void U32(int v) => s.Write(BitConverter.GetBytes(v));
        void U16(int v) => s.Write(BitConverter.GetBytes((short)v));
        s.Write("RIFF"u8); U32(0); s.Write("WAVE"u8);
        s.Write("fmt "u8); U32(16); U16(format); U16(1); U32(22050); U32(22050 * bits / 8); U16(bits / 8); U16(bits);
        if (oddChunkFirst) { s.Write("note"u8); U32(3); s.Write("abc"u8); s.WriteByte(0); }
        s.Write("data"u8); U32(data.Length); s.Write(data);
        return s.ToArray();
    }
}
