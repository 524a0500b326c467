/*
 * Times an explosion's damage pass over a crowd and the lookup of a surface material from a ray
 * hit. Setup builds both scenes in one world: agents and walls near the origin for Blast, and a
 * mesh and a box at z = 30 for MaterialOfHits. The two ray hits are cast once and stored, so
 * MaterialOfHits measures the lookups without the casts.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Bench;

/// <summary>One blast's radius damage over a crowd behind some walls, and surface-material lookups of cast hits.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class DamageBench
{
    [Params(20, 100)]
    public int Agents;

    private Explosion m_Blast = null!;
    private AgentHuman[] m_Crowd = Array.Empty<AgentHuman>();
    private SemanticMaterialManager m_Materials = null!;
    private RaycastHit m_MeshHit, m_BoxHit;

    [GlobalSetup]
    public void Setup()
    {
        HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = Path.GetTempPath() });
        var rnd = new System.Random(3);
        m_Crowd = new AgentHuman[Agents];
        for (var i = 0; i < Agents; i++)
        {
            var go = new GameObject("zombie" + i);
            // Positions fall in a square from -8 to 8. Its corners are about 11.3 from the centre,
            // so some agents can stand outside the blast radius of 8.
            go.transform.position = new Vector3(rnd.NextSingle() * 16f - 8f, 0f, rnd.NextSingle() * 16f - 8f);
            m_Crowd[i] = go.AddComponent<AgentHuman>();
            // Three stacked boxes per agent, so a crowd of 100 brings 300 enemy colliders.
            foreach (var y in new[] { 0.5f, 1.1f, 1.6f })
            {
                var part = new GameObject("part") { layer = ObjectLayer.Enemy };
                part.transform.SetParent(go.transform, false);
                part.transform.localPosition = new Vector3(0f, y, 0f);
                part.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.5f, 0.3f);
            }
        }
        for (var i = 0; i < 6; i++)
        {
            var wall = new GameObject("wall" + i);
            // Centres run from -7.5 to 7.5 in steps of 3 and each wall is 1.5 wide, which leaves
            // gaps of 1.5 between them.
            wall.transform.position = new Vector3(i * 3f - 7.5f, 1f, 2f);
            wall.AddComponent<BoxCollider>().size = new Vector3(1.5f, 2f, 0.2f);
        }
        var blast = new GameObject("blast");
        m_Blast = blast.AddComponent<Explosion>();
        m_Blast.damage = 0.0001f;
        m_Blast.damageRadius = 8f;
        m_Blast.damageMaxRadius = 2f;

        var mats = new SemanticMaterial[10];
        // Each material sits at the index equal to its ID, which the Metal assignment below relies
        // on.
        for (var i = 0; i < mats.Length; i++) mats[i] = new SemanticMaterial((E_SemanticMaterialID)i);
        var metal = new PhysicMaterial("Metal");
        mats[(int)E_SemanticMaterialID.Metal].m_PhyMaterial = metal;
        var host = new GameObject("materials");
        // The object is inactive while the component is added and its table filled, so the manager
        // is activated with m_Materials already set.
        host.SetActive(false);
        m_Materials = host.AddComponent<SemanticMaterialManager>();
        m_Materials.m_Materials = mats;
        host.SetActive(true);
        var mesh = new GameObject("mesh").AddComponent<MeshCollider>();
        // Both triangles are listed in both windings, so the quad has a face towards either side.
        mesh.SetMesh(new[] { new Vector3(-1, -1, 30), new Vector3(1, -1, 30), new Vector3(1, 1, 30), new Vector3(-1, 1, 30) },
            new[] { 0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2 }, new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
        var box = new GameObject("box");
        box.transform.position = new Vector3(10f, 0f, 30f);
        box.AddComponent<BoxCollider>().sharedMaterial = metal;
        // At x = 0.3 the ray passes through the gap between the walls centred at -1.5 and 1.5, and
        // at y = 0.2 it runs below the agents' lowest boxes, which begin at 0.25. Moving either
        // could change what is hit.
        Physics.Raycast(new Vector3(0.3f, 0.2f, 0f), Vector3.UnitZ, out m_MeshHit, 100f);
        Physics.Raycast(new Vector3(10f, 0f, 0f), Vector3.UnitZ, out m_BoxHit, 100f);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();

    [Benchmark]
    public float Blast()
    {
        // Health is put back before each blast so that damage does not build up over calls; this
        // loop is part of the measured time.
        foreach (var a in m_Crowd) a.BlackBoard.Health = 100f;
        m_Blast.ApplyDamage();
        return m_Crowd[0].BlackBoard.Health;
    }

    /// <summary>
    /// Both lookups must find a material, as a null result would throw here. Returning the sum
    /// keeps the work from being optimised away.
    /// </summary>
    [Benchmark]
    public int MaterialOfHits() => (int)m_Materials.GetMaterial(m_MeshHit)!.ID + (int)m_Materials.GetMaterial(m_BoxHit)!.ID;
}
