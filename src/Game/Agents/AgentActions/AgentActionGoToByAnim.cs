/*
 * Carries a destination to be reached by animation.
 */
namespace Rotmarch.Game.Agents;

public class AgentActionGoToByAnim : AgentAction
{
    public System.Numerics.Vector3 FinalPosition;
    public E_MoveType MoveType;
    public float MinDistance = 0.3f;
    public bool UseNavMeshAgentRotation;

    public AgentActionGoToByAnim() : base(AgentActionFactory.E_Type.GotoByAnim)
    {
    }

    /// <summary>
    /// Runs before the pool hands the object out, so callers start from a MinDistance of 0.6, not
    /// the initialiser's 0.3.
    /// </summary>
    public override void Reset()
    {
        MoveType = E_MoveType.Forward;
        MinDistance = 0.6f;
        UseNavMeshAgentRotation = false;
    }
}
