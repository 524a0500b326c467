using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Agents;

/// <summary>
/// A headless horde for figures: a 40 x 40 m yard with a navigation mesh and a few walls, the player's character in
/// the middle turning on the spot, and zombies from the content template that see him with their eyes, plan every
/// 0.1 s to chase him, walk their paths and are swept by one shot's hit detection every frame.
/// </summary>
public sealed class HordeBench
{
    public const int DEFAULT_ZOMBIES = 100;
    private const float YARD = 40f;

    public readonly AgentHuman[] Zombies;
    public readonly AgentHuman PlayerAgent;
    private readonly System.Random m_Rng = new(7);
    private float m_Aim;

    private HordeBench(AgentHuman player, AgentHuman[] zombies)
    {
        PlayerAgent = player;
        Zombies = zombies;
    }

    /// <summary>Builds the yard in the running (headless) engine; the caller runs the frames and calls <see cref="Step"/> after each.</summary>
    public static HordeBench Build(int zombies = DEFAULT_ZOMBIES)
    {
        ChaseGoal.Register();
        new GameObject("Game").AddComponent<Core.Game>();
        new GameObject("TimeManager").AddComponent<TimeManager>();

        var floor = new GameObject("Floor") { layer = 13 };
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(YARD, 1, YARD);
        var level = new GameObject("Level").AddComponent<NavMeshSurface>();
        level.enabled = false;
        level.sources.Add(NavMeshBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(YARD, 1, YARD)));
        foreach (var (c, size) in new[]
                 {
                     (new Vector3(8, 1, 0), new Vector3(0.5f, 2, 8)), (new Vector3(-8, 1, 0), new Vector3(0.5f, 2, 8)),
                     (new Vector3(0, 1, 8), new Vector3(8, 2, 0.5f)), (new Vector3(0, 1, -8), new Vector3(8, 2, 0.5f)),
                 })
        {
            level.sources.Add(NavMeshBuildSource.Box(c, size));
            var wall = new GameObject("Wall");
            wall.transform.position = c;
            wall.AddComponent<BoxCollider>().size = size;
        }
        level.enabled = true;

        var spawn = new GameObject("Spawn").transform;
        var playerTemplate = Resources.Load<GameObject>("Player/PlayerFPV") ?? throw new InvalidOperationException("HordeBench: no player template");
        var playerObject = EngineObject.Instantiate(playerTemplate);
        var player = playerObject.GetComponent<AgentHuman>()!;
        spawn.position = Vector3.Zero;
        playerObject.SendMessage("Activate", spawn);
        Player.Player.Instance = playerObject.GetComponent<ComponentPlayer>();

        var template = Resources.Load<GameObject>("Enemies/Zombie") ?? throw new InvalidOperationException("HordeBench: no zombie template");
        var list = new AgentHuman[zombies];
        var bench = new HordeBench(player, list);
        for (int i = 0; i < list.Length; i++)
        {
            var go = EngineObject.Instantiate(template);
            var agent = go.GetComponent<AgentHuman>()!;
            agent.ApplyModifications(new AgentHuman.ModData { m_Type = E_AgentType.Walker1, m_Health = 100f });
            agent.AddGOAPAction(E_GOAPAction.Goto);
            agent.AddGOAPGoal(E_GOAPGoals.KillTarget);
            agent.InitializeGOAP();
            // all round, so a zombie sent back out still finds the player behind it
            agent.BlackBoard.BaseSetup.SightFovInCombat = 180f;
            agent.BlackBoard.SightRange = agent.BlackBoard.BaseSetup.SightRangeInCombat;
            agent.BlackBoard.SightFov = 180f;
            spawn.position = bench.RandomPoint();
            go.SendMessage("Activate", spawn);
            list[i] = agent;
        }
        return bench;
    }

    private Vector3 RandomPoint()
    {
        while (true)
        {
            var p = new Vector3((float)m_Rng.NextDouble() * 36f - 18f, 0f, (float)m_Rng.NextDouble() * 36f - 18f);
            if (MathF.Abs(p.X) > 10f || MathF.Abs(p.Z) > 10f) return p;
        }
    }

    /// <summary>After a frame: the player turns, one shot is swept through the yard, zombies that reached him go back out.</summary>
    public void Step()
    {
        m_Aim += 0.05f;
        var dir = new Vector3(MathF.Sin(m_Aim), 0f, MathF.Cos(m_Aim));
        PlayerAgent.Transform.rotation = AgentMath.LookRotation(dir);
        HitDetection.RayCast(PlayerAgent.EyePosition, dir, 40f, HitDetection.DefaultLayersMask);
        for (int i = 0; i < Zombies.Length; i++)
        {
            var z = Zombies[i];
            if (Vector3.DistanceSquared(z.Position, PlayerAgent.Position) < 4f) z.Teleport(RandomPoint(), z.Rotation);
        }
    }

    /// <summary>How many zombies see the player and how many walk a path.</summary>
    public (int Seeing, int Walking) Census()
    {
        int seeing = 0, walking = 0;
        foreach (var z in Zombies)
        {
            if (z.BlackBoard.VisibleTarget is not null) seeing++;
            if (z.AnimComponent?.CurrentAnimState is AnimStateGoTo) walking++;
        }
        return (seeing, walking);
    }

    /// <summary>Walk to where the seen enemy stands; planned again when the walk ends.</summary>
    private sealed class ChaseAction(AgentHuman owner) : GOAPAction(E_GOAPAction.Goto, owner)
    {
        private AgentActionGoTo? m_Walk;

        public override void InitAction()
        {
            WorldPreconditions.SetWSProperty(E_PropKey.SeeEnemy, true);
            WorldEffects.SetWSProperty(E_PropKey.KillTarget, true);
            Cost = 1f;
            Interruptible = true;
        }

        public override void Activate()
        {
            base.Activate();
            if (Owner.BlackBoard.VisibleTarget is not { } target) return;
            m_Walk = (AgentActionGoTo)AgentActionFactory.Create(AgentActionFactory.E_Type.Goto)!;
            m_Walk.FinalPosition = target.Position;
            m_Walk.Motion = E_MotionType.Walk;
            m_Walk.UseNavMeshAgentRotation = false;
            Owner.BlackBoard.ActionAdd(m_Walk);
        }

        public override bool ValidateAction() => m_Walk is null || m_Walk.IsActive();

        public override bool IsActionComplete() => m_Walk is null || !m_Walk.IsActive();

        public override void Deactivate()
        {
            m_Walk = null;
            base.Deactivate();
        }
    }

    private sealed class ChaseGoal(AgentHuman owner) : GOAPGoal(E_GOAPGoals.KillTarget, owner)
    {
        public static void Register()
        {
            GOAPActionFactory.Register(E_GOAPAction.Goto, a => new ChaseAction(a));
            GOAPGoalFactory.Register(E_GOAPGoals.KillTarget, a => new ChaseGoal(a));
        }

        public override void InitGoal()
        {
        }

        public override void SetWSSatisfactionForPlanning(WorldState worldState) => worldState.SetWSProperty(E_PropKey.KillTarget, true);

        public override bool IsWSSatisfiedForPlanning(WorldState worldState) => worldState.GetWSProperty(E_PropKey.KillTarget)?.GetBool() == true;

        public override float GetMaxRelevancy() => 1f;

        public override void CalculateGoalRelevancy() => GoalRelevancy = Owner.BlackBoard.VisibleTarget is null ? 0f : 1f;

        public override bool IsSatisfied() => false;
    }
}
