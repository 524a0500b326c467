/*
 * Brings the player to an interaction object's entry transform, starts the user clip together with
 * the interaction, and ends once the object reports that it is finished. Initialize chooses
 * between a snap, a short glide and no approach at all; Update runs the glide through Step and
 * calls PlayAnim once when PositionOK turns true. From then on Update only polls the object.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Agents;

/// <summary>The player steps onto an interaction object's entry point, plays its user clip and waits until the object is done.</summary>
public class AnimStateUse : AnimState
{
    public enum E_State
    {
        E_PREPARING_FOR_USE = 0,
        E_USING = 1,
    }

    public AgentActionUse? Action;
    public Quaternion FinalRotation, StartRotation;
    public Vector3 StartPosition, FinalPosition;
    public float MoveTime = 0.2f, CurrentMoveTime;
    public bool PositionOK;
    public E_State State;

    public AnimStateUse(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    public override void OnActivate(AgentAction? action)
    {
        base.OnActivate(action);
        HoldStillForAction(E_MotionType.None);
    }

    protected override void Initialize(AgentAction? action)
    {
        Action = action as AgentActionUse;
        var obj = Action?.InterObj;
        var entry = obj?.GetEntryTransform();
        // A cutscene needs the exact pose at once, so the player is set onto the entry without a
        // glide.
        if (obj is InteractionObjectCutscene && entry is not null)
        {
            Transform.position = entry.position;
            Transform.rotation = entry.rotation;
            BlackBoard.Desires.Rotation = Transform.rotation;
            PositionOK = true;
        }
        else if (entry is not null)
        {
            StartPosition = Owner.Position;
            StartRotation = Owner.Rotation;
            FinalRotation = QuaternionUtil.LookRotation(entry.forward, Vector3.UnitY);
            FinalPosition = entry.position;
            MoveTime = 0.2f;
            CurrentMoveTime = 0f;
            PositionOK = false;
        }
        else PositionOK = true;
        State = E_State.E_PREPARING_FOR_USE;
    }

    public override void Update()
    {
        if (State == E_State.E_PREPARING_FOR_USE)
        {
            if (!PositionOK) Step(Time.deltaTime);
            // Tested again after Step, so the clip starts in the same frame in which the glide
            // ends.
            if (PositionOK)
            {
                State = E_State.E_USING;
                PlayAnim();
            }
        }
        else if (Action?.InterObj is not { } obj || obj.IsInteractionFinished) Release();
    }

    /// <summary>
    /// Turns and moves by the share of MoveTime that has passed: 0.05 of 0.2 seconds gives t =
    /// 0.25. The time is capped at MoveTime, so the last step aims exactly at the final pose.
    /// </summary>
    private void Step(float dt)
    {
        CurrentMoveTime += dt;
        if (CurrentMoveTime >= MoveTime)
        {
            CurrentMoveTime = MoveTime;
            PositionOK = true;
        }
        float t = MathF.Min(CurrentMoveTime / MoveTime, 1f);
        BlackBoard.Desires.Rotation = Quaternion.Lerp(StartRotation, FinalRotation, t);
        var point = Mathfx.Sinerp(StartPosition, FinalPosition, t);
        // The step is measured from where the owner really stands, so an earlier shortfall is made
        // up. A refused move ends the approach, and the object is then used from that spot.
        if (!Move(point - Owner.Position, true)) PositionOK = true;
    }

    public void PlayAnim()
    {
        if (Action?.InterObj is not { } obj) return;
        string clip = obj.GetUserAnimation();
        // the level names the clip; the player's animation holds the clips of every interaction
        CrossFade(clip, 0.3f, PlayMode.StopSameLayer);
        obj.DoInteraction();
        BlackBoard.MotionType = E_MotionType.None;
    }

    public override void Release()
    {
        // Detaches the player from any parent, so the body doesn't go on following it after the
        // use.
        Transform.parent = null;
        SetFinished(true);
    }

    public override bool HandleNewAction(AgentAction action)
    {
        // A second use is failed while one is running, so that its sender gets an answer.
        if (action is AgentActionUse && Action is not null) action.SetFailed();
        return false;
    }

    public override void OnDeactivate()
    {
        BlackBoard.ReactOnHits = true;
        BlackBoard.BusyAction = false;
        Action?.SetSuccess();
        Action = null;
        base.OnDeactivate();
    }

    public override void Reset()
    {
        Action?.SetSuccess();
        Action = null;
        base.Reset();
    }
}
