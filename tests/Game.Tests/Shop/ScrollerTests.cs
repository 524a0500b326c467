/*
 * Tests GuiDragInput and GuiScroller with a scripted touch device and a clock that moves only when
 * the test moves it, so speeds and durations can be checked as exact numbers. The constructor
 * points the static time, wheel and device hooks at this instance's fields, and Dispose puts them
 * back. Strip builds a strip, Frame feeds it one update and RunFor lets it run without new
 * touches. Item i lies at i * D and the pivot moves the other way, so item i is current at x = -i
 * * D. The last test checks the tiles of GuiShopItemScroller instead.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Shop;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Shop;

/// <summary>The drag input and the strip on a scripted finger and a clock the test moves.</summary>
public sealed class ScrollerTests : CoreTest
{
    private const float D = GuiScroller<string>.ITEM_OFFSET;
    private readonly ScriptedGuiDevice m_Device = new(1280, 720);
    /// <summary>
    /// The hooks read these fields at call time, so changing one takes effect at the next update
    /// without setting the hook again.
    /// </summary>
    private float m_Now = 10f, m_Dt = 1f / 60f, m_Wheel;

    public ScrollerTests()
    {
        GuiDevice.Current = m_Device;
        GuiDragInput.s_Now = () => m_Now;
        GuiDragInput.s_FrameTime = () => m_Dt;
        // A static field of a generic type exists once per type argument, so this replaces the
        // wheel for GuiScroller<string> and not for strips of another type.
        GuiScroller<string>.s_Wheel = () => m_Wheel;
    }

    /// <summary>
    /// The hooks are static and outlive the test; left in place, they would make later tests read
    /// this instance's frozen clock.
    /// </summary>
    public override void Dispose()
    {
        GuiDragInput.s_Now = static () => Time.time;
        GuiDragInput.s_FrameTime = static () => Time.deltaTime;
        GuiScroller<string>.s_Wheel = static () => Input.mouseScrollDelta.Y;
        GuiDevice.Current = null!;
        base.Dispose();
    }

    private GuiScroller<string> Strip(int items)
    {
        var s = new GuiScroller<string>();
        s.m_ScrollPivot = new GameObject("Scroll_Pivot").AddComponent<GUIBase_Pivot>();
        s.m_DragInput.isHorizontal = true;
        // Frame's default y of 200 lies inside this area, while the 600 used for ignored presses
        // lies outside it.
        s.m_DragInput.SetActiveArea(new Rect(0, 100, 1280, 300));
        for (var i = 0; i < items; i++) s.AddItem("item" + i, null, null);
        return s;
    }

    private static float X(GuiScroller<string> s) => s.m_ScrollPivot!.transform.localPosition.X;

    /// <summary>One frame of the strip: the finger (if any) in its phase, then the clock moves on.</summary>
    private void Frame(GuiScroller<string> s, float? x = null, GuiTouchPhase phase = GuiTouchPhase.Moved, int finger = 0, float y = 200)
    {
        // With x null the device is left as it is, so a finger that is still down stays where it
        // was.
        if (x is { } px) m_Device.SetTouch(finger, new Vector2(px, y), phase);
        s.Update();
        // The finger is removed after Update, because the strip has to see the Ended phase once
        // before the touch disappears.
        if (phase is GuiTouchPhase.Ended or GuiTouchPhase.Canceled) m_Device.RemoveTouch(finger);
        m_Now += m_Dt;
    }

    private void RunFor(GuiScroller<string> s, float seconds)
    {
        for (var t = 0f; t < seconds; t += m_Dt) Frame(s);
    }

    [Fact]
    public void AnEmptySpeedHistoryFlingsAtZeroAndTheNewestSpeedWeighsMost()
    {
        var drag = new GuiDragInput();
        Assert.Equal(0f, drag.GetInertia());
        drag.AddInertia(100f);
        drag.AddInertia(200f);
        Assert.Equal(50f, drag.GetInertia());             // (100·0/2 + 200·1/2) / 2
        // Twelve more values after the first two make 14, but the history holds ten and drops the
        // oldest: 2 to 11 remain, so the first is 2.
        for (var i = 0; i < 12; i++) drag.AddInertia(i);
        Assert.Equal(10, drag.lastValues.Count);
        Assert.Equal(2f, drag.lastValues[0]);

        // a release with no recorded speed (no frame time) and too long for a tap coasts at 0, not NaN
        var quiet = new GuiDragInput();
        quiet.OnDragBegin(0f);
        m_Now += 2f;
        quiet.OnDragEnd(0f, 0f, 0f);
        Assert.Equal(0f, quiet.m_Velocity);
    }

    [Fact]
    public void CoastingLosesMoreSpeedTheLongerAgoTheRelease()
    {
        // Sets up the state just after a release at 1000, without playing a drag.
        var drag = new GuiDragInput { m_Velocity = 1000f, timeTouchPhaseEnded = m_Now, m_LastUpdateTime = m_Now };
        m_Now += 0.15f;
        drag.UpdateVelocity();
        // Friction is 0.05 plus up to 0.2, growing with the time since release: at 0.15 s it is
        // 0.05 + 0.025, so 925 of the 1000 is left. One step of 0.1 s fits into 0.15 s, so it is
        // applied once.
        Assert.Equal(1000f * (1f - (0.05f + 0.2f * 0.15f / 1.2f)), drag.m_Velocity, 3);
        Assert.Equal(m_Now - 0.05f, drag.m_LastUpdateTime, 4);   // the part of a step left over is carried
        var previous = drag.m_Velocity;
        var steps = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            m_Now += 0.1f;
            drag.UpdateVelocity();
            // The share of speed kept in one step; it has to fall, or stay level, from step to
            // step.
            steps.Add(drag.m_Velocity / previous);
            previous = drag.m_Velocity;
        }
        Assert.True(steps.Zip(steps.Skip(1)).All(p => p.Second <= p.First + 1e-5f), "the friction never eases off");
        Assert.Equal(0.75f, steps[^1], 3);                          // 25 % a step once 1.2 s have passed
        Assert.False(drag.HasMomentum());
    }

    [Theory]
    [InlineData(5, 2, 0.65f)]       // two places to the right of the current item
    [InlineData(5, 0, 0.35f)]       // the current item itself
    [InlineData(2, 2, 0.5f)]        // past the end: the last item, next to the current one
    public void ATapSlidesToTheItemUnderIt(int items, int places, float duration)
    {
        var s = Strip(items);
        s.ScrollToItem(0);
        // The current item sits at x = 640, the middle of the 1280 wide screen, so an item n
        // places on is tapped at 640 + n * D.
        var x = 640f + places * D;                  // the layout's scale is 1 without a GUI
        Frame(s, x, GuiTouchPhase.Began);
        Frame(s, x, GuiTouchPhase.Ended);
        // A tap past the end is clamped: with 2 items and 2 places the target is index 1. The
        // slide takes 0.35 s plus 0.15 s per place moved, hence 0.5 s there.
        var target = Math.Min(places, items - 1);
        Assert.Equal(GuiScroller<string>.E_ScrollMode.Anim, s.m_ScrollMode);
        Assert.Equal(duration, s.m_Transition!.m_Duration, 3);
        var seen = new List<int>();
        // Attached after the tap, so the list holds just the changes made by the slide itself.
        s.m_OnSelectionChange = () => seen.Add(s.m_CurrentItemIndex);
        RunFor(s, duration + 0.1f);
        Assert.Equal(-D * target, X(s), 2);
        Assert.Equal(GuiScroller<string>.E_ScrollMode.Idle, s.m_ScrollMode);
        Assert.Equal(target, s.m_CurrentItemIndex);
        if (target > 1) Assert.Equal(Enumerable.Range(1, target), seen);  // each item it passes becomes current in turn
    }

    [Fact]
    public void AFlingCoastsThenSnapsTowardsItsDirectionAndASlowReleaseSnapsAtTheLeastSpeed()
    {
        var s = Strip(8);
        s.ScrollToItem(0);
        Frame(s, 900f, GuiTouchPhase.Began);
        for (var i = 1; i <= 6; i++) Frame(s, 900f - 30f * i);   // 30 px a frame to the left: 1800 px/s
        Frame(s, 720f, GuiTouchPhase.Ended);
        Assert.Equal(GuiScroller<string>.E_ScrollMode.Momentum, s.m_ScrollMode);
        var released = X(s);
        RunFor(s, 4f);
        Assert.Equal(GuiScroller<string>.E_ScrollMode.Idle, s.m_ScrollMode);
        Assert.True(X(s) < released, "the strip did not coast on");
        // X / D has no fraction when the strip rests on an item, so the difference from the
        // rounded value must be 0.
        Assert.Equal(0f, (X(s) / D) - MathF.Round(X(s) / D), 3);          // on a whole item
        Assert.True(s.m_CurrentItemIndex >= 1);

        // a slow push (120 px/s) past a boundary: the snap runs at the least speed, 300 px/s
        var slow = Strip(8);
        slow.ScrollToItem(3);
        Frame(slow, 700f, GuiTouchPhase.Began);
        for (var i = 1; i <= 50; i++) Frame(slow, 700f + 2f * i);    // 100 px to the right, towards item 2
        Frame(slow, 800f, GuiTouchPhase.Ended);
        Assert.Equal(GuiScroller<string>.E_ScrollMode.Momentum, slow.m_ScrollMode);
        // One frame after the release the speed is too low to coast, and the strip passes from
        // Momentum to the snapping animation.
        Frame(slow);
        Assert.Equal(GuiScroller<string>.E_ScrollMode.Anim, slow.m_ScrollMode);
        // The pivot went from -3 * D to -3 * D + 100, so D - 100 is left to item 2; at 300 px/s
        // that distance gives the duration.
        Assert.Equal((3 * D - 100f - 2 * D) / 300f, slow.m_Transition!.m_Duration, 2);
        RunFor(slow, 1f);
        Assert.Equal(2, slow.m_CurrentItemIndex);
        Assert.Equal(-2 * D, X(slow), 2);
    }

    [Fact]
    public void PressesOutsideTheAreaAndSecondFingersAreIgnored()
    {
        var s = Strip(4);
        s.ScrollToItem(1);
        Frame(s, 640f, GuiTouchPhase.Began, y: 600f);        // above the strip
        Frame(s, 400f, y: 600f);
        Assert.False(s.m_DragInput.IsDragging);
        Assert.Equal(-D, X(s));
        // Ends the ignored touch so that it is off the device before the next press begins.
        Frame(s, 400f, GuiTouchPhase.Ended, y: 600f);

        Frame(s, 640f, GuiTouchPhase.Began);
        Frame(s, 600f);
        // Set directly on the device, so that the next update sees both fingers down at once.
        m_Device.SetTouch(1, new Vector2(100f, 200f), GuiTouchPhase.Began);
        Frame(s, 560f);
        m_Device.SetTouch(1, new Vector2(1200f, 200f), GuiTouchPhase.Moved);
        Frame(s, 520f);
        // The first finger went from 640 to 520, which is 120 to the left of the start at -D; the
        // second finger's jump of 1100 px must add nothing.
        Assert.Equal(-D - 120f, X(s), 2);                    // only the first finger moved it
    }

    [Fact]
    public void AHoldRaisesItsStartOnceForTheItemUnderItAndItsEndOnce()
    {
        var s = Strip(3);
        s.ScrollToItem(0);
        var begun = new List<string>();
        var ended = 0;
        s.m_OnHoldBegin = (i, id) => begun.Add(id);
        s.m_OnHoldEnd = () => ended++;
        Frame(s, 640f + D, GuiTouchPhase.Began);
        // The finger shifts by 10 px and then rests for a second: so small a movement must still
        // count as a hold and not as a drag.
        for (var t = 0f; t < 1f; t += m_Dt) Frame(s, 640f + D + 10f, GuiTouchPhase.Stationary);
        Frame(s, 640f + D + 10f, GuiTouchPhase.Ended);
        // One more frame after the release would reveal an end that is raised again.
        Frame(s);
        Assert.Equal(new[] { "item1" }, begun);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void LimitsWheelAndSelectionByCode()
    {
        var one = Strip(1);
        // With a single item both ends of the strip lie at 0, so the limits are pure margins: a
        // quarter of an item for the soft limit and three quarters for the hard one.
        Assert.Equal((0.25f * D, -0.25f * D, 0.75f * D, -0.75f * D),
            (one.m_ScrollLimitMax, one.m_ScrollLimitMin, one.m_ScrollLimitHardMax, one.m_ScrollLimitHardMin));

        var s = Strip(4);
        s.SetSelectedItem("item2");
        Assert.Equal((2, -2 * D), (s.m_CurrentItemIndex, X(s)));
        // An unknown id falls back to the first item and does not keep the previous selection.
        s.SetSelectedItem("missing");
        Assert.Equal((0, 0f), (s.m_CurrentItemIndex, X(s)));

        m_Device.SetMouse(new Vector2(640f, 200f), false, false);
        m_Wheel = -1f;                                        // the wheel down: the next item
        Frame(s);
        // The wheel is turned for one frame; left at -1 it would be read again in the frames that
        // follow.
        m_Wheel = 0f;
        RunFor(s, 1f);
        Assert.Equal(1, s.m_CurrentItemIndex);
        Assert.Equal(-D, X(s), 2);
    }

    [Fact]
    public void AListLongerThanTheTileCacheGrowsIt()
    {
        var parent = new GameObject("Scroll_Pivot");
        var template = new GameObject("ShopTile");
        template.AddComponent<GUIBase_Widget>();
        template.transform.SetParent(parent.transform, false);
        var strip = new GuiShopItemScroller(template, "test strip");
        Assert.Equal(0, strip.CacheSize);   // the tiles are made when the strip is first filled
        // All 45 ids are equal on purpose: a tile is needed per entry, not per distinct id, and
        // the Distinct check below proves that none is shared.
        var ids = Enumerable.Range(0, 45).Select(_ => new ShopItemId((int)Rotmarch.Game.Player.E_WeaponID.Colt1911, GuiShop.E_ItemType.Weapon)).ToList();
        strip.Insert(ids, false, ShopDataBridge.CompareShop);
        Assert.Equal(45, strip.CacheSize);
        var widgets = strip.Strip.m_Items.Select(i => i.m_Widget).ToList();
        Assert.Equal(45, widgets.Count);
        Assert.All(widgets, w => Assert.NotNull(w));
        Assert.Equal(45, widgets.Distinct().Count());
        Assert.Equal(44 * D, widgets[^1]!.transform.localPosition.X);
        // New tiles hang under the template's own parent, so they move with the pivot.
        Assert.Same(parent.transform, widgets[^1]!.transform.parent);
    }
}
