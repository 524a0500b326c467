using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Tests.Core;

/// <summary>
/// The scripted mouse on the GUI as a player uses it: a click lands where the widget is drawn and reaches the
/// widget through the engine's input, so a hidden, covered or disabled widget does not answer.
/// </summary>
public static class ScreenClicks
{
    private static ScriptedInput Script => ScriptedInput.Current;

    /// <summary>The widget's middle in the engine's mouse pixels (from the bottom left).</summary>
    public static Vector2 At(GUIBase_Widget widget)
    {
        var p = widget.transform.position;
        return new Vector2(p.X, Screen.height - p.Y);
    }

    private static GUIBase_Widget WidgetOf(Component control) => control.GetComponent<GUIBase_Widget>()!;

    /// <summary>A quick click on the widget, then the frame that answers it and one more.</summary>
    public static void Click(GUIBase_Widget widget, Action frame)
    {
        GuiDevice.Current = GuiDevice.EngineDevice;
        var at = At(widget);
        Script.SetMousePosition(at.X, at.Y).TapMouseButton(0);
        frame();
        frame();
    }

    public static void Click(Component control, Action frame) => Click(WidgetOf(control), frame);

    /// <summary>Presses on the widget, slides off it to the screen's corner and lets go there.</summary>
    public static void PressAndSlideOff(GUIBase_Widget widget, Action frame)
    {
        GuiDevice.Current = GuiDevice.EngineDevice;
        var at = At(widget);
        Script.SetMousePosition(at.X, at.Y).SetMouseButton(0, true);
        frame();
        Script.SetMousePosition(1f, 1f);
        frame();
        Script.SetMouseButton(0, false);
        frame();
        frame();
    }

    public static void PressAndSlideOff(Component control, Action frame) => PressAndSlideOff(WidgetOf(control), frame);

    /// <summary>Presses the slider at that share of its length from the left and lets go there.</summary>
    public static void PressSliderAt(GUIBase_Slider slider, float share, Action frame)
    {
        GuiDevice.Current = GuiDevice.EngineDevice;
        var widget = WidgetOf(slider);
        var width = widget.GetWidth() * slider.transform.lossyScale.X;
        var at = At(widget);
        Script.SetMousePosition(at.X - width / 2f + share * width, at.Y).SetMouseButton(0, true);
        frame();
        frame();
        Script.SetMouseButton(0, false);
        frame();
        frame();
    }

    /// <summary>Clicks the switch's shown half, which flips it.</summary>
    public static void Click(GUIBase_Switch toggle, Action frame) => Click(toggle.m_Buttons[toggle.GetValue() ? 1 : 0]!, frame);

    /// <summary>Clicks the enumeration's arrow that steps it up (or down) until it shows the value; false when it never does.</summary>
    public static bool StepTo(GUIBase_Enum choice, int value, Action frame)
    {
        GUIBase_Button? up = null;
        foreach (var b in choice.GetComponentsInChildren<GUIBase_Button>(true))
            if (ReferenceEquals(b.m_ParentWidget, choice) && b.m_ValueChangedInParent > 0f) up = b;
        if (up is null) return false;
        for (var i = 0; i < choice.m_EnumWidgets.Length && choice.Value != value; i++) Click(up, frame);
        return choice.Value == value;
    }

    /// <summary>A key pressed in one frame and let go in the next.</summary>
    public static void Press(KeyCode key, Action frame)
    {
        Script.TapKey(key);
        frame();
        frame();
    }
}
