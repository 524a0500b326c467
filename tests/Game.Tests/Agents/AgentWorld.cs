/*
 * Builds the scene that agent tests run in and moves it on by frames. The constructor makes what
 * lives as long as the test; a test then calls Level or WallWithCrossing before it spawns
 * anything, since agents need ground and a mesh from their first frame on. Zombie and PlayerAgent
 * activate a template at a spawn point and record its actions in one shared list, while Give and
 * GoTo hand an agent new actions. Time is read from the level clock and passes only while the host
 * runs frames.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Agents;

/// <summary>
/// A headless level for agents: the game, a level clock, a HUD, a 20 x 20 m floor (top at y 0) with its navigation
/// mesh, and the zombie and player templates from content/.
/// </summary>
public abstract class AgentWorld : CoreTest
{
    protected readonly Game.Core.Game Game;
    protected readonly TimeManager Clock;
    protected readonly GuiHUD Hud;
    /// <summary>
    /// Holds the actions of every agent spawned through the helpers, in the order they were raised,
    /// so a count in a test with two agents covers both.
    /// </summary>
    protected readonly List<AgentAction> Raised = new();

    protected AgentWorld()
    {
        Game = MakeGame();
        Clock = new GameObject("TimeManager").AddComponent<TimeManager>();
        Hud = new GameObject("HUD").AddComponent<GuiHUD>();
        // The instance is static, so each test puts its own HUD in place of the one before.
        GuiHUD.Instance = Hud;
    }

    /// <summary>The floor and its mesh; <paramref name="boxes"/> stand on it and block walking.</summary>
    protected static void Level(params (Vector3 Center, Vector3 Size)[] boxes)
    {
        var floor = new GameObject("Floor") { layer = 13 };
        // The box is 1 m thick and centred at -0.5, which puts its top at y 0, where agents are
        // spawned.
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        var go = new GameObject("Level");
        var s = go.AddComponent<NavMeshSurface>();
        // The surface is off while its sources are collected and goes on last, so the mesh is
        // built with the floor and the boxes together.
        s.enabled = false;
        s.sources.Add(NavMeshBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)));
        foreach (var (c, size) in boxes)
        {
            // Each box is added twice: as a source that shapes the mesh, so that paths go around
            // it, and as a collider that blocks bodies and rays.
            s.sources.Add(NavMeshBuildSource.Box(c, size));
            var wall = new GameObject("Wall");
            wall.transform.position = c;
            wall.AddComponent<BoxCollider>().size = size;
        }
        s.enabled = true;
    }

    /// <summary>A wall across the whole floor at x = 0 with a crossing through it from x -1.5 to 1.5.</summary>
    protected static OffMeshLink WallWithCrossing()
    {
        // The wall fills x -0.5 to 0.5, y 0 to 2 and the full 20 m of z, so no path leads around
        // it and the link is the only way over. Its ends lie 1 m from the wall's faces.
        Level((new Vector3(0, 1, 0), new Vector3(1, 2, 20)));
        var go = new GameObject("Crossing");
        var s = new GameObject("start");
        s.transform.position = new Vector3(-1.5f, 0, 0);
        var e = new GameObject("end");
        e.transform.position = new Vector3(1.5f, 0, 0);
        var link = go.AddComponent<OffMeshLink>();
        link.startTransform = s.transform;
        link.endTransform = e.transform;
        return link;
    }

    protected static Transform Spawn(Vector3 at, float yaw = 0f)
    {
        var go = new GameObject("Spawn");
        go.transform.position = at;
        // Yaw is in degrees: 0 faces +z and 90 faces +x.
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        return go.transform;
    }

    /// <summary>A zombie of the kind, spawned and active at <paramref name="at"/>, its actions recorded in <see cref="Raised"/>.</summary>
    protected AgentHuman Zombie(Vector3 at, E_AgentType kind = E_AgentType.Walker1, float health = 100f, float yaw = 0f)
    {
        var template = Resources.Load<GameObject>("Enemies/Zombie")!;
        var go = EngineObject.Instantiate(template);
        var agent = go.GetComponent<AgentHuman>()!;
        // Kind, health and speeds are set before Activate, so the agent comes to life with them.
        agent.ApplyModifications(new AgentHuman.ModData { m_Type = kind, m_Health = health, m_AttackDamage = 10f });
        agent.BlackBoard.BaseSetup.MaxWalkSpeed = 1.5f;
        agent.BlackBoard.BaseSetup.MaxRunSpeed = 4f;
        go.SendMessage("Activate", Spawn(at, yaw));
        // Subscribed after Activate, so actions raised during the activation are not in Raised,
        // while those of the first frame are.
        agent.BlackBoard.ActionHandler += Raised.Add;
        Host.Frame();
        return agent;
    }

    protected AgentHuman PlayerAgent(Vector3 at)
    {
        var go = EngineObject.Instantiate(Resources.Load<GameObject>("Player/PlayerFPV")!);
        var agent = go.GetComponent<AgentHuman>()!;
        go.SendMessage("Activate", Spawn(at));
        agent.BlackBoard.ActionHandler += Raised.Add;
        Host.Frame();
        return agent;
    }

    protected static T Give<T>(AgentHuman agent, AgentActionFactory.E_Type type, Action<T>? setup = null) where T : AgentAction
    {
        // The cast throws when T is not the class the factory makes for this type, so the two must
        // be given as a pair.
        var a = (T)AgentActionFactory.Create(type)!;
        // The fields are filled before the action is added, because handlers may act on it during
        // the add. The caller gets the same object back and can watch it with IsActive.
        setup?.Invoke(a);
        agent.BlackBoard.ActionAdd(a);
        return a;
    }

    protected static AgentActionGoTo GoTo(AgentHuman agent, Vector3 to, E_MotionType motion = E_MotionType.Walk) =>
        Give<AgentActionGoTo>(agent, AgentActionFactory.E_Type.Goto, a =>
        {
            a.FinalPosition = to;
            a.Motion = motion;
            a.UseNavMeshAgentRotation = false;
        });

    protected float Now => Clock.m_TimeSinceLevelLoad;

    /// <summary>Runs frames for <paramref name="seconds"/> of level time.</summary>
    protected void RunFor(float seconds)
    {
        // The end is fixed once and whole frames run until the clock has reached it, so the run
        // may overshoot by part of a frame.
        float end = Now + seconds;
        Host.RunUntil(() => Now >= end);
    }

    protected string Diag(AgentHuman a) =>
        "at " + a.Position + " state " + a.AnimComponent?.CurrentAnimState + " enabled " + a.AnimComponent?.enabled + " nav " + a.NavMeshAgent?.enabled
        + " onMesh " + a.NavMeshAgent?.isOnNavMesh + " raised [" + string.Join(", ", Raised) + "] log:\n" + string.Join("\n", Log.TakeLast(12));

    protected int CountRaised(AgentActionFactory.E_Type type) => Raised.Count(a => a.Type == type);

    public override void Dispose()
    {
        // The factory is static and outlives the test, so it is cleared to keep this test's
        // actions out of the next one.
        AgentActionFactory.Clear();
        base.Dispose();
    }
}

/// <summary>A hit zone that counts its resets.</summary>
public class CountingZone : HitZone
{
    public int Resets;

    /// <summary>
    /// The base reset is not called: the zone only counts.
    /// </summary>
    public override void Reset() => Resets++;
}
