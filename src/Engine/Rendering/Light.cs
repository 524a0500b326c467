/*
 * Holds the lighting and quality state that game code sets. A Light enters the render system's
 * list when it goes live and leaves it when it stops being live or is destroyed. RenderSettings
 * and QualitySettings are static, so their values outlast a scene until Reset is called; a change
 * of quality level is also announced through an event.
 */
namespace Rotmarch.Engine;

public enum LightType { Spot = 0, Directional = 1, Point = 2 }

public enum LightShadows { None = 0, Hard = 1, Soft = 2 }

/// <summary>A directional or point light; the lit shader takes the brightest directional one and the nearest points.</summary>
public sealed class Light : Behaviour
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;
    public float spotAngle { get; set; } = 30f;
    public LightShadows shadows { get; set; }
    /// <summary>
    /// -1 has all 32 bits set, so by default no layer is masked out.
    /// </summary>
    public int cullingMask { get; set; } = -1;

    internal override void OnEngineLiveChanged(bool live)
    {
        if (live) RenderSystem.AddLight(this);
        else RenderSystem.RemoveLight(this);
    }

    internal override void OnEngineDestroyed() => RenderSystem.RemoveLight(this);
}

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>Scene-wide ambient light and fog.</summary>
public static class RenderSettings
{
    public static Color ambientLight { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
    public static bool fog { get; set; }
    public static Color fogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public static FogMode fogMode { get; set; } = FogMode.ExponentialSquared;
    public static float fogDensity { get; set; } = 0.01f;
    public static float fogStartDistance { get; set; }
    public static float fogEndDistance { get; set; } = 300f;
    public static Material? skybox { get; set; }

    /// <summary>
    /// Static initialisers run only once per process, so the defaults are repeated here; change
    /// both places together.
    /// </summary>
    internal static void Reset()
    {
        ambientLight = new Color(0.2f, 0.2f, 0.2f, 1f);
        fog = false;
        fogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        fogMode = FogMode.ExponentialSquared;
        fogDensity = 0.01f;
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        skybox = null;
    }
}

/// <summary>Named quality levels; switching applies at once.</summary>
public static class QualitySettings
{
    private static string[] s_Names = { "ZKLow", "ZKMedium", "ZKHigh", "ZKUltraHigh" };
    private static int s_Level = 2;

    /// <summary>
    /// Hands out a copy, so a caller writing into the array can't rename the levels.
    /// </summary>
    public static string[] names => (string[])s_Names.Clone();

    public static int pixelLightCount { get; set; } = 4;

    public static int antiAliasing { get; set; }

    public static int vSyncCount { get; set; } = 1;

    /// <summary>Raised after the level changed.</summary>
    public static event Action<int>? levelChanged;

    public static int GetQualityLevel() => s_Level;

    public static void SetQualityLevel(int index) => SetQualityLevel(index, true);

    public static void SetQualityLevel(int index, bool applyExpensiveChanges)
    {
        // Choosing the current level again returns here too, so handlers run only on a real
        // change.
        if (index < 0 || index >= s_Names.Length || index == s_Level) return;
        // Stored before the event, so a handler calling GetQualityLevel already sees the new
        // level.
        s_Level = index;
        levelChanged?.Invoke(index);
    }

    /// <summary>Switches to the first level of that name; an unknown name changes nothing.</summary>
    public static bool SetQualityLevel(string levelName)
    {
        // The match is exact and case-sensitive; of duplicate names the first wins.
        var i = Array.IndexOf(s_Names, levelName);
        if (i < 0) return false;
        SetQualityLevel(i, true);
        return true;
    }

    internal static void Configure(string[] levelNames, int level)
    {
        s_Names = (string[])levelNames.Clone();
        // The inner Max keeps the upper bound at 0 for an empty list, since Clamp throws when max
        // is below min. With four names, level 9 becomes 3. levelChanged isn't raised.
        s_Level = Math.Clamp(level, 0, Math.Max(0, s_Names.Length - 1));
    }

    internal static void Reset()
    {
        s_Names = new[] { "ZKLow", "ZKMedium", "ZKHigh", "ZKUltraHigh" };
        s_Level = 2;
        pixelLightCount = 4;
        // Drops all subscribers; a static event would otherwise keep them alive and go on calling
        // them.
        levelChanged = null;
    }
}
