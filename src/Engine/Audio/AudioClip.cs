/*
 * Holds a sound's format and, where it has them, its samples as floats. Clips come either from
 * Create, to be filled through SetData, or from FromFile, which wraps a Pcm that was read ahead or
 * is read on the spot. Pcm does the byte-level work: WAV data is decoded in full, while an OGG
 * file yields only channels, rate and length, leaving its samples null and its path on the clip.
 * AudioClipLoader connects FromFile to the resource system.
 */
namespace Rotmarch.Engine;

public enum AudioDataLoadState { Unloaded = 0, Loading = 1, Loaded = 2, Failed = 3 }

/// <summary>A sound: loaded from content/sounds (WAV, OGG) or PCM made in code.</summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>
    /// Interleaved: channel c of frame i is at i * channels + c. Null for an OGG clip, which makes
    /// SetData and GetData return false.
    /// </summary>
    internal float[]? m_Samples;
    internal string? m_FilePath;
    /// <summary>What the audio device keeps for this clip.</summary>
    internal object? m_DeviceData;
    /// <summary>
    /// Goes up with each successful SetData, so a holder of an earlier copy of the samples can tell
    /// that it is stale.
    /// </summary>
    internal int m_Version;

    private AudioClip() { }

    /// <summary>
    /// Samples counts frames, not single values, so the channel count plays no part: 22050 stereo
    /// frames at 44100 last 0.5 seconds.
    /// </summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;
    public int samples { get; private set; }
    public int channels { get; private set; } = 1;
    public int frequency { get; private set; } = 44100;
    public AudioDataLoadState loadState { get; private set; } = AudioDataLoadState.Loaded;
    public bool isReadyToPlay => loadState == AudioDataLoadState.Loaded;

    /// <summary>A clip of <paramref name="lengthSamples"/> frames filled with SetData.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        // Out-of-range arguments are raised to the nearest usable value instead of throwing. The
        // array is sized from the same clamped numbers, so 100 frames of 2 channels give 200
        // floats.
        return new AudioClip
        {
            name = name,
            samples = Math.Max(0, lengthSamples),
            channels = Math.Max(1, channels),
            frequency = Math.Max(1, frequency),
            m_Samples = new float[Math.Max(0, lengthSamples) * Math.Max(1, channels)],
        };
    }

    /// <summary>
    /// The offset is in frames but the data is counted in floats. With 2 channels and 200 floats
    /// stored, offset 10 starts at float 20, so at most 180 are copied and the excess is dropped.
    /// An offset outside the clip, or a clip of no length, returns false.
    /// </summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (m_Samples is null) return false;
        var start = offsetSamples * channels;
        if (start < 0 || start >= m_Samples.Length) return false;
        Array.Copy(data, 0, m_Samples, start, Math.Min(data.Length, m_Samples.Length - start));
        m_Version++;
        return true;
    }

    /// <summary>
    /// Same offset rule as SetData. When fewer floats remain than the array holds, the rest of the
    /// caller's array is left untouched.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (m_Samples is null) return false;
        var start = offsetSamples * channels;
        if (start < 0 || start >= m_Samples.Length) return false;
        Array.Copy(m_Samples, start, data, 0, Math.Min(data.Length, m_Samples.Length - start));
        return true;
    }

    public bool LoadAudioData() => loadState == AudioDataLoadState.Loaded;

    public bool UnloadAudioData() => true;

    /// <summary>Reads a WAV (16-bit or 8-bit PCM, or float) or the header facts of an OGG Vorbis file; null (logged) when unreadable.</summary>
    internal static AudioClip? FromFile(string name, string path)
    {
        try
        {
            // Uses the contents read ahead for this path if there are any, and otherwise reads the
            // file now on the calling thread.
            var pcm = Content.ContentReadAhead.Take<Pcm>(path) ?? Pcm.ReadFile(path);
            if (pcm is null)
            {
                Debug.LogError("AudioClip: cannot read sound " + path);
                return null;
            }
            return new AudioClip
            {
                name = name,
                m_FilePath = path,
                m_Samples = pcm.Data,
                samples = pcm.Samples,
                channels = pcm.Channels,
                frequency = pcm.Frequency,
            };
        }
        catch (IOException e)
        {
            Debug.LogError("AudioClip: cannot read sound " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>A sound file's samples and format, read on any thread (a scene's sounds are read ahead of its build).</summary>
    internal sealed class Pcm
    {
        public float[]? Data;
        public int Samples;
        public int Channels = 1;
        public int Frequency = 44100;

        /// <summary>The sound file's contents; null for a file that is not a sound it reads.</summary>
        public static Pcm? ReadFile(string path)
        {
            var pcm = new Pcm();
            var data = File.ReadAllBytes(path);
            // The extension alone picks the reader: whatever does not end in .ogg is tried as WAV.
            // A reader returning false makes the result null.
            return (path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? pcm.ReadOgg(data) : pcm.ReadWav(data)) ? pcm : null;
        }

        private bool ReadWav(byte[] d)
        {
            if (d.Length < 12 || d[0] != 'R' || d[1] != 'I' || d[2] != 'F' || d[3] != 'F' || d[8] != 'W' || d[9] != 'A') return false;
            // Chunks follow the 12-byte header, each with a 4-byte id, a 4-byte length and its
            // body. The format chunk must come before the data chunk, since data is only decoded
            // once bits is known.
            var pos = 12;
            int format = 0, bits = 0;
            while (pos + 8 <= d.Length)
            {
                var id = System.Text.Encoding.ASCII.GetString(d, pos, 4);
                var len = BitConverter.ToInt32(d, pos + 4);
                var body = pos + 8;
                // A negative length, or one running past the end of the file, is cut to the bytes
                // left, so a truncated sound still yields what it has.
                if (len < 0 || body + len > d.Length) len = d.Length - body;
                if (id == "fmt " && len >= 16)
                {
                    format = BitConverter.ToInt16(d, body);
                    Channels = Math.Max(1, (int)BitConverter.ToInt16(d, body + 2));
                    Frequency = Math.Max(1, BitConverter.ToInt32(d, body + 4));
                    bits = BitConverter.ToInt16(d, body + 14);
                }
                else if (id == "data" && bits > 0)
                {
                    var bytesPer = bits / 8;
                    var count = len / bytesPer;
                    var s = new float[count];
                    // the game's sounds are 16-bit: read as one run of samples, a scene's clips load in a fraction of the time
                    if (bits == 16)
                    {
                        var pcm = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(d.AsSpan(body, count * 2));
                        // Dividing by 32768 maps -32768 to -1 and -16384 to -0.5; the top value,
                        // 32767, stays just below 1.
                        for (var i = 0; i < pcm.Length; i++) s[i] = pcm[i] / 32768f;
                    }
                    else for (var i = 0; i < count; i++)
                    {
                        var o = body + i * bytesPer;
                        // 8-bit samples are unsigned around 128, so 0 gives -1 and 192 gives 0.5.
                        // For 24 bits the cast of the top byte to sbyte carries the sign into the
                        // joined integer.
                        s[i] = format == 3 && bits == 32 ? BitConverter.ToSingle(d, o)
                            : bits == 16 ? BitConverter.ToInt16(d, o) / 32768f
                            : bits == 8 ? (d[o] - 128) / 128f
                            : bits == 24 ? ((d[o] | d[o + 1] << 8 | (sbyte)d[o + 2] << 16) / 8388608f)
                            : BitConverter.ToInt32(d, o) / 2147483648f;
                    }
                    Data = s;
                    Samples = count / Channels;
                    // Only integer PCM (1) and float (3) are accepted; for another format the
                    // decoded array is dropped along with the Pcm.
                    return format is 1 or 3;
                }
                // Chunk bodies are padded to an even length, so a body of 5 bytes advances by 6.
                pos = body + len + (len & 1);
            }
            return false;
        }

        private bool ReadOgg(byte[] d)
        {
            // identification header: "\x01vorbis", version, channels, rate; the last page's granule position is the length
            var id = IndexOf(d, "vorbis"u8, 0);
            // The rate ends at byte id + 14, hence the need for 15 bytes from id. The byte before
            // the word must be 1, the mark of the identification header.
            if (id < 1 || d[id - 1] != 1 || id + 15 > d.Length) return false;
            Channels = Math.Max(1, (int)d[id + 10]);
            Frequency = Math.Max(1, BitConverter.ToInt32(d, id + 11));
            long granule = 0;
            // Searches backwards so that the first match is the last page. Starting 14 bytes from
            // the end leaves room for the 8-byte position at offset 6. With no match the length
            // stays 0.
            for (var p = d.Length - 14; p >= 0; p--)
            {
                if (d[p] == 'O' && d[p + 1] == 'g' && d[p + 2] == 'g' && d[p + 3] == 'S')
                {
                    granule = BitConverter.ToInt64(d, p + 6);
                    break;
                }
            }
            Samples = (int)Math.Clamp(granule, 0, int.MaxValue);
            return true;
        }

        private static int IndexOf(byte[] d, ReadOnlySpan<byte> what, int from)
        {
            var i = d.AsSpan(from).IndexOf(what);
            return i < 0 ? -1 : i + from;
        }
    }

    internal override void OnAssetDestroyed() => AudioSystem.s_Current?.Device.Release(this);

    /// <summary>
    /// A clone of an object that refers to this clip shares the clip, so its samples are not
    /// duplicated.
    /// </summary>
    internal override EngineObject CloneAsset() => this;
}

/// <summary>Loads .wav and .ogg files as clips.</summary>
internal sealed class AudioClipLoader : IResourceLoader
{
    private static readonly string[] s_Ext = { ".wav", ".ogg" };

    public IReadOnlyList<string> Extensions => s_Ext;

    /// <summary>
    /// Also accepts base types of AudioClip, so a request for a plain EngineObject can be met by a
    /// sound.
    /// </summary>
    public bool Produces(Type requested) => requested.IsAssignableFrom(typeof(AudioClip));

    public EngineObject? Load(string resourcePath, string filePath, Type requested) =>
        AudioClip.FromFile(Path.GetFileNameWithoutExtension(filePath), filePath);
}
