/*
 * Checks how a contest between player and zombie is scored and how the planner offers it. Most
 * tests drive a state object directly, without entering it through the animation machine:
 * StateWithAnchors builds a zombie with a chosen number of anchors, and the answers or frames fed
 * in move ContestBalance. Down to -1 is the player's win, and up towards 1 is the zombie's. The
 * factory test instead builds the action and goal for each side, and checks that the goal only
 * gains relevancy once a contest has started.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Tests.Agents;

/// <summary>The zombie's contest state turning the HUD's answers into the balance, and the planner's contest pair.</summary>
public class ContestStateTests : AgentWorld
{
    /// <summary>
    /// Clears ContestHit before filling it, so the anchor count is exactly the one asked for,
    /// whatever the zombie came with. EnemyComponent is set by hand because the state is never
    /// entered here.
    /// </summary>
    private AnimStateContestZombieButtons StateWithAnchors(int anchors)
    {
        Level();
        var z = Zombie(Vector3.Zero);
        var enemy = z.GetComponent<ComponentEnemy>()!;
        enemy.ContestHit.Clear();
        for (var i = 0; i < anchors; i++) enemy.ContestHit.Add(new GameObject("ContestHit" + i));
        return new AnimStateContestZombieButtons(z.Animation!, z) { EnemyComponent = enemy };
    }

    private static readonly GuiHUD.ContestResult P = GuiHUD.ContestResult.PartialSucess;

    /// <summary>
    /// A partial success moves the balance by -1/anchors: with 5 anchors two taps give -0.4, with 7
    /// five taps give only -5/7. A Success takes it to -1 from wherever it stands, and zero anchors
    /// must still give -1 for one tap.
    /// </summary>
    public static TheoryData<int, GuiHUD.ContestResult[], float> Answers => new()
    {
        { 5, new[] { P, P, P, P, P }, -1f },                                   // lost before the HUD's own success
        { 5, new[] { P, P }, -0.4f },
        { 7, new[] { P, P, P, P, P }, -5f / 7f },                              // only five buttons: short of the end ...
        { 7, new[] { P, P, P, P, P, GuiHUD.ContestResult.Success }, -1f },     // ... until the success
        { 5, new[] { GuiHUD.ContestResult.Fail }, 1f },                        // a first wrong tap: bitten
        { 3, new[] { P, P, P }, -1f },
        { 0, new[] { P }, -1f },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_answer_moves_the_balance_by_the_anchor_count(int anchors, GuiHUD.ContestResult[] answers, float balance)
    {
        var state = StateWithAnchors(anchors);
        foreach (var a in answers) state.OnButtonHit(null, a);
        Assert.Equal(balance, state.ContestBalance, 4);
        // Five float steps of 0.2 may stop a hair short of -1, which the rounded comparison above
        // would let through, so the threshold itself is checked too.
        if (balance <= -1f) Assert.True(state.ContestBalance <= -1f, "five taps must end the contest");
    }

    [Theory]
    [InlineData(7, 5)]
    [InlineData(5, 5)]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    public void The_hud_gets_a_button_per_anchor_up_to_five(int anchors, int buttons)
    {
        var list = Enumerable.Range(0, anchors).Select(i => new GameObject("a" + i)).ToList();
        var objects = AnimStateContestZombieButtons.ContestObjects(list);
        Assert.Equal(buttons, objects.Length);
        // Compares the objects as well as their number: with seven anchors the first five must
        // come back in list order.
        Assert.Equal(list.Take(buttons), objects);
    }

    [Fact]
    public void The_factories_build_the_contest_pair_and_the_goal_wants_the_grab_answered()
    {
        Level();
        var p = PlayerAgent(Vector3.Zero);
        var action = Assert.IsType<GOAPActionContest>(GOAPActionFactory.Create(E_GOAPAction.Contest, p));
        Assert.Equal((1f, 100, false), (action.Cost, action.Precedence, action.Interruptible));
        Assert.Null(action.WorldPreconditions.GetWSProperty(E_PropKey.Contest));
        var z = Zombie(new Vector3(3, 0, 0));
        var zombieAction = (GOAPActionContest)GOAPActionFactory.Create(E_GOAPAction.Contest, z)!;
        // The same enum value gives both sides the same class, but the zombie's action is set up
        // with a range precondition and a kill effect.
        Assert.True(zombieAction.WorldPreconditions.GetWSProperty(E_PropKey.InContestRange)!.GetBool());
        Assert.True(zombieAction.WorldEffects.GetWSProperty(E_PropKey.KillTarget)!.GetBool());

        var goal = Assert.IsType<GOAPGoalContest>(GOAPGoalFactory.Create(E_GOAPGoals.Contest, p));
        goal.CalculateGoalRelevancy();
        Assert.Equal(0f, goal.GoalRelevancy);
        // Relevancy is a stored result, so it must be calculated again after the contest starts
        // before it shows 0.92.
        p.StartContest(z);
        goal.CalculateGoalRelevancy();
        Assert.Equal(0.92f, goal.GoalRelevancy);
    }

    [Fact]
    public void The_rhythm_variant_scores_a_beat_hit_in_its_window_and_pushes_the_balance_up_for_a_missed_one()
    {
        Level();
        var z = Zombie(Vector3.Zero);
        var rhythm = new AnimStateContestZombieRhythm(z.Animation!, z)
        {
            RhythmDef = new ComponentEnemy.RhythmDef
            {
                Beats = new[] { new ComponentEnemy.BeatDef { BeatStart = 0.2f, BeatLength = 0.3f }, new ComponentEnemy.BeatDef { BeatStart = 0.8f, BeatLength = 0.3f } },
            },
        };
        // 1.3 s in steps of 0.05 runs past the second window, which closes at 0.8 + 0.3 = 1.1.
        const float dt = 0.05f;
        float balanceAfterHit = 0f;
        for (var t = 0f; t < 1.3f; t += dt)
        {
            // The time is a sum of float steps, so it is matched with a tolerance; at 0.001
            // against a step of 0.05 only one frame can match, inside the first window of 0.2 to
            // 0.5.
            var pressed = MathF.Abs(t - 0.25f) < 0.001f;
            rhythm.AdvanceRhythm(dt, pressed);
            // Kept at the frame of the hit, because the missed second beat changes the balance
            // later in the same loop.
            if (pressed) balanceAfterHit = rhythm.ContestBalance;
        }
        // the hit scored by how early in its window it came, and cost the balance that score over one frame
        Assert.InRange(balanceAfterHit, -0.9f * dt, -0.7f * dt);
        // the missed second beat gives the zombie 1/(3 × 2); the pass then starts again
        Assert.Equal(balanceAfterHit + 1f / 6f, rhythm.ContestBalance, 3);
        Assert.Equal(0, rhythm.CurrentBeat);
        Assert.StartsWith("0.0000, 0.0000, ", rhythm.DebugText());
    }
}
