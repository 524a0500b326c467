/*
 * Holds what a go-to command needs: destination, gait, look target and stopping distance. The pool
 * calls Reset before each hand-out, so callers change only what differs from a forward run that
 * stops within 0.5.
 */
using System.Numerics;
using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>Shared fields of the walking and crawling go-to commands.</summary>
public abstract class AgentActionGoToBase : AgentAction
{
    public Vector3 FinalPosition;
    public E_MoveType MoveType;
    public E_MotionType Motion = E_MotionType.Run;
    public Transform? LookTarget;
    public float MinDistance = 0.5f;
    public bool DontChangeParameters;
    public bool UseNavMeshAgentRotation = true;

    protected AgentActionGoToBase(AgentActionFactory.E_Type type) : base(type)
    {
    }

    /// <summary>
    /// Leaves FinalPosition alone: it has no sensible default and must be set by the caller.
    /// </summary>
    public override void Reset()
    {
        LookTarget = null;
        MinDistance = 0.5f;
        MoveType = E_MoveType.Forward;
        Motion = E_MotionType.Run;
        DontChangeParameters = false;
        UseNavMeshAgentRotation = true;
    }
}
