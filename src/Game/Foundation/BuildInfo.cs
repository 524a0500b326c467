/*
 * Holds the build's version and date, and logs them with the device's facts. CreateRootObject
 * reads the values from a content file and wakes the component, whose Awake prints the banner
 * unless the state shared across the run says it was printed. Other code reaches the component
 * through Instance. VersionInfo also parses and compares versions, by major, minor and build only.
 */
using System.Globalization;

namespace Rotmarch.Game.Foundation;

/// <summary>The build's version, store code and date, on the root object "BuildInfo".</summary>
public sealed class BuildInfo : Behaviour
{
    [Serializable]
    public sealed class VersionInfo
    {
        public int Major, Minor, Build, Revision, Code;

        public VersionInfo() { }

        public VersionInfo(int major, int minor, int build, int revision = 0)
        {
            Major = major;
            Minor = minor;
            Build = build;
            Revision = revision;
        }

        public override string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.{3}", Major, Minor, Build, Revision);

        /// <summary>
        /// The three parts that equality compares, so two versions that are equal give the same
        /// text here, while ToString may differ in the revision.
        /// </summary>
        public string Version() => string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", Major, Minor, Build);

        /// <summary>Throws <see cref="FormatException"/> for a part that is not an integer (an empty one too).</summary>
        public static VersionInfo FromString(string version)
        {
            var parts = version.Split('.');
            var v = new VersionInfo();
            for (var i = 0; i < parts.Length && i < 4; i++)
            {
                var n = int.Parse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
                switch (i)
                {
                    case 0: v.Major = n; break;
                    case 1: v.Minor = n; break;
                    case 2: v.Build = n; break;
                    default: v.Revision = n; break;
                }
            }
            return v;
        }

        /// <summary>Revision and code take no part; two absent versions are not equal.</summary>
        public static bool operator ==(VersionInfo? a, VersionInfo? b) =>
            a is not null && b is not null && a.Major == b.Major && a.Minor == b.Minor && a.Build == b.Build;

        /// <summary>
        /// The exact negation of ==, so two null versions count as different.
        /// </summary>
        public static bool operator !=(VersionInfo? a, VersionInfo? b) => !(a == b);

        /// <summary>
        /// Compares numbers from the most significant part down, so 1.10.0 is above 1.9.5. Versions
        /// that differ only in revision are neither above nor below each other. Null throws, unlike
        /// in ==.
        /// </summary>
        public static bool operator >(VersionInfo a, VersionInfo b)
        {
            ArgumentNullException.ThrowIfNull(a);
            ArgumentNullException.ThrowIfNull(b);
            if (a == b) return false;
            if (a.Major != b.Major) return a.Major > b.Major;
            if (a.Minor != b.Minor) return a.Minor > b.Minor;
            return a.Build > b.Build;
        }

        public static bool operator <(VersionInfo a, VersionInfo b) => b > a;

        /// <summary>
        /// A null on either side makes == false and then reaches &gt;, which throws.
        /// </summary>
        public static bool operator >=(VersionInfo a, VersionInfo b) => a == b || a > b;

        public static bool operator <=(VersionInfo a, VersionInfo b) => a == b || b > a;

        public override bool Equals(object? obj) => obj is VersionInfo v && this == v;

        /// <summary>
        /// Must use the same three fields as ==, or equal versions could land in different hash
        /// buckets. The fields are mutable, so do not change a version while it is a key.
        /// </summary>
        public override int GetHashCode() => HashCode.Combine(Major, Minor, Build);
    }

    [Serializable]
    public sealed class DateInfo
    {
        public int Year, Month, Day, Hour, Minute, Second;

        /// <summary>
        /// Valid dates follow the user's culture. Fields that form no real date, such as the
        /// all-zero default with its month 0, make the DateTime constructor throw and are printed
        /// as they stand: 0000-00-00 00:00:00.
        /// </summary>
        public override string ToString()
        {
            try
            {
                return new DateTime(Year, Month, Day, Hour, Minute, Second, DateTimeKind.Utc).ToString(CultureInfo.CurrentCulture);
            }
            catch (ArgumentOutOfRangeException)
            {
                return string.Format(CultureInfo.InvariantCulture, "{0:D4}-{1:D2}-{2:D2} {3:D2}:{4:D2}:{5:D2}", Year, Month, Day, Hour, Minute, Second);
            }
        }
    }

    public VersionInfo versionInfo = new();
    public DateInfo dateInfo = new();

    // the banner is printed once a run
    private sealed class PerRun
    {
        public bool InfoPrinted;
    }

    public VersionInfo Version => versionInfo;

    public DateInfo Date => dateInfo;

    public static BuildInfo? Instance
    {
        get
        {
            // The leading slash limits the search to root objects, and Find sees only active ones.
            // Nothing is cached, so keep the result if it is needed often.
            var go = GameObject.Find("/BuildInfo");
            return go == null ? null : go.GetComponent<BuildInfo>();
        }
    }

    private void Awake()
    {
        var run = RunState.Share<PerRun>();
        if (run.InfoPrinted) return;
        PrintInfo(versionInfo, dateInfo, FoundationPlatform.DeviceFacts);
        // Set after printing, so if PrintInfo throws, a later Awake tries again.
        run.InfoPrinted = true;
    }

    private static readonly string Rule = new('-', 70);

    /// <summary>
    /// Writes two log entries of many lines each. Numbers go through the invariant culture, so the
    /// banner reads the same on each device, apart from the date.
    /// </summary>
    internal static void PrintInfo(VersionInfo v, DateInfo d, IDeviceFacts s)
    {
        var nl = Environment.NewLine;
        Debug.Log(string.Join(nl,
            Rule,
            "BuildInfo :",
            "   BuildInfo.Version : " + v,
            "   BuildInfo.Code    : " + v.Code.ToString(CultureInfo.InvariantCulture),
            "   BuildInfo.Date    : " + d));
        Debug.Log(string.Join(nl,
            "SystemInfo :",
            "   SystemInfo.operatingSystem        : " + s.operatingSystem,
            "   SystemInfo.processorType          : " + s.processorType,
            "   SystemInfo.processorCount         : " + N(s.processorCount),
            "   SystemInfo.systemMemorySize       : " + N(s.systemMemorySize),
            "   SystemInfo.graphicsMemorySize     : " + N(s.graphicsMemorySize),
            "   SystemInfo.graphicsDeviceName     : " + s.graphicsDeviceName,
            "   SystemInfo.graphicsDeviceVendor   : " + s.graphicsDeviceVendor,
            "   SystemInfo.graphicsDeviceID       : " + N(s.graphicsDeviceID),
            "   SystemInfo.graphicsDeviceVendorID : " + N(s.graphicsDeviceVendorID),
            "   SystemInfo.graphicsDeviceVersion  : " + s.graphicsDeviceVersion,
            "   SystemInfo.graphicsShaderLevel    : " + N(s.graphicsShaderLevel),
            "   SystemInfo.supportsShadows        : " + B(s.supportsShadows),
            "   SystemInfo.supportsRenderTextures : " + B(s.supportsRenderTextures),
            "   SystemInfo.supportsImageEffects   : " + B(s.supportsImageEffects),
            "   SystemInfo.deviceName             : " + s.deviceName,
            "   SystemInfo.deviceModel            : " + s.deviceModel,
            Rule));

        static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
        static string B(bool b) => b ? "True" : "False";
    }

    /// <summary>
    /// Builds the root object "BuildInfo" from the content file of that name (flat JSON: Major, Minor, Build,
    /// Revision, Code, Year, Month, Day, Hour, Minute, Second), for the start-up scene to call.
    /// </summary>
    public static BuildInfo CreateRootObject(string resourcePath = "BuildInfo")
    {
        var v = new VersionInfo();
        var d = new DateInfo();
        var asset = Resources.Load<TextAsset>(resourcePath);
        if (asset is null) Debug.LogWarning("BuildInfo: no build data '" + resourcePath + "'");
        else
        {
            var file = new DataFileJSON();
            if (file.InitFromString(asset.text))
            {
                // A key missing from the file leaves its field at 0.
                v.Major = file.GetInt("Major", 0);
                v.Minor = file.GetInt("Minor", 0);
                v.Build = file.GetInt("Build", 0);
                v.Revision = file.GetInt("Revision", 0);
                v.Code = file.GetInt("Code", 0);
                d.Year = file.GetInt("Year", 0);
                d.Month = file.GetInt("Month", 0);
                d.Day = file.GetInt("Day", 0);
                d.Hour = file.GetInt("Hour", 0);
                d.Minute = file.GetInt("Minute", 0);
                d.Second = file.GetInt("Second", 0);
            }
        }
        // The values go in before the component wakes, so its log shows them.
        var go = new GameObject("BuildInfo");
        // On an active object AddComponent would run Awake at once and print zeros. Kept inactive,
        // the object wakes only at SetActive(true), after both fields are set.
        go.SetActive(false);
        var bi = go.AddComponent<BuildInfo>();
        bi.versionInfo = v;
        bi.dateInfo = d;
        go.SetActive(true);
        return bi;
    }
}
