/*
 * Drives GuiHUD and HudComponent by hand, without loading a GUI scene. A Probe placed as the
 * host's component counts the calls that Step passes on, with Step given the frame's length and
 * the current time. The remaining tests check the tick stamp arithmetic and how the enable layers
 * combine with a component's own wish to be shown.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Hud;

public class GuiHudHostTests : CoreTest
{
    /// <summary>Counts what the host hands it.</summary>
    private sealed class Probe : HudComponent
    {
        public int Frames, Ticks100, Ticks200, Shown, Hidden;
        public override void Init() { }
        public override void Reset() { }
        public override bool VisibleOnStart() => true;
        public override void LateUpdate(float deltaTime) => Frames++;
        public override void LateUpdate100ms() => Ticks100++;
        public override void LateUpdate200ms() => Ticks200++;
        /// <summary>
        /// Counts real changes of the widgets, not requests, which lets the tests see that a
        /// redundant Enable redraws nothing.
        /// </summary>
        protected override void ShowWidgets(bool on) { if (on) Shown++; else Hidden++; }
    }

    private (GuiHUD hud, Probe probe) HostWithProbe()
    {
        var hud = new GameObject("HUD").AddComponent<GuiHUD>();
        var probe = new Probe();
        // The list is set directly, so Step drives the probe and nothing else.
        hud.m_HudComponents = new HudComponent[] { probe };
        return (hud, probe);
    }

    [Fact]
    public void Both_ticks_fire_on_the_first_frame_and_the_100ms_tick_averages_a_tenth_of_a_second_at_30_fps()
    {
        var (hud, probe) = HostWithProbe();
        hud.Step(1f / 30f, 1f / 30f);
        Assert.Equal((1, 1, 1), (probe.Frames, probe.Ticks100, probe.Ticks200));
        // The second argument is absolute time, carried on from the first step at 1/30 s, so the
        // loop ends at exactly 3 s.
        for (var frame = 2; frame <= 90; frame++) hud.Step(1f / 30f, frame / 30f);
        // Three seconds: about 30 ticks of 100 ms (every third frame); a stamp restarting at now would give 23.
        Assert.InRange(probe.Ticks100, 29, 31);
        // Three seconds hold 15 periods of 200 ms; one tick either way is allowed for rounding.
        Assert.InRange(probe.Ticks200, 14, 16);
        Assert.Equal(90, probe.Frames);
    }

    /// <summary>
    /// The candidate is last + period, kept while now is less than one period past it. In the last
    /// case 2.0 + 0.2 = 2.2 lies only 0.05 behind 2.25 and stays.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.13f, 0.1f, 1.1f)]   // 0.03 late: the phase is kept
    [InlineData(1.0f, 1.35f, 0.1f, 1.35f)]  // more than a period late: restart at now
    [InlineData(2.0f, 2.25f, 0.2f, 2.2f)]
    public void The_tick_stamp_keeps_its_phase_unless_a_long_frame_came_between(float last, float now, float period, float next) =>
        Assert.Equal(next, GuiHUD.NextStamp(last, now, period), 4);

    [Fact]
    public void A_component_disabled_on_two_layers_comes_back_only_when_both_are_enabled_and_still_wanted()
    {
        var p = new Probe();
        p.Show(true);
        Assert.Equal(1, p.Shown);
        // Enable answers true when the call switches the component as a whole. The first layer off
        // does so; the second finds it already off, and bringing one back while the other is still
        // off changes nothing.
        Assert.True(p.Enable(HudComponent.EnableLayer.Contest, false));
        Assert.False(p.Enable(HudComponent.EnableLayer.Tutorial, false));
        Assert.False(p.Enable(HudComponent.EnableLayer.Contest, true));
        Assert.False(p.IsEnabled());
        Assert.Equal((1, 1), (p.Shown, p.Hidden));
        Assert.True(p.Enable(HudComponent.EnableLayer.Tutorial, true));
        Assert.Equal(2, p.Shown);
        // Enabling an enabled layer redraws nothing.
        Assert.False(p.Enable(HudComponent.EnableLayer.Tutorial, true));
        Assert.Equal(2, p.Shown);

        // Hidden by its own wish: the layers coming back do not show it.
        p.Show(false);
        p.Enable(HudComponent.EnableLayer.IngameMenu, false);
        p.Enable(HudComponent.EnableLayer.IngameMenu, true);
        Assert.Equal(2, p.Shown);
    }

    [Fact]
    public void Disabled_components_get_no_update_and_the_contest_leaves_its_own_component_alone()
    {
        var (hud, probe) = HostWithProbe();
        // One disabled layer is enough to cut the component off from frame updates and ticks
        // alike.
        probe.Enable(HudComponent.EnableLayer.Controls, false);
        hud.Step(0.016f, 0.5f);
        Assert.Equal((0, 0, 0), (probe.Frames, probe.Ticks100, probe.Ticks200));
        // No component took the ticks, so both are still due on the next frame.
        probe.Enable(HudComponent.EnableLayer.Controls, true);
        hud.Step(0.016f, 0.516f);
        Assert.Equal((1, 1, 1), (probe.Frames, probe.Ticks100, probe.Ticks200));

        var contest = new HudContest();
        hud.m_HudComponents = new HudComponent[] { probe, contest };
        // No scene fills the static reference here, so it is set by hand before the contest
        // starts.
        GuiHUD.hudContest = contest;
        hud.StartContest(Array.Empty<GameObject>(), null);
        Assert.True(contest.IsEnabled());
        Assert.False(probe.IsEnabled());
        contest.StopContest();
        hud.StopContest();
        Assert.True(probe.IsEnabled());
    }
}
