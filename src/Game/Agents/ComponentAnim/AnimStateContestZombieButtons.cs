/*
 * Runs the zombie's side of a grapple as a chain of states. A grab that holds goes through
 * OnActivate to ContestStart, then to a loop in which UpdateLoop shows ContestBalance as a blend
 * of clips until it reaches −1 or +1. ContestLost and ContestWon then set a time in
 * EndOfStateTime, and Update ends the contest when it has passed, by the zombie's death or by
 * release after the bite. The abstract class owns this path and the blackboard flags, which
 * OnDeactivate puts back. The buttons version supplies what moves the balance: tap targets in the
 * HUD that report to OnButtonHit.
 */
using System.Collections;
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Agents;

/// <summary>
/// What both zombie contest states share: holding on to the player's anchor, the paired clips that follow the balance
/// (−1 the zombie lost, +1 it won), and the ending by the zombie's contest death or its bite.
/// </summary>
public abstract class AnimStateContestZombie : AnimStateContest
{
    /// <summary>
    /// The agent's updatePosition as StopNavigation found it, for OnDeactivate to put back; it
    /// stays true when nothing was saved.
    /// </summary>
    public bool NavMeshUpdatePos = true;
    public ComponentEnemy? EnemyComponent;

    protected AnimStateContestZombie(Animation anim, AgentHuman owner) : base(anim, owner)
    {
    }

    /// <summary>
    /// Returns the fields to their values for a fresh contest. A subclass with fields of its own
    /// extends this, as the buttons version does for SpeechLoop.
    /// </summary>
    protected override void RenewFields()
    {
        Action = null;
        State = E_State.Start;
        EndOfStateTime = 0f;
        ContestBalance = 0f;
        NavMeshUpdatePos = true;
        animBase = animGood = animBad = "";
        EnemyComponent = null;
    }

    protected AgentHuman? Player => Action?.Enemy;

    /// <summary>When the first-person flag goes off after a won contest.</summary>
    protected abstract float WonFpvDelay { get; }

    /// <summary>Checks the grab once more; false (and the state released) when it no longer holds.</summary>
    protected bool TakeHold(AgentAction? action)
    {
        // Set before Player is read, since Player comes from Action.Enemy. An action of another
        // type becomes null here and so fails the test below.
        Action = action as AgentActionContest;
        State = E_State.Start;
        AgentHuman? player = Player;
        if (player is not null && Owner.CanDoContest(player, false)) return true;
        Owner.StopContest(Owner);
        Action?.SetFailed();
        SetFinished(true);
        // Left null on refusal, which is how OnActivate learns that it must stop.
        Action = null;
        return false;
    }

    /// <summary>
    /// Stops the agent and keeps it from writing the body's position. A second call before
    /// OnDeactivate would save the false written here, and the agent would then stay cut off from
    /// the body after the contest.
    /// </summary>
    protected void StopNavigation()
    {
        if (Owner.NavMeshAgent is not { } nav) return;
        nav.Stop();
        NavMeshUpdatePos = nav.updatePosition;
        nav.updatePosition = false;
    }

    /// <summary>
    /// Snaps the zombie onto the child of the player's transform that carries the contest root's
    /// name, so the paired clips line up. Without a player or such a child the zombie stays where
    /// it stands.
    /// </summary>
    protected void MoveOntoAnchor(bool rotateDesire)
    {
        if (Player is not { } player) return;
        if (Foundation.TransformExtension.FindChildByName(player.transform, AnimStateContestPlayer.ContestRootName) is not { } root) return;
        Transform.position = root.position;
        Transform.rotation = root.rotation;
        if (rotateDesire) BlackBoard.Desires.Rotation = root.rotation;
    }

    public override void OnActivate(AgentAction? action)
    {
        base.OnActivate(action);
        // A refused grab ends here, before any blackboard flag is changed or a clip is started.
        if (Action is null) return;
        BlackBoard.ReactOnHits = false;
        BlackBoard.BusyAction = true;
        BlackBoard.Desires.WeaponTriggerOn = false;
        BlackBoard.MotionType = E_MotionType.Contest;
        BlackBoard.MoveDir = Vector3.Zero;
        BlackBoard.Speed = 0f;
        if (Owner.NavMeshAgent is { } nav) nav.speed = 0f;
        Owner.SetEyes(false);
        // The names are fetched before ContestStart, which puts these three clips on the contest
        // layer.
        if (AnimSet is { } set)
        {
            animBase = set.GetContestAnim(E_ContestState.LoopBase);
            animGood = set.GetContestAnim(E_ContestState.LoopWinning);
            animBad = set.GetContestAnim(E_ContestState.LoopLoosing);
        }
        ContestStart();
    }

    /// <summary>
    /// Zero for a missing clip, so a wait built on it ends at once instead of failing.
    /// </summary>
    protected float Length(string? clip) => clip is not null && Animation[clip] is { } s ? s.length : 0f;

    public void ContestStart()
    {
        Animation.Stop();
        AnimStateContestPlayer.PutOnContestLayer(Animation, animBase, animGood, animBad);
        string start = AnimSet?.GetContestAnim(E_ContestState.Start) ?? "";
        CrossFade(start, 0.05f, PlayMode.StopSameLayer);
        Owner.AddFactToMemory(E_EventTypes.ContestStart, Player, 0.2f, 0f);
        // The wait is 90% of the clip plus one frame, so the next fade overlaps the clip's tail: a
        // 2 s clip gives 1.8 s and a frame, a missing clip just the frame.
        EndOfStateTime = LevelTime.Now + 0.9f * Length(start) + Time.deltaTime;
    }

    public override void InitializeLoop()
    {
        State = E_State.Loop;
        CrossFade(animBase, 0.1f, PlayMode.StopSameLayer);
        StartLoop();
        EndOfStateTime = LevelTime.Now + (Action?.Time ?? 0f);
    }

    /// <summary>What runs the contest itself: the HUD's buttons or the rhythm.</summary>
    protected abstract void StartLoop();

    /// <summary>A frame of the contest itself before the balance is shown.</summary>
    protected virtual void AdvanceLoop() { }

    /// <summary>The balance reached an end: the contest itself stops.</summary>
    protected virtual void EndLoop() { }

    public override void Update()
    {
        // True means StepContest has dealt with this frame; only the two closing waits are timed
        // below.
        if (StepContest()) return;
        switch (State)
        {
            case E_State.Death:
                if (LevelTime.Now >= EndOfStateTime)
                {
                    // The state is End before the damage lands, so this branch cannot run twice.
                    // The damage is twice the health left, 100 for a zombie with 50.
                    Finish(false, false);
                    Owner.TakeDamage(Owner, BlackBoard.Health * 2f, null, Vector3.Zero, E_WeaponID.None, E_WeaponType.Contest, E_BodyPart.Body, false);
                }
                break;
            case E_State.Finish:
                if (LevelTime.Now >= EndOfStateTime) Finish(true, true);
                break;
        }
    }

    public override void UpdateLoop()
    {
        AdvanceLoop();
        if (Player is { } player)
        {
            Vector3 d = player.Position - Owner.Position;
            // Height is dropped so the zombie turns about the vertical axis only. The length test
            // below keeps a zero vector out of Normalize, which would give NaN.
            d.Y = 0f;
            if (d.LengthSquared() > 1e-8f) BlackBoard.Desires.Rotation = QuaternionUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        }
        BlackBoard.ContestBalance = ContestBalance;
        // The balance's size is the weight of the side clip and the rest goes to the base clip:
        // −0.4 plays the losing clip at 0.4 and the base at 0.6, and the winning clip is stopped.
        float w = MathF.Min(MathF.Abs(ContestBalance), 1f);
        bool winning = ContestBalance >= 0f;
        if (w > 0.01f)
        {
            if (Animation[animBase] is { } b) b.weight = 1f - w;
            Blend(winning ? animGood : animBad, w, 0f);
            string other = winning ? animBad : animGood;
            if (Animation.IsPlaying(other)) Animation.Stop(other);
        }
        else
        {
            if (Animation.IsPlaying(animGood)) Animation.Stop(animGood);
            if (Animation.IsPlaying(animBad)) Animation.Stop(animBad);
        }
        // Steps can carry the balance past its end, so both tests take the range beyond it as
        // well. Lost and Won are seen from the zombie, not the player.
        if (ContestBalance <= -1f)
        {
            State = E_State.Lost;
            StopAnims();
            EndLoop();
        }
        else if (ContestBalance >= 1f)
        {
            State = E_State.Won;
            StopAnims();
            EndLoop();
        }
    }

    /// <summary>
    /// The bite: the player takes the melee damage as the clip starts, while the state waits for
    /// 90% of the clip before Update releases it.
    /// </summary>
    public override void ContestWon()
    {
        Owner.AddFactToMemory(E_EventTypes.ContestWon, Player, 1f, 0f);
        State = E_State.Finish;
        string clip = AnimSet?.GetContestAnim(E_ContestState.Won) ?? "";
        CrossFade(clip, 0.1f, PlayMode.StopSameLayer);
        EndOfStateTime = LevelTime.Now + 0.9f * Length(clip);
        Player?.TakeDamage(Owner, BlackBoard.AttackSetup.MeleeAttackDamage, null, Vector3.Zero, E_WeaponID.None, E_WeaponType.Contest, E_BodyPart.Body, false);
        Owner.SetFPVLayerAfter(false, WonFpvDelay);
    }

    public override void ContestLost()
    {
        Owner.AddFactToMemory(E_EventTypes.ContestLost, Player, 1f, 0f);
        State = E_State.Death;
        // No wait: the Death branch of Update may kill the zombie the next time it is reached.
        EndOfStateTime = LevelTime.Now;
        BlackBoard.MotionType = E_MotionType.Death;
        Owner.SetFPVLayerAfter(false, 2f);
    }

    /// <summary>
    /// Closes the contest. A bite or a death from outside passes true twice; a lost contest passes
    /// false twice, so collisions stay as they are and the state does not release itself before the
    /// killing damage.
    /// </summary>
    public void Finish(bool enableCollisions, bool callRelease)
    {
        State = E_State.End;
        EndContest();
        if (enableCollisions) Owner.ToggleCollisions(true, true);
        if (callRelease) Release();
    }

    /// <summary>Lets go of whatever ran the contest when the state ends.</summary>
    protected abstract void EndContest();

    public void StopAnims()
    {
        Animation.Stop(animBase);
        Animation.Stop(animGood);
        Animation.Stop(animBad);
    }

    public override bool HandleNewAction(AgentAction action)
    {
        if (action is AgentActionContest)
        {
            Debug.LogError("Another AgentActionContest arrived");
            // The newcomer is failed but reported as handled, so the running contest goes on
            // undisturbed.
            action.SetFailed();
            return true;
        }
        if (action is AgentActionDeath)
        {
            // The contest is shut down first, then false is returned so that the death itself is
            // still open for handling elsewhere.
            EndLoop();
            Finish(true, true);
        }
        return false;
    }

    public override void OnDeactivate()
    {
        if (Owner.NavMeshAgent is { } nav)
        {
            // A dead zombie's agent must not move the body again, whatever value was saved.
            nav.updatePosition = Owner.IsAlive && NavMeshUpdatePos;
            nav.Resume();
        }
        BlackBoard.ReactOnHits = true;
        BlackBoard.BusyAction = false;
        BlackBoard.PrevMotionType = BlackBoard.MotionType;
        BlackBoard.MotionType = E_MotionType.None;
        Owner.SetEyes(true);
        Action?.SetSuccess();
        Action = null;
        base.OnDeactivate();
    }

    public override void Reset()
    {
        // Settles the action before dropping it, so whoever waits on it gets an answer.
        Action?.SetSuccess();
        Action = null;
        base.Reset();
    }
}

/// <summary>
/// The zombie's half of a grapple as the animation machines run it: the HUD's tap targets on its body, their answers
/// turned into the balance.
/// </summary>
public class AnimStateContestZombieButtons : AnimStateContestZombie
{
    public AudioClip? SpeechLoop;

    /// <summary>
    /// Made once in the constructor, so starting a contest creates no new delegate.
    /// </summary>
    private readonly GuiHUD.ContestResultCallback m_OnButtonHit;

    public AnimStateContestZombieButtons(Animation anim, AgentHuman owner) : base(anim, owner)
    {
        m_OnButtonHit = OnButtonHit;
    }

    protected override bool CanRenew => true;

    protected override void RenewFields()
    {
        base.RenewFields();
        SpeechLoop = null;
    }

    protected override float WonFpvDelay => 1.8f;

    protected override void Initialize(AgentAction? action)
    {
        if (!TakeHold(action)) return;
        Owner.SetFPVLayer(true);
        EnemyComponent = Owner.GetComponent<ComponentEnemy>() ?? throw new InvalidOperationException("ComponentEnemy not found!");
        SpeechLoop = EnemyComponent.ContestRhythm.Length > 0 ? EnemyComponent.ContestRhythm[0].SpeechLoop : null;
        // The player is certain here, because TakeHold returns true only with one.
        Player!.StartContest(Owner);
        Owner.ToggleCollisions(false, false);
        // Navigation stops before the move, or the agent could pull the body back off the anchor.
        StopNavigation();
        MoveOntoAnchor(true);
        ContestBalance = 0f;
        BlackBoard.ContestBalance = 0f;
    }

    protected override void StartLoop()
    {
        if (SpeechLoop is not null) Owner.PlayLoopedSound(SpeechLoop, 0f, 1000f, 0.1f, 0.1f);
        var enemy = EnemyComponent;
        GameObject?[] targets = ContestObjects(enemy?.ContestHit, enemy?.ContestTargets);
        // Kept on the enemy so that its next grab can fill the same array again.
        if (enemy is not null) enemy.ContestTargets = targets;
        GuiHUD.Instance?.StartContest(targets, m_OnButtonHit);
    }

    protected override void EndContest()
    {
        GuiHUD.Instance?.StopContest();
        if (SpeechLoop is not null) Owner.StopLoopedSound();
    }

    /// <summary>
    /// The first five anchors, or as many as the zombie has: the HUD shows a button per anchor. Written into
    /// <paramref name="kept"/> when it has that length (a body's anchors stay the same from grab to grab; the HUD
    /// reads the array as the contest starts and keeps none of it).
    /// </summary>
    public static GameObject?[] ContestObjects(IReadOnlyList<GameObject>? anchors, GameObject?[]? kept = null)
    {
        int n = anchors is null ? 0 : Math.Min(anchors.Count, HudContest.MaxButtons);
        // Only an exact length is reused, since the HUD makes a button per entry and a longer
        // array would bring along old ones. Null anchors give an empty array.
        var objects = kept is not null && kept.Length == n ? kept : new GameObject?[n];
        for (int i = 0; i < n; i++) objects[i] = anchors![i];
        return objects;
    }

    /// <summary>The HUD's answer to a tap or a miss.</summary>
    public void OnButtonHit(GameObject? contestObject, GuiHUD.ContestResult result)
    {
        // Only the balance changes here; UpdateLoop sees it on a later frame and ends the contest
        // if it has reached ±1.
        switch (result)
        {
            case GuiHUD.ContestResult.Success:
                ContestBalance = -1f;
                break;
            case GuiHUD.ContestResult.Fail:
                ContestBalance = 1f;
                break;
            case GuiHUD.ContestResult.PartialSucess:
                // Each partial hit takes an equal share: with 4 anchors it is 0.25, so four hits
                // bring an even contest to −1. Without anchors one hit is enough.
                int n = EnemyComponent is { ContestHit.Count: > 0 } e ? e.ContestHit.Count : 1;
                ContestBalance -= 1f / n;
                break;
        }
    }
}
