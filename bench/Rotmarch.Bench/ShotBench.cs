/*
 * Fires one bullet per call down a walled lane of zombies and checks whether the pool of hit
 * records still grows. Setup builds the lane, brings physics up to date and fires warm-up shots
 * before it notes the pool size. Cleanup prints the growth since then. Shots take their directions
 * in turn from a seeded table, so no random numbers are drawn while measuring.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Player;

namespace Rotmarch.Bench;

/// <summary>
/// A bullet's sphere cast in a level of 30 zombies (coarse box, capsule body and sphere head on bones each) between
/// walls: µs per shot, and whether hit records are still created once the pool has warmed up.
/// </summary>
[MemoryDiagnoser]
public class ShotBench
{
    private const int Zombies = 30;
    private ProjectileBullet? m_Bullet;
    private readonly ProjectileInitSettings m_Settings = new() { Damage = 30f, MaxRangeDamage = 10f, EffectiveRange = 20f, MaxRange = 40f };
    /// <summary>
    /// The length must stay a power of two, because Shot uses Length - 1 as a mask: with 64
    /// entries, shot 64 wraps to index 0.
    /// </summary>
    private readonly Vector3[] m_Dirs = new Vector3[64];
    private int m_Shot;
    private int m_PoolAfterWarmUp;

    [GlobalSetup]
    public void Setup()
    {
        HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1 });
        Box(new Vector3(0f, -0.5f, 20f), new Vector3(60f, 1f, 60f));
        Box(new Vector3(-12f, 2f, 20f), new Vector3(1f, 4f, 40f));
        Box(new Vector3(12f, 2f, 20f), new Vector3(1f, 4f, 40f));
        Box(new Vector3(0f, 2f, 45f), new Vector3(24f, 4f, 1f));
        var rng = new System.Random(7);
        for (var i = 0; i < Zombies; i++) Zombie(new Vector3(-9f + (float)rng.NextDouble() * 18f, 0f, 5f + (float)rng.NextDouble() * 35f));
        // Before normalizing, the sideways slope is within 0.3 and the vertical one between -0.05
        // and 0.03, so shots fan out down the lane.
        for (var i = 0; i < m_Dirs.Length; i++)
            m_Dirs[i] = Vector3.Normalize(new Vector3(-0.3f + 0.6f * (float)rng.NextDouble(), -0.05f + 0.08f * (float)rng.NextDouble(), 1f));
        // No frame runs between placing the objects and the first cast, so the new positions are
        // passed to physics here.
        Physics.SyncTransforms();
        m_Bullet = new GameObject("Bullet").AddComponent<ProjectileBullet>();
        // 200 shots go through the 64 directions three times, so each one has already been fired
        // when the pool size is noted.
        for (var i = 0; i < 200; i++) Shot();
        m_PoolAfterWarmUp = HitDetection.PoolSize;
    }

    private static GameObject Box(Vector3 pos, Vector3 size)
    {
        var go = new GameObject("Box");
        go.transform.position = pos;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    private static void Zombie(Vector3 feet)
    {
        var root = new GameObject("Zombie");
        // The root stays inactive while it is put together, so its components wake only when the
        // bones, sizes and m_Root are all set.
        root.SetActive(false);
        root.transform.position = feet;
        var box = root.AddComponent<BoxCollider>();
        box.size = new Vector3(0.8f, 2f, 0.6f);
        box.center = new Vector3(0f, 1f, 0f);
        var skeleton = new GameObject("Skeleton").transform;
        skeleton.SetParent(root.transform, false);
        var spine = new GameObject("Spine").transform;
        spine.SetParent(skeleton, false);
        spine.localPosition = new Vector3(0f, 1.05f, 0f);
        var capsule = spine.gameObject.AddComponent<DummyColliderCapsule>();
        capsule.Length = 1.1f;
        capsule.Radius = 0.22f;
        spine.gameObject.AddComponent<HitZoneEffects>();
        var head = new GameObject("Head").transform;
        head.SetParent(spine, false);
        // Offsets add up along the bones: the head sits 1.05 + 0.7 = 1.75 m above the feet, and
        // with its radius of 0.15 it ends below the 2 m top of the coarse box.
        head.localPosition = new Vector3(0f, 0.7f, 0f);
        head.gameObject.AddComponent<DummyColliderSphere>().Radius = 0.15f;
        head.gameObject.AddComponent<HitZoneEffects>();
        root.AddComponent<DummyColliderCollection>().m_Root = skeleton;
        root.SetActive(true);
    }

    /// <summary>One shot a frame: the bullet's whole flight, then the frame's record reset.</summary>
    [Benchmark]
    public void SphereCastBullet() => Shot();

    private void Shot()
    {
        var dir = m_Dirs[m_Shot++ & (m_Dirs.Length - 1)];
        m_Bullet!.ProjectileInit(new Vector3(0f, 1.6f, -0.3f), dir, m_Settings);
        m_Bullet.ProjectileUpdate(0.016f);
        HitDetection.Update();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// hit records created after warm-up: {HitDetection.PoolSize - m_PoolAfterWarmUp} (pool {HitDetection.PoolSize})");
        EngineLoop.Shutdown();
    }
}
