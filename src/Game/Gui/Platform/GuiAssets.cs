using System.Text.Json;

namespace Rotmarch.Game.Gui;

/// <summary>
/// A GUI texture: a PNG from content, known by its pixel size, decoded once into the engine texture it draws with. A
/// texture made from a size alone has no engine texture and draws as plain white.
/// </summary>
public sealed class GuiTexture : EngineObject
{
    private readonly Texture2D? m_Texture;

    public GuiTexture(string name, int width, int height, byte[]? png = null)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        pngBytes = png;
        if (png is null) return;
        var t = new Texture2D(1, 1) { name = name, wrapMode = TextureWrapMode.Clamp };
        // image data found bad only while it decodes leaves this pixel, drawn as a texture that did not load is
        t.SetPixel(0, 0, new Color(1f, 1f, 1f, 1f));
        if (t.LoadImageInBackground(png)) m_Texture = t;
        else Destroy(t);
    }

    public int width { get; }
    public int height { get; }
    public byte[]? pngBytes { get; }

    /// <summary>The engine texture the GUI draws with; none for a texture known only by its size, or a PNG that did not decode.</summary>
    public Texture2D? engineTexture => m_Texture;

    /// <summary>Width and height from the PNG's header chunk; false for anything that is not a PNG.</summary>
    public static bool TryReadSize(byte[] data, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 24 || !data.AsSpan(0, 8).SequenceEqual(sig)) return false;
        if (data[12] != 'I' || data[13] != 'H' || data[14] != 'D' || data[15] != 'R') return false;
        width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16, 4));
        height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20, 4));
        return width > 0 && height > 0;
    }
}

/// <summary>
/// A GUI material: shader name, main texture, colour and render queue; copied at run time for each batch. Every value
/// goes on to the engine material it holds, which the batch's renderer draws with.
/// </summary>
public sealed class GuiMaterial : EngineObject
{
    public const string MAIN_TEX = "_MainTex";

    /// <summary>The engine program for unlit, vertex-coloured, alpha-blended quads drawn over the scene.</summary>
    public const string GUI_SHADER = "Gui/Transparent";

    private readonly Material m_Material;
    private string m_Shader = GUI_SHADER;
    private GuiTexture? m_MainTexture;
    private Color m_Color = new(1f, 1f, 1f, 1f);
    private int m_RenderQueue = 3000;

    public GuiMaterial(string name, GuiTexture? mainTexture = null)
    {
        m_Material = new Material(GuiShader(GUI_SHADER)) { name = name, renderQueue = m_RenderQueue };
        this.name = name;
        this.mainTexture = mainTexture;
    }

    public GuiMaterial(GuiMaterial source)
    {
        m_Material = new Material(source.m_Material) { name = source.name };
        name = source.name;
        m_Shader = source.m_Shader;
        m_MainTexture = source.m_MainTexture;
        m_Color = source.m_Color;
        m_RenderQueue = source.m_RenderQueue;
    }

    public string shader
    {
        get => m_Shader;
        set
        {
            m_Shader = value;
            m_Material.shader = GuiShader(value);
        }
    }

    public GuiTexture? mainTexture
    {
        get => m_MainTexture;
        set
        {
            m_MainTexture = value;
            m_Material.mainTexture = value?.engineTexture;
        }
    }

    public Color color
    {
        get => m_Color;
        set
        {
            m_Color = value;
            m_Material.color = value;
        }
    }

    public int renderQueue
    {
        get => m_RenderQueue;
        set
        {
            m_RenderQueue = value;
            m_Material.renderQueue = value;
        }
    }

    /// <summary>The engine material the GUI draws with.</summary>
    public Material engineMaterial => m_Material;

    public GuiTexture? GetTexture(string property) => property == MAIN_TEX ? mainTexture : null;

    /// <summary>
    /// The engine shader of that name when it is a GUI program; any other name would draw lit, opaque or culled, so
    /// the GUI program stands in for it.
    /// </summary>
    private static Shader GuiShader(string name)
    {
        var s = string.IsNullOrEmpty(name) ? null : Shader.Find(name);
        if (s is not null && s.Kind == ShaderKind.Gui) return s;
        Debug.LogWarning("GuiMaterial: shader '" + name + "' is not a GUI shader; drawing with '" + GUI_SHADER + "'");
        return Shader.Find(GUI_SHADER)!;
    }
}

/// <summary>Loads GUI textures (.png) and GUI materials (.guimat, a small JSON record) from content.</summary>
public static class GuiAssets
{
    private static readonly TextureLoader s_TextureLoader = new();
    private static readonly MaterialLoader s_MaterialLoader = new();
    private static readonly SoundLoader s_SoundLoader = new();

    public static void EnsureLoaders()
    {
        Resources.AddLoader(s_TextureLoader);
        Resources.AddLoader(s_MaterialLoader);
        Resources.AddLoader(s_SoundLoader);
    }

    /// <summary>
    /// Lets a scene's GUI materials, textures and sounds be read on worker threads while its document waits to be
    /// built (a start calls it before its first scene is read).
    /// </summary>
    public static void RegisterReadAhead()
    {
        if (Interlocked.Exchange(ref s_ReadAheadRegistered, 1) != 0) return;
        Rotmarch.Engine.Content.ContentReadAhead.Register(typeof(GuiMaterial), [".guimat"], ReadMaterialAhead);
        Rotmarch.Engine.Content.ContentReadAhead.Register(typeof(GuiTexture), [".png"], static (_, file) => File.ReadAllBytes(file));
        // a GUI sound is the engine clip of the same file
        Rotmarch.Engine.Content.ContentReadAhead.RegisterAs(typeof(GuiSoundClip), typeof(AudioClip));
        // a font's description is thousands of lines, read as the font wakes: read where the file is read
        Rotmarch.Engine.Content.ContentReadAhead.RegisterText(".fnt", GUIBase_FontEx.ReadAhead);
    }

    private static int s_ReadAheadRegistered;

    private static object? ReadMaterialAhead(string root, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(file)); }
        catch (JsonException) { return null; }
        if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("mainTexture", out var t)
            && t.ValueKind == JsonValueKind.String && t.GetString() is { Length: > 0 } texture)
            Rotmarch.Engine.Content.ContentReadAhead.Start(root, texture, typeof(GuiTexture));
        return doc;
    }

    public static GuiMaterial? LoadMaterial(string path) => Load<GuiMaterial>(path);
    public static GuiTexture? LoadTexture(string path) => Load<GuiTexture>(path);
    public static GuiSoundClip? LoadSound(string path) => Load<GuiSoundClip>(path);

    /// <summary>A resource by path; on a case-sensitive file system a path that differs from the folders only in case still resolves.</summary>
    public static T? Load<T>(string path) where T : EngineObject
    {
        EnsureLoaders();
        var r = Resources.Load<T>(path);
        if (r is not null) return r;
        var fixedPath = ResolveCase(path);
        return fixedPath is null || fixedPath == path ? null : Resources.Load<T>(fixedPath);
    }

    private static string? ResolveCase(string path)
    {
        var root = Resources.ContentRoot;
        if (string.IsNullOrEmpty(root) || !Directory.Exists(root)) return null;
        var parts = path.Replace('\\', '/').Trim('/').Split('/');
        var dir = root;
        for (var i = 0; i < parts.Length - 1; i++)
        {
            string? match = null;
            foreach (var d in Directory.GetDirectories(dir))
                if (string.Equals(Path.GetFileName(d), parts[i], StringComparison.OrdinalIgnoreCase)) { match = Path.GetFileName(d); break; }
            if (match is null) return null;
            parts[i] = match;
            dir = Path.Combine(dir, match);
        }
        return string.Join('/', parts);
    }

    private sealed class TextureLoader : IResourceLoader
    {
        private static readonly string[] s_Ext = { ".png" };
        public IReadOnlyList<string> Extensions => s_Ext;
        public bool Produces(Type requested) => requested.IsAssignableFrom(typeof(GuiTexture)) && requested != typeof(EngineObject);

        public EngineObject? Load(string resourcePath, string filePath, Type requested)
        {
            var bytes = Rotmarch.Engine.Content.ContentReadAhead.Take<byte[]>(filePath) ?? File.ReadAllBytes(filePath);
            if (!GuiTexture.TryReadSize(bytes, out var w, out var h))
            {
                Debug.LogError("GuiAssets: '" + resourcePath + "' is not a PNG image");
                return null;
            }
            return new GuiTexture(Path.GetFileName(resourcePath), w, h, bytes);
        }
    }

    private sealed class MaterialLoader : IResourceLoader
    {
        private static readonly string[] s_Ext = { ".guimat" };
        public IReadOnlyList<string> Extensions => s_Ext;
        public bool Produces(Type requested) => requested.IsAssignableFrom(typeof(GuiMaterial)) && requested != typeof(EngineObject);

        public EngineObject? Load(string resourcePath, string filePath, Type requested)
        {
            try
            {
                using var doc = Rotmarch.Engine.Content.ContentReadAhead.Take<JsonDocument>(filePath) ?? JsonDocument.Parse(File.ReadAllText(filePath));
                var root = doc.RootElement;
                var mat = new GuiMaterial(Path.GetFileName(resourcePath));
                if (root.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String) mat.shader = s.GetString()!;
                if (root.TryGetProperty("renderQueue", out var q) && q.TryGetInt32(out var qi)) mat.renderQueue = qi;
                if (root.TryGetProperty("color", out var c) && c.ValueKind == JsonValueKind.Array && c.GetArrayLength() == 4)
                    mat.color = new Color(c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle(), c[3].GetSingle());
                if (root.TryGetProperty("mainTexture", out var t) && t.ValueKind == JsonValueKind.String)
                    mat.mainTexture = GuiAssets.LoadTexture(t.GetString()!);
                return mat;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                Debug.LogError("GuiAssets: material '" + resourcePath + "' cannot be read: " + e.Message);
                return null;
            }
        }
    }

    /// <summary>A GUI sound over the engine clip of the same file.</summary>
    private sealed class SoundLoader : IResourceLoader
    {
        private static readonly string[] s_Ext = { ".wav", ".ogg" };
        public IReadOnlyList<string> Extensions => s_Ext;
        public bool Produces(Type requested) => requested.IsAssignableFrom(typeof(GuiSoundClip)) && requested != typeof(EngineObject);

        public EngineObject? Load(string resourcePath, string filePath, Type requested)
        {
            var clip = Resources.Load<AudioClip>(resourcePath);
            if (clip is null)
            {
                Debug.LogError("GuiAssets: sound '" + resourcePath + "' cannot be read");
                return null;
            }
            return new GuiSoundClip(clip);
        }
    }
}
