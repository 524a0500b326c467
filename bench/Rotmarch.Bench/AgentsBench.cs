/*
 * Times one engine frame with a crowd of walking zombies, plus the pass that hands new goals to
 * those that have stopped. Setup builds the floor, the navigation surface and the crowd once, and
 * must finish before Frame, which uses the host and agents it stored. Walk is shared: Setup calls
 * it to get the crowd moving, and Frame calls it after the engine frame, so its scan over the
 * agents is part of the measured time. Spawn points and goals are drawn from one seeded generator,
 * so the sequence of points repeats from run to run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;

namespace Rotmarch.Bench;

/// <summary>
/// One headless frame of 100 zombies from the content template walking navigation paths on a 40 x 40 m floor with
/// their animation (clip player, state machines, body turning, AI ticks); each gets a new goal when it arrives.
/// </summary>
[MemoryDiagnoser]
public class AgentsBench
{
    private HeadlessHost? m_Host;
    private AgentHuman[] m_Agents = Array.Empty<AgentHuman>();
    private readonly System.Random m_Rng = new(3);

    [GlobalSetup]
    public void Setup()
    {
        m_Host = HeadlessHost.Start(new EngineOptions { LogToFile = false, LogToConsole = false, Seed = 1, ContentDir = ContentDir() });
        new GameObject("TimeManager").AddComponent<TimeManager>();
        var floor = new GameObject("Floor") { layer = 13 };
        // A centre at -0.5 with a height of 1 puts the top at y = 0, the height RandomPoint uses.
        // The navigation box below repeats these numbers and has to change with them.
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        var level = new GameObject("Level").AddComponent<NavMeshSurface>();
        // The surface is off while its source is added, so it is enabled with the box already in
        // its list.
        level.enabled = false;
        level.sources.Add(NavMeshBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40)));
        level.enabled = true;

        var template = Resources.Load<GameObject>("Enemies/Zombie") ?? throw new InvalidOperationException("no zombie template");
        m_Agents = new AgentHuman[100];
        var spawn = new GameObject("Spawn").transform;
        for (int i = 0; i < m_Agents.Length; i++)
        {
            var go = EngineObject.Instantiate(template);
            var agent = go.GetComponent<AgentHuman>()!;
            agent.ApplyModifications(new AgentHuman.ModData { m_Type = E_AgentType.Walker1, m_Health = 100f });
            // One transform serves all spawns, so it has to be moved before each Activate message.
            spawn.position = RandomPoint();
            go.SendMessage("Activate", spawn);
            m_Agents[i] = agent;
        }
        // Walk passes over agents that are not in the idle state, so two frames run before the
        // first goals are given.
        m_Host.Run(2);
        Walk();
        m_Host.Run(120);
        int walking = 0;
        foreach (var agent in m_Agents)
            if (agent.AnimComponent?.CurrentAnimState is AnimStateGoTo) walking++;
        System.Console.WriteLine("// agents walking a path after 2 s: " + walking + " of " + m_Agents.Length);
    }

    /// <summary>
    /// NextDouble is in [0, 1), so x and z fall in [-18, 18), at least 2 m inside the floor's edge
    /// at 20.
    /// </summary>
    private Vector3 RandomPoint() => new((float)m_Rng.NextDouble() * 36f - 18f, 0f, (float)m_Rng.NextDouble() * 36f - 18f);

    /// <summary>A new goal for every agent standing idle.</summary>
    private void Walk()
    {
        foreach (var agent in m_Agents)
        {
            // A missing AnimComponent gives null here, which also counts as not idle.
            if (agent.AnimComponent?.CurrentAnimState is not AnimStateIdle) continue;
            var goTo = (AgentActionGoTo)AgentActionFactory.Create(AgentActionFactory.E_Type.Goto)!;
            goTo.FinalPosition = RandomPoint();
            goTo.Motion = E_MotionType.Walk;
            goTo.UseNavMeshAgentRotation = false;
            agent.BlackBoard.ActionAdd(goTo);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();

    [Benchmark]
    public void Frame()
    {
        m_Host!.Frame();
        Walk();
    }

    private static string? ContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Rotmarch.slnx")) && Directory.Exists(c)) return c;
        }
        return null;
    }
}
