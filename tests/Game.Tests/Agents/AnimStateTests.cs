/*
 * Drives agents through their animation machine, body turning, movement and link crossings in a
 * running test level. A test sets up the level, places an agent, hands it an action with Give or
 * sets its desires, and advances Host by frames. It then reads the outcome from the action, the
 * machine's current state and the agent's black board. Time.timeScale is shared by all tests, so
 * the classes that change it put it back to 1 in Dispose.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Damage;

namespace Rotmarch.Game.Tests.Agents;

public class AnimMachineTests : AgentWorld
{
    /// <summary>
    /// xUnit disposes the instance after each test, also after a failed one, so a paused or slowed
    /// clock does not leak into the next test.
    /// </summary>
    public override void Dispose()
    {
        Time.timeScale = 1f;
        base.Dispose();
    }

    [Fact]
    public void Actions_without_an_entry_or_a_taker_fail_and_injuries_are_overlays()
    {
        Level();
        var z = Zombie(Vector3.Zero);
        // The zombie's machine has no entry for Move, so the action has already failed when Give
        // returns, with no frame run.
        var move = Give<AgentActionMove>(z, AgentActionFactory.E_Type.Move);
        Assert.True(move.IsFailed());

        var hurt = Give<AgentActionInjury>(z, AgentActionFactory.E_Type.Injury, a => a.BodyPart = E_BodyPart.Head);
        // The injury succeeds at once while the machine stays in Idle: it is laid over the state
        // and does not replace it. PlayInjuryTime lying ahead of Now is the trace it leaves.
        Assert.True(hurt.IsSuccess());
        Assert.IsType<AnimStateIdle>(z.AnimComponent!.CurrentAnimState);
        Assert.True(z.BlackBoard.PlayInjuryTime > Now);

        z.TakeDamage(null, 500f, null, Vector3.Zero, Player.E_WeaponID.None, Player.E_WeaponType.Unknown, E_BodyPart.Body, false);
        // Death becomes the current state within the TakeDamage call; no frame is run in between.
        // From then on an injury finds no taker and fails.
        Assert.IsType<AnimStateDeath>(z.AnimComponent.CurrentAnimState);
        var late = Give<AgentActionInjury>(z, AgentActionFactory.E_Type.Injury);
        Assert.True(late.IsFailed());
    }

    [Theory]
    [InlineData(0.2f, true, false)]    // within 0.5 s while the clip plays: done without a clip
    [InlineData(0.6f, true, true)]     // later: a new clip
    [InlineData(0.6f, false, false)]   // no clip asked
    public void Injury_clips_are_at_most_one_per_half_second(float apart, bool playAnim, bool newClip)
    {
        Level();
        var z = Zombie(Vector3.Zero);
        Give<AgentActionInjury>(z, AgentActionFactory.E_Type.Injury, a => a.BodyPart = E_BodyPart.Body);
        float first = z.BlackBoard.PlayInjuryTime;
        RunFor(apart);
        var second = Give<AgentActionInjury>(z, AgentActionFactory.E_Type.Injury, a =>
        {
            a.BodyPart = E_BodyPart.Body;
            a.PlayAnim = playAnim;
        });
        Assert.True(second.IsSuccess());
        // The clip is not watched directly: a changed PlayInjuryTime stands for a new one. At 0.2
        // s the value is still that of the first injury; at 0.6 s with PlayAnim it has moved on.
        // In all three cases the action itself succeeds.
        Assert.Equal(newClip, z.BlackBoard.PlayInjuryTime != first);
    }

    [Fact]
    public void Scripted_clip_during_a_scripted_clip_fails_yet_restarts_the_state()
    {
        Level();
        var z = Zombie(Vector3.Zero);
        var first = Give<AgentActionPlayAnim>(z, AgentActionFactory.E_Type.PlayAnim, a => a.AnimName = "LookL");
        var state = z.AnimComponent!.CurrentAnimState;
        Assert.IsType<AnimStatePlayAnim>(state);
        var second = Give<AgentActionPlayAnim>(z, AgentActionFactory.E_Type.PlayAnim, a => a.AnimName = "LookR");
        // The caller sees a failure, yet the request has an effect: the first action is ended, and
        // the same state object goes on unfinished. Code that reads the failure as "nothing
        // happened" would be wrong.
        Assert.True(second.IsFailed());
        Assert.False(first.IsActive());
        Assert.Same(state, z.AnimComponent.CurrentAnimState);
        Assert.False(state!.IsFinished());
    }

    [Fact]
    public void Paused_machine_stands_still_and_a_finished_state_gives_way_at_the_next_frame()
    {
        Level();
        var z = Zombie(Vector3.Zero);
        Give<AgentActionPlayAnim>(z, AgentActionFactory.E_Type.PlayAnim, a => a.AnimName = "LookF");
        var state = z.AnimComponent!.CurrentAnimState!;
        // Release finishes the state by hand, so the frames at scale zero show that even a
        // finished state is not replaced while time stands still.
        state.Release();
        Time.timeScale = 0f;
        Host.Run(5);
        Assert.Same(state, z.AnimComponent.CurrentAnimState);
        // Just above zero, so the machine runs again while hardly any game time passes. The change
        // to Idle thus comes from the release and not from the clip running out.
        Time.timeScale = 0.0001f;
        Host.Frame();
        Assert.IsType<AnimStateIdle>(z.AnimComponent.CurrentAnimState);

        // A state ending in its own update runs out that frame; the default takes over at the next.
        Time.timeScale = 1f;
        Give<AgentActionPlayAnim>(z, AgentActionFactory.E_Type.PlayAnim, a => a.AnimName = "LookF");
        var play = z.AnimComponent.CurrentAnimState!;
        Host.RunUntil(() => play.IsFinished(), 600);
        // The machine looks for a finished state before it updates the current one, so a state
        // that ends in its update is still current when the frame closes.
        Assert.Same(play, z.AnimComponent.CurrentAnimState);
        Host.Frame();
        Assert.IsType<AnimStateIdle>(z.AnimComponent.CurrentAnimState);
    }
}

public class BodyTurningTests : AgentWorld
{
    public override void Dispose()
    {
        Time.timeScale = 1f;
        base.Dispose();
    }

    /// <summary>
    /// Asks for a rotation relative to where the agent faces now. The offset is subtracted: at yaw
    /// 90 an offset of 15 asks for 75 degrees, which is 1.309 radians. A positive offset is
    /// therefore a turn to the left, and -90 asks for a yaw 90 degrees higher.
    /// </summary>
    private static void Want(AgentHuman a, float yawOffset) =>
        a.BlackBoard.Desires.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (AgentMath.Yaw(a.Rotation) - yawOffset) * MathF.PI / 180f);

    [Fact]
    public void Turn_is_announced_once_the_differences_seen_add_up_to_the_limit()
    {
        Level();
        var z = Zombie(Vector3.Zero);
        // Drops what was raised during the set-up, so that the counts below concern the turn
        // alone.
        Raised.Clear();
        Want(z, 15f);
        Host.Frame();
        Assert.Equal(0, CountRaised(AgentActionFactory.E_Type.Rotate));
        // Measured from the yaw reached by now, so this frame sees a difference of 8 however far
        // the body has turned already. 15 alone stays below the limit; 15 + 8 = 23 passes it, and
        // the sum is the angle announced.
        Want(z, 8f);
        Host.Frame();
        var turn = Assert.Single(Raised.OfType<AgentActionRotate>());
        Assert.Equal(23f, turn.Angle, 2);
        Assert.Equal(E_RotationType.Left, turn.Rotation);
        Assert.Equal(z.BlackBoard.Desires.FireDirection, z.BlackBoard.FireDir);
    }

    /// <summary>
    /// A full turn is added or taken off outside the half turn: -340 + 360 = 20 and 340 - 360 =
    /// -20, while 90 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(-340f, 20f)]
    [InlineData(340f, -20f)]
    [InlineData(90f, 90f)]
    public void Yaw_difference_wraps_into_half_turns(float diff, float wrapped) => Assert.Equal(wrapped, ComponentBody.WrapDiff(diff));

    [Fact]
    public void Player_turns_without_announcing_and_nothing_turns_at_time_scale_zero()
    {
        Level();
        var p = PlayerAgent(Vector3.Zero);
        Raised.Clear();
        float start = AgentMath.Yaw(p.Rotation);
        Want(p, -90f);
        Host.Run(60);
        Assert.Equal(0, CountRaised(AgentActionFactory.E_Type.Rotate));
        // The wish was 90 degrees up. After 60 frames at least half of it must be done, with one
        // degree left for overshoot.
        Assert.InRange(AgentMath.Yaw(p.Rotation), start + 45f, start + 91f);

        float held = AgentMath.Yaw(p.Rotation);
        // A fresh wish leaves a turn to be made, so an unchanged yaw shows the pause and not an
        // agent that has already arrived.
        Want(p, -90f);
        Time.timeScale = 0f;
        Host.Run(30);
        Assert.Equal(held, AgentMath.Yaw(p.Rotation), 3);
    }
}

public class MovementTests : AgentWorld
{
    public override void Dispose()
    {
        Time.timeScale = 1f;
        base.Dispose();
    }

    /// <summary>Metres the player covers in half a real second of free movement, once at full speed.</summary>
    private float MetresPerRealSecond(float timeScale, float z)
    {
        // The caller passes a different z for each run, which keeps the second player clear of the
        // first, who stays in the level.
        var p = PlayerAgent(new Vector3(-9, 0, z));
        // the desire is set by hand here, not by the controls
        if (p.GetComponent<Rotmarch.Game.Player.ComponentPlayer>() is { } controls) controls.enabled = false;
        Time.timeScale = timeScale;
        p.BlackBoard.Desires.MoveDirection = Vector3.UnitX;
        p.BlackBoard.Desires.MoveSpeedModifier = 1f;
        var move = Give<AgentActionMove>(p, AgentActionFactory.E_Type.Move);
        Assert.IsType<AnimStateMove>(p.AnimComponent!.CurrentAnimState);
        // 150 frames bring the player up to full speed before the measured stretch of 30 begins.
        Host.Run(150);
        float from = p.Position.X;
        Host.Run(30);
        float metres = p.Position.X - from;
        // The move is ended and given a frame to close while the run's own time scale still holds;
        // after that the scale goes back to 1 for the next run.
        move.SetSuccess();
        Host.Frame();
        Time.timeScale = 1f;
        return metres;
    }

    [Fact]
    public void Player_keeps_real_time_pace_in_slow_motion()
    {
        Level();
        float normal = MetresPerRealSecond(1f, -4f);
        float slow = MetresPerRealSecond(0.25f, 4f);
        // The distance is for half a second, so this range means 3.8 to 4.1 metres a second.
        Assert.InRange(normal, 1.9f, 2.05f);
        // At scale 0.25 the 30 frames hold only 0.125 s of game time. A player moving by game time
        // would give a ratio near 0.25 instead of 1.
        Assert.InRange(slow / normal, 0.97f, 1.03f);
    }

    [Theory]
    [InlineData(-0.1f, false)]   // 0.1 short of the range: no crawl time
    [InlineData(1f, true)]
    public void Crawler_far_from_its_target_gives_up_after_its_crawl_time(float beyondRange, bool dies)
    {
        Level();
        var z = Zombie(new Vector3(-6, 0, 0));
        z.WorldState.SetWSProperty(E_PropKey.BodyPose, E_BodyPose.Crawl);
        // Short enough to run out within the one second run below.
        z.BlackBoard.BaseSetup.MaxCrawlTime = 0.5f;
        // The limit is relative to the agent's own range: at -0.1 the target is still inside it
        // and CrawlTime stays 0, at +1 it is outside, the time adds up past 0.5 s and the crawler
        // dies.
        z.BlackBoard.DistanceToTarget = z.BlackBoard.CrawlTimePlayerRange + beyondRange;
        Give<AgentActionCrawlTo>(z, AgentActionFactory.E_Type.CrawlTo, a =>
        {
            a.FinalPosition = new Vector3(6, 0, 0);
            a.Motion = E_MotionType.Crawl;
            a.UseNavMeshAgentRotation = false;
        });
        Assert.IsType<AnimStateCrawlTo>(z.AnimComponent!.CurrentAnimState);
        RunFor(1f);
        Assert.Equal(!dies, z.IsAlive);
        if (!dies) Assert.Equal(0f, z.BlackBoard.CrawlTime);
        Assert.True(z.Position.X > -6f, "the crawler moved");
        Assert.Equal(dies ? 1 : 0, Game.MissionResultData.KilledZombies);   // its own kill, as the kind always counted it
    }
}

public class CrossingTests : AgentWorld
{
    /// <summary>
    /// Moving and running get the same clip, so the tests can recognise the point's clip by one
    /// name whichever pace the agent arrives at.
    /// </summary>
    private ActionPoint Point(OffMeshLink link, bool enabled, bool invulnerable)
    {
        var ap = link.gameObject.AddComponent<ActionPoint>();
        ap.m_AnimMove.m_Anim = Resources.Load<AnimationClip>("clips/agents/zombie/AttackDestroy1");
        ap.m_AnimRun.m_Anim = ap.m_AnimMove.m_Anim;
        ap.AgentInvulnerable = invulnerable;
        ap.enabled = enabled;
        return ap;
    }

    /// <summary>
    /// What was seen at any moment of a crossing. The flags are gathered with |= and stay set,
    /// because a crossing is over by the time the test looks.
    /// </summary>
    private sealed class Watch
    {
        public bool Crossed, InvulnerableOn, CostRaised, PointClip, OwnClip;
        public E_MotionType Motion;
    }

    /// <summary>
    /// Walks the zombie to x = 6 and samples it while ActionPointOn holds, calling the optional
    /// hook at each sample. It stops when the walk is no longer active, whether it succeeded or
    /// failed, so callers check the position themselves. If the limit of 1800 runs out first, the
    /// assert fails with the agent's diagnosis.
    /// </summary>
    private Watch Cross(AgentHuman z, OffMeshLink link, Action<AgentHuman>? during = null)
    {
        var w = new Watch();
        var goTo = GoTo(z, new Vector3(6, 0, 0));
        Host.RunUntil(() =>
        {
            if (z.BlackBoard.ActionPointOn)
            {
                w.Crossed = true;
                w.InvulnerableOn |= z.BlackBoard.Invulnerable;
                w.CostRaised |= link.costOverride == 10f;
                w.PointClip |= z.Animation!.IsPlaying("AttackDestroy1");
                w.OwnClip |= z.BlackBoard.MotionType != E_MotionType.ActionPoint && z.Animation.IsPlaying(z.AnimComponent!.CurrentAnimState is AnimStateGoTo g ? g.AnimNameMove ?? "" : "");
                // Written for this one motion only; otherwise the field keeps its default, so a
                // test can read "not ActionPoint" as "not seen in any sample".
                if (z.BlackBoard.MotionType == E_MotionType.ActionPoint) w.Motion = E_MotionType.ActionPoint;
                during?.Invoke(z);
            }
            return !goTo.IsActive();
        }, 60 * 30);
        Assert.False(goTo.IsActive(), Diag(z));
        return w;
    }

    [Fact]
    public void Link_without_an_action_point_is_completed_at_once()
    {
        var link = WallWithCrossing();
        var z = Zombie(new Vector3(-6, 0, 0));
        var w = Cross(z, link);
        Assert.False(w.Crossed);
        Assert.True(z.Position.X > 5f, Diag(z));
    }

    [Fact]
    public void Action_point_crossing_holds_its_invulnerability_and_cost_then_restores_both()
    {
        var link = WallWithCrossing();
        // Read before the walk, as the crossing raises it to 10 and has to put this value back.
        float cost = link.costOverride;
        Point(link, enabled: true, invulnerable: true);
        var z = Zombie(new Vector3(-6, 0, 0));
        bool clipKept = true;
        bool hurt = false;
        var w = Cross(z, link, a =>
        {
            if (!a.Animation!.IsPlaying("AttackDestroy1")) return;
            if (hurt)
            {
                clipKept &= a.Animation.IsPlaying("AttackDestroy1");
                return;
            }
            // The injury is handed over once, at the first sample in which the point's clip is
            // playing.
            hurt = true;
            Give<AgentActionInjury>(a, AgentActionFactory.E_Type.Injury, i => i.BodyPart = E_BodyPart.Body);
        });
        Assert.True(w.Crossed && w.InvulnerableOn && w.CostRaised && w.PointClip);
        Assert.Equal(E_MotionType.ActionPoint, w.Motion);
        Assert.True(hurt && clipKept, "an injury does not stop the crossing clip");
        Assert.False(z.BlackBoard.Invulnerable);
        Assert.Equal(cost, link.costOverride);
        Assert.True(z.Position.X > 5f, Diag(z));
    }

    [Fact]
    public void Disabled_action_point_is_crossed_with_the_agent_s_own_clip_and_pace()
    {
        var link = WallWithCrossing();
        Point(link, enabled: false, invulnerable: true);
        var z = Zombie(new Vector3(-6, 0, 0));
        var w = Cross(z, link);
        // Unlike a link with no action point, a disabled one still counts as a crossing; the
        // difference shows in the clip and the motion.
        Assert.True(w.Crossed);
        Assert.False(w.PointClip);
        Assert.True(w.OwnClip);
        Assert.NotEqual(E_MotionType.ActionPoint, w.Motion);
        Assert.True(z.Position.X > 5f, Diag(z));
    }

    [Fact]
    public void Crawler_reaching_a_live_action_point_dies_there()
    {
        var link = WallWithCrossing();
        Point(link, enabled: true, invulnerable: false);
        var z = Zombie(new Vector3(-6, 0, 0));
        z.WorldState.SetWSProperty(E_PropKey.BodyPose, E_BodyPose.Crawl);
        // From -6 to the far end near 1.5 is 7.5 units, under 4 s at this speed and well inside
        // the 10 s limit below.
        z.BlackBoard.BaseSetup.MaxCrawlSpeed = 2f;
        Give<AgentActionCrawlTo>(z, AgentActionFactory.E_Type.CrawlTo, a =>
        {
            a.FinalPosition = new Vector3(6, 0, 0);
            a.Motion = E_MotionType.Crawl;
            a.UseNavMeshAgentRotation = false;
        });
        Host.RunUntil(() => !z.IsAlive, 60 * 10);
        Assert.False(z.IsAlive, Diag(z));
        // the death completes the crossing: the body lies at its far end, not inside the wall
        Assert.InRange(z.Position.X, 1.2f, 1.8f);
    }
}
