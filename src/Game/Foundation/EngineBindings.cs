/*
 * Connects the foundation's interfaces to the engine, so that foundation code depends on the
 * interfaces and not on the engine's static classes. Most members simply forward, reading or
 * writing the engine's value at each call and caching nothing. The ray caster does more: it
 * collects hits in its own buffer, then copies them into the caller's list. CollisionUtils uses it
 * as its default caster.
 */
namespace Rotmarch.Game.Foundation;

/// <summary>The engine's layer table as the foundation's.</summary>
public sealed class EngineLayerTable : ILayerTable
{
    public int NameToLayer(string name) => LayerMask.NameToLayer(name);
}

/// <summary>
/// The engine's ray cast as the foundation's: the default layers (all but the ignore-ray layer), triggers as the
/// physics settings say.
/// </summary>
public sealed class EngineRayCaster : IRayCaster
{
    /// <summary>
    /// Reused between casts to avoid an allocation each time. It grows when needed and never
    /// shrinks, and overlapping casts on one instance would overwrite each other's hits.
    /// </summary>
    private RaycastHit[] m_Buffer = new RaycastHit[32];

    public int layerMask = Physics.DefaultRaycastLayers;

    public void RaycastAll(Vector3 origin, Vector3 direction, float distance, List<RayHitInfo> results)
    {
        results.Clear();
        int n;
        // A completely full buffer may mean that hits were left out, so it is doubled and the ray
        // cast again until there is room to spare. Even exactly 32 hits in the first buffer cause
        // a second cast with 64 slots.
        while ((n = Physics.RaycastNonAlloc(origin, direction, m_Buffer, distance, layerMask, QueryTriggerInteraction.UseGlobal)) == m_Buffer.Length)
            m_Buffer = new RaycastHit[m_Buffer.Length * 2];
        for (var i = 0; i < n; i++)
        {
            var h = m_Buffer[i];
            // Hits are copied in the order the engine gave them; CollisionUtils.FirstHit does the
            // sorting by distance.
            results.Add(new RayHitInfo(h.collider.gameObject, h.collider.isTrigger, h.distance));
        }
    }
}

/// <summary>The engine's quality levels, fog, global shader keywords and screen sleep setting.</summary>
public sealed class EngineGraphicsQuality : IGraphicsQuality
{
    public IReadOnlyList<string> QualityLevelNames => QualitySettings.names;

    public int QualityLevel => QualitySettings.GetQualityLevel();

    /// <summary>
    /// The index is a position in QualityLevelNames, which is how DeviceInfo finds it.
    /// </summary>
    public void SetQualityLevel(int index, bool applyExpensiveChanges) => QualitySettings.SetQualityLevel(index, applyExpensiveChanges);

    public bool Fog
    {
        get => RenderSettings.fog;
        set => RenderSettings.fog = value;
    }

    public void EnableShaderKeyword(string keyword) => Shader.EnableKeyword(keyword);

    public void DisableShaderKeyword(string keyword) => Shader.DisableKeyword(keyword);

    public bool IsShaderKeywordEnabled(string keyword) => Shader.IsKeywordEnabled(keyword);

    public void SetScreenNeverSleeps() => Screen.sleepTimeout = SleepTimeout.NeverSleep;
}

/// <summary>The engine's device facts (graphics facts come from the window backend when there is one).</summary>
public sealed class EngineDeviceFacts : IDeviceFacts
{
    /// <summary>
    /// Supplies only the processor type; every other fact here comes from SystemInfo.
    /// </summary>
    private readonly RuntimeDeviceFacts m_Runtime = new();

    public string operatingSystem => SystemInfo.operatingSystem;
    public string processorType => m_Runtime.processorType;
    public int processorCount => SystemInfo.processorCount;
    public int systemMemorySize => SystemInfo.systemMemorySize;
    public int graphicsMemorySize => SystemInfo.graphicsMemorySize;
    public string graphicsDeviceName => SystemInfo.graphicsDeviceName;
    public string graphicsDeviceVendor => SystemInfo.graphicsDeviceVendor;
    public int graphicsDeviceID => SystemInfo.graphicsDeviceID;
    public int graphicsDeviceVendorID => SystemInfo.graphicsDeviceVendorID;
    public string graphicsDeviceVersion => SystemInfo.graphicsDeviceVersion;
    public int graphicsShaderLevel => SystemInfo.graphicsShaderLevel;
    public bool supportsShadows => SystemInfo.supportsShadows;
    public bool supportsRenderTextures => SystemInfo.supportsRenderTextures;
    public bool supportsImageEffects => SystemInfo.supportsImageEffects;
    public string deviceName => SystemInfo.deviceName;
    public string deviceModel => SystemInfo.deviceModel;
}
