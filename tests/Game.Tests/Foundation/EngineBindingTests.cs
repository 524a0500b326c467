/*
 * Runs the real engine headless and checks that the game's replaceable seams for saves, layers,
 * ray casts and graphics quality reach it. Each test starts the host, installs or creates the
 * engine-backed adapter, acts through the game's interface and, where it can, reads the result
 * from the engine's own API. The engine is global state, so the host must be shut down before the
 * next start, which the tests do around their checks.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Tests.Foundation;

/// <summary>The foundation's seams reach the real engine once it runs.</summary>
public class EngineBindingTests
{
    private static EngineOptions Options(string dir) => new() { DataDir = dir, LogToFile = false, LogToConsole = false, Seed = 1 };

    [Fact]
    public void SavesGoToTheEnginesStoreAndSurviveARestart()
    {
        // A new directory for each run keeps saves from earlier runs from satisfying the checks.
        var dir = Path.Combine(Path.GetTempPath(), "rotmarch-bind-" + Guid.NewGuid().ToString("N"));
        var old = SaveStore.Current;
        SaveStore.Current = new EngineKeyValueStore();
        try
        {
            HeadlessHost.Start(Options(dir));
            SaveStore.Current.SetString("RotmarchGameData", "{\"v\":1}");
            Assert.True(SaveStore.Current.Save());
            EngineLoop.Shutdown();

            // Started again on the same directory, so the value has to come from what the first
            // session saved.
            HeadlessHost.Start(Options(dir));
            Assert.Equal("{\"v\":1}", SaveStore.Current.GetString("RotmarchGameData"));
            Assert.True(PlayerPrefs.HasKey("RotmarchGameData"));
            EngineLoop.Shutdown();
        }
        finally
        {
            // The store is static, so the previous one is put back for the tests that follow.
            SaveStore.Current = old;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void LayersAndRayCastsComeFromThePhysicsWorld()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rotmarch-bind-" + Guid.NewGuid().ToString("N"));
        HeadlessHost.Start(Options(dir));
        try
        {
            ObjectLayer.SetLayerTable(new EngineLayerTable());
            Assert.Equal(LayerMask.NameToLayer("Enemy"), ObjectLayer.Enemy);
            // Equality alone could also hold if both sides gave the same failure value, so the
            // layer must be above 0 as well.
            Assert.True(ObjectLayer.Enemy > 0);

            var wall = new GameObject("wall");
            wall.AddComponent<BoxCollider>();
            wall.transform.position = new Vector3(0, 0, 5);
            CollisionUtils.RayCaster = new EngineRayCaster();
            // The box is centred 5 ahead on the ray, within its length of 10.
            Assert.Same(wall, CollisionUtils.FirstCollisionOnRay(Vector3.Zero, Vector3.UnitZ, 10f, null));
        }
        finally
        {
            EngineLoop.Shutdown();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

public class EngineGraphicsQualityTests
{
    [Fact]
    public void QualityFogAndKeywordsReachTheRenderer()
    {
        HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1 });
        try
        {
            var q = new EngineGraphicsQuality();
            // The position in this list is the level index, so the 0 passed below selects the
            // first name.
            Assert.Equal(new[] { "ZKLow", "ZKMedium", "ZKHigh", "ZKUltraHigh" }, q.QualityLevelNames);
            q.SetQualityLevel(0, false);
            Assert.Equal(0, QualitySettings.GetQualityLevel());
            q.Fog = true;
            Assert.True(RenderSettings.fog);
            q.EnableShaderKeyword("SHADER_DETAIL_LOW");
            Assert.True(Shader.IsKeywordEnabled("SHADER_DETAIL_LOW"));
            q.SetScreenNeverSleeps();
            Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        }
        finally
        {
            EngineLoop.Shutdown();
        }
    }
}
