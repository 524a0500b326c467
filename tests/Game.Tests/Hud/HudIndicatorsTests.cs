/*
 * Drives a running HUD and reads the health bar, mission counter, money count, protected-object
 * bars and critical overlay back from their widgets. A test writes to the player's blackboard or
 * to the persistent player info, or calls the HUD, then steps the host for a set number of frames
 * before it asserts. The health tests depend on that order, because the bar follows the blackboard
 * only as frames run. Tests that need a starting value instead of a drop clear m_HealthInitialized
 * before they set the health.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Tests.Hud;

public class HudIndicatorsTests : HudTest
{
    private static HudIndicators Ind => GuiHUD.hudIndicators!;

    /// <summary>
    /// The index counts from zero, so 2 is the third segment. Alpha and visibility are read apart,
    /// because a partly filled segment is visible but faint.
    /// </summary>
    private float FillAlpha(int i) => Ind.m_HealthFull[i]!.Widget!.m_FadeAlpha;

    private bool FillShown(int i) => Ind.m_HealthFull[i]!.Widget!.IsVisible();

    private bool CriticalShown => Ind.m_HealthCritical!.IsVisible();

    /// <summary>
    /// The formatter is checked directly and then through SetCounterTime, so the label must end up
    /// with the same text as the static method gives.
    /// </summary>
    [Theory]
    [InlineData(65.4f, "1:05")]
    [InlineData(5f, "0:05")]
    [InlineData(59.6f, "1:00")]    // rounded once, then split: not "0:00"
    [InlineData(119.5f, "2:00")]   // not "1:00"
    [InlineData(600f, "10:00")]
    [InlineData(0f, "0:00")]
    [InlineData(2.5f, "0:02")]     // halves to even
    public void Counter_time_is_rounded_to_whole_seconds_before_minutes_and_seconds(float seconds, string text)
    {
        Assert.Equal(text, HudIndicators.FormatTime(seconds));
        Hud.SetCounterTime(seconds);
        Assert.Equal(text, Ind.m_Counter!.GetText());
    }

    /// <summary>
    /// Sixty health lights three of five segments, so one segment is worth 20. At 47 the bar holds
    /// 47 / 20 = 2.35 segments: two full ones and a third whose alpha and red channel both drop to
    /// 0.35.
    /// </summary>
    [Fact]
    public void A_drop_from_60_to_47_lights_three_segments_fades_the_third_shakes_all_and_flashes_once()
    {
        Agent.BlackBoard.Health = 60f;
        Host.Run(2);
        Assert.Equal(5, Ind.m_HealthAnimators.Length);
        Assert.Equal(3, Ind.m_ActualHealthSegments);

        Agent.BlackBoard.Health = 47f;
        Host.Run(1);
        Assert.Equal(3, Ind.m_ActualHealthSegments);
        Assert.Equal(0.35f, FillAlpha(2), 3);
        Assert.Equal(0.35f, Ind.m_HealthFull[2]!.Widget!.m_Color.r, 3);
        Assert.Equal(1f, FillAlpha(1));
        // A decrease timer still below its limit means that the shake is under way, and it must be
        // so for the segments that lost nothing too.
        Assert.All(Ind.m_HealthAnimators, a => Assert.True(a!.decreaseTimer < HudIndicators.HealthAnimator.decreaseTimeLimit));
        Assert.True(CriticalShown);
        // The flash runs 1.15 s, then the overlay goes: three segments are not low.
        RunFor(1.3f);
        Assert.False(CriticalShown);

        // Fifty is 2.5 segments, yet a rise puts the third fill back to full alpha and not to 0.5,
        // and starts its increase animation.
        Agent.BlackBoard.Health = 50f;
        Host.Run(1);
        for (var i = 0; i < 5; i++) Assert.Equal(1f, FillAlpha(i));
        Assert.True(Ind.m_HealthAnimators[2]!.increaseTimer < HudIndicators.HealthAnimator.increaseTimeLimit);
    }

    /// <summary>
    /// The offset between fill and frame is taken at rest and compared in each of 30 frames, so the
    /// two must move as one. The lower bound of one pixel proves that there was a shake at all; on
    /// a screen 1280 wide the upper bound would be 19.2 pixels plus the tolerance.
    /// </summary>
    [Fact]
    public void A_drop_shakes_each_fill_with_its_frame_by_at_most_a_hundredth_and_a_half_of_the_screen()
    {
        Agent.BlackBoard.Health = 100f;
        Host.Run(2);
        var frame = Ind.m_Health[0]!.transform;
        var fill = Ind.m_HealthFull[0]!.transform;
        var rest = frame.position;
        var inFrame = fill.position - frame.position;

        Agent.BlackBoard.Health = 70f;
        var widest = 0f;
        for (var i = 0; i < 30; i++)
        {
            Host.Run(1);
            Assert.Equal(inFrame.X, (fill.position - frame.position).X, 3);
            Assert.Equal(inFrame.Y, (fill.position - frame.position).Y, 3);
            widest = MathF.Max(widest, MathF.Abs(frame.position.X - rest.X));    // the platform's scale makes world units pixels
        }
        Assert.InRange(widest, 1f, Screen.width * 0.015f + 0.01f);
        // Exact equality is wanted here: a shake that ended slightly off its rest position would
        // let the bar drift with repeated hits.
        Assert.Equal(rest, frame.position);
    }

    /// <summary>
    /// A begun segment counts as lit: 39 / 20 = 1.95 gives two and 15 / 20 = 0.75 gives one. Two
    /// segments pulse up to 0.35, one or none up to 0.5.
    /// </summary>
    [Theory]
    [InlineData(39f, 2, 0.35f)]
    [InlineData(15f, 1, 0.5f)]
    [InlineData(0f, 0, 0.5f)]
    public void Low_health_pulses_the_overlay_stronger_at_one_segment_or_none(float health, int lit, float peak)
    {
        Agent.BlackBoard.Health = health;
        RunFor(1.4f);    // past the hit flash of the drop
        Assert.Equal(lit, Ind.m_ActualHealthSegments);
        Assert.True(CriticalShown);
        Assert.Equal(peak, Ind.m_HealthCriticalMaxAlpha);
        for (var i = lit; i < 5; i++) Assert.False(FillShown(i));
    }

    [Fact]
    public void A_level_that_starts_at_47_shows_three_full_fills()
    {
        // With the flag cleared, 47 is taken as the level's first value and not as a loss, so the
        // third fill stays at 1 where a drop to 47 would fade it to 0.35.
        Ind.m_HealthInitialized = false;
        Agent.BlackBoard.Health = 47f;
        Host.Run(2);
        Assert.Equal(3, Ind.m_ActualHealthSegments);
        for (var i = 0; i < 3; i++)
        {
            Assert.True(FillShown(i));
            Assert.Equal(1f, FillAlpha(i));
        }
        Assert.False(FillShown(3));
    }

    [Fact]
    public void Maximum_health_above_nine_segments_fills_the_nine_widgets_and_no_more()
    {
        // At 20 a segment, 300 health would need 15, which is cut to nine. Then 170 / 20 = 8.5
        // still rounds up to nine, so the count must not move.
        Ind.m_HealthInitialized = false;
        Agent.BlackBoard.BaseSetup.MaxHealth = 300f;
        Agent.BlackBoard.Health = 300f;
        Host.Run(2);
        Assert.Equal(HudIndicators.MAX_SEGMENTS, Ind.m_HealthAnimators.Length);
        Assert.Equal(9, Ind.m_ActualHealthSegments);
        Agent.BlackBoard.Health = 170f;
        Host.Run(2);
        Assert.Equal(9, Ind.m_ActualHealthSegments);
        Assert.DoesNotContain(Log, l => l.StartsWith("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Money_counts_up_to_each_new_value_within_a_quarter_second_of_real_time()
    {
        var ppi = Game.Core.Game.Instance!.PlayerPersistentInfo;
        // The amount is written first and the notice raised after it, as the listener reads the
        // new value. Five frames are about 0.083 s, a third of the count, so the shown sum must
        // lie strictly between 0 and 500.
        ppi.roundMoney = 500;
        ppi.OnRoundMoneyChanged?.Invoke();
        Host.Run(5);
        var mid = Ind.Money!.CurrentMoney;
        Assert.InRange(mid, 1, 499);
        Host.Run(11);    // 16 frames of 1/60 s: just past 0.25 s
        Assert.Equal(500, Ind.Money.CurrentMoney);
        Assert.Equal("500", Ind.Money.m_Number!.GetText());
    }

    /// <summary>
    /// There are bars for two objects, so the third registration is only logged. Later calls that
    /// name DoorC must also end in a log line and leave the two held bars alone.
    /// </summary>
    [Fact]
    public void Protected_object_bars_show_percent_rounded_up_and_log_what_holds_no_bar()
    {
        var a = new GameObject("DoorA");
        var b = new GameObject("DoorB");
        var c = new GameObject("DoorC");
        Hud.RegisterObjectHP(a);
        Hud.RegisterObjectHP(b);
        Hud.RegisterObjectHP(c);
        Assert.Contains(Log, l => l.Contains("RegisterObjectHP - can't find free sprite for object: DoorC", StringComparison.Ordinal));
        Hud.SetObjectHP(a, 0.333f, false);
        // 0.333 is 33.3 percent; rounding to the nearest would show 33, rounding up shows 34.
        Assert.Equal("34%", Ind.ObjectHPs[0].m_Text!.GetText());
        Hud.SetObjectHP(c, 0.5f, false);
        Assert.Contains(Log, l => l.Contains("Unregistered 'ObjectHP' object: DoorC", StringComparison.Ordinal));

        Hud.ShowRepairIndicator(b, true);
        Assert.True(Ind.m_RepairIndicatorShow);
        Hud.UnregisterObjectHP(c);
        Assert.Contains(Log, l => l.Contains("UnregisterObjectH - can't find object: DoorC", StringComparison.Ordinal));
        Hud.ShowRepairIndicator(b, false);
        Assert.False(Ind.m_RepairIndicatorShow);
    }

    [Fact]
    public void A_destroyed_HUD_lets_go_of_the_money_notice_even_after_the_loader_cleared_the_singleton()
    {
        var ppi = Game.Core.Game.Instance!.PlayerPersistentInfo;
        Assert.Contains(ppi.OnRoundMoneyChanged!.GetInvocationList(), d => ReferenceEquals(d.Target, Ind.Money));
        // The singleton goes first, so the teardown cannot reach its parts through
        // GuiHUD.Instance. A handler left behind would keep the dead money display subscribed to
        // player info that outlives the HUD.
        GuiHUD.Instance = null;
        EngineObject.Destroy(Hud.gameObject);
        Host.Run(1);
        // Removing the last handler of a delegate leaves null, so both null and a list without
        // MoneyInfo count as released.
        Assert.True(ppi.OnRoundMoneyChanged is null || ppi.OnRoundMoneyChanged.GetInvocationList().All(d => d.Target is not HudIndicators.MoneyInfo));
        Assert.Null(GuiHUD.hudIndicators);
    }

    [Fact]
    public void The_counter_shows_the_icon_of_the_mission_type_and_none_for_none()
    {
        Hud.SetMissionType(Game.Core.E_MissionType.TimeDefense);
        Hud.ShowCounter(true);
        Host.Run(1);
        Assert.True(Ind.m_TimeDefense!.IsVisible());
        Assert.False(Ind.m_KillAllZombies!.IsVisible());
        // With no mission type the counter itself stays up and only the icon goes, which is why
        // the parent is checked as well.
        Hud.SetMissionType(Game.Core.E_MissionType.None);
        Hud.ShowCounter(true);
        Host.Run(1);
        Assert.True(Ind.m_CounterParent!.IsVisible());
        Assert.False(Ind.m_TimeDefense.IsVisible());
    }
}
