/*
 * Runs every sound table in turn, calls each entry's delegate for its samples, encodes them with
 * Wav and writes the file under the content folder, replacing one already there. Arguments are
 * checked before anything is written, and a bad one ends the run with code 2. Files are written
 * one by one, so an exception part way leaves the earlier ones on disk.
 */
using System.Globalization;

namespace Rotmarch.Tools.SoundGen;

/// <summary>
/// Synthesises the game's sounds as 16-bit mono PCM WAV at 22,050 Hz. The output depends on nothing but this code.
/// Usage (from the repository root): dotnet run --project tools/SoundGen -c Release [-- --content DIR]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var content = "content";
        for (var i = 0; i < args.Length; i++)
        {
            // The value is consumed by ++i. A trailing --content with no value fails the length
            // test and is reported as unexpected.
            if (args[i] == "--content" && i + 1 < args.Length) content = args[++i];
            else
            {
                Console.Error.WriteLine("SoundGen: unexpected argument '" + args[i] + "'; usage: SoundGen [--content DIR]");
                return 2;
            }
        }
        foreach (var (path, make) in Sounds.All.Concat(CombatSounds.All).Concat(WeaponSounds.All).Concat(ZombieVoices.All).Concat(AgentSounds.All).Concat(GadgetSounds.All).Concat(ObjectSounds.All).Concat(PropSounds.All).Concat(CasinoSounds.All).Concat(RadioVoices.All).Concat(PlayerSounds.All))
        {
            var samples = make();
            var file = Path.Combine(content, path.Replace('/', Path.DirectorySeparatorChar) + ".wav");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var bytes = Wav.Encode(samples, Dsp.Rate);
            File.WriteAllBytes(file, bytes);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-28} {1,7} samples {2,6:0.000} s {3,8} bytes",
                path, samples.Length, (double)samples.Length / Dsp.Rate, bytes.Length));
        }
        return 0;
    }
}

/// <summary>RIFF WAVE, PCM 16-bit mono.</summary>
internal static class Wav
{
    public static byte[] Encode(double[] samples, int rate)
    {
        var dataBytes = samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using (var w = new BinaryWriter(ms))
        {
            w.Write("RIFF"u8);
            // The size excludes the 8 bytes of the tag and this field: 44 header bytes minus 8 is
            // 36.
            w.Write(36 + dataBytes);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            w.Write(rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(dataBytes);
            foreach (var s in samples)
            {
                // Clamping keeps the cast to short in range: 1.0 gives 32767, -1.0 gives -32767,
                // and 0.5 gives 16383.5, which rounds to 16384.
                var v = Math.Round(Math.Clamp(s, -1.0, 1.0) * 32767.0, MidpointRounding.ToEven);
                w.Write((short)v);
            }
        }
        // Disposing the writer has closed the stream, but ToArray still works on a closed
        // MemoryStream.
        return ms.ToArray();
    }
}
