namespace Rotmarch.Game.Foundation;

/// <summary>
/// Baked lighting kept with a scene: its lightmaps, each renderer's place in them and the light-probe harmonics,
/// installed before the first frame. A scene without lightmaps is left lit by its lights.
/// </summary>
public class CustomSceneLightmapData : Behaviour
{
    private const float PROBE_TOLERANCE_SQR = 0.010000001f;

    [Serializable]
    public class LightProbesData
    {
        public Vector3[] Positions = [];

        /// <summary>27 per probe: harmonic k of channel c (red 0, green 1, blue 2) at k × 3 + c.</summary>
        public float[] Coefficients = [];
    }

    [Serializable]
    public class RendererInfo
    {
        public Renderer? Renderer;
        public int LightmapIndex;
        public Vector4 LightmapOffsetScale;
    }

    public Texture2D?[] m_Lightmaps = [];
    public LightProbesData m_LightProbesData = new();
    public float m_LightProbesScale = 1f;
    public RendererInfo[] m_RendererInfos = [];

    private void Start() => Apply();

    public void Apply()
    {
        if (m_RendererInfos is null || m_RendererInfos.Length == 0 || m_Lightmaps is null || m_Lightmaps.Length == 0) return;
        foreach (var t in m_Lightmaps)
            if (t is null || !t) return;
        SetupLightmaps(m_Lightmaps!);
        SetupRenderers(m_RendererInfos);
        SetupLightProbes(m_LightProbesData, m_LightProbesScale);
    }

    public static void SetupLightmaps(Texture2D[] lightmaps)
    {
        var data = new LightmapData[lightmaps.Length];
        for (var i = 0; i < data.Length; i++) data[i] = new LightmapData { lightmapColor = lightmaps[i], lightmapDir = null };
        LightmapSettings.lightmapsMode = LightmapsMode.NonDirectional;
        LightmapSettings.lightmaps = data;
    }

    public static void SetupRenderers(RendererInfo[] infos)
    {
        foreach (var info in infos)
        {
            var r = info?.Renderer;
            if (r is null || !r) continue;
            r.lightmapIndex = info!.LightmapIndex;
            r.lightmapScaleOffset = info.LightmapOffsetScale;
        }
    }

    /// <summary>Installs the stored harmonics when every stored position matches the scene's probe of that index.</summary>
    public static void SetupLightProbes(LightProbesData? data, float scale)
    {
        var positions = data?.Positions;
        if (positions is null || positions.Length == 0) return;
        var probes = LightmapSettings.lightProbes;
        if (probes is null || probes.count != positions.Length) return;
        var coeffs = data!.Coefficients ?? [];
        if (coeffs.Length < positions.Length * 27)
        {
            Debug.LogError("CustomSceneLightmapData: " + coeffs.Length + " coefficients for " + positions.Length + " probes");
            return;
        }
        var scenePositions = probes.positions;
        var baked = new SphericalHarmonicsL2[positions.Length];
        for (var p = 0; p < positions.Length; p++)
        {
            if (Vector3.DistanceSquared(positions[p], scenePositions[p]) > PROBE_TOLERANCE_SQR) return;
            var sh = new SphericalHarmonicsL2();
            var at = p * 27;
            for (var k = 0; k < 9; k++)
                for (var c = 0; c < 3; c++)
                    sh[c, k] = coeffs[at + k * 3 + c] * scale;
            baked[p] = sh;
        }
        probes.bakedProbes = baked;
    }

    /// <summary>Index of the position nearest to <paramref name="pos"/>; 0 for fewer than two positions.</summary>
    public static int FindClosest(Vector3 pos, Vector3[] positions)
    {
        if (positions is null || positions.Length < 2) return 0;
        var best = 0;
        var bestDist = float.PositiveInfinity;
        for (var i = 0; i < positions.Length; i++)
        {
            var d = Vector3.DistanceSquared(pos, positions[i]);
            if (d < bestDist)
            {
                bestDist = d;
                best = i;
                if (d == 0f) break;
            }
        }
        return best;
    }
}
