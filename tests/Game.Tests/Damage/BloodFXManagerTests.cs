/*
 * Checks the blood decals on the screen: where drops land, how many are allowed, how intensity and
 * device grade set the numbers, and the mesh built from them. Spawning fills the manager's decal
 * list, and a host frame then turns the list into the mesh, so mesh checks run a frame first. The
 * blood option and performance grade are global; the constructor sets both before the manager
 * exists and Dispose restores them.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Tests.Damage;

public class BloodFXManagerTests : DamageTest
{
    private readonly BloodFXManager m_Blood;

    public BloodFXManagerTests()
    {
        GuiOptions.ShowBlood = true;
        DeviceInfo.SetPerformanceGrade(DeviceInfo.Performance.High);
        m_Blood = new GameObject("Blood").AddComponent<BloodFXManager>();
        new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
    }

    public override void Dispose()
    {
        GuiOptions.ShowBlood = true;
        DeviceInfo.SetPerformanceGrade(DeviceInfo.Performance.Auto);
        base.Dispose();
    }

    [Fact]
    public void DropsSpreadOverTheBandStopAtTheLimitAndWaitForTheBloodOption()
    {
        m_Blood.SpawnBloodDrops(3);
        Assert.Equal(3, m_Blood.m_Decals.Count);
        for (var i = 0; i < 3; i++)
        {
            var d = m_Blood.m_Decals[i];
            // The band from -0.95 to 0.95 is cut into as many equal slots as drops asked for, one
            // drop in each. With three, a slot is 0.633 wide and the middle one runs from about
            // -0.317 to 0.317.
            Assert.InRange(d.m_Pos.X, -0.95f + i * 1.9f / 3f, -0.95f + (i + 1) * 1.9f / 3f);
            Assert.InRange(d.m_Pos.Y, -1.2f, 0.4f);
            Assert.True(d.m_IsDrop);
            // Drops share the id -1, so killing by that id removes them together.
            Assert.Equal(-1, d.m_Id);
            Assert.InRange(d.m_Duration, 2.5f, 2.75f);
            Assert.Equal(1f / 4f, d.m_UVMax.X - d.m_UVMin.X, 5);
        }
        m_Blood.SpawnBloodDrops(6);
        Assert.Equal(9u, m_Blood.m_NumSpawnedDrops);
        m_Blood.SpawnBloodDrops(3);
        Assert.Equal(10u, m_Blood.m_NumSpawnedDrops);            // only one more fits

        // The version is compared as well as the count, so a change to the list that leaves its
        // length alone would still be noticed.
        var version = m_Blood.m_DecalsVersion;
        GuiOptions.ShowBlood = false;
        m_Blood.SpawnBloodDrops(1);
        m_Blood.SpawnBloodSplashes(1);
        Assert.Equal(version, m_Blood.m_DecalsVersion);
        Assert.Equal(10, m_Blood.m_Decals.Count);
    }

    [Theory]
    [InlineData(DeviceInfo.Performance.Low, 0)]
    [InlineData(DeviceInfo.Performance.Medium, 0)]
    [InlineData(DeviceInfo.Performance.High, 2)]
    [InlineData(DeviceInfo.Performance.UltraHigh, 2)]
    public void SplashesOnlyOnFastDevicesDropsOnAll(DeviceInfo.Performance grade, int splashes)
    {
        DeviceInfo.SetPerformanceGrade(grade);
        m_Blood.SpawnBloodSplatterAuto(0.5f);
        Assert.Equal(5u, m_Blood.m_NumSpawnedDrops);
        Assert.Equal((uint)splashes, m_Blood.m_NumSpawnedSplashes);
        // On the two slower grades there are no splashes, and this check passes on the empty list.
        Assert.All(m_Blood.m_Decals.Where(d => !d.m_IsDrop), d => Assert.InRange(d.m_Duration, 5f, 5.5f));
    }

    [Fact]
    public void HeavySplatterPositionsAndIntensities()
    {
        // Index 5 is the last with a position of its own; indexes outside the range give zero
        // instead of throwing.
        Assert.Equal(new Vector2(1f, -1f), BloodFXManager.GetHeavySplatterPos(5));
        Assert.Equal(Vector2.Zero, BloodFXManager.GetHeavySplatterPos(6));
        Assert.Equal(Vector2.Zero, BloodFXManager.GetHeavySplatterPos(-1));
        Assert.Equal((5, 2), (BloodFXManager.GetNumDropsForIntensity(0.5f), BloodFXManager.GetNumSplashesForIntensity(0.5f)));
        // Even zero intensity gives one drop and one splash.
        Assert.Equal((1, 1), (BloodFXManager.GetNumDropsForIntensity(0f), BloodFXManager.GetNumSplashesForIntensity(0f)));
    }

    [Fact]
    public void TheMeshHoldsEachDecalAsAQuadPlusTheBoundsPair()
    {
        m_Blood.SpawnBloodDrops(2);
        // Set before the frame, because the mesh takes the aspect ratio in when it is built.
        m_Blood.m_AspectRatio = 2f;
        Host.Frame();
        var mesh = m_Blood.DecalMesh!;
        // Two quads of four vertices plus the bounds pair make 10. The pair belongs to no
        // triangle, so there are only 2 × 6 = 12 indices.
        Assert.Equal(10, mesh.vertexCount);
        Assert.Equal(12, mesh.triangles.Length);
        var v = mesh.vertices;
        var d = m_Blood.m_Decals[0];
        Assert.Equal(d.m_Pos.X - d.m_Size.X / 2f, v[0].X, 4);
        Assert.Equal(d.m_Pos.Y - d.m_Size.Y, v[0].Y, 4);          // heights doubled by the aspect
        // Depth is not a position here: it carries the negated spawn time.
        Assert.Equal(-d.m_SpawnTime, v[0].Z);
        Assert.Equal(new Vector3(9999f), v[9]);
        var uv2 = mesh.uv2;
        Assert.Equal((d.m_Duration, -1f, 0f), (uv2[0].X, uv2[1].Y, uv2[2].Y));
        Assert.Equal([3, 1, 0, 3, 2, 1], mesh.triangles[..6]);

        m_Blood.KillDecalById(-1);
        Assert.Empty(m_Blood.m_Decals);
        Assert.Equal(2u, m_Blood.m_NumSpawnedDrops);              // counters stay as they were
    }

    [Fact]
    public void Drops_and_splashes_coming_and_going_rebuild_the_mesh_without_allocating()
    {
        // the frames of an empty scene make what they make once before the blood is measured
        for (var i = 0; i < 5; i++) Host.Frame();
        // Spawned and drawn once before measuring, so that what the first build allocates is not
        // counted.
        m_Blood.SpawnBloodSplatterAuto(1f);
        Host.Frame();
        var seen = new bool[64];
        // The counter covers only the current thread and is read last, after the array above has
        // been allocated.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        // The frame limit ends the loop if some decal never goes; the empty check below then
        // fails.
        for (var i = 0; i < 2000 && m_Blood.m_Decals.Count > 0; i++)
        {
            // New drops in the middle make the mesh grow again, so growing is measured as well as
            // shrinking.
            if (i == 30) m_Blood.SpawnBloodDrops(2);
            Host.Frame();
            seen[m_Blood.m_Decals.Count] = true;
        }
        // Taken before the LINQ count and the message text below, which allocate themselves.
        var made = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Empty(m_Blood.m_Decals);
        var counts = seen.Count(b => b);
        Assert.True(counts >= 4, "the blood went in " + counts + " steps");
        Assert.Equal(0, made);
        // Without decals only the bounds pair is left.
        Assert.Equal(2, m_Blood.DecalMesh!.vertexCount);
    }
}
