using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>How a shader blends what it draws with what is there.</summary>
public enum BlendMode
{
    Opaque = 0,
    Alpha = 1,
    Additive = 2,
}

/// <summary>A program by name. Built-in names map to the backend's programs; an unknown one falls back to unlit.</summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> s_ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_Warned = new(StringComparer.Ordinal);
    internal static readonly Dictionary<string, float> s_GlobalFloats = new(StringComparer.Ordinal);
    internal static readonly Dictionary<string, Vector4> s_GlobalVectors = new(StringComparer.Ordinal);
    internal static readonly Dictionary<string, Matrix4x4> s_GlobalMatrices = new(StringComparer.Ordinal);
    internal static readonly Dictionary<string, Texture?> s_GlobalTextures = new(StringComparer.Ordinal);
    internal static readonly HashSet<string> s_GlobalKeywords = new(StringComparer.Ordinal);

    private Shader(string name, ShaderKind kind, BlendMode blend, int queue)
    {
        this.name = name;
        Kind = kind;
        Blend = blend;
        renderQueue = queue;
        UsesLightmap = blend == BlendMode.Opaque && (kind == ShaderKind.Lit || name.Contains("lightmap", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>A renderer baked into a lightmap is lit by it when drawn with this shader (opaque lit ones, and those named for lightmaps).</summary>
    public bool UsesLightmap { get; }

    /// <summary>The backend program this shader draws with.</summary>
    public ShaderKind Kind { get; }

    public BlendMode Blend { get; }

    /// <summary>Default queue of materials made from it.</summary>
    public int renderQueue { get; }

    public bool isSupported => true;

    public static int globalMaximumLOD { get; set; } = int.MaxValue;

    /// <summary>Finds a shader by name; an unknown name gives the unlit program (warned once per name).</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (s_ByName.TryGetValue(name, out var s)) return s;
        var (kind, blend, queue, known) = Classify(name);
        if (!known && s_Warned.Add(name)) Debug.LogWarning("Shader: unknown shader '" + name + "'; drawing it unlit");
        s = new Shader(name, kind, blend, queue);
        s_ByName[name] = s;
        return s;
    }

    internal static Shader Default => Find("Diffuse")!;

    /// <summary>Whether a name selects one of the backend's programs (an unknown one draws unlit).</summary>
    internal static bool IsKnownName(string name) => !string.IsNullOrEmpty(name) && Classify(name).Item4;

    internal static void Reset()
    {
        s_ByName.Clear();
        s_Warned.Clear();
        s_GlobalFloats.Clear();
        s_GlobalVectors.Clear();
        s_GlobalMatrices.Clear();
        s_GlobalTextures.Clear();
        s_GlobalKeywords.Clear();
    }

    private static (ShaderKind, BlendMode, int, bool) Classify(string n)
    {
        var lower = n.ToLowerInvariant();
        if (lower.Contains("postfx/explosionfx")) return (ShaderKind.PostWave, BlendMode.Opaque, 2000, true);
        if (lower.Contains("postfx/screenspacelightfx")) return (ShaderKind.PostLight, BlendMode.Opaque, 2000, true);
        if (lower.Contains("dissolve") || lower.Contains("fadeout")) return (ShaderKind.Dissolve, BlendMode.Opaque, 2000, true);
        if (lower.Contains("overlay") || lower.Contains("bloodonscreen")) return (ShaderKind.Overlay, BlendMode.Alpha, 4000, true);
        if (lower.Contains("fpv") || lower.Contains("firstperson") || lower.Contains("character")) return (ShaderKind.Character, BlendMode.Opaque, 2000, true);
        if (lower.Contains("trail")) return (ShaderKind.Unlit, lower.Contains("add") ? BlendMode.Additive : BlendMode.Alpha, 3000, true);
        if (lower.Contains("gui") || lower.Contains("ui/")) return (ShaderKind.Gui, BlendMode.Alpha, 3000, true);
        if (lower.Contains("additive") || lower.Contains("particles/add")) return (ShaderKind.Unlit, BlendMode.Additive, 3000, true);
        if (lower.Contains("transparent") || lower.Contains("alpha") || lower.Contains("particles")) return (ShaderKind.Unlit, BlendMode.Alpha, 3000, true);
        if (lower.StartsWith("unlit", StringComparison.Ordinal)) return (ShaderKind.Unlit, BlendMode.Opaque, 2000, true);
        if (lower is "diffuse" or "standard" or "lit" or "vertexlit" or "specular" or "bumped diffuse" || lower.StartsWith("legacy shaders/", StringComparison.Ordinal))
        {
            return (ShaderKind.Lit, BlendMode.Opaque, 2000, true);
        }
        if (lower.Contains("lightmap")) return (ShaderKind.Unlit, BlendMode.Opaque, 2000, true);
        if (lower.StartsWith("hidden/", StringComparison.Ordinal) || lower.Contains("postfx")) return (ShaderKind.Unlit, BlendMode.Opaque, 2000, true);
        if (lower.Contains("line")) return (ShaderKind.Unlit, BlendMode.Alpha, 3000, true);
        return (ShaderKind.Unlit, BlendMode.Opaque, 2000, false);
    }

    public static void SetGlobalFloat(string name, float value) => s_GlobalFloats[name] = value;
    public static float GetGlobalFloat(string name) => s_GlobalFloats.TryGetValue(name, out var v) ? v : 0f;
    public static void SetGlobalVector(string name, Vector4 value) => s_GlobalVectors[name] = value;
    public static Vector4 GetGlobalVector(string name) => s_GlobalVectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public static void SetGlobalColor(string name, Color value) => s_GlobalVectors[name] = value;
    public static Color GetGlobalColor(string name) => GetGlobalVector(name);
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => s_GlobalMatrices[name] = value;
    public static Matrix4x4 GetGlobalMatrix(string name) => s_GlobalMatrices.TryGetValue(name, out var v) ? v : Matrix4x4.Identity;
    public static void SetGlobalTexture(string name, Texture? value) => s_GlobalTextures[name] = value;
    public static Texture? GetGlobalTexture(string name) => s_GlobalTextures.TryGetValue(name, out var v) ? v : null;
    public static void EnableKeyword(string keyword) => s_GlobalKeywords.Add(keyword);
    public static void DisableKeyword(string keyword) => s_GlobalKeywords.Remove(keyword);
    public static bool IsKeywordEnabled(string keyword) => s_GlobalKeywords.Contains(keyword);
    public static int PropertyToID(string name) => StringComparer.Ordinal.GetHashCode(name);

    internal override EngineObject CloneAsset() => this;
}

/// <summary>The backend program families.</summary>
public enum ShaderKind
{
    Unlit = 0,
    Lit = 1,
    Gui = 2,
    /// <summary>Lit, eaten away from now over "_Duration" seconds ("_TimeOffs" minus the time it started, "_Invert" 1 builds up instead), edged in "_FXColor".</summary>
    Dissolve = 3,
    /// <summary>Lit; with "_Params".y 1 (or a first-person name) drawn in front of the world with the first-person field of view of "_ProjParams".</summary>
    Character = 4,
    /// <summary>Over everything on screen, its strength from "_Params" (x: how much shows, y: pulse rate).</summary>
    Overlay = 5,
    /// <summary>Full-screen grid displacing the frame by up to four shock waves ("_Wave&lt;n&gt;ParamSet0/1").</summary>
    PostWave = 6,
    /// <summary>Full-screen grid adding glows of up to four lights ("_Glow&lt;n&gt;Params") and a flash colour ("_GlobalColor").</summary>
    PostLight = 7,
}

/// <summary>A shader with its values. Reading a renderer's <c>material</c> gives that renderer its own copy.</summary>
public sealed class Material : EngineObject
{
    private const string MAIN_TEX = "_MainTex";
    private const string COLOR = "_Color";

    private readonly Dictionary<string, float> m_Floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> m_Vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> m_Matrices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TexSlot> m_Textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Keywords = new(StringComparer.Ordinal);
    private Shader m_Shader;
    private int m_RenderQueue = -1;

    private struct TexSlot
    {
        public Texture? Texture;
        public Vector2 Offset;
        public Vector2 Scale;
    }

    public Material(Shader? shader)
    {
        m_Shader = shader ?? Shader.Default;
        name = m_Shader.name;
        m_Vectors[COLOR] = Vector4.One;
    }

    /// <summary>A copy of another material's shader, values, queue and keywords.</summary>
    public Material(Material source)
    {
        m_Shader = source.m_Shader;
        name = source.name;
        CopyPropertiesFromMaterial(source);
        m_RenderQueue = source.m_RenderQueue;
    }

    /// <summary>Bumped on every change, for backends caching per-material state.</summary>
    internal int m_Version;

    /// <summary>What the window backend last worked out of this material (its batch class and tint), while
    /// <see cref="m_BackendVersion"/> is still <see cref="m_Version"/>.</summary>
    internal int m_BackendVersion = -1;
    internal int m_BackendGeneration;
    internal int m_BackendState;
    internal Vector4 m_BackendTint;

    public Shader shader
    {
        get => m_Shader;
        set { m_Shader = value ?? Shader.Default; m_Version++; }
    }

    /// <summary>Draw order: the explicit queue if set, else the shader's.</summary>
    public int renderQueue
    {
        get => m_RenderQueue >= 0 ? m_RenderQueue : m_Shader.renderQueue;
        set { m_RenderQueue = value; m_Version++; }
    }

    public Color color
    {
        get => GetColor(COLOR);
        set => SetColor(COLOR, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MAIN_TEX);
        set => SetTexture(MAIN_TEX, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(MAIN_TEX);
        set => SetTextureOffset(MAIN_TEX, value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale(MAIN_TEX);
        set => SetTextureScale(MAIN_TEX, value);
    }

    public string[] shaderKeywords
    {
        get => m_Keywords.ToArray();
        set
        {
            m_Keywords.Clear();
            if (value is not null) foreach (var k in value) m_Keywords.Add(k);
            m_Version++;
        }
    }

    public int passCount => 1;

    public bool HasProperty(string name) =>
        m_Floats.ContainsKey(name) || m_Vectors.ContainsKey(name) || m_Matrices.ContainsKey(name) || m_Textures.ContainsKey(name);

    public void SetFloat(string name, float value) { m_Floats[name] = value; m_Version++; }
    public float GetFloat(string name) => m_Floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetVector(string name, Vector4 value) { m_Vectors[name] = value; m_Version++; }
    public Vector4 GetVector(string name) => m_Vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetColor(string name, Color value) => SetVector(name, value);
    public Color GetColor(string name) => GetVector(name);
    public void SetMatrix(string name, Matrix4x4 value) { m_Matrices[name] = value; m_Version++; }
    public Matrix4x4 GetMatrix(string name) => m_Matrices.TryGetValue(name, out var v) ? v : Matrix4x4.Identity;

    public void SetTexture(string name, Texture? value)
    {
        var s = Slot(name);
        s.Texture = value;
        m_Textures[name] = s;
        m_Version++;
    }

    public Texture? GetTexture(string name) => m_Textures.TryGetValue(name, out var s) ? s.Texture : null;

    public void SetTextureOffset(string name, Vector2 value)
    {
        var s = Slot(name);
        s.Offset = value;
        m_Textures[name] = s;
        m_Version++;
    }

    public Vector2 GetTextureOffset(string name) => m_Textures.TryGetValue(name, out var s) ? s.Offset : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 value)
    {
        var s = Slot(name);
        s.Scale = value;
        m_Textures[name] = s;
        m_Version++;
    }

    public Vector2 GetTextureScale(string name) => m_Textures.TryGetValue(name, out var s) ? s.Scale : Vector2.One;

    public void EnableKeyword(string keyword) { m_Keywords.Add(keyword); m_Version++; }
    public void DisableKeyword(string keyword) { m_Keywords.Remove(keyword); m_Version++; }
    public bool IsKeywordEnabled(string keyword) => m_Keywords.Contains(keyword);

    /// <summary>Selects pass 0 (there is only one) for immediate drawing: GL primitives and Graphics.DrawMeshNow use it.</summary>
    public bool SetPass(int pass)
    {
        if (pass != 0) return false;
        Graphics.activeMaterial = this;
        return true;
    }

    public void CopyPropertiesFromMaterial(Material source)
    {
        m_Floats.Clear(); foreach (var kv in source.m_Floats) m_Floats[kv.Key] = kv.Value;
        m_Vectors.Clear(); foreach (var kv in source.m_Vectors) m_Vectors[kv.Key] = kv.Value;
        m_Matrices.Clear(); foreach (var kv in source.m_Matrices) m_Matrices[kv.Key] = kv.Value;
        m_Textures.Clear(); foreach (var kv in source.m_Textures) m_Textures[kv.Key] = kv.Value;
        m_Keywords.Clear(); foreach (var k in source.m_Keywords) m_Keywords.Add(k);
        m_Version++;
    }

    /// <summary>
    /// A copy of <paramref name="source"/> as fresh as a new one: <paramref name="copy"/> refilled when it has the
    /// source's shader, else a new copy. Effects that copy a material on every use keep one copy this way.
    /// </summary>
    public static Material Refreshed(Material? copy, Material source)
    {
        if (copy is null || !ReferenceEquals(copy.shader, source.shader)) return new Material(source) { name = source.name + " (Instance)" };
        copy.CopyPropertiesFromMaterial(source);
        copy.renderQueue = source.renderQueue;
        return copy;
    }

    internal override EngineObject CloneAsset() => new Material(this);

    private TexSlot Slot(string name) => m_Textures.TryGetValue(name, out var s) ? s : new TexSlot { Scale = Vector2.One };
}
