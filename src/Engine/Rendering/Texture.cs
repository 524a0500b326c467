using System.Numerics;

namespace Rotmarch.Engine;

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }

public enum TextureWrapMode { Repeat = 0, Clamp = 1 }

public enum TextureFormat { Alpha8 = 1, RGB24 = 3, RGBA32 = 4, ARGB32 = 5, RGB565 = 7 }

public enum RenderTextureFormat { ARGB32 = 0, Depth = 1, RGB565 = 4, Default = 7 }

/// <summary>Pixel images the backend can sample.</summary>
public abstract class Texture : EngineObject
{
    private static readonly List<WeakReference<Texture>> s_Live = new();

    protected Texture() => s_Live.Add(new WeakReference<Texture>(this));

    public virtual int width { get; protected set; }
    public virtual int height { get; protected set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
    public int anisoLevel { get; set; } = 1;
    public Vector2 texelSize => new(width > 0 ? 1f / width : 0f, height > 0 ? 1f / height : 0f);

    /// <summary>Bumped when the pixels change so the backend uploads again.</summary>
    internal int m_Version = 1;

    /// <summary>Textures still alive (for diagnostics).</summary>
    public static Texture[] GetAllLoaded()
    {
        var list = new List<Texture>();
        for (var i = s_Live.Count - 1; i >= 0; i--)
        {
            if (s_Live[i].TryGetTarget(out var t) && !t.m_Destroyed) list.Add(t);
            else s_Live.RemoveAt(i);
        }
        return list.ToArray();
    }

    internal override void OnAssetDestroyed() => RenderSystem.Backend?.ReleaseTexture(this);
}

/// <summary>A CPU-side image (rows bottom to top) uploaded when applied.</summary>
public sealed class Texture2D : Texture
{
    private Color32[] m_Pixels;

    /// <summary>
    /// The pixels of <see cref="LoadImageInBackground"/> while a worker thread decodes them (in batch mode a decode not
    /// started, which the first read runs); read through <see cref="Pixels"/>.
    /// </summary>
    private Task<(Color32[]? pixels, string error)>? m_Decoding;

    /// <summary>The size before that load: a load that fails keeps the texture as it was.</summary>
    private (int width, int height) m_SizeBeforeDecoding;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipmap)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.format = format;
        m_Pixels = new Color32[this.width * this.height];
    }

    public TextureFormat format { get; private set; }

    internal Color32[] PixelsRaw => Pixels;

    private Color32[] Pixels
    {
        get
        {
            if (m_Decoding is not null) FinishDecoding();
            return m_Pixels;
        }
    }

    public Color GetPixel(int x, int y) => Pixels[Wrap(y, height) * width + Wrap(x, width)];

    public void SetPixel(int x, int y, Color c)
    {
        var px = Pixels;
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        px[y * width + x] = c;
    }

    public Color[] GetPixels()
    {
        var px = Pixels;
        var r = new Color[px.Length];
        for (var i = 0; i < r.Length; i++) r[i] = px[i];
        return r;
    }

    public Color32[] GetPixels32() => (Color32[])Pixels.Clone();

    public void SetPixels(Color[] colors)
    {
        var px = Pixels;
        var n = Math.Min(colors.Length, px.Length);
        for (var i = 0; i < n; i++) px[i] = colors[i];
    }

    public void SetPixels32(Color32[] colors)
    {
        var px = Pixels;
        Array.Copy(colors, px, Math.Min(colors.Length, px.Length));
    }

    public void Apply() => m_Version++;

    public void Apply(bool updateMipmaps) => Apply();

    public bool Resize(int w, int h)
    {
        m_Decoding = null;
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        m_Pixels = new Color32[width * height];
        m_Version++;
        return true;
    }

    /// <summary>Replaces size and pixels with a decoded PNG; false (and logged) for data it cannot read.</summary>
    public bool LoadImage(byte[] data)
    {
        if (!PngCodec.TryDecodeBottomUp(data, out var w, out var h, out var pixels, out var error))
        {
            Debug.LogError("Texture2D: cannot read image " + name + ": " + error);
            return false;
        }
        SetDecoded(new Decoded(w, h, pixels));
        return true;
    }

    /// <summary>A PNG file's pixels, decoded on any thread (a scene's images are read ahead of its build).</summary>
    internal sealed record Decoded(int Width, int Height, Color32[] Pixels)
    {
        /// <summary>The file's pixels; null for a file it cannot read (its load then reads it again and says so).</summary>
        public static Decoded? ReadFile(string path) =>
            PngCodec.TryDecodeBottomUp(File.ReadAllBytes(path), out var w, out var h, out var pixels, out _) ? new Decoded(w, h, pixels) : null;
    }

    internal void SetDecoded(Decoded image)
    {
        m_Decoding = null;
        width = image.Width;
        height = image.Height;
        m_Pixels = image.Pixels;
        m_Version++;
    }

    /// <summary>
    /// As <see cref="LoadImage"/>, but only the header is read now: the pixels decode on a worker thread, and the
    /// first read of them (drawing, GetPixel ...) waits for that. A scene's fonts are megabytes of pixels that nothing
    /// reads until text is first drawn. False (and logged) for data that is not a readable PNG; image data found
    /// corrupt only while decoding is logged at that first read, and the texture keeps its size and pixels, as a
    /// failed <see cref="LoadImage"/> leaves them. In batch mode nothing draws: the pixels decode only if something
    /// reads them, on the thread that does, so a headless run does not spend workers and memory on fonts it never shows.
    /// </summary>
    public bool LoadImageInBackground(byte[] data)
    {
        if (!PngCodec.TryReadSize(data, out var w, out var h, out var error))
        {
            Debug.LogError("Texture2D: cannot read image " + name + ": " + error);
            return false;
        }
        if (m_Decoding is null) m_SizeBeforeDecoding = (width, height);
        width = w;
        height = h;
        m_Decoding = Application.isBatchMode ? new Task<(Color32[]?, string)>(() => Decode(data)) : Task.Run(() => Decode(data));
        m_Version++;
        return true;
    }

    private static (Color32[]?, string) Decode(byte[] data)
    {
        try
        {
            return PngCodec.TryDecodeBottomUp(data, out _, out _, out var pixels, out var error) ? (pixels, "") : (null, error);
        }
        catch (Exception e)
        {
            // nothing may escape a worker thread: whatever went wrong is said where the pixels are read
            return (null, e.GetType().Name + ": " + e.Message);
        }
    }

    private void FinishDecoding()
    {
        var decoding = m_Decoding!;
        if (decoding.Status == TaskStatus.Created) decoding.RunSynchronously();
        var (pixels, error) = decoding.GetAwaiter().GetResult();
        m_Decoding = null;
        if (pixels is not null && pixels.Length == width * height)
        {
            m_Pixels = pixels;
            return;
        }
        Debug.LogError("Texture2D: cannot read image " + name + ": " + error);
        (width, height) = m_SizeBeforeDecoding;
    }

    public byte[] EncodeToPNG()
    {
        var px = Pixels;
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var dst = (height - 1 - y) * width * 4;
            for (var x = 0; x < width; x++, dst += 4)
            {
                var c = px[y * width + x];
                rgba[dst] = c.r; rgba[dst + 1] = c.g; rgba[dst + 2] = c.b; rgba[dst + 3] = c.a;
            }
        }
        return PngCodec.Encode(width, height, rgba);
    }

    public static Texture2D whiteTexture
    {
        get
        {
            var t = new Texture2D(2, 2) { name = "white" };
            Array.Fill(t.m_Pixels, new Color32(255, 255, 255, 255));
            return t;
        }
    }

    private static int Wrap(int v, int n) => v < 0 ? 0 : v >= n ? n - 1 : v;
}

/// <summary>A texture cameras can draw into.</summary>
public sealed class RenderTexture : Texture
{
    private static RenderTexture? s_Active;

    public RenderTexture(int width, int height, int depth) : this(width, height, depth, RenderTextureFormat.Default) { }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.depth = depth;
        this.format = format;
    }

    public int depth { get; set; }

    public RenderTextureFormat format { get; set; }

    public bool isPowerOfTwo { get; set; }

    public bool useMipMap { get; set; }

    public bool IsCreated() => m_Created;

    private bool m_Created;

    public bool Create()
    {
        m_Created = true;
        return true;
    }

    public void Release()
    {
        m_Created = false;
        RenderSystem.Backend?.ReleaseTexture(this);
    }

    public void DiscardContents() { }

    /// <summary>Where drawing goes; null is the screen.</summary>
    public static RenderTexture? active
    {
        get => s_Active;
        set => s_Active = value;
    }

    private static readonly List<RenderTexture> s_Free = new();
    private bool m_Temporary;
    private bool m_InUse;

    /// <summary>A texture from the pool of temporaries (one of the size not in use, else a new one).</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0) => GetTemporary(width, height, depth, RenderTextureFormat.Default);

    public static RenderTexture GetTemporary(int width, int height, int depth, RenderTextureFormat format)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        for (var i = s_Free.Count - 1; i >= 0; i--)
        {
            var t = s_Free[i];
            if (t.m_Destroyed) { s_Free.RemoveAt(i); continue; }
            if (t.width != width || t.height != height || t.depth < depth || t.format != format) continue;
            s_Free.RemoveAt(i);
            t.m_InUse = true;
            return t;
        }
        return new RenderTexture(width, height, depth, format) { name = "TempBuffer", m_Temporary = true, m_InUse = true, m_Created = true };
    }

    /// <summary>Gives a temporary back to the pool; its GPU side is kept for the next user.</summary>
    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null || !rt.m_Temporary || !rt.m_InUse) return;
        rt.m_InUse = false;
        if (s_Free.Count >= 16)
        {
            var old = s_Free[0];
            s_Free.RemoveAt(0);
            old.Release();
        }
        s_Free.Add(rt);
    }

    internal static void Reset()
    {
        s_Active = null;
        s_Free.Clear();
    }
}
