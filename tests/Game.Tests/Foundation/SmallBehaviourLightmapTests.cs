/*
 * Tests how CustomSceneLightmapData installs stored lightmaps, renderer placements and light probe
 * coefficients into the engine's static LightmapSettings. Level builds a small scene, fills the
 * component while its object is inactive, then activates it and runs one frame so the data is
 * applied. The tests vary the stored probes or the lightmaps and look at the resulting global
 * settings. A second class checks, with an engine host of its own, that a lightmap image loads
 * from the content directory.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Foundation;
using Xunit;

namespace Rotmarch.Game.Tests.Foundation;

public class SmallBehaviourLightmapTests : FoundationEngineTest
{
    private static readonly Vector3[] s_ProbeAt = { new(0, 1, 0), new(4, 1, 0) };

    /// <summary>
    /// Each value equals its own index, so a probe's result shows exactly which entry it was read
    /// from. A probe takes 27 values, 9 harmonics with 3 channels each.
    /// </summary>
    private static float[] Coefficients(int probes)
    {
        var c = new float[probes * 27];
        for (var i = 0; i < c.Length; i++) c[i] = i;
        return c;
    }

    /// <summary>
    /// The scene's own probes are always at s_ProbeAt, and storedProbes is what the component
    /// claims to hold. Null stands for no stored probes.
    /// </summary>
    private (CustomSceneLightmapData data, MeshRenderer floor, MeshRenderer wall) Level(Vector3[]? storedProbes, bool withLightmaps = true)
    {
        LightmapSettings.lightProbes = new LightProbes(s_ProbeAt);
        var floor = GameObject.CreatePrimitive(PrimitiveType.Plane).GetComponent<MeshRenderer>()!;
        var wall = GameObject.CreatePrimitive(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var go = new GameObject("Lighting");
        // Stays inactive until the fields are set, so the component does not start work on empty
        // data.
        go.SetActive(false);
        var d = go.AddComponent<CustomSceneLightmapData>();
        d.m_Lightmaps = withLightmaps ? new Texture2D?[] { new Texture2D(4, 4) { name = "LM0" }, new Texture2D(4, 4) { name = "LM1" } } : [];
        d.m_RendererInfos = new[]
        {
            new CustomSceneLightmapData.RendererInfo { Renderer = floor, LightmapIndex = 1, LightmapOffsetScale = new Vector4(0.5f, 0.5f, 0.25f, 0f) },
            new CustomSceneLightmapData.RendererInfo { Renderer = null, LightmapIndex = 0 },
            new CustomSceneLightmapData.RendererInfo { Renderer = wall, LightmapIndex = 0, LightmapOffsetScale = new Vector4(1, 1, 0, 0) },
        };
        d.m_LightProbesData = new CustomSceneLightmapData.LightProbesData
        {
            Positions = storedProbes ?? [],
            Coefficients = Coefficients(storedProbes?.Length ?? 0),
        };
        d.m_LightProbesScale = 2f;
        go.SetActive(true);
        Host.Run(1);
        return (d, floor, wall);
    }

    [Fact]
    public void ApplyInstallsLightmapsRendererPlacesAndScaledProbes()
    {
        // The first stored probe lies 0.05 away from the scene's probe and is still accepted as
        // the same place.
        var (d, floor, wall) = Level(new[] { new Vector3(0, 1.05f, 0), new Vector3(4, 1, 0) });

        var maps = LightmapSettings.lightmaps;
        Assert.Equal(LightmapsMode.NonDirectional, LightmapSettings.lightmapsMode);
        Assert.Equal(new[] { "LM0", "LM1" }, maps.Select(m => m.lightmapColor!.name));
        Assert.All(maps, m => Assert.Null(m.lightmapDir));
        Assert.Equal(1, floor.lightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0f), floor.lightmapScaleOffset);
        // The entry before the wall has no renderer. It must be passed over without ending the
        // loop, or the wall would keep index -1.
        Assert.Equal(0, wall.lightmapIndex);
        Assert.Same(d.m_Lightmaps[1], LightmapSettings.LightmapOf(floor));

        var baked = LightmapSettings.lightProbes!.bakedProbes;
        // probe p, harmonic k, channel c comes from p × 27 + k × 3 + c, scaled by 2
        Assert.Equal(2f * (0 * 27 + 0 * 3 + 0), baked[0][0, 0]);
        // Channel 2 of harmonic 4 is entry 14, which doubles to 28. The next line reads entry 27 +
        // 24 + 1 = 52 and expects 104.
        Assert.Equal(2f * (0 * 27 + 4 * 3 + 2), baked[0][2, 4]);
        Assert.Equal(2f * (1 * 27 + 8 * 3 + 1), baked[1][1, 8]);
    }

    [Fact]
    public void OneMisplacedProbeLeavesEveryProbeButLightmapsStillApply()
    {
        // Only the second probe is off, by 0.2. The first matches exactly and must stay unwritten
        // too, so positions have to be checked before anything is stored.
        var (_, floor, _) = Level(new[] { new Vector3(0, 1, 0), new Vector3(4.2f, 1, 0) });
        Assert.All(LightmapSettings.lightProbes!.bakedProbes, p => Assert.Equal(default, p));
        Assert.Equal(2, LightmapSettings.lightmaps.Length);
        Assert.Equal(1, floor.lightmapIndex);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ProbesOfAnotherCountAreLeftAlone(int stored)
    {
        var at = new Vector3[stored];
        // The probes that do have a counterpart match it exactly, which leaves the count as the
        // only reason to refuse.
        for (var i = 0; i < stored; i++) at[i] = i < 2 ? s_ProbeAt[i] : Vector3.Zero;
        Level(at);
        Assert.All(LightmapSettings.lightProbes!.bakedProbes, p => Assert.Equal(default, p));
    }

    [Fact]
    public void TooFewCoefficientsAreReportedAndChangeNoProbe()
    {
        LightmapSettings.lightProbes = new LightProbes(s_ProbeAt);
        // Two probes need 54 coefficients. 30 would cover the first probe but not the second.
        var data = new CustomSceneLightmapData.LightProbesData { Positions = s_ProbeAt, Coefficients = new float[30] };
        CustomSceneLightmapData.SetupLightProbes(data, 1f);
        Assert.All(LightmapSettings.lightProbes.bakedProbes, p => Assert.Equal(default, p));
        Assert.Contains(Log, l => l.type == LogType.Error && l.text.StartsWith("CustomSceneLightmapData: ", StringComparison.Ordinal));
    }

    [Fact]
    public void ALevelWithoutLightmapsStaysLitByItsLights()
    {
        // The stored probes match the scene here, yet they are not applied either when there are
        // no lightmaps.
        var (_, floor, wall) = Level(s_ProbeAt, withLightmaps: false);
        Assert.Empty(LightmapSettings.lightmaps);
        Assert.Equal(-1, floor.lightmapIndex);
        Assert.Equal(-1, wall.lightmapIndex);
        Assert.Null(LightmapSettings.LightmapOf(floor));
        Assert.All(LightmapSettings.lightProbes!.bakedProbes, p => Assert.Equal(default, p));
    }

    [Fact]
    public void AMissingLightmapStopsTheWholeApply()
    {
        var floor = GameObject.CreatePrimitive(PrimitiveType.Plane).GetComponent<MeshRenderer>()!;
        var go = new GameObject("Lighting");
        var d = go.AddComponent<CustomSceneLightmapData>();
        // The floor refers only to the first, valid texture. It must still keep index -1, because
        // one null entry cancels everything.
        d.m_Lightmaps = new Texture2D?[] { new Texture2D(2, 2), null };
        d.m_RendererInfos = new[] { new CustomSceneLightmapData.RendererInfo { Renderer = floor, LightmapIndex = 0 } };
        d.Apply();
        Assert.Empty(LightmapSettings.lightmaps);
        Assert.Equal(-1, floor.lightmapIndex);
    }

    /// <summary>
    /// An empty array also gives 0, so the result alone does not prove that an element exists. In a
    /// tie the lower index wins: x = 1 is equally far from 0 and 2 and gives index 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3[], int> ClosestCases => new()
    {
        { new Vector3(9, 9, 9), new[] { new Vector3(1, 1, 1) }, 0 },
        { Vector3.Zero, Array.Empty<Vector3>(), 0 },
        { new Vector3(3.9f, 0, 0), new[] { Vector3.Zero, new Vector3(2, 0, 0), new Vector3(4, 0, 0) }, 2 },
        { new Vector3(1, 0, 0), new[] { Vector3.Zero, new Vector3(2, 0, 0) }, 0 },
        { new Vector3(2, 0, 0), new[] { Vector3.Zero, new Vector3(2, 0, 0), new Vector3(2, 0, 0) }, 1 },
    };

    [Theory]
    [MemberData(nameof(ClosestCases))]
    public void FindClosestGivesTheFirstNearestIndex(Vector3 pos, Vector3[] positions, int expected) =>
        Assert.Equal(expected, CustomSceneLightmapData.FindClosest(pos, positions));
}

/// <summary>
/// Does not use the shared engine base class, because the host must be started with this test's own
/// content directory.
/// </summary>
public sealed class LightmapTextureLoadTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("rotmarch-lm").FullName;

    [Fact]
    public void LightmapTexturesLoadFromContentAsOtherTexturesDo()
    {
        var t = new Texture2D(3, 2);
        // A single red pixel in the corner of a 3 × 2 image would show up elsewhere if an axis
        // were flipped or swapped on the way through PNG.
        t.SetPixel(2, 1, new Color(1, 0, 0, 1));
        Directory.CreateDirectory(Path.Combine(m_Dir, "Lightmaps"));
        File.WriteAllBytes(Path.Combine(m_Dir, "Lightmaps", "Level-0.png"), t.EncodeToPNG());
        var host = Rotmarch.Engine.Hosting.HeadlessHost.Start(new Rotmarch.Engine.Hosting.EngineOptions { LogToFile = false, LogToConsole = false, ContentDir = m_Dir });
        try
        {
            var loaded = Resources.Load<Texture2D>("Lightmaps/Level-0");
            Assert.NotNull(loaded);
            Assert.Equal((3, 2), (loaded!.width, loaded.height));
            Assert.Equal(new Color32(255, 0, 0, 255), (Color32)loaded.GetPixel(2, 1));
        }
        finally
        {
            // Runs even when an assertion fails, so the engine is not left running for the next
            // test.
            Rotmarch.Engine.Hosting.EngineLoop.Shutdown();
        }
    }

    /// <summary>
    /// The recursive flag is needed because the directory still holds the image.
    /// </summary>
    public void Dispose() => Directory.Delete(m_Dir, true);
}
