/*
 * Shows the pause button, whose touch goes through PauseButtonDelegate to GuiHUD's in-game menu.
 * StartHighlight and StopHighlight run and end an endless blink, a coroutine on the button's own
 * widget; without a button these calls do nothing.
 */
using System.Collections;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Hud;

/// <summary>The pause button; a tutorial step can make it blink.</summary>
public sealed class HudPause : HudComponent
{
    public GUIBase_Button? m_PauseButton;

    public static readonly string s_PauseButtonName = "PauseButton";

    public override void Init()
    {
        var layout = FindMainLayout();
        if (layout is null) return;
        m_PauseButton = GuiBaseUtils.RegisterButtonDelegate(layout, s_PauseButtonName, null, PauseButtonDelegate);
    }

    public static void PauseButtonDelegate(bool inside)
    {
        // A touch reported with inside false is ignored.
        if (inside) GuiHUD.Instance?.SwitchToIngameMenu();
    }

    public override void Reset() { }

    public override bool VisibleOnStart() => true;

    protected override void ShowWidgets(bool on) => m_PauseButton?.Widget?.Show(on, true);

    public override void StoreControlsOrigPositions() => HudActions.Store(m_PauseButton, GuiOptions.PauseButton);

    public void StartHighlight()
    {
        if (m_PauseButton?.Widget is { } w) w.StartCoroutine(Blink(w));
    }

    public void StopHighlight()
    {
        if (m_PauseButton?.Widget is not { } w) return;
        // Ends every coroutine on the widget, not just the blink. The blink may stop in its dim
        // half, so the opacity is set back to 1 afterwards.
        w.StopAllCoroutines();
        w.m_FadeAlpha = 1f;
    }

    /// <summary>
    /// One cycle takes half a second, and the loop has no end of its own: it runs until
    /// StopHighlight stops it.
    /// </summary>
    private static IEnumerator Blink(GUIBase_Widget w)
    {
        while (true)
        {
            w.m_FadeAlpha = 0.25f;
            yield return new WaitForSeconds(0.25f);
            w.m_FadeAlpha = 1f;
            yield return new WaitForSeconds(0.25f);
        }
    }
}
