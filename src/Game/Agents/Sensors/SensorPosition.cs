using Rotmarch.Game.Core;
using Rotmarch.Game.Enemies;

namespace Rotmarch.Game.Agents;

/// <summary>Refreshes one sample position of the agent's <see cref="AiRecon"/> around it per turn: where it can walk, and whether the enemy is seen from there.</summary>
public class SensorPosition : SensorBase
{
    public const float EYE_HEIGHT = 1.5f;

    public NavMeshHit NavMeshHit;
    public int PosIndex;

    private static readonly RaycastHit[] s_Hits = new RaycastHit[32];

    public SensorPosition(AgentHuman owner) : base(owner)
    {
    }

    public override void Update()
    {
        BlackBoard bb = _Owner.BlackBoard;
        AgentHuman? enemy = bb.DangerousEnemy;
        AiRecon? recon = bb.AiRecon;
        if (bb.Stop || enemy is null || !enemy || recon is null || recon.MaxPosition <= 0) return;
        if (PosIndex >= recon.MaxPosition) PosIndex = 0;

        float angle = 2f * MathF.PI / recon.MaxPosition * PosIndex;
        Vector3 origin = _Owner.Position;
        Vector3 probe = origin + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * recon.Distance;
        int areaMask = _Owner.NavMeshAgent is { } nav && nav ? nav.areaMask : NavMesh.AllAreas;
        NavMesh.Raycast(origin, probe, out NavMeshHit, areaMask);

        if (PosIndex < recon.Positions.Count && recon.Positions[PosIndex] is { } sample
            && Vector3.Distance(NavMeshHit.position, sample.Position) > 1f)
        {
            sample.Position = NavMeshHit.position;
            sample.Distance = NavMeshHit.distance;
            sample.SeeEnemy = sample.Distance > 0f && SeesFrom(sample.Position + EYE_HEIGHT * Vector3.UnitY, enemy);
            sample.DistanceToNearestEnemy = Mission.Instance?.CurrentGameZone?.GetDistanceToNearestEnemy(sample.Position, _Owner) ?? 0f;
        }

        PosIndex++;
        if (PosIndex >= recon.MaxPosition) PosIndex = 0;
    }

    /// <summary>
    /// Line of sight from a point to the enemy's target point, the whole way: only triggers, the owner's own body and
    /// the enemy's own body may lie on it.
    /// </summary>
    public bool SeesFrom(Vector3 from, AgentHuman enemy)
    {
        Vector3 to = SensorEyesAI.TargetPoint(enemy);
        Vector3 dir = to - from;
        float distance = dir.Length();
        if (distance < 1e-5f) return true;
        int count = Physics.RaycastNonAlloc(from, dir / distance, s_Hits, distance);
        for (int i = 0; i < count; i++)
        {
            Collider c = s_Hits[i].collider;
            if (c is null || c.isTrigger) continue;
            Transform t = c.transform;
            if (t.IsChildOf(_Owner.Transform) || t.IsChildOf(enemy.Transform)) continue;
            return false;
        }
        return true;
    }

    public override void Reset() => PosIndex = 0;

    public override void DebugDraw()
    {
        if (_Owner.BlackBoard.AiRecon is not { } recon) return;
        foreach (var sample in recon.Positions)
            Debug.DrawLine(_Owner.Position, sample.Position, sample.SeeEnemy ? Color.green : Color.white);
    }
}
