using System.Collections;
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Agents;

/// <summary>
/// The player's half of a grapple: input and weapon are put away, the zombie is held on the player's "ContestRoot"
/// anchor, and the loop clips follow the balance the zombie's state publishes until it reaches either end.
/// </summary>
public class AnimStateContestPlayer : AnimStateContest
{
    public const int ContestLayer = 7;
    public const string ContestRootName = "ContestRoot";

    // what the flag was before the grab: the cover lasts until the next step, as the game's own switch rewrites it then
    private bool m_InvulnerableBefore;
    private bool m_CoverPending;

    private readonly HideWeaponRun m_HideWeapon;

    public AnimStateContestPlayer(Animation anim, AgentHuman owner) : base(anim, owner)
    {
        m_HideWeapon = new HideWeaponRun(this);
    }

    private ComponentPlayer? PlayerComponent => Owner.GetComponent<ComponentPlayer>();

    private AgentHuman? Zombie => Action?.Enemy;

    protected override void Initialize(AgentAction? action)
    {
        Action = action as AgentActionContest;
        State = E_State.Start;
        Owner.ToggleCollisions(false, false);
        if (Zombie is { } zombie)
        {
            LookAt(zombie);
            TeleportEnemy(zombie);
            ContestBalance = -zombie.BlackBoard.ContestBalance;
        }
        BlackBoard.ContestBalance = ContestBalance;
    }

    private void LookAt(AgentHuman zombie)
    {
        Vector3 d = zombie.Position - Owner.Position;
        d.Y = 0f;
        if (d.LengthSquared() <= 1e-8f) return;
        BlackBoard.Desires.Rotation = QuaternionUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        // the view looks level at the zombie, whatever it looked at when grabbed, so its buttons are in sight
        if (Owner.BodyComponent?.RightHand is { } view) view.rotation = BlackBoard.Desires.Rotation;
    }

    /// <summary>Puts the zombie on the player's contest anchor, facing the way the anchor faces.</summary>
    public void TeleportEnemy(AgentHuman enemy)
    {
        Transform? root = Foundation.TransformExtension.FindChildByName(Owner.transform, ContestRootName);
        if (root is null) return;
        enemy.transform.position = root.position;
        enemy.transform.rotation = root.rotation;
        enemy.BlackBoard.Desires.Rotation = root.rotation;
    }

    public override void OnActivate(AgentAction? action)
    {
        base.OnActivate(action);
        m_InvulnerableBefore = BlackBoard.Invulnerable;
        m_CoverPending = true;
        BlackBoard.Invulnerable = true;
        BlackBoard.ReactOnHits = true;
        BlackBoard.BusyAction = true;
        BlackBoard.Desires.WeaponTriggerOn = false;
        BlackBoard.MotionType = E_MotionType.Contest;
        BlackBoard.MoveDir = Vector3.Zero;
        BlackBoard.Speed = 0f;
        if (PlayerComponent is { } player)
        {
            player.StopMove(true);
            player.StopView(true);
        }
        EnableSmoothRotation(true);
        if (AnimSet is { } set)
        {
            animBase = set.GetContestAnim(E_ContestState.LoopBase);
            animGood = set.GetContestAnim(E_ContestState.LoopWinning);
            animBad = set.GetContestAnim(E_ContestState.LoopLoosing);
        }
        ContestStart();
        TimeManager.Instance?.SetTimeScale(1f, 0f, 0f, 0f, false);
    }

    public void EnableSmoothRotation(bool enable) => Owner.BodyComponent?.EnableSmoothRotation(enable);

    private float Length(string? clip) => clip is not null && Animation[clip] is { } s ? s.length : 0f;

    public void ContestStart()
    {
        PutOnContestLayer(Animation, animBase, animGood, animBad);
        string start = AnimSet?.GetContestAnim(E_ContestState.Start) ?? "";
        CrossFade(start, 0.1f, PlayMode.StopAll);
        Owner.StartCoroutine(_HideWeapon(0.1f));
        EndOfStateTime = LevelTime.Now + 0.9f * Length(start);
    }

    /// <summary>
    /// Moves the contest's three loops onto its layer, taken one by one so that a grab's start makes no array of them.
    /// </summary>
    internal static void PutOnContestLayer(Animation animation, string first, string second, string third)
    {
        OnContestLayer(animation, first);
        OnContestLayer(animation, second);
        OnContestLayer(animation, third);
        animation.SyncLayer(ContestLayer);
    }

    private static void OnContestLayer(Animation animation, string clip)
    {
        if (animation[clip] is { } s) s.layer = ContestLayer;
    }

    /// <summary>The routine that puts the current weapon away after the delay; the same object every grab.</summary>
    public IEnumerator _HideWeapon(float delay) => m_HideWeapon.After(delay);

    /// <summary>Puts the weapon away after the delay; kept with the state, so a grapple's start makes no routine.</summary>
    private sealed class HideWeaponRun(AnimStateContestPlayer state) : DelayedAction
    {
        public HideWeaponRun After(float delay)
        {
            m_Delay = delay;
            return this;
        }

        // a contest that ended meanwhile has shown the weapon again
        protected override void Act()
        {
            if (state.State is not E_State.End) state.Owner.WeaponComponent?.GetCurrentWeapon()?.ShowWeapon(false);
        }
    }

    public override void InitializeLoop()
    {
        State = E_State.Loop;
        CrossFade(animBase, 0.1f, PlayMode.StopSameLayer);
        EndOfStateTime = LevelTime.Now + (Action?.Time ?? 0f);
    }

    public override void Update()
    {
        if (m_CoverPending)
        {
            m_CoverPending = false;
            BlackBoard.Invulnerable = m_InvulnerableBefore;
        }
        if (StepContest()) return;
        switch (State)
        {
            case E_State.Finish:
                if (LevelTime.Now >= EndOfStateTime)
                {
                    State = E_State.End;
                    StopAnims();
                    Owner.StopContest(Owner);
                    Owner.ToggleCollisions(true, true);
                    Release();
                }
                break;
        }
    }

    public override void UpdateLoop()
    {
        if (Zombie is { } zombie)
        {
            LookAt(zombie);
            ContestBalance = -zombie.BlackBoard.ContestBalance;
        }
        BlackBoard.ContestBalance = ContestBalance;
        BlendBalance(ContestBalance, ContestBalance > 0f);
        if (ContestBalance <= -1f)
        {
            State = E_State.Lost;
            StopAnims();
        }
        else if (ContestBalance >= 1f)
        {
            State = E_State.Won;
            StopAnims();
        }
    }

    /// <summary>The base loop gives way to the winning or losing loop by the balance's size.</summary>
    protected void BlendBalance(float balance, bool winning)
    {
        float w = MathF.Min(MathF.Abs(balance), 1f);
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
    }

    public override void ContestWon()
    {
        BlackBoard.Invulnerable = false;
        State = E_State.Finish;
        string clip = AnimSet?.GetContestAnim(E_ContestState.Won) ?? "";
        CrossFade(clip, 0.1f, PlayMode.StopSameLayer);
        EndOfStateTime = LevelTime.Now + 0.9f * Length(clip);
    }

    public override void ContestLost()
    {
        BlackBoard.Invulnerable = false;
        State = E_State.Finish;
        string clip = AnimSet?.GetContestAnim(E_ContestState.Lost) ?? "";
        CrossFade(clip, 0.1f, PlayMode.StopSameLayer);
        EndOfStateTime = LevelTime.Now + 0.9f * Length(clip);
        BlackBoard.PrevMotionType = BlackBoard.MotionType;
        BlackBoard.MotionType = E_MotionType.None;
    }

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
            action.SetFailed();
            return true;
        }
        if (action is AgentActionInjury)
        {
            action.SetSuccess();
            return true;
        }
        return false;
    }

    public override void OnDeactivate()
    {
        BlackBoard.Invulnerable = false;
        BlackBoard.ReactOnHits = true;
        BlackBoard.BusyAction = false;
        BlackBoard.PrevMotionType = BlackBoard.MotionType;
        BlackBoard.MotionType = E_MotionType.None;
        Action?.SetSuccess();
        Action = null;
        if (PlayerComponent is { } player)
        {
            player.StopMove(false);
            player.StopView(false);
        }
        Owner.WeaponComponent?.GetCurrentWeapon()?.ShowWeapon(true);
        EnableSmoothRotation(false);
        BlackBoard.ContestAllowNextTime = LevelTime.Now + BlackBoard.BaseSetup.ContestDelay;
        base.OnDeactivate();
    }

    public override void Reset()
    {
        BlackBoard.Invulnerable = false;
        BlackBoard.ReactOnHits = true;
        BlackBoard.BusyAction = false;
        Action?.SetSuccess();
        Action = null;
        base.Reset();
    }
}
