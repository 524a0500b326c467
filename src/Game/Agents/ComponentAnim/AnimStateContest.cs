namespace Rotmarch.Game.Agents;

/// <summary>
/// A side of the grapple contest, the player's or a zombie's: the contest's steps, its balance and clips, and the
/// frame's step through the start, the loop and the outcome that both sides take alike.
/// </summary>
public abstract class AnimStateContest : AnimState
{
    public enum E_State
    {
        Start = 0,
        Loop = 1,
        Injury = 2,
        Won = 3,
        Lost = 4,
        Death = 5,
        Finish = 6,
        End = 7,
    }

    public AgentActionContest? Action;
    public E_State State;
    public float EndOfStateTime;
    public float ContestBalance;
    public string animBase = "", animGood = "", animBad = "";

    protected AnimStateContest(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    public abstract void InitializeLoop();

    public abstract void UpdateLoop();

    public abstract void ContestWon();

    public abstract void ContestLost();

    /// <summary>The frame's step of the steps both sides share; false for a step the side takes its own way.</summary>
    protected bool StepContest()
    {
        switch (State)
        {
            case E_State.Start:
                if (LevelTime.Now >= EndOfStateTime) InitializeLoop();
                return true;
            case E_State.Loop:
                UpdateLoop();
                return true;
            case E_State.Won:
                ContestWon();
                return true;
            case E_State.Lost:
                ContestLost();
                return true;
            default:
                return false;
        }
    }
}
