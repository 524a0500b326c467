/*
 * Runs the button contest on the scene's layout, mostly by calling LateUpdate in fixed steps with
 * a clock kept by the test. Start opens a contest and records each answer with the time it came,
 * Due finds the button whose turn it is, and RunUntil steps on until a condition holds. Taps go
 * straight to ContestButtonDelegate, except in the last two tests, which send keys and mouse
 * clicks through the scripted input and run whole frames.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Tests.Hud;

/// <summary>The contest buttons on the level GUI scene's "Contest" layout, driven step by step on their own clock.</summary>
public class HudContestTests : HudTest
{
    private const float Dt = 0.02f;
    private static HudContest C => GuiHUD.hudContest!;
    /// <summary>
    /// Holds the answers in the order they came, so the last entry is the newest and At can be
    /// compared with the time limits.
    /// </summary>
    private readonly List<(GameObject? Obj, GuiHUD.ContestResult Result, float At)> m_Calls = new();
    private float m_Clock;

    private GameObject[] Start(int count = 5)
    {
        var objects = Enumerable.Range(0, count).Select(i => new GameObject("Anchor" + i)).ToArray();
        Hud.StartContest(objects, (o, r) => m_Calls.Add((o, r, m_Clock)));
        return objects;
    }

    private void Late()
    {
        // The clock moves before the update, so an answer given during a step carries the time at
        // the end of that step.
        m_Clock += Dt;
        C.LateUpdate(Dt);
    }

    /// <summary>
    /// Null while the button whose turn it is has not appeared yet, so callers step until it is set
    /// before they use it.
    /// </summary>
    private HudContest.ContestElement? Due => C.m_Contest.FirstOrDefault(e => e.ShouldBePressed && e.Active);

    private void RunUntil(Func<bool> done, float seconds)
    {
        // The condition is tested before each step, so none runs if it already holds. Running out
        // of time raises no error; the caller has to check the outcome itself.
        for (var t = 0f; t < seconds && !done(); t += Dt) Late();
    }

    [Fact]
    public void Buttons_appear_every_0_7_s_and_taps_in_turn_report_at_once_with_the_success_a_late_step_later()
    {
        var objects = Start();
        Assert.Equal(2.08f, C.m_Contest[0].TimeLimit, 3);
        Assert.All(C.m_Contest.Skip(1), e => Assert.Equal(1.3f, e.TimeLimit));
        Assert.True(C.m_Contest[0].Active);   // the first shows in the same frame
        var shownAt = new List<float>();
        for (var k = 0; k < 5; k++)
        {
            RunUntil(() => Due is not null, 3f);
            var due = Due!;
            // Measured against the contest's own time, button k appears at 0.7 * k, at most one
            // step late: the third lies between 1.4 and 1.42 s.
            shownAt.Add(due.TimeFromStart - C.m_TimeFromStart);
            // Taps name a button by its TrueIndex, not by its place in the contest's list.
            C.ContestButtonDelegate(due.TrueIndex);
            Assert.Equal((due.Parent, GuiHUD.ContestResult.PartialSucess), (m_Calls[^1].Obj, m_Calls[^1].Result));
        }
        Assert.All(shownAt.Select((t, j) => t - 0.7f * j), d => Assert.InRange(d, -0.001f, Dt + 0.001f));
        Assert.Equal(5, m_Calls.Count);
        Late();
        Assert.Equal(GuiHUD.ContestResult.Success, m_Calls[^1].Result);
        Assert.Null(m_Calls[^1].Obj);
        RunUntil(() => C.m_ContestState == HudContest.ContestState.Inactive, 3f);
        // Five partial answers and one final success; running on until the contest is inactive
        // shows that nothing more is reported.
        Assert.Equal(6, m_Calls.Count);
        Assert.Empty(C.m_Contest);
        Assert.Contains(objects[0], m_Calls.Select(c => c.Obj));
    }

    public enum Miss { WrongButton, NoTap, FirstOnly }

    /// <summary>When the contest fails: at once for a wrong tap, else when the first open window lapses untapped.</summary>
    [Theory]
    [InlineData(Miss.WrongButton, 0.01f, 0.03f)]   // reported in the next late step
    [InlineData(Miss.NoTap, 1.99f, 2.05f)]         // the second button (0.7 + 1.3) lapses before the first (2.08)
    [InlineData(Miss.FirstOnly, 1.99f, 2.05f)]
    public void A_wrong_tap_or_a_lapsed_window_fails_the_contest_once(Miss miss, float from, float to)
    {
        Start();
        // With the first button tapped in time, the second is the one that lapses, at 0.7 + 1.3 =
        // 2.0 s.
        if (miss == Miss.FirstOnly) C.ContestButtonDelegate(Due!.TrueIndex);
        // A wrong tap needs a second button on the screen; it appears at 0.7 s, inside the limit
        // of one second.
        RunUntil(() => C.m_Contest.Count(e => e.Active) >= 2, 1f);
        var t0 = 0f;
        if (miss == Miss.WrongButton)
        {
            C.ContestButtonDelegate(C.m_Contest.First(e => e.Active && !e.ShouldBePressed && e.ContestState == HudContest.ContestElement.State.InProgress).TrueIndex);
            // A wrong tap is timed from the tap itself, the other two cases from the start of the
            // contest.
            t0 = m_Clock;
        }
        RunUntil(() => m_Calls.Any(c => c.Result == GuiHUD.ContestResult.Fail), 4f);
        var fail = Assert.Single(m_Calls, c => c.Result == GuiHUD.ContestResult.Fail);
        Assert.InRange(fail.At - t0, from, to);
        // Stepping on to the end would bring out a second failure, or a success after the failure,
        // which the last two checks rule out.
        RunUntil(() => C.m_ContestState == HudContest.ContestState.Inactive, 3f);
        Assert.Single(m_Calls, c => c.Result == GuiHUD.ContestResult.Fail);
        Assert.DoesNotContain(m_Calls, c => c.Result == GuiHUD.ContestResult.Success);
    }

    [Fact]
    public void Stopping_fades_the_open_buttons_over_0_2_s_without_an_answer()
    {
        Start();
        RunUntil(() => C.m_Contest.Count(e => e.Active) >= 2, 1f);
        Hud.StopContest();
        Late();
        Late();
        // About 0.9 is expected, which is one step's share of the fade: 1 - 0.02 / 0.2.
        Assert.All(C.m_Contest.Where(e => e.Active), e => Assert.InRange(e.ButtonWidget!.m_FadeAlpha, 0.85f, 0.95f));
        RunUntil(() => C.m_ContestState == HudContest.ContestState.Inactive, 0.3f);
        // Needed because RunUntil also returns when its 0.3 s are up, whether or not the fade has
        // finished.
        Assert.Equal(HudContest.ContestState.Inactive, C.m_ContestState);
        Assert.Empty(m_Calls);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.65f, 2f)]
    [InlineData(1.3f, 1f)]
    public void The_ring_pulses_from_1_to_2_and_back_over_its_window(float t, float scale) =>
        Assert.Equal(scale, HudContest.PulseScale(t, 1.3f), 4);

    [Fact]
    public void The_due_key_and_the_digit_keys_tap_in_the_window()
    {
        Start(3);
        var first = Due!;
        ScriptedInput.Current.TapKey(KeyCode.Space);
        Host.Run(1);
        Assert.Equal(HudContest.ContestElement.State.Success, first.ContestState);
        // a digit of a button not in this contest is ignored
        ScriptedInput.Current.TapKey(KeyCode.Alpha5);
        Host.Run(1);
        Assert.Equal(HudContest.ContestState.InProgress, C.m_ContestState);
    }

    [Fact]
    public void A_click_on_the_due_button_taps_it_with_the_cursor_free()
    {
        // The device and the touch setting are static and outlast this test, so both are kept here
        // and put back in the finally block, even when a check fails.
        var device = Rotmarch.Game.Gui.GuiDevice.Current;
        Rotmarch.Game.Gui.GuiDevice.Current = Rotmarch.Game.Gui.GuiDevice.EngineDevice;
        var touch = Input.simulateTouchWithMouse;
        Input.simulateTouchWithMouse = true;     // as the desktop controls leave it while the cursor is free
        try
        {
            Start(3);
            Host.Run(2);
            var due = Due!;
            var at = due.Button!.transform.position;
            // The mouse counts its height from the bottom and the GUI from the top, hence the
            // flip: on a screen 720 high, a button at 100 is pointed at with 620. The button is
            // held up for a frame first, so that the next frame sees a fresh press.
            ScriptedInput.Current.SetMouseButton(0, false).SetMousePosition(at.X, Screen.height - at.Y);
            Host.Run(1);
            ScriptedInput.Current.SetMouseButton(0, true);
            Host.Run(1);
            ScriptedInput.Current.SetMouseButton(0, false);
            Host.Run(1);
            Assert.Equal(HudContest.ContestElement.State.Success, due.ContestState);
            Assert.Equal(GuiHUD.ContestResult.PartialSucess, m_Calls.Single().Result);
        }
        finally
        {
            Input.simulateTouchWithMouse = touch;
            Rotmarch.Game.Gui.GuiDevice.Current = device;
        }
    }
}
