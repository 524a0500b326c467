/*
 * Times three parts of enemy spawning apart from each other, on four zones of eight points. Setup
 * creates the manager, builds the zones, runs two frames, enables the zones and only then starts
 * spawning with a director. The benchmarks call the manager and director directly without running
 * engine frames, and their state carries over between calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Enemies;

namespace Rotmarch.Bench;

/// <summary>
/// The spawner's per-frame work: a point choice over 32 points of enabled zones, a frame at the live cap, and the
/// director's one measurement a second.
/// </summary>
[MemoryDiagnoser]
public class SpawnBench
{
    private HeadlessHost? m_Host;
    private SpawnManager? m_Manager;
    private SpawnDirector? m_Director;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = Path.GetTempPath() });
        var init = new SpawnManager.InitData();
        init.m_Enemies.Add(new SpawnManager.EnemyInitData { m_Type = E_AgentType.Walker1, m_MaxSpawnProb = 1f });
        SpawnManager.CreateInstance(init);
        m_Manager = SpawnManager.Instance!;
        for (var z = 0; z < 4; z++)
        {
            var zone = new GameObject("Zone" + z).AddComponent<SpawnZone>();
            for (var i = 0; i < 8; i++)
            {
                var p = new GameObject("P" + i);
                p.transform.SetParent(zone.transform, false);
                // Sets the world position after parenting: points stand 3 m apart in x, and the
                // zones form rows at z = 10, 15, 20 and 25.
                p.transform.position = new Vector3(i * 3, 0, 10 + z * 5);
                p.AddComponent<SpawnPointEnemy>();
            }
        }
        m_Host.Run(2);
        foreach (var zone in EngineObject.FindObjectsOfType<SpawnZone>(true)) zone.Enable();
        m_Director = new SpawnDirector();
        m_Manager.StartSpawning(new SpawnManager.SpawnData { m_Director = m_Director });
        // Puts the live count at the limit, so Update is timed with no room for another enemy. It
        // comes after StartSpawning so that call cannot overwrite it.
        m_Manager.m_CounterAlive = SpawnManager.AliveEnemies;
        for (var i = 0; i < 30; i++) m_Director.m_CombatHistory.Add(0.3f);
    }

    [Benchmark]
    public SpawnManager.SpawnPointRec? SelectSpawnPoint() => m_Manager!.SelectSpawnPoint(E_AgentType.Walker1);

    [Benchmark]
    public void ManagerFrameAtCap() => m_Manager!.Update(1f / 60);

    [Benchmark]
    public void DirectorMeasurement()
    {
        // The timer is cleared before each call, so the measurement is due now instead of once a
        // second.
        SpawnDirector.UpdateTimer = 0f;
        m_Director!.Update(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SpawnManager.DestroyInstance();
        EngineLoop.Shutdown();
    }
}
