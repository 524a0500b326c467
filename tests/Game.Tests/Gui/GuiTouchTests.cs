/*
 * Checks how a layout deals touches out to its widgets: who is offered a touch first, how one
 * finger is captured, and how the capture ends when the finger lifts, slides off, is cancelled,
 * vanishes or loses its controls. Each test calls Build, adds touchable widgets and calls Ready
 * before the first touch, because a layout collects its widgets at its first update. Touch and
 * Lift run a frame each, so the layout sees every phase separately. Outcomes are read from the
 * callback counts and from CapturedFingerId, which is −1 while no finger is held.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Gui;
using static Rotmarch.Game.Gui.GUIBase_Callback;

namespace Rotmarch.Game.Tests.Gui;

public class GuiTouchTests : GuiFixture
{
    private GUIBase_Pivot m_Pivot = null!;
    private GUIBase_Layout m_Layout = null!;

    private void Build()
    {
        BuildRoot();
        m_Pivot = Pivot("P", Platform.transform);
        m_Layout = Layout("L", m_Pivot.transform);
    }

    /// <summary>
    /// Takes top-left pixels and turns them into device coordinates with At. The touch stays on the
    /// device after the frame until it is removed or replaced.
    /// </summary>
    private void Touch(int finger, float x, float y, GuiTouchPhase phase)
    {
        Device.SetTouch(finger, At(x, y), phase);
        Host.Frame();
    }

    private void Lift(int finger, float x, float y)
    {
        // The frame with the end phase must run before the touch is removed. A finger that merely
        // disappears is reported as ended outside, not as a click.
        Touch(finger, x, y, GuiTouchPhase.Ended);
        Device.RemoveTouch(finger);
    }

    [Fact]
    public void TouchGoesToTheLowerLayerThenToTheFirstInHierarchy()
    {
        Build();
        // All three share one rectangle. Top is created first, so hierarchy order alone would
        // favour it; its higher layer is what makes it lose. Between the two on layer 1 the
        // earlier one wins.
        var top = Touchable(Widget("Top", m_Layout.transform, 100, 100, 40, 40, layer: 2));
        var low = Touchable(Widget("Low", m_Layout.transform, 100, 100, 40, 40, layer: 1));
        var lowSecond = Touchable(Widget("LowSecond", m_Layout.transform, 100, 100, 40, 40, layer: 1));
        Ready(m_Pivot);
        Touch(0, 100, 100, GuiTouchPhase.Began);
        Lift(0, 100, 100);
        Assert.Equal(1, low.Count(E_CallbackType.E_CT_ON_TOUCH_BEGIN));
        Assert.Equal(1, low.Count(E_CallbackType.E_CT_ON_TOUCH_END));
        Assert.Equal(0, lowSecond.Count(E_CallbackType.E_CT_ON_TOUCH_BEGIN));
        Assert.Equal(0, top.Count(E_CallbackType.E_CT_ON_TOUCH_BEGIN));
    }

    [Fact]
    public void RefusedTouchPassesToTheNextWidgetAndAMissCallsTheLayoutDelegate()
    {
        Build();
        // Disabled is first in the hierarchy on the same layer, so it is asked first, and its
        // refusal lets the touch go on to Second.
        var disabled = Touchable(Widget("Disabled", m_Layout.transform, 100, 100, 40, 40), accepts: false);
        var second = Touchable(Widget("Second", m_Layout.transform, 100, 100, 40, 40));
        var misses = 0;
        m_Layout.RegisterLayoutTouchDelegate(() => misses++);
        Ready(m_Pivot);
        Touch(0, 100, 100, GuiTouchPhase.Began);
        Assert.Equal(1, disabled.Count(E_CallbackType.E_CT_ON_TOUCH_BEGIN));
        Assert.Equal(1, second.Count(E_CallbackType.E_CT_ON_TOUCH_BEGIN));
        Lift(0, 100, 100);
        // No widget lies at 600, 600, so the delegate runs and nothing is captured. A count of one
        // also shows that the refused but finally accepted touch was not a miss.
        Touch(1, 600, 600, GuiTouchPhase.Began);
        Assert.Equal(1, misses);
        Assert.Equal(-1, m_Layout.CapturedFingerId);
    }

    [Fact]
    public void CapturedFingerSlidingOffEndsOutsideAndOtherFingersAreIgnoredMeanwhile()
    {
        Build();
        var a = Touchable(Widget("A", m_Layout.transform, 100, 100, 40, 40));
        var b = Touchable(Widget("B", m_Layout.transform, 300, 100, 40, 40));
        Ready(m_Pivot);
        Touch(3, 100, 100, GuiTouchPhase.Began);
        Assert.True(m_Layout.FingerIdInUse(3));
        // A covers x from 80 to 120, so the finger has left it here, yet the layout keeps the
        // finger captured.
        Touch(3, 200, 100, GuiTouchPhase.Moved);
        Touch(4, 300, 100, GuiTouchPhase.Began);   // second finger while one is captured
        Assert.Equal(0, b.Count(E_CallbackType.E_CT_ON_TOUCH_BEGIN));
        Device.RemoveTouch(4);
        // The finger ends at x 200, still off the widget, so A gets the outside variant in place
        // of the normal end.
        Lift(3, 200, 100);
        Assert.Equal(1, a.Count(E_CallbackType.E_CT_ON_TOUCH_END_OUTSIDE));
        Assert.Equal(0, a.Count(E_CallbackType.E_CT_ON_TOUCH_END));
        Assert.Equal(-1, m_Layout.CapturedFingerId);
    }

    // Mended: a cancelled finger, or one that vanishes without an end phase, used to stay captured for good.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CancelledOrVanishedFingerReleasesTheCaptureWithoutAClick(bool cancelled)
    {
        Build();
        var a = Touchable(Widget("A", m_Layout.transform, 100, 100, 40, 40));
        Ready(m_Pivot);
        Touch(0, 100, 100, GuiTouchPhase.Began);
        // The cancelled case shows the layout one frame with the cancel phase; the other goes
        // straight from a held finger to none.
        if (cancelled) Touch(0, 100, 100, GuiTouchPhase.Canceled);
        Device.ClearTouches();
        // With finger 7 present the device still reports touches, so the layout has to notice that
        // its own finger 0 is missing. A stationary finger does not start a new capture.
        Device.SetTouch(7, At(300, 300), GuiTouchPhase.Stationary);   // another finger still down
        Host.Frame();
        Assert.Equal(-1, m_Layout.CapturedFingerId);
        // Exactly one in both cases: a cancelled finger that then disappears must not be reported
        // a second time.
        Assert.Equal(1, a.Count(E_CallbackType.E_CT_ON_TOUCH_END_OUTSIDE));
        Assert.Equal(0, a.Count(E_CallbackType.E_CT_ON_TOUCH_END));

        Device.ClearTouches();
        Touch(1, 100, 100, GuiTouchPhase.Began);               // the layout takes touches again
        // The total includes the first touch, so 2 means one new begin.
        Assert.Equal(2, a.Count(E_CallbackType.E_CT_ON_TOUCH_BEGIN));
        Assert.True(m_Layout.FingerIdInUse(1));
    }

    [Fact]
    public void SwitchingThePivotsControlsOffReleasesAtTheScreenCentre()
    {
        Build();
        // Covers 590 to 690 by 310 to 410, around the middle of the 1280 × 720 screen.
        var centre = Touchable(Widget("Centre", m_Layout.transform, 640, 360, 100, 100));
        Ready(m_Pivot);
        Touch(0, 640, 360, GuiTouchPhase.Began);
        // Switched off while finger 0 is held. The release is judged at the screen's centre and
        // not at the finger's 10, 10, so the widget there gets a normal end instead of an outside
        // one.
        m_Pivot.EnableControls(false);
        Touch(0, 10, 10, GuiTouchPhase.Moved);
        Assert.Equal(-1, m_Layout.CapturedFingerId);
        Assert.Equal(1, centre.Count(E_CallbackType.E_CT_ON_TOUCH_END));
        Device.ClearTouches();
        Touch(1, 640, 360, GuiTouchPhase.Began);               // input off: nothing is taken
        Assert.Equal(1, centre.Count(E_CallbackType.E_CT_ON_TOUCH_BEGIN));
    }

    [Fact]
    public void MouseIsReadOnlyWithoutTouches()
    {
        Build();
        var a = Touchable(Widget("A", m_Layout.transform, 100, 100, 40, 40));
        Ready(m_Pivot);
        // No touch is on the device, so the mouse stands in for a finger: the button going down
        // gives a begin, and its release one frame later gives the end.
        Device.SetMouse(At(100, 100), down: true, up: false);
        Host.Frame();
        Device.SetMouse(At(100, 100), down: false, up: true);
        Host.Frame();
        Device.SetMouse(At(100, 100), down: false, up: false);
        Assert.Equal(1, a.Count(E_CallbackType.E_CT_ON_TOUCH_BEGIN));
        Assert.Equal(1, a.Count(E_CallbackType.E_CT_ON_TOUCH_END));
        Assert.Equal(-1, m_Layout.CapturedFingerId);
    }

    [Fact]
    public void WidgetsAreCollectedAtTheFirstUpdateAndLayerTenIsNeverInitialised()
    {
        Build();
        var ten = Widget("Ten", m_Layout.transform, 100, 100, 40, 40, layer: 10);
        Widget("Nine", m_Layout.transform, 200, 100, 40, 40, layer: 9);
        // No frame has run yet, so the layout knows none of its widgets.
        Assert.Null(m_Layout.GetWidget("Nine", false));
        Ready(m_Pivot);
        Assert.NotNull(m_Layout.GetWidget("Nine", false));
        Assert.Same(ten, m_Layout.GetWidget("Ten", false));
        // The widget on layer 10 can be found by name but was given no renderer, so it draws
        // nothing.
        Assert.Null(ten.GetGuiRenderer());
        Assert.Null(m_Layout.GetWidget("Missing"));
        Assert.Contains("Cant find 'Missing' in layout 'L' ", Log);
    }
}
