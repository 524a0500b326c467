/*
 * Turns a device's memory and graphics facts into a performance grade and applies that grade to
 * the engine. Initialize replaces Auto with the detected grade, then SetPerformanceGrade stores it
 * and sends the settings through FoundationPlatform.GraphicsQuality, with the shader keywords
 * going by way of GraphicsDetailsUtl. DisableBasedOnPerformance reads the stored grade in its
 * Start, so a grade must be set before then to have an effect on it. The frame counters are
 * independent of this: their owner feeds them one frame time per Update. SysUtils supplies
 * identifiers for the device.
 */
using System.Net.NetworkInformation;

namespace Rotmarch.Game.Foundation;

/// <summary>The device's performance grade and what it sets: quality level, fog, shader detail and frame target.</summary>
public static class DeviceInfo
{
    public enum Performance
    {
        Low = 0,
        Medium = 1,
        High = 2,
        UltraHigh = 3,
        Auto = 4,
    }

    /// <summary>
    /// Stays Auto until a grade is set, which lets readers tell "not chosen yet" from a real grade.
    /// </summary>
    private static Performance m_CurrentGrade = Performance.Auto;
    /// <summary>
    /// Auto marks "not detected yet". Detection never returns Auto, so it runs once and the result
    /// is kept until ResetState.
    /// </summary>
    private static Performance m_DetectedGrade = Performance.Auto;
    private static bool? m_IsTVDeviceWithAndroidOS;

    public static Performance PerformanceGrade => m_CurrentGrade;

    public static Performance DetectedPerformanceGrade
    {
        get
        {
            if (m_DetectedGrade == Performance.Auto) m_DetectedGrade = DetectectPerformanceGrade(FoundationPlatform.DeviceFacts);
            return m_DetectedGrade;
        }
    }

    internal static void ResetState()
    {
        m_CurrentGrade = Performance.Auto;
        m_DetectedGrade = Performance.Auto;
        m_IsTVDeviceWithAndroidOS = null;
    }

    public static Performance DetectectPerformanceGrade(IDeviceFacts facts)
    {
        // Must come before the memory steps: such a device gets High however little memory it has.
        if (GraphicsDetailsUtl.IsTegra3(facts)) return Performance.High;
        var mb = facts.systemMemorySize;
        // Each limit belongs to the lower grade: 2048 gives Medium, 2049 gives High, and 3073 is
        // the first value to give UltraHigh.
        if (mb <= 1024) return Performance.Low;
        if (mb <= 2048) return Performance.Medium;
        if (mb <= 3072) return Performance.High;
        return Performance.UltraHigh;
    }

    public static void Initialize(Performance suggestion)
    {
        if (suggestion == Performance.Auto) suggestion = DetectedPerformanceGrade;
        SetPerformanceGrade(suggestion);
    }

    /// <summary>
    /// Applies the stored grade again. If none has been set, the stored value is Auto and
    /// Initialize falls back on detection.
    /// </summary>
    public static void ApplyPerformanceSettings() => Initialize(m_CurrentGrade);

    public static void SetPerformanceGrade(Performance grade)
    {
        m_CurrentGrade = grade;
        var gq = FoundationPlatform.GraphicsQuality;
        Application.targetFrameRate = 60;
        gq.SetScreenNeverSleeps();
        string name;
        bool fog;
        GraphicsDetailsUtl.Quality detail;
        switch (grade)
        {
            case Performance.Medium: name = "ZKMedium"; fog = false; detail = GraphicsDetailsUtl.Quality.Medium; break;
            case Performance.High: name = "ZKHigh"; fog = true; detail = GraphicsDetailsUtl.Quality.High; break;
            case Performance.UltraHigh: name = "ZKUltraHigh"; fog = true; detail = GraphicsDetailsUtl.Quality.VeryHigh; break;
            // Takes Low, and also Auto or an undefined value passed straight to this method.
            default: name = "ZKLow"; fog = false; detail = GraphicsDetailsUtl.Quality.Low; break;
        }
        gq.Fog = fog;
        GraphicsDetailsUtl.SetShaderQuality((int)detail);
        var names = gq.QualityLevelNames;
        // Quality levels are selected by index, so the name is looked up first. If no level has
        // that name, the quality level stays as it was while fog and shader detail have already
        // changed.
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] == name)
            {
                gq.SetQualityLevel(i, true);
                break;
            }
        }
    }

    /// <summary>No Android bridge on the desktop: the answer is false, cached after the first call.</summary>
    public static bool IsTVDeviceWithAndroidOS()
    {
        m_IsTVDeviceWithAndroidOS ??= false;
        return m_IsTVDeviceWithAndroidOS.Value;
    }
}

public static class GraphicsDetailsUtl
{
    /// <summary>
    /// The values are indexes into ShaderKeywords, so the two must keep the same order.
    /// </summary>
    public enum Quality
    {
        Low = 0,
        Medium = 1,
        High = 2,
        VeryHigh = 3,
    }

    /// <summary>The global shader keywords of the four detail levels, low to very high.</summary>
    public static readonly string[] ShaderKeywords = { "SHADER_DETAIL_LOW", "SHADER_DETAIL_MEDIUM", "SHADER_DETAIL_HIGH", "SHADER_DETAIL_VERYHIGH" };

    public static bool IsTegra3() => IsTegra3(FoundationPlatform.DeviceFacts);

    public static bool IsTegra3(IDeviceFacts facts) =>
        facts.processorCount >= 4
        && facts.graphicsDeviceVendor.ToUpperInvariant().Contains("NVIDIA", StringComparison.Ordinal)
        && facts.graphicsDeviceName.ToUpperInvariant().Contains("TEGRA", StringComparison.Ordinal);

    public static void SetShaderQuality(int quality)
    {
        // All four are switched off first so that at most one detail keyword is on. A quality
        // outside 0 to 3 therefore leaves none on.
        foreach (var k in ShaderKeywords) DisableShaderKeyword(k);
        if (quality >= 0 && quality <= 3) EnableShaderKeyword(ShaderKeywords[quality]);
    }

    public static void EnableShaderKeyword(string keyword)
    {
        Debug.Log("EnableShaderKeyword: " + keyword);
        FoundationPlatform.GraphicsQuality.EnableShaderKeyword(keyword);
    }

    public static void DisableShaderKeyword(string keyword) => FoundationPlatform.GraphicsQuality.DisableShaderKeyword(keyword);

    /// <summary>
    /// Picks High or Low from the Tegra test alone, without reading the performance grade. It sets
    /// the same keywords as SetPerformanceGrade, so the later call wins.
    /// </summary>
    public static void AutoSetupShaderQuality()
    {
        var tegra = IsTegra3();
        Debug.Log("IsTegra3 : " + (tegra ? "True" : "False"));
        SetShaderQuality((int)(tegra ? Quality.High : Quality.Low));
    }
}

/// <summary>Switches its object off, before the first frame, below a performance grade.</summary>
public sealed class DisableBasedOnPerformance : Behaviour
{
    public DeviceInfo.Performance UseForDevicePerformance = DeviceInfo.Performance.Medium;

    private void Start()
    {
        var need = UseForDevicePerformance;
        // Nothing ranks below Low, and Auto is 4, which would rank above every real grade and hide
        // the object on all of them.
        if (need is < DeviceInfo.Performance.Medium or > DeviceInfo.Performance.UltraHigh) return;
        var current = DeviceInfo.PerformanceGrade;
        if (current == DeviceInfo.Performance.Auto) return;
        // For example, an object needing High (2) on a Medium (1) device is switched off.
        if (current < need) gameObject.SetActive(false);
    }
}

/// <summary>Frames per second over a fixed interval.</summary>
public sealed class FPSCounter(float interval)
{
    private int m_FrameCounter;
    private float m_TimeAccum;
    private readonly float m_UpdateInterval = interval;

    public float Value { get; private set; }

    public void Update(float deltaTime)
    {
        m_TimeAccum += deltaTime;
        m_FrameCounter++;
        if (m_TimeAccum >= m_UpdateInterval)
        {
            // Averages over the time really elapsed, not the nominal interval: four frames of
            // 0.125 s with an interval of 0.5 give 4 / 0.5 = 8. Until the interval is reached,
            // Value keeps its last result.
            Value = m_FrameCounter / m_TimeAccum;
            m_FrameCounter = 0;
            m_TimeAccum = 0f;
        }
    }

    public void Reset()
    {
        Value = 0f;
        m_FrameCounter = 0;
        m_TimeAccum = 0f;
    }
}

/// <summary>Frames per second over a ring of the last frame times.</summary>
public sealed class FPSCounterSmoothed
{
    private readonly float[] m_Samples;
    private readonly int m_SamplesMaxNum;
    private int m_SamplesNum;
    private float m_SamplesSum;
    private int m_SampleIndex;

    public FPSCounterSmoothed(int count)
    {
        // At least one slot is needed, because Update reads the ring before anything else.
        m_SamplesMaxNum = count < 2 ? 1 : count;
        m_Samples = new float[m_SamplesMaxNum];
    }

    public float Value { get; private set; }

    public void Update(float deltaTime)
    {
        // Keeps the sum current without adding up the ring: the new time goes in and the one it
        // overwrites comes out, which is 0 in a slot not yet used. With three slots holding 0.5,
        // 0.25 and 0.25, a new 1.5 replaces the 0.5, the sum goes from 1 to 2 and Value becomes 3
        // / 2 = 1.5.
        m_SamplesSum += deltaTime - m_Samples[m_SampleIndex];
        m_Samples[m_SampleIndex] = deltaTime;
        m_SampleIndex++;
        if (m_SampleIndex >= m_SamplesMaxNum) m_SampleIndex = 0;
        if (m_SamplesNum < m_SamplesMaxNum) m_SamplesNum++;
        Value = m_SamplesNum / m_SamplesSum;
    }

    public void Reset()
    {
        Value = 0f;
        m_SamplesNum = 0;
        m_SamplesSum = 0f;
        m_SampleIndex = 0;
        // Without this, later updates would subtract old times from a sum that restarted at 0.
        Array.Clear(m_Samples);
    }
}

public static class SysUtils
{
    private const string UniqueIdKey = "UniqueGUID";

    /// <summary>
    /// The identifier is a hash of a random GUID, not a hardware property. It is created on first
    /// use and stays the same as long as the key-value store keeps it.
    /// </summary>
    public static string GetUniqueDeviceID()
    {
        var store = FoundationPlatform.KeyValueStore;
        var id = store.GetString(UniqueIdKey, "");
        if (!string.IsNullOrEmpty(id)) return id;
        id = CryptoUtils.CalcSHA1Hash(Guid.NewGuid().ToString());
        store.SetString(UniqueIdKey, id);
        store.Save();
        return id;
    }

    /// <summary>
    /// Returns the first non-empty address as hexadecimal digits without separators. Interfaces
    /// without an address are skipped, and an empty string means none was found or the query
    /// failed.
    /// </summary>
    public static string GetMacAddress()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                var text = nic.GetPhysicalAddress().ToString();
                if (!string.IsNullOrEmpty(text)) return text;
            }
        }
        catch (NetworkInformationException e)
        {
            Debug.LogWarning("SysUtils: network interfaces unavailable: " + e.Message);
        }
        return "";
    }
}
