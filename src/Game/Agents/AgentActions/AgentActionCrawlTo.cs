/*
 * Adds a motion side to the go-to command and swaps its running defaults for crawling ones.
 */
namespace Rotmarch.Game.Agents;

public class AgentActionCrawlTo : AgentActionGoToBase
{
    public E_MotionSide MotionSide;

    public AgentActionCrawlTo() : base(AgentActionFactory.E_Type.CrawlTo)
    {
        // Replaces the base initialisers' Run and 0.5 with Crawl and 0.3.
        Reset();
    }

    /// <summary>
    /// Does not call the base, so a field added there needs its default here too.
    /// </summary>
    public override void Reset()
    {
        MotionSide = E_MotionSide.Center;
        LookTarget = null;
        MoveType = E_MoveType.Forward;
        Motion = E_MotionType.Crawl;
        MinDistance = 0.3f;
        DontChangeParameters = false;
        UseNavMeshAgentRotation = true;
    }
}
