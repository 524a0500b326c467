/*
 * Turns what a zombie perceives of the player's character, baits and obstacles into world-state
 * flags, blackboard values and remembered facts. ComponentSensors calls Update on this sensor's
 * turn, with four slots at 0.05 s each at most about once in 0.2 s. A look clears the flags, picks
 * a bait or obstacle, measures range and angle to MyEnemy, records him as seen or lost and, when
 * seen, sets the finer flags and starts or ends a contest. Later steps read the distance, chosen
 * object and SeeEnemy flag left by earlier ones, so their order matters.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Agents;

/// <summary>
/// A zombie's whole perception of the player's character: seeing and losing him, looking at each other, reach for a
/// bite, a grapple or a spit, and whether a bait or an obstacle should draw the zombie away.
/// </summary>
public class SensorEyesAI : SensorBase
{
    /// <summary>
    /// Looked up on construction, renewal and Reset; Update works with the one it finds here.
    /// </summary>
    public AgentHuman? MyEnemy;

    private static readonly NavMeshPath s_Path = new();

    /// <summary>
    /// Construction and renewal run the same method, so a new field must be set in RenewFields or a
    /// reused sensor carries it over from its last life.
    /// </summary>
    public SensorEyesAI(AgentHuman owner) : base(owner) => RenewFields();

    protected override bool CanRenew => true;

    protected override void RenewFields()
    {
        _Owner.BlackBoard.VisibleTarget = null;
        _Owner.BlackBoard.SetImportantObject(null);
        MyEnemy = PlayerCharacter();
    }

    internal static AgentHuman? PlayerCharacter()
    {
        AgentHuman? a = Player.Player.Instance?.Owner;
        return a is not null && a ? a : null;
    }

    /// <summary>Degrees in [0, 180]; 0 for directions too short to tell.</summary>
    internal static float Angle(Vector3 a, Vector3 b)
    {
        float len = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (len < 1e-15f) return 0f;
        // Rounding can push the cosine just past 1, where Acos gives NaN, hence the clamp. For (0,
        // 0, 1) and (1, 0, 1) it is 1 / 1.414 = 0.707, so 45 degrees.
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / len, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>What blocks sight: everything but the bodies and what ignores rays.</summary>
    internal static int SightBlockers => ~(ObjectLayerMask.Player | ObjectLayerMask.Enemy | ObjectLayerMask.EnemyBox | ObjectLayerMask.IgnoreRaycast);

    public override void Update()
    {
        BlackBoard bb = _Owner.BlackBoard;
        WorldState ws = _Owner.WorldState;
        // Leaves before the clearing below, so a stopped agent keeps the flags of its last look.
        if (bb.Stop) return;

        // Cleared up front so that an early return leaves no stale sighting. Contest and Berserk
        // are not among them and outlast the look.
        ws.SetWSProperty(E_PropKey.SeeEnemy, false);
        ws.SetWSProperty(E_PropKey.LookingAtTarget, false);
        ws.SetWSProperty(E_PropKey.AheadOfEnemy, false);
        ws.SetWSProperty(E_PropKey.EnemyAheadOfMe, false);
        ws.SetWSProperty(E_PropKey.EnemyLookingAtMe, false);
        ws.SetWSProperty(E_PropKey.InWeaponRange, false);
        ws.SetWSProperty(E_PropKey.InContestRange, false);
        ws.SetWSProperty(E_PropKey.InVomitRange, false);
        ws.SetWSProperty(E_PropKey.CheckBait, false);
        ws.SetWSProperty(E_PropKey.DestroyObject, false);
        bb.VisibleTarget = null;

        bool destroyObject = false;
        // While ActionPointOn is set the search is skipped and ImportantObject stays as it was.
        // Otherwise a bait wins over an obstacle.
        if (!bb.ActionPointOn)
        {
            if (CheckForBait() is { } bait)
            {
                if (!ReferenceEquals(bb.ImportantObject, bait)) bb.SetImportantObject(bait);
                ws.SetWSProperty(E_PropKey.CheckBait, true);
            }
            else if (CheckForDestructibleObject() is { } obstacle)
            {
                if (!ReferenceEquals(bb.ImportantObject, obstacle)) bb.SetImportantObject(obstacle);
                ws.SetWSProperty(E_PropKey.DestroyObject, true);
                destroyObject = true;
            }
            else
            {
                bb.SetImportantObject(null);
            }
        }

        AgentHuman? enemy = MyEnemy;
        if (enemy is null || !enemy || !enemy.IsAlive) return;

        Vector3 eye = _Owner.EyePosition;
        Vector3 target = TargetPoint(enemy);
        Vector3 fwd = _Owner.Forward;
        Vector3 dir = target - eye;
        float distance = dir.Length();
        // With an obstacle chosen, range is measured from the body to the obstacle while dir still
        // points at the enemy. The range tests and DistanceToTarget then speak of the obstacle,
        // the angles of the enemy.
        if (destroyObject && bb.ImportantObject?.GetGameObject() is { } obj && obj)
            distance = Vector3.Distance(_Owner.Position, obj.transform.position);
        bb.DirToTarget = dir;
        bb.DistanceToTarget = distance;

        if (distance > bb.SightRange)
        {
            SendLostEvent(enemy);
            return;
        }
        // Measured from straight ahead to one side, so a SightFov of 60 would span a cone of 120
        // degrees.
        float a1 = Angle(fwd, dir);
        if (a1 > bb.SightFov)
        {
            SendLostEvent(enemy);
            return;
        }

        if (!bb.ActionPointOn)
        {
            if (distance < bb.WeaponRange) ws.SetWSProperty(E_PropKey.InWeaponRange, true);
            if (distance < bb.ContestRange) ws.SetWSProperty(E_PropKey.InContestRange, true);
        }

        // Taken anew because distance may be the obstacle's, and dividing by that would not give a
        // unit vector. An enemy right at the eye yields zero, for which Angle returns 0.
        float len = dir.Length();
        Vector3 n = len > 1e-5f ? dir / len : Vector3.Zero;
        // Range and angle decide the sighting; the ray cast after it holds back only the spit and
        // berserk flags.
        SendSeeEvent(enemy);

        // trigger volumes (a level's start box, its zone strips) are no walls to the eye
        bool blocked = Physics.Raycast(eye, n, distance, SightBlockers, QueryTriggerInteraction.Ignore);

        if (ws.GetWSProperty(E_PropKey.SeeEnemy)?.GetBool() == true)
        {
            bb.VisibleTarget = enemy;

            // The facing tolerance widens as the target nears, from 10 degrees at the edge of
            // sight to 60 at no distance: with SightRange 20 and distance 5, t is 0.75 and limit
            // 10 + 37.5 = 47.5.
            float t = 1f - bb.DistanceToTarget / bb.SightRange;
            float limit = t < 0f ? 10f : 10f + 50f * MathF.Min(t, 1f);
            if (a1 < limit) ws.SetWSProperty(E_PropKey.LookingAtTarget, true);

            Vector3 fe = enemy.Forward;
            float a2 = Angle(fe, -n);
            if (a2 < 10f) ws.SetWSProperty(E_PropKey.EnemyLookingAtMe, true);

            float a3 = Angle(fe, n);
            // Angle never exceeds 180, so this holds when the owner stands within 45 degrees of
            // the enemy's forward direction.
            if (a3 > 135f && a3 < 225f) ws.SetWSProperty(E_PropKey.AheadOfEnemy, true);

            if (a1 < 90f) ws.SetWSProperty(E_PropKey.EnemyAheadOfMe, true);

            if (!blocked && a2 < 45f && bb.VomitRangeMin < distance && distance < bb.VomitRangeMax && !bb.ActionPointOn)
                ws.SetWSProperty(E_PropKey.InVomitRange, true);

            // The threshold is rolled anew at each look: at 7.5 about half the rolls pass, below 7
            // none, above 8 all.
            if ((bb.MovementSkill & F_MovementSkill.Berserk) != 0 && distance > Random.Range(7f, 8f) && !blocked && a2 < 20f)
                ws.SetWSProperty(E_PropKey.Berserk, true);

            if (a2 > 100f && a1 < 30f)
            {
                if (_Owner.CanDoContest(enemy, true)) _Owner.StartContest(enemy);
                else if (_Owner.IsInContest && !enemy.IsInContest) _Owner.StopContest(enemy);
            }
            // a player who turned round before the grab took hold is let go of
            else if (_Owner.IsInContest && !enemy.IsInContest) _Owner.StopContest(enemy);
        }

        CheckContestValid();
    }

    internal static Vector3 TargetPoint(AgentHuman agent) =>
        agent.TransformTarget is { } t && t ? t.position : agent.ChestPosition;

    public void CheckContestValid()
    {
        AgentHuman? enemy = MyEnemy;
        if (enemy is null) return;
        // An enemy with no Contest property counts as not in one, as null is not true. Together
        // the conditions mean a grab held by the owner alone that can no longer be done.
        if (_Owner.WorldState.GetWSProperty(E_PropKey.Contest)?.GetBool() == true
            && enemy.WorldState.GetWSProperty(E_PropKey.Contest)?.GetBool() != true
            && !_Owner.CanDoContest(enemy, false))
            _Owner.StopContest(enemy);
    }

    /// <summary>
    /// ComponentSensors calls this before it deactivates a sensor. Flags are set to false, not
    /// removed, so a planner goal wanting true counts 1 for a differing value and not 2 for a
    /// missing key.
    /// </summary>
    public override void Reset()
    {
        BlackBoard bb = _Owner.BlackBoard;
        bb.VisibleTarget = null;
        bb.SetImportantObject(null);
        MyEnemy = PlayerCharacter();
        WorldState ws = _Owner.WorldState;
        ws.SetWSProperty(E_PropKey.SeeEnemy, false);
        ws.SetWSProperty(E_PropKey.LookingAtTarget, false);
        ws.SetWSProperty(E_PropKey.AheadOfEnemy, false);
        ws.SetWSProperty(E_PropKey.EnemyAheadOfMe, false);
        ws.SetWSProperty(E_PropKey.EnemyLookingAtMe, false);
        ws.SetWSProperty(E_PropKey.InWeaponRange, false);
        ws.SetWSProperty(E_PropKey.InContestRange, false);
        ws.SetWSProperty(E_PropKey.InVomitRange, false);
        ws.SetWSProperty(E_PropKey.CheckBait, false);
        ws.SetWSProperty(E_PropKey.DestroyObject, false);
        ws.SetWSProperty(E_PropKey.Contest, false);
    }

    public void SendSeeEvent(AgentHuman target) => SendSeeEvent(_Owner, target, 0f);

    internal static void SendSeeEvent(AgentHuman owner, AgentHuman target, float delay)
    {
        owner.Memory.RemoveFact(E_EventTypes.EnemyLost);
        owner.Memory.RemoveFact(E_EventTypes.EnemyHideInCover);
        Fact fact = FactsFactory.Create(E_EventTypes.EnemySee);
        fact.Position = target.Position;
        fact.Delay = delay;
        fact.LiveTime = 100f;
        fact.Agent = target;
        owner.AddFactToMemory(fact);
        if (owner.Memory.GetValidFact(E_EventTypes.EnemySee) is not null) owner.WorldState.SetWSProperty(E_PropKey.SeeEnemy, true);
    }

    public void SendLostEvent(AgentHuman target) => SendLostEvent(_Owner, target);

    internal static void SendLostEvent(AgentHuman owner, AgentHuman target)
    {
        // The sighting is removed right after this test, so a loss is reported once and later
        // looks find nothing to lose until he is seen again.
        if (owner.Memory.GetFact(E_EventTypes.EnemySee) is null) return;
        owner.Memory.RemoveFact(E_EventTypes.EnemySee);
        Fact fact = FactsFactory.Create(E_EventTypes.EnemyLost);
        fact.Agent = target;
        fact.Position = target.Position;
        fact.LiveTime = 180f;
        fact.Delay = Random.Range(0.2f, 0.6f);
        owner.AddFactToMemory(fact);
    }

    internal static List<IImportantObject>? ZoneObjects => Mission.Instance?.CurrentGameZone?.ImportantObjects;

    /// <summary>The last resting bait of the zone within reach.</summary>
    public IImportantObject? CheckForBait()
    {
        if (ZoneObjects is not { } list) return null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            IImportantObject o = list[i];
            if (o.GetGameObject() is not { } go || !go) continue;
            if (o.GetImportantObjectType() is not (E_ImportantObjectType.Bait or E_ImportantObjectType.GrenadeBait)) continue;
            // The limit is on the squared speed, so about 1.41; a bait without a Rigidbody reads 0
            // and counts as at rest.
            if (GetSqrSpeed(go) > 2f) continue;
            if (IsPointReachable(go.transform.position, _Owner.BlackBoard.BaitRange)) return o;
        }
        return null;
    }

    /// <summary>An obstacle worth attacking: nearer than about 1.58 times the enemy, who stands more than 2 m off.</summary>
    public IImportantObject? CheckForDestructibleObject()
    {
        AgentHuman? enemy = MyEnemy;
        if (enemy is null || !enemy) return null;
        float e2 = Vector3.DistanceSquared(enemy.Position, _Owner.Position);
        // With the enemy nearer than 5 m and an injury from him still believed in, obstacles are
        // left alone.
        if (e2 < 25f && _Owner.Memory.GetFact(E_EventTypes.EnemyInjuredMe) is { Belief: > 0.2f }) return null;

        IImportantObject? candidate = null;
        // The obstacle already chosen is kept while it lives, without the tests for other agents,
        // attack point and reach that a new one must pass.
        if (_Owner.BlackBoard.ImportantObject is DestructibleObject current && current.IsAlive && current.GetGameObject() is not null)
        {
            candidate = current;
        }
        else if (ZoneObjects is { } list)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (list[i] is not DestructibleObject d || d.GetImportantObjectType() != E_ImportantObjectType.DestructibleObject) continue;
                if (d.GetGameObject() is null || !d.IsAlive || d.GetRegisteredAgentsCount() > 0) continue;
                if (d.FindAttackPoint(null) is not { } point) continue;
                if (!IsPointReachable(point.Transform.position, _Owner.BlackBoard.DestructibleObjectRange)) continue;
                candidate = candidate is null ? d : CompareDistance(candidate, d);
            }
        }
        if (candidate is null) return null;

        // An enemy 4 m off gives e2 = 16: an obstacle at 6 m passes (0.4 * 36 = 14.4), one at 6.5
        // m does not (16.9). A missing object is infinitely far and fails.
        float o2 = GetSqrDistance(candidate.GetGameObject(), _Owner.Position);
        return e2 > 4f && 0.4f * o2 < e2 ? candidate : null;
    }

    /// <summary>
    /// The range is a shortcut and not a limit: with dist 5 a point 4 away passes at once, one 7
    /// away passes if CalculatePath succeeds. Without an enabled NavMeshAgent nothing is reachable,
    /// however near.
    /// </summary>
    public bool IsPointReachable(Vector3 position, float dist)
    {
        NavMeshAgent? nav = _Owner.NavMeshAgent;
        if (nav is null || !nav || !nav.enabled) return false;
        if (Vector3.DistanceSquared(_Owner.Position, position) < dist * dist) return true;
        return nav.CalculatePath(position, s_Path);
    }

    public static float GetSqrSpeed(GameObject? obj)
    {
        if (obj is null || !obj || obj.GetComponent<Rigidbody>() is not { } body) return 0f;
        return body.velocity.LengthSquared();
    }

    /// <summary>
    /// Infinity makes a missing object lose against one that exists.
    /// </summary>
    public static float GetSqrDistance(GameObject? obj, Vector3 position) =>
        obj is null || !obj ? float.PositiveInfinity : Vector3.DistanceSquared(obj.transform.position, position);

    /// <summary>The first when strictly nearer to the owner, else the second.</summary>
    public IImportantObject CompareDistance(IImportantObject first, IImportantObject second) =>
        GetSqrDistance(first.GetGameObject(), _Owner.Position) < GetSqrDistance(second.GetGameObject(), _Owner.Position) ? first : second;
}
