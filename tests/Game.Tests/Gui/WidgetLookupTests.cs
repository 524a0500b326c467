/*
 * Exercises the lookup and registration helpers of GuiBaseUtils on a small layout built in code.
 * Widgets are added first and ShowLayout runs before the first lookup. The outcome is then read
 * from the returned reference, from the captured LogLines or, for delegates, from a simulated
 * click that changes a counter.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Tests.Gui;

public class WidgetLookupTests : GuiTextTest
{
    [Fact]
    public void MissesAreLoggedWithTheNameAndAnsweredWithNull()
    {
        AddWidget("Plain", 50, 50, 10, 10);
        ShowLayout();
        Assert.Null(GuiBaseUtils.RegisterButtonDelegate(Layout, "Nowhere", null, (GUIBase_Button.ReleaseDelegate?)null));
        Assert.Contains(LogLines, l => l.type == LogType.Error && l.text == "Can't find widget 'Nowhere");
        Assert.Contains(LogLines, l => l.text.StartsWith("Cant find 'Nowhere' in layout 'Layout'", StringComparison.Ordinal));
        Assert.Null(GuiBaseUtils.PrepareLabel(Layout, "Missing"));
        Assert.Contains(LogLines, l => l.type == LogType.Warning && l.text == "Can't find widget 'Missing");
        Assert.Null(GuiBaseUtils.RegisterButtonDelegate(Layout, "Plain", null, (GUIBase_Button.ReleaseDelegate?)null));
        Assert.Equal(1, LogCount("Widget 'Plain' is not GUIBase_Button"));
        Assert.Null(GuiBaseUtils.GetLayout("Other", Pivot));
        Assert.Equal(1, LogCount("Can't find layout 'Other'"));
        // A null pivot has to be passed over in silence, so any line logged by the call would
        // change this count.
        var before = LogLines.Count;
        GuiBaseUtils.RegisterFocusDelegate((GUIBase_Pivot?)null, "Other", null);
        Assert.Equal(before, LogLines.Count);
    }

    [Fact]
    public void RegisteringReplacesDelegatesAndChildSearchSkipsInactive()
    {
        var b = AddWidget("Ok", 50, 50, 10, 10).gameObject.AddComponent<GUIBase_Button>();
        var a = AddWidget("Caption", 50, 50, 10, 10, b.transform).gameObject.AddComponent<GUIBase_Label>();
        // Like Caption, this widget sits under the button and carries a label, so being inactive
        // is what makes its search come back null.
        var hidden = AddWidget("Hidden", 50, 50, 10, 10, b.transform);
        hidden.gameObject.AddComponent<GUIBase_Label>();
        hidden.gameObject.SetActive(false);
        ShowLayout();
        Assert.Same(Layout, GuiBaseUtils.GetLayout("Layout", Pivot));
        var n = 0;
        Assert.Same(b, GuiBaseUtils.RegisterButtonDelegate(Layout, "Ok", () => n++, _ => n += 10));
        // The second registration overwrites both delegates, the null included. Had either of the
        // first pair survived, the click would leave an extra 1 or 10 on top of the 100.
        GuiBaseUtils.RegisterButtonDelegate(Layout, "Ok", () => n += 100, null);
        Click(50, 50, 50, 50);
        Assert.Equal(100, n);
        Assert.Null(b.m_ReleaseDelegate);
        Assert.Same(a, GuiBaseUtils.GetChildLabel(b.Widget, "Caption"));
        Assert.Null(GuiBaseUtils.GetChildLabel(b.Widget, "Hidden"));
    }
}
