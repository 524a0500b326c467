/*
 * Checks version parsing and comparison, the build report, device grading with the graphics
 * settings that follow from it, frame rate counters, the stored device id and the debug helpers.
 * Device tests replace the static facts and graphics services of FoundationPlatform with fakes,
 * then let DeviceInfo detect or set a grade and read what reached the fake. DeviceInfo keeps its
 * grade between calls, so its state is reset before and after each of those tests. Tests of
 * logging and components run on the engine host of the base class.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Foundation;
using static Rotmarch.Game.Foundation.BuildInfo;

namespace Rotmarch.Game.Tests.Foundation;

public class VersionInfoTests
{
    /// <summary>
    /// Missing parts become 0 and parts after the fourth are dropped, so "2.0.1.7.5" loses its 5.
    /// Code is not read from the text and stays 0.
    /// </summary>
    [Theory]
    [InlineData("1.9", 1, 9, 0, 0)]
    [InlineData("2.0.1.7.5", 2, 0, 1, 7)]
    [InlineData("3", 3, 0, 0, 0)]
    public void Parse(string text, int major, int minor, int build, int revision)
    {
        var v = VersionInfo.FromString(text);
        Assert.Equal((major, minor, build, revision, 0), (v.Major, v.Minor, v.Build, v.Revision, v.Code));
    }

    /// <summary>
    /// A part that is present but empty is an error, unlike a part that is missing at the end: "3"
    /// parses, while "1..2" and "" throw.
    /// </summary>
    [Theory]
    [InlineData("1..2")]
    [InlineData("")]
    [InlineData("1.x")]
    public void BadPartsFail(string text) => Assert.Throws<FormatException>(() => VersionInfo.FromString(text));

    [Fact]
    public void TextForms()
    {
        var v = new VersionInfo(1, 2, 3, 4);
        Assert.Equal("1.2.3.4", v.ToString());
        Assert.Equal("1.2.3", v.Version());
    }

    [Theory]
    [InlineData("1.2.3.9", "1.2.3.0", false, true)]
    [InlineData("2.0.0", "1.9.9", true, false)]
    [InlineData("1.10.0", "1.9.5", true, false)]
    [InlineData("1.2.4", "1.2.3", true, false)]
    [InlineData("1.2.3", "1.2.4", false, false)]
    public void ComparisonIgnoresTheRevision(string left, string right, bool greater, bool equal)
    {
        var a = VersionInfo.FromString(left);
        var b = VersionInfo.FromString(right);
        Assert.Equal(greater, a > b);
        Assert.Equal(equal, a == b);
        Assert.Equal(!equal, a != b);
        Assert.Equal(greater || equal, a >= b);
        // For equal versions neither side may be greater. The reverse is checked only here because
        // in the unequal rows b may well be the greater one.
        if (equal) Assert.False(b > a);
    }

    [Fact]
    public void AbsentVersionsAreNotEqual()
    {
        VersionInfo? none = null;
        // The overloaded operator returns false even for null against null. Code that wants to
        // know whether a version is absent has to use "is null" instead of ==.
        Assert.False(none == null);
        Assert.False(none == new VersionInfo());
        Assert.True(new VersionInfo(1, 2, 3) >= new VersionInfo(1, 2, 3));
    }
}

public class BuildInfoTests : FoundationEngineTest
{
    public BuildInfoTests() : base(ContentFolder()) { }

    /// <summary>
    /// Walks up from the test binaries until a folder holds the solution file, so the tests don't
    /// depend on the build output's depth. It is static because its result is needed as a base
    /// constructor argument, and it throws once the drive root is passed.
    /// </summary>
    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rotmarch.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content");
    }

    [Fact]
    public void RootObjectFromContentLogsOnceAndIsFoundByPath()
    {
        // This only holds if no earlier test has left a root object behind, so it also checks that
        // the test begins with a clean state.
        Assert.Null(BuildInfo.Instance);
        var first = BuildInfo.CreateRootObject();
        Assert.Same(first, BuildInfo.Instance);
        Assert.Equal("1.0.0.0", first.Version.ToString());
        Assert.Equal(1, first.Version.Code);
        Assert.Equal(2025, first.Date.Year);
        var entries = Log.Where(l => l.type == LogType.Log).Select(l => l.text).ToList();
        Assert.Equal(2, entries.Count);
        // The report uses the platform's line break, so the expected text and the split below must
        // use it as well.
        var nl = Environment.NewLine;
        Assert.StartsWith(new string('-', 70) + nl + "BuildInfo :" + nl + "   BuildInfo.Version : 1.0.0.0" + nl + "   BuildInfo.Code    : 1" + nl, entries[0]);
        var lines = entries[1].Split(nl);
        // The second entry is the hardware part: its first line is the heading and its last the
        // closing row of 70 dashes, with the facts between them.
        Assert.Equal(18, lines.Length);
        Assert.Equal("SystemInfo :", lines[0]);
        Assert.StartsWith("   SystemInfo.processorCount         : " + Environment.ProcessorCount, lines[3]);
        Assert.Equal(new string('-', 70), lines[^1]);

        // The object already exists, so a second call must not write the report again, and the
        // count stays at two.
        BuildInfo.CreateRootObject();
        Assert.Equal(2, Log.Count(l => l.type == LogType.Log));
    }
}

public class DeviceInfoTests : FoundationEngineTest
{
    /// <summary>
    /// Device facts that a test can set. By default there are two processors and no vendor or
    /// graphics name, so the grade depends on memory alone until a test fills in more.
    /// </summary>
    private sealed class Facts : IDeviceFacts
    {
        public int Memory;
        public int Cpus = 2;
        public string Vendor = "";
        public string Gpu = "";
        public string operatingSystem => "test";
        public string processorType => "cpu";
        public int processorCount => Cpus;
        public int systemMemorySize => Memory;
        public int graphicsMemorySize => 0;
        public string graphicsDeviceName => Gpu;
        public string graphicsDeviceVendor => Vendor;
        public int graphicsDeviceID => 0;
        public int graphicsDeviceVendorID => 0;
        public string graphicsDeviceVersion => "";
        public int graphicsShaderLevel => 0;
        public bool supportsShadows => true;
        public bool supportsRenderTextures => true;
        public bool supportsImageEffects => true;
        public string deviceName => "box";
        public string deviceModel => "model";
    }

    private readonly RecordedGraphicsQuality m_Quality = new();
    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the real services from
    /// before the swap. Reading them after the swap would make Dispose restore the fake.
    /// </summary>
    private readonly IDeviceFacts m_OldFacts = FoundationPlatform.DeviceFacts;
    private readonly IGraphicsQuality m_OldQuality = FoundationPlatform.GraphicsQuality;

    public DeviceInfoTests()
    {
        FoundationPlatform.GraphicsQuality = m_Quality;
        // The grade is static and may come from an earlier test. Without the reset, a detection
        // that runs only once would return that old result.
        DeviceInfo.ResetState();
    }

    public override void Dispose()
    {
        FoundationPlatform.DeviceFacts = m_OldFacts;
        FoundationPlatform.GraphicsQuality = m_OldQuality;
        // The reset comes after the real services are back, so nothing derived from the fakes is
        // carried into the next test.
        DeviceInfo.ResetState();
        base.Dispose();
    }

    /// <summary>
    /// The upper limits belong to the lower grade: 1024 is still Low and 3072 still High, with one
    /// more megabyte going a step up. A Tegra with four processors is High even with 1024 MB, while
    /// with two processors memory decides again.
    /// </summary>
    [Theory]
    [InlineData(1024, 2, "", "", DeviceInfo.Performance.Low)]
    [InlineData(1025, 2, "", "", DeviceInfo.Performance.Medium)]
    [InlineData(2048, 2, "", "", DeviceInfo.Performance.Medium)]
    [InlineData(3072, 2, "", "", DeviceInfo.Performance.High)]
    [InlineData(3073, 2, "", "", DeviceInfo.Performance.UltraHigh)]
    [InlineData(1024, 4, "NVIDIA Corporation", "Tegra 3", DeviceInfo.Performance.High)]
    [InlineData(1024, 2, "nvidia", "tegra", DeviceInfo.Performance.Low)]
    public void Grading(int mb, int cpus, string vendor, string gpu, DeviceInfo.Performance expected) =>
        Assert.Equal(expected, DeviceInfo.DetectectPerformanceGrade(new Facts { Memory = mb, Cpus = cpus, Vendor = vendor, Gpu = gpu }));

    [Theory]
    [InlineData(DeviceInfo.Performance.Low, "ZKLow", false, 0)]
    [InlineData(DeviceInfo.Performance.Medium, "ZKMedium", false, 1)]
    [InlineData(DeviceInfo.Performance.High, "ZKHigh", true, 2)]
    [InlineData(DeviceInfo.Performance.UltraHigh, "ZKUltraHigh", true, 3)]
    [InlineData((DeviceInfo.Performance)9, "ZKLow", false, 0)]
    public void GradeSetsQualityFogKeywordsAndFrameRate(DeviceInfo.Performance grade, string level, bool fog, int keyword)
    {
        // Fog starts at the opposite of the expected value and the frame rate at 30, so the checks
        // pass only if the call really writes both.
        m_Quality.Fog = !fog;
        Application.targetFrameRate = 30;
        DeviceInfo.SetPerformanceGrade(grade);
        // An unknown grade such as 9 is kept as it is, although the settings applied for it are
        // those of Low.
        Assert.Equal(grade, DeviceInfo.PerformanceGrade);
        Assert.Equal(level, m_Quality.QualityLevelNames[m_Quality.QualityLevel]);
        Assert.Equal(fog, m_Quality.Fog);
        // Exactly one of the four keywords may be on, so setting a grade has to switch the others
        // off as well.
        for (var i = 0; i < 4; i++)
            Assert.Equal(i == keyword, m_Quality.IsShaderKeywordEnabled(GraphicsDetailsUtl.ShaderKeywords[i]));
        Assert.Equal(60, Application.targetFrameRate);
        Assert.True(m_Quality.ScreenNeverSleeps);
    }

    [Fact]
    public void AutoIsReplacedByTheDetectedGrade()
    {
        FoundationPlatform.DeviceFacts = new Facts { Memory = 2000 };
        DeviceInfo.Initialize(DeviceInfo.Performance.Auto);
        Assert.Equal(DeviceInfo.Performance.Medium, DeviceInfo.PerformanceGrade);
        // With 9000 MB a new detection would give UltraHigh. The grade stays Medium because the
        // first result is kept.
        FoundationPlatform.DeviceFacts = new Facts { Memory = 9000 };
        Assert.Equal(DeviceInfo.Performance.Medium, DeviceInfo.DetectedPerformanceGrade);   // detected once
        DeviceInfo.ApplyPerformanceSettings();
        Assert.Equal(DeviceInfo.Performance.Medium, DeviceInfo.PerformanceGrade);
    }

    [Fact]
    public void RealDeviceFactsGiveARealGrade()
    {
        // The grade depends on the machine that runs the test, so only a real memory size and a
        // grade other than Auto can be expected.
        FoundationPlatform.DeviceFacts = new RuntimeDeviceFacts();
        Assert.True(FoundationPlatform.DeviceFacts.systemMemorySize > 0);
        DeviceInfo.Initialize(DeviceInfo.Performance.Auto);
        Assert.NotEqual(DeviceInfo.Performance.Auto, DeviceInfo.PerformanceGrade);
    }

    /// <summary>
    /// The object is switched off when the current grade is below the threshold, and a grade equal
    /// to it keeps the object on. If either side is Auto there is nothing to compare, and the
    /// object stays active.
    /// </summary>
    [Theory]
    [InlineData(DeviceInfo.Performance.High, DeviceInfo.Performance.Low, false)]
    [InlineData(DeviceInfo.Performance.High, DeviceInfo.Performance.Medium, false)]
    [InlineData(DeviceInfo.Performance.High, DeviceInfo.Performance.High, true)]
    [InlineData(DeviceInfo.Performance.High, DeviceInfo.Performance.Auto, true)]
    [InlineData(DeviceInfo.Performance.Low, DeviceInfo.Performance.Low, true)]
    [InlineData(DeviceInfo.Performance.Auto, DeviceInfo.Performance.Low, true)]
    public void DisableBasedOnPerformance(DeviceInfo.Performance threshold, DeviceInfo.Performance grade, bool active)
    {
        // Auto stands for a device whose grade was never set, so the call is skipped and the reset
        // state is left as it is.
        if (grade != DeviceInfo.Performance.Auto) DeviceInfo.SetPerformanceGrade(grade);
        var go = new GameObject("fx");
        go.AddComponent<DisableBasedOnPerformance>().UseForDevicePerformance = threshold;
        // The component acts during a frame and not when it is added, so one frame must run before
        // the check.
        Host.Run(1);
        Assert.Equal(active, go.activeSelf);
    }

    [Fact]
    public void FpsCounters()
    {
        var c = new FPSCounter(0.5f);
        // 29 frames of 1/60 s make about 0.483 s, which is short of the 0.5 s interval, so the
        // value is still 0. The next frame completes it with 30 frames in 0.5 s, which is 60.
        for (var i = 0; i < 29; i++) c.Update(1f / 60f);
        Assert.Equal(0f, c.Value);
        c.Update(1f / 60f);
        Assert.Equal(60f, c.Value, 3);
        c.Reset();
        Assert.Equal(0f, c.Value);

        var s = new FPSCounterSmoothed(4);
        s.Update(0.1f);
        Assert.Equal(10f, s.Value, 3);
        // Four frames of 0.05 s fill the window of four and push out the first frame of 0.1 s. The
        // value is then 1 / 0.05 = 20 with no trace of the earlier 10.
        for (var i = 0; i < 4; i++) s.Update(0.05f);
        Assert.Equal(20f, s.Value, 3);
        s.Reset();
        s.Update(0.5f);
        Assert.Equal(2f, s.Value, 3);
        // A window of 0 works like a window of one frame. Only the last frame counts, giving 1 /
        // 0.5 = 2, where an average over both frames would be about 2.67.
        var one = new FPSCounterSmoothed(0);
        one.Update(0.25f);
        one.Update(0.5f);
        Assert.Equal(2f, one.Value, 3);
    }

    [Fact]
    public void DeviceIdIsStoredAndSavedOnce()
    {
        var store = new MemoryKeyValueStore();
        var old = FoundationPlatform.KeyValueStore;
        // The store is static, so the finally block puts the old one back even when a check fails.
        FoundationPlatform.KeyValueStore = store;
        try
        {
            var id = SysUtils.GetUniqueDeviceID();
            Assert.Matches("^[0-9A-F]{40}$", id);
            Assert.Equal(id, SysUtils.GetUniqueDeviceID());
            Assert.Equal(id, store.GetString("UniqueGUID", ""));
            // The second call must read the stored id and not save again, so one save covers both
            // calls.
            Assert.Equal(1, store.SaveCount);
        }
        finally
        {
            FoundationPlatform.KeyValueStore = old;
        }
        Assert.False(DeviceInfo.IsTVDeviceWithAndroidOS());
    }
}

public class DebugUtilsTests : FoundationEngineTest
{
    [Fact]
    public void RandomStrings()
    {
        Assert.Equal("", DebugUtils.GetRandomString(0));
        // An alphabet of a single letter makes the random result predictable, which shows that the
        // characters come from the given set.
        Assert.Equal("qqq", DebugUtils.GetRandomString(3, "q"));
        Assert.Matches("^[A-Za-z0-9]{32}$", DebugUtils.GetRandomString(32));
    }

    [Fact]
    public void AssertAndCallerInfo()
    {
        DebugUtils.Assert(true);
        var e = Assert.Throws<Exception>(() => DebugUtils.Assert(false));
        Assert.Equal(typeof(Exception), e.GetType());
        // Depth 1 names the method that makes the call, here the test itself.
        DebugUtils.GetMethodCallerInfo(out _, out var method, out _, 1);
        Assert.Equal(nameof(AssertAndCallerInfo), method);
    }

    [Fact]
    public void LogResourcesListsAfterItsDelayThenPeriodically()
    {
        var once = new GameObject("once").AddComponent<LogResources>();
        once.m_Delay = 0.5f;
        var periodic = new GameObject("periodic").AddComponent<LogResources>();
        periodic.m_Delay = 0.5f;
        periodic.m_Period = 0.25f;
        periodic.m_ListTextures = periodic.m_ListRigidBodies = true;
        // With frames of 1/60 s this is about 0.33 s, before the delay of 0.5 s. After 60 more,
        // about 1.33 s have passed: one listing without a period, and with a period of 0.25 s
        // listings near 0.5, 0.75, 1 and 1.25 s. The range allows for the last one falling a
        // little late.
        Host.Run(20);
        Assert.Equal(0, once.Listings);
        Host.Run(60);
        Assert.Equal(1, once.Listings);
        Assert.InRange(periodic.Listings, 3, 4);
    }
}
