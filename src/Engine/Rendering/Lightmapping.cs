using System.Numerics;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine;

public enum LightmapsMode { NonDirectional = 0, CombinedDirectional = 1 }

/// <summary>One baked lightmap: the colour map and, in directional mode, its direction map.</summary>
public sealed class LightmapData
{
    public Texture2D? lightmapColor;
    public Texture2D? lightmapDir;
}

/// <summary>Second-order spherical harmonics of one probe: 9 coefficients for each of red, green and blue.</summary>
public struct SphericalHarmonicsL2 : IEquatable<SphericalHarmonicsL2>
{
    private Coefficients m_C;

    [System.Runtime.CompilerServices.InlineArray(27)]
    private struct Coefficients
    {
        private float m_First;
    }

    /// <summary>Coefficient <paramref name="coefficient"/> (0..8) of colour channel <paramref name="rgb"/> (0..2).</summary>
    public float this[int rgb, int coefficient]
    {
        readonly get
        {
            Check(rgb, coefficient);
            return m_C[rgb * 9 + coefficient];
        }
        set
        {
            Check(rgb, coefficient);
            m_C[rgb * 9 + coefficient] = value;
        }
    }

    public readonly bool Equals(SphericalHarmonicsL2 other)
    {
        for (var i = 0; i < 27; i++) if (m_C[i] != other.m_C[i]) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is SphericalHarmonicsL2 o && Equals(o);

    public override readonly int GetHashCode()
    {
        var h = new HashCode();
        for (var i = 0; i < 27; i++) h.Add(m_C[i]);
        return h.ToHashCode();
    }

    public static bool operator ==(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => a.Equals(b);
    public static bool operator !=(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => !a.Equals(b);

    private static void Check(int rgb, int coefficient)
    {
        if ((uint)rgb > 2u || (uint)coefficient > 8u) throw new ArgumentOutOfRangeException(nameof(rgb), "channel 0..2, coefficient 0..8");
    }
}

/// <summary>The scene's baked light probes: positions and their harmonics, one each.</summary>
public sealed class LightProbes : EngineObject
{
    private Vector3[] m_Positions;
    private SphericalHarmonicsL2[] m_Baked;

    public LightProbes(Vector3[] positions)
    {
        m_Positions = (Vector3[])positions.Clone();
        m_Baked = new SphericalHarmonicsL2[m_Positions.Length];
    }

    public int count => m_Positions.Length;

    public Vector3[] positions => (Vector3[])m_Positions.Clone();

    /// <summary>Setting needs one entry per probe; anything else is refused and logged.</summary>
    public SphericalHarmonicsL2[] bakedProbes
    {
        get => (SphericalHarmonicsL2[])m_Baked.Clone();
        set
        {
            if (value is null || value.Length != m_Positions.Length)
            {
                Debug.LogError("LightProbes: " + (value?.Length ?? 0) + " probes given for " + m_Positions.Length + " positions");
                return;
            }
            m_Baked = (SphericalHarmonicsL2[])value.Clone();
        }
    }
}

/// <summary>The lightmap layout of the unit cube primitive, shared with the tool that bakes level lightmaps.</summary>
public static class LightmapUv
{
    /// <summary>How far into its cell each face starts: enough that filtering never reaches the next face.</summary>
    public const float CUBE_INSET = 1f / 16f;

    /// <summary>Where face <paramref name="face"/> (+x, -x, +y, -y, +z, -z) of the cube puts its own uv: each face has a cell of
    /// a 3 x 2 grid.</summary>
    public static Vector2 CubeFace(int face, Vector2 uv)
    {
        const float f = CUBE_INSET;
        return new Vector2((face % 3 + f + uv.X * (1f - 2f * f)) / 3f, (face / 3 + f + uv.Y * (1f - 2f * f)) / 2f);
    }
}

/// <summary>The lightmaps and light probes of the loaded scene; a renderer whose lightmap index names one samples it.</summary>
public static class LightmapSettings
{
    private static LightmapData[] s_Lightmaps = Array.Empty<LightmapData>();

    public static LightmapData[] lightmaps
    {
        get => (LightmapData[])s_Lightmaps.Clone();
        set => s_Lightmaps = value is null ? Array.Empty<LightmapData>() : (LightmapData[])value.Clone();
    }

    public static LightmapsMode lightmapsMode { get; set; } = LightmapsMode.NonDirectional;

    public static LightProbes? lightProbes { get; set; }

    /// <summary>The colour map a renderer is baked into, or none: then its lights light it.</summary>
    public static Texture2D? LightmapOf(Renderer r)
    {
        var i = r.lightmapIndex;
        return (uint)i < (uint)s_Lightmaps.Length ? s_Lightmaps[i]?.lightmapColor : null;
    }

    internal static void Reset()
    {
        s_Lightmaps = Array.Empty<LightmapData>();
        lightmapsMode = LightmapsMode.NonDirectional;
        lightProbes = null;
    }
}

/// <summary>Reads PNG files under content/ as <see cref="Texture2D"/> (lightmaps, sprite sheets).</summary>
internal sealed class Texture2DLoader : IResourceLoader
{
    private static readonly string[] s_Ext = { ".png" };

    public IReadOnlyList<string> Extensions => s_Ext;

    public bool Produces(Type requested) => requested == typeof(Texture2D) || requested == typeof(Texture);

    public EngineObject? Load(string resourcePath, string filePath, Type requested)
    {
        var t = new Texture2D(1, 1) { name = Path.GetFileName(resourcePath) };
        if (Content.ContentReadAhead.Take<Texture2D.Decoded>(filePath) is { } decoded)
        {
            t.SetDecoded(decoded);
            return t;
        }
        return t.LoadImage(File.ReadAllBytes(filePath)) ? t : null;
    }
}

/// <summary>Clears the scene lighting data at each boot and registers the texture loader.</summary>
internal sealed class LightmapSystem : EngineSystem
{
    public override void Boot(EngineOptions options)
    {
        LightmapSettings.Reset();
        Resources.AddLoader(new Texture2DLoader());
    }
}
