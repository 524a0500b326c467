/*
 * Tests the widgets that hold a value: number, counter, progress bar, slider, stepper, switch,
 * pop-up and list. Most tests build the widget and its buttons or looks, show the layout so that
 * they initialise, then set values directly or through simulated clicks and read back sprites,
 * visibility and the values passed to the delegate. Fields such as limits, initial values and
 * child buttons must be set before the layout is shown. Widgets are placed by their centre, so the
 * default one at x 100 and 60 wide spans 70 to 130.
 */
using System.Numerics;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Tests.Gui;

public class ValueWidgetTests : GuiTextTest
{
    private T Make<T>(string name, float x = 100, float y = 100, float w = 60, float h = 20) where T : GUIBase_Callback, new()
    {
        var widget = AddWidget(name, x, y, w, h);
        // The texture cell is a sixteenth of the width and starts at 0, so a digit d is drawn from
        // x = d × 0.0625.
        widget.m_InTexPos = new Vector2(0f, 0f);
        widget.m_InTexSize = new Vector2(0.0625f, 0.125f);
        return widget.gameObject.AddComponent<T>();
    }

    /// <summary>A button at (x, y) that steps the widget by the value when pressed, as a widget's arrow does.</summary>
    private GUIBase_Button Arrow(string name, float x, float y, GUIBase_Callback parent, float step)
    {
        var b = AddWidget(name, x, y, 30, 30).gameObject.AddComponent<GUIBase_Button>();
        b.m_ParentWidget = parent;
        b.m_ValueChangedInParent = step;
        return b;
    }

    /// <summary>
    /// Reads back the digit shown at a place by dividing its texture x by the cell width. Place 1
    /// is the rightmost.
    /// </summary>
    private static float DigitAt(GUIBase_Number n, int place) => n.Widget!.GetSprite(place)!.lowerLeftUV.X / 0.0625f;

    /// <summary>
    /// A sprite counts as drawn only if it is visible and not flagged as a proxy.
    /// </summary>
    private static bool Drawn(GUIBase_Widget w, int i) => w.m_Sprite![i].m_IsVisible && !w.m_Sprite[i].m_ProxyFlag;

    [Fact]
    public void NumberShowsPlacesFromTheRightAndClampsToMax()
    {
        var n = Make<GUIBase_Number>("Number");
        n.numberDigits = 3;
        ShowLayout();
        var w = n.Widget!;
        // Three places over 60 px: place 1 (rightmost) centred at 120, place 3 at 80.
        Assert.Equal(new Vector3(120, 100, 0), QuadCentre(w, 1));
        Assert.Equal(new Vector3(80, 100, 0), QuadCentre(w, 3));
        // Leading places stay hidden instead of showing zeros.
        n.SetNumber(7, 999999);
        Assert.Equal((true, false, false), (Drawn(w, 1), Drawn(w, 2), Drawn(w, 3)));
        Assert.Equal(7f, DigitAt(n, 1), 3);
        n.SetNumber(1234, 999);
        Assert.Equal(new[] { 9f, 9f, 9f }, new[] { DigitAt(n, 1), DigitAt(n, 2), DigitAt(n, 3) }.Select(d => MathF.Round(d, 3)));
        // The sign is dropped: −5 shows as 5.
        n.SetNumber(-5, 999);
        Assert.Equal(5f, DigitAt(n, 1), 3);
        Assert.False(Drawn(w, 2));
        // The smallest int has no positive counterpart, so a plain negation would overflow. It
        // must still end up limited to 999.
        n.SetNumber(int.MinValue, 999);
        Assert.Equal(9f, DigitAt(n, 1), 3);
        Assert.False(Drawn(w, 0));
    }

    /// <summary>
    /// The maximum is held between 1 and 10, so 0 becomes 1 and 12 becomes 10. With one slot the
    /// count of 2 is more than fits and must simply fill it.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(12, 10)]
    [InlineData(3, 3)]
    public void CounterClampsItsSlotsAndFillsFromTheLeft(int max, int slots)
    {
        var c = Make<GUIBase_Counter>("Counter");
        c.m_MaxCount = max;
        var empty = Make<GUIBase_Sprite>("Empty");
        var full = Make<GUIBase_Sprite>("Full");
        c.m_UsedSprites = new GUIBase_Sprite?[] { empty, full };
        ShowLayout();
        Assert.Equal(slots, c.m_MaxCount);
        Assert.Equal(slots + 1, c.Widget!.m_Sprite!.Length);
        c.SetCountSimple(2);
        var looks = Enumerable.Range(0, slots).Select(c.GetSlotLook).ToArray();
        // A slot's look is an index into m_UsedSprites: 1, full, for the first two slots and 0,
        // empty, for the rest.
        Assert.Equal(Enumerable.Range(0, slots).Select(i => i < 2 ? 1 : 0), looks);
        Assert.Same(full.Widget, c.GetSpriteWidget(1));
        Assert.Null(c.GetSpriteWidget(5));
    }

    [Fact]
    public void ProgressBarGrowsFromTheLeftEdge()
    {
        var bar = Make<GUIBase_ProgressBar>("Bar");
        bar.m_InitValue = 0.5f;
        var look = AddWidget("BarLook", 300, 300, 60, 20);
        // This widget only lends its look to the bar, so it is not shown itself.
        look.m_VisibleOnLayoutShow = false;
        bar.m_BarSprite = look.gameObject.AddComponent<GUIBase_Sprite>();
        ShowLayout();
        var w = bar.Widget!;
        // Half of 60 is 30 wide. Starting at the left edge, 70, the bar's centre is 85.
        Assert.Equal(new Vector3(85, 100, 0), QuadCentre(w, 1));
        Assert.Equal(new Vector2(30, 20), QuadSize(w, 1));
        // Values outside 0 to 1 are clamped, so the bar never outgrows its widget.
        bar.SetValue(3f);
        Assert.Equal(1f, bar.CurentValue);
        Assert.Equal(new Vector2(60, 20), QuadSize(w, 1));
        bar.SetValue(-1f);
        Assert.Equal(0f, bar.CurentValue);
    }

    [Fact]
    public void SliderFollowsTheFingerAndStepsByPercent()
    {
        var s = Make<GUIBase_Slider>("Slider");
        s.m_MaxValue = 50f;
        s.m_InitValue = 10f;
        var values = new List<float>();
        s.m_ChangeValueDelegate = values.Add;
        // The step is a percentage of the maximum: 10% of 50 adds 5, taking 10 to 15.
        Arrow("Plus", 300, 100, s, 10f);
        ShowLayout();
        Click(300, 100, 300, 100);
        Assert.Equal(15f, s.Value);
        // The finger is (115 − 70) / 60 = 0.75 along the slider, and 0.75 × 50 = 37.5.
        Mouse(115, 100, true);
        Assert.Equal(37.5f, s.Value);
        // Still pressed but left of the slider: it keeps following the finger and stops at 0.
        Mouse(10, 100, true);
        Host.Frame();
        Assert.Equal(0f, s.Value);
        Assert.True(values.Count >= 3);
        // The first value raised is 15, so setting the initial 10 did not call the delegate.
        Assert.Equal(new[] { 15f, 37.5f }, values.Take(2));
        Mouse(10, 100, false);
        Host.Run(2);
        // After the release no more changes may be raised, even though the host keeps running.
        var n = values.Count;
        Host.Run(2);
        Assert.Equal(n, values.Count);
    }

    [Fact]
    public void StepperWrapsBothWays()
    {
        var e = Make<GUIBase_Enum>("Enum");
        var alts = Enumerable.Range(0, 3).Select(i => AddWidget("Alt" + i, 0, 0, 10, 10, e.transform)).ToArray();
        foreach (var a in alts) a.m_VisibleOnLayoutShow = false;
        e.m_EnumWidgets = alts;
        e.m_InitValue = 2;
        var raised = new List<int>();
        e.m_ChangeValueDelegate = raised.Add;
        Arrow("Up", 300, 100, e, 1f);
        Arrow("Down", 300, 200, e, -1f);
        ShowLayout();
        Assert.Equal(new[] { false, false, true }, alts.Select(a => a.IsVisible()));
        Click(300, 100, 300, 100);
        Click(300, 200, 300, 200);
        Click(300, 200, 300, 200);
        // From 2, one up wraps to 0, one down wraps back to 2 and another gives 1. The initial
        // value is not reported.
        Assert.Equal(new[] { 0, 2, 1 }, raised);
        Assert.Equal(new[] { false, true, false }, alts.Select(a => a.IsVisible()));
    }

    [Fact]
    public void SwitchFlipsThroughItsButtons()
    {
        var sw = Make<GUIBase_Switch>("Switch");
        var off = AddWidget("Off", 0, 0, 40, 20, sw.transform).gameObject.AddComponent<GUIBase_Button>();
        var on = AddWidget("On", 0, 0, 40, 20, sw.transform).gameObject.AddComponent<GUIBase_Button>();
        // Both buttons start hidden so that the switch alone decides which one shows.
        off.GetComponent<GUIBase_Widget>()!.m_VisibleOnLayoutShow = false;
        on.GetComponent<GUIBase_Widget>()!.m_VisibleOnLayoutShow = false;
        off.m_ParentWidget = sw;
        // Each button carries the value it switches to, not the one it stands for: the one shown
        // for false sends 1, the one shown for true sends 0.
        off.m_ValueChangedInParent = 1f;
        on.m_ParentWidget = sw;
        on.m_ValueChangedInParent = 0f;
        sw.m_Buttons = new GUIBase_Button?[] { off, on };
        var raised = new List<bool>();
        sw.m_SwitchDelegate = raised.Add;
        ShowLayout();
        Assert.Equal((true, false), (off.Widget!.IsVisible(), on.Widget!.IsVisible()));
        // Both buttons lie on the switch's centre, so the click reaches whichever is visible.
        Click(100, 100, 100, 100);
        Assert.Equal(new[] { true }, raised);
        Assert.True(sw.GetValue());
        Assert.Equal((false, true), (off.Widget!.IsVisible(), on.Widget!.IsVisible()));
    }

    [Fact]
    public void PopUpReportsTheEntryUnderTheFinger()
    {
        var pop = Make<GUIBase_PopUp>("PopUp");
        var opener = AddWidget("Opener", 0, 0, 40, 20, pop.transform).gameObject.AddComponent<GUIBase_Button>();
        opener.m_ParentWidget = pop;
        var entries = Enumerable.Range(0, 2).Select(i =>
        {
            // Positions are relative to the pop-up at (100, 100), so the entries are centred at y
            // 140 and 170.
            var w = AddWidget("Entry" + i, 0, 40 + 30 * i, 40, 20, pop.transform);
            w.m_VisibleOnLayoutShow = false;
            return w.gameObject.AddComponent<GUIBase_Button>();
        }).ToArray();
        pop.m_PopUpButtons = entries;
        var picked = new List<int>();
        pop.m_PopUpDelegate = picked.Add;
        ShowLayout();
        Mouse(100, 100, true);
        Assert.True(pop.PopUpButtonsVisible);
        // The finger slides to the second entry without lifting; the choice is reported on
        // release, as index 1.
        Mouse(100, 170, true);
        Mouse(100, 170, false);
        Assert.Equal(new[] { 1 }, picked);
        Host.Run(2);
        Assert.False(pop.PopUpButtonsVisible);
    }

    [Fact]
    public void ListCopiesItsFirstLine()
    {
        var list = Make<GUIBase_List>("List");
        var line = AddWidget("Line", 100, 100, 40, 20, list.transform);
        list.m_FirstListLine = line;
        list.m_NumOfLines = 4;
        list.m_LinesOffset = new Vector2(0, 25);
        // One step is enough for the list to make its copies; the layout is not shown here.
        Host.Run(1);
        Assert.Equal(4, list.numOfLines);
        Assert.Equal(new[] { "Line", "Line [ 1 ]", "Line [ 2 ]", "Line [ 3 ]" }, Enumerable.Range(0, 4).Select(i => list.GetWidgetOnLine(i)!.gameObject.name));
        // The offset is relative to the first line: 100 + 3 × 25 = 175.
        Assert.Equal(new Vector3(100, 175, 0), list.GetWidgetOnLine(3)!.transform.localPosition);
        Assert.Null(list.GetWidgetOnLine(4));
    }
}
