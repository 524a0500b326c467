/*
 * Makes an agent that sees no enemy turn toward something it remembers. Validation searches the
 * memory and stores the fact it finds, Activate turns that fact into a desired rotation, and a
 * short timer ends the action. No agent order is queued; the turn is requested only through the
 * BlackBoard's desires.
 */
using System.Numerics;
using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>Turns the zombie toward a remembered hit, shot or step it cannot see.</summary>
public class GOAPActionCheckEvent : GOAPAction
{
    /// <summary>
    /// The order is the priority: an injury is checked before a shot, and a step comes last.
    /// </summary>
    private static readonly E_EventTypes[] s_Kinds =
        { E_EventTypes.EnemyInjuredMe, E_EventTypes.EnemyFire, E_EventTypes.EnemyHideInCover, E_EventTypes.EnemyStep };

    public Fact? CheckingFact;
    public float EndOfAction;

    public GOAPActionCheckEvent(AgentHuman owner) : base(E_GOAPAction.CheckEvent, owner)
    {
    }

    protected override bool CanRenew => true;

    protected override void RenewFields()
    {
        CheckingFact = null;
        EndOfAction = 0f;
    }

    public override void InitAction()
    {
        WorldEffects.SetWSProperty(E_PropKey.Event, E_EventTypes.None);
        Cost = 1f;
        Precedence = 60;
        Interruptible = true;
    }

    public override bool ValidateContextPreconditions(WorldState? current, bool planning)
    {
        if (ActionSupport.Key(Owner, E_PropKey.SeeEnemy)) return false;
        // Validation has a side effect: the fact kept here is the one Activate turns to, so it
        // must have succeeded beforehand.
        CheckingFact = null;
        for (int i = 0; i < s_Kinds.Length && CheckingFact == null; i++) CheckingFact = Owner.Memory.GetValidFact(s_Kinds[i]);
        return CheckingFact != null;
    }

    public override void Activate()
    {
        base.Activate();
        // Prefers the live eye transform and falls back to the agent's computed eye position.
        Vector3 from = Owner.TransformEye is { } eye && eye ? eye.position : Owner.EyePosition;
        // Aims at the agent behind the fact if there is one, otherwise at the remembered position.
        // With no fact the target equals the eye, and the direction is zero.
        Vector3 to = CheckingFact?.Agent is { } agent ? (agent.TransformTarget is { } t && t ? t.position : agent.ChestPosition) : CheckingFact?.Position ?? from;
        Owner.BlackBoard.Desires.Rotation = AgentMath.LookRotation(AgentMath.NormalizedOrZero(to - from));
        // Allows 0.2 to 0.4 s for the turn; completion does not check the facing reached.
        EndOfAction = LevelTime.Now + Random.Range(0.2f, 0.4f);
    }

    public override bool IsActionComplete() => EndOfAction < LevelTime.Now;

    /// <summary>
    /// Catching sight of an enemy makes the turn pointless, so the action becomes invalid.
    /// </summary>
    public override bool ValidateAction() => !ActionSupport.Key(Owner, E_PropKey.SeeEnemy);

    public override void Deactivate()
    {
        // A newer event in the key is left for its own check.
        if (CheckingFact != null && Owner.WorldState.GetWSProperty(E_PropKey.Event)?.GetEvent() == CheckingFact.Type)
            Owner.WorldState.SetWSProperty(E_PropKey.Event, E_EventTypes.None);
        CheckingFact = null;
        base.Deactivate();
    }

    public override void DebugLogActivate()
    {
        AgentLog.Info(Stamp() + " " + GetType().Name + " - Activated " + CheckingFact?.Type);
    }
}
