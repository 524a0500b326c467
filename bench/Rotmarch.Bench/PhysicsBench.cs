/*
 * Builds one seeded scene of boxes, controllers, spheres and many-part walkers, then times queries
 * and single steps of 0.02 s against it. Setup lets the world run for a while before anything is
 * measured. The benchmarks share one counter, which changes the direction, position or phase from
 * call to call. The scene is not rebuilt between calls, so moves and pushes carry over to the next
 * one.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Bench;

/// <summary>Casts against a field of static boxes, and steps of moving controllers and sleeping/waking bodies.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsBench
{
    /// <summary>
    /// Counts only the scattered boxes. The floor, 100 controllers, 50 spheres and 30 x 14 = 420
    /// walker parts come on top.
    /// </summary>
    [Params(1000, 5000)]
    public int Colliders;

    private readonly RaycastHit[] m_Hits = new RaycastHit[128];
    private readonly Collider[] m_Cols = new Collider[128];
    private readonly List<CharacterController> m_Controllers = new();
    private readonly List<Rigidbody> m_Bodies = new();
    private readonly List<Transform> m_Walkers = new();
    private PhysicsWorld m_World = null!;
    private int m_I;

    [GlobalSetup]
    public void Setup()
    {
        HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = Path.GetTempPath() });
        var rnd = new System.Random(7);
        for (var i = 0; i < Colliders; i++)
        {
            var go = new GameObject("box" + i);
            go.transform.position = new Vector3(rnd.NextSingle() * 400f - 200f, rnd.NextSingle() * 10f, rnd.NextSingle() * 400f - 200f);
            go.AddComponent<BoxCollider>().size = new Vector3(1f + rnd.NextSingle() * 3f, 1f + rnd.NextSingle() * 3f, 1f + rnd.NextSingle() * 3f);
        }
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(500, 1, 500);
        for (var i = 0; i < 100; i++)
        {
            var go = new GameObject("cc" + i);
            // Box centres stay within 200 m of the origin on each axis and boxes reach at most 2 m
            // further, so z = 210 is clear of them and still on the floor, which ends at 250. The
            // spheres at z = -215 are clear likewise.
            go.transform.position = new Vector3(i * 2f - 100f, 0f, 210f);
            var cc = go.AddComponent<CharacterController>();
            cc.center = new Vector3(0, 1, 0);
            m_Controllers.Add(cc);
        }
        for (var i = 0; i < 50; i++)
        {
            var go = new GameObject("rb" + i);
            // The height equals the radius, so each sphere starts just touching the floor.
            go.transform.position = new Vector3(i * 2f - 50f, 0.25f, -215f);
            go.AddComponent<SphereCollider>().radius = 0.25f;
            m_Bodies.Add(go.AddComponent<Rigidbody>());
        }
        // bodies of animated characters: box parts that move with their root, no rigid body, no trigger
        for (var i = 0; i < 30; i++)
        {
            var root = new GameObject("walker" + i).transform;
            root.position = new Vector3(i * 3f - 45f, 0f, 0f);
            for (var p = 0; p < 14; p++)
            {
                var part = new GameObject("part" + p);
                part.transform.SetParent(root, false);
                part.transform.localPosition = new Vector3(0f, 0.2f + p * 0.12f, 0f);
                part.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.12f, 0.3f);
            }
            m_Walkers.Add(root);
        }
        m_World = PhysicsWorld.Current!;
        // Four simulated seconds give the spheres time to come to rest before measuring.
        for (var i = 0; i < 200; i++) m_World.PhysicsStep(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();

    /// <summary>
    /// Each call turns the heading by 0.61803 rad, about 35 degrees, which spreads the casts around
    /// the field. The slight downward slope loses about 5 m over 100 m, the height the casts start
    /// from.
    /// </summary>
    private Vector3 Dir()
    {
        m_I++;
        var a = m_I * 0.61803f;
        return Vector3.Normalize(new Vector3(MathF.Cos(a), -0.05f, MathF.Sin(a)));
    }

    [Benchmark]
    public bool Raycast100m() => Physics.Raycast(new Vector3(0, 5, 0), Dir(), out _, 100f);

    [Benchmark]
    public int RaycastNonAlloc100m() => Physics.RaycastNonAlloc(new Vector3(0, 5, 0), Dir(), m_Hits, 100f);

    [Benchmark]
    public int SphereCastNonAlloc() => Physics.SphereCastNonAlloc(new Vector3(0, 5, 0), 0.1f, Dir(), m_Hits, 70f);

    [Benchmark]
    public int OverlapSphereNonAlloc5() => Physics.OverlapSphereNonAlloc(new Vector3((m_I++ % 100) - 50f, 2f, 0), 5f, m_Cols);

    /// <summary>One step with 100 controllers each moving once.</summary>
    [Benchmark]
    public void Step100Controllers()
    {
        // The sideways step changes sign on each call, so the controllers sway in place instead of
        // drifting away, while the downward part keeps pressing them to the floor.
        var d = (m_I++ & 1) == 0 ? new Vector3(0.05f, -0.1f, 0) : new Vector3(-0.05f, -0.1f, 0);
        for (var i = 0; i < m_Controllers.Count; i++) m_Controllers[i].Move(d);
        m_World.PhysicsStep(0.02f);
    }

    /// <summary>One step with 30 walking characters of 14 box parts each over the static field.</summary>
    [Benchmark]
    public void Step30WalkersOverStaticField()
    {
        // The factor turns degrees into radians, so 360 calls make one circle of 1 m radius.
        // Adding i gives each walker its own phase.
        var a = (m_I++ % 360) * 0.0174533f;
        for (var i = 0; i < m_Walkers.Count; i++) m_Walkers[i].position = new Vector3(i * 3f - 45f + MathF.Cos(a + i), 0f, MathF.Sin(a + i));
        m_World.PhysicsStep(0.02f);
    }

    /// <summary>One step with 50 bodies, a tenth of them woken each step.</summary>
    [Benchmark]
    public void Step50BodiesSleepingAndWaking()
    {
        // k runs from 0 to 9 and picks bodies k, k + 10 and so on: five per step, and each body
        // once in ten steps.
        var k = m_I++ % 10;
        for (var i = k; i < m_Bodies.Count; i += 10) m_Bodies[i].AddForce(new Vector3(0, 1f, 0), ForceMode.VelocityChange);
        m_World.PhysicsStep(0.02f);
    }
}
