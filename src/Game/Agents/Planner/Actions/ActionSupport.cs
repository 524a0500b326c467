/*
 * Gives the planner actions tolerant reads of an agent's state and ready-made orders, which are
 * filled in first and then queued on the agent's BlackBoard. Limb loss is read from the enemy
 * component and turned into a swing or a crawling side by pure functions that take plain flags.
 * Crawl combines most of these helpers and returns the queued order, so that the calling action
 * can track it.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Enemies;

namespace Rotmarch.Game.Agents;

/// <summary>World-state reads and agent-action orders the concrete planner actions share.</summary>
internal static class ActionSupport
{
    /// <summary>
    /// A property that is not set reads as false, because null does not equal true.
    /// </summary>
    public static bool Key(AgentHuman owner, E_PropKey key) => owner.WorldState.GetWSProperty(key)?.GetBool() == true;

    /// <summary>
    /// An agent without a BodyPose property passes for standing.
    /// </summary>
    public static E_BodyPose Pose(AgentHuman owner) => owner.WorldState.GetWSProperty(E_PropKey.BodyPose)?.GetBodyPose() ?? E_BodyPose.Stand;

    public static bool PlayingInjury(AgentHuman owner) => owner.AnimComponent?.CurrentAnimState?.PlayingInjury() == true;

    public static bool VisibleTargetInContest(AgentHuman owner) => owner.BlackBoard.VisibleTarget is { } t && t.IsInContest;

    public static void Idle(AgentHuman owner)
    {
        if (AgentActionFactory.Create(AgentActionFactory.E_Type.Idle) is { } idle) owner.BlackBoard.ActionAdd(idle);
    }

    /// <summary>Looks at the seen target (or the dangerous enemy) while the desires ask for it; else turns with the path.</summary>
    public static void ChooseLookTarget(AgentHuman owner, AgentActionGoToBase order)
    {
        BlackBoard bb = owner.BlackBoard;
        order.LookTarget = null;
        if (bb.Desires.LookAtTarget && Key(owner, E_PropKey.SeeEnemy))
        {
            // A visible target wins; the dangerous enemy is only the fallback, and both may be
            // null.
            AgentHuman? target = bb.VisibleTarget ?? bb.DangerousEnemy;
            order.LookTarget = target?.Transform;
        }
        // Also covers a wish to look with nobody to look at, so the order is not left without a
        // source for its facing.
        if (order.LookTarget is null) order.UseNavMeshAgentRotation = true;
    }

    public static void StopAtTarget(AgentHuman owner)
    {
        if (owner.NavMeshAgent is { } nav) nav.stoppingDistance = 0f;
    }

    /// <summary>Both arms or the right one lost swing left; the left one lost swings right; intact arms toss a coin.</summary>
    public static E_WeaponAction WeaponActionFor(bool leftLost, bool rightLost, int coin)
    {
        // Tested first, so losing both arms also gives MeleeLeft, whatever the coin shows.
        if (rightLost) return E_WeaponAction.MeleeLeft;
        if (leftLost) return E_WeaponAction.MeleeRight;
        return coin == 1 ? E_WeaponAction.MeleeRight : E_WeaponAction.MeleeLeft;
    }

    /// <summary>A crawler leans on the arm it still has.</summary>
    public static E_MotionSide MotionSideFor(bool leftLost, bool rightLost)
    {
        if (rightLost) return E_MotionSide.Left;
        if (leftLost) return E_MotionSide.Right;
        return E_MotionSide.Center;
    }

    /// <summary>
    /// Throws rather than returning null, so callers use the result unchecked.
    /// </summary>
    public static ComponentEnemy Enemy(AgentHuman owner) =>
        owner.EnemyComponent ?? owner.GetComponent<ComponentEnemy>() ?? throw new InvalidOperationException("ComponentEnemy not found!");

    public static E_MotionSide ChooseMotionSide(AgentHuman owner)
    {
        ComponentEnemy enemy = Enemy(owner);
        return MotionSideFor(enemy.IsLimbDecapitated(E_BodyPart.LeftArm), enemy.IsLimbDecapitated(E_BodyPart.RightArm));
    }

    /// <summary>
    /// Returns null, with nothing queued, when the factory yields no crawl order. With
    /// lookAtFromDesires set, lookAt is ignored and ChooseLookTarget decides.
    /// </summary>
    public static AgentActionCrawlTo? Crawl(AgentHuman owner, Vector3 target, Transform? lookAt, bool lookAtFromDesires)
    {
        if (AgentActionFactory.Create(AgentActionFactory.E_Type.CrawlTo) is not AgentActionCrawlTo crawl) return null;
        crawl.FinalPosition = target;
        crawl.MoveType = E_MoveType.Forward;
        crawl.Motion = E_MotionType.Crawl;
        crawl.MotionSide = ChooseMotionSide(owner);
        crawl.DontChangeParameters = false;
        StopAtTarget(owner);
        if (lookAtFromDesires) ChooseLookTarget(owner, crawl);
        else if (owner.BlackBoard.Desires.LookAtTarget) crawl.LookTarget = lookAt;
        owner.BlackBoard.ActionAdd(crawl);
        return crawl;
    }

    public static float HorizontalSqr(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b);
}
