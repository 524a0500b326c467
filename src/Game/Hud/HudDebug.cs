using System.Globalization;
using Rotmarch.Game.Core;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Hud;

/// <summary>The frame-rate label of the HUD layout; the host leaves its slot empty in play, so it runs only where added.</summary>
public sealed class HudDebug : HudComponent
{
    public GUIBase_Label? m_FpsLabel;
    public float m_LastFPS = -1f;

    public static readonly string s_PivotMainName = "MainHUD";
    public static readonly string s_LayoutMainName = "HUD_Layout";
    public static readonly string s_DebugName = "Debug";

    public override void Init()
    {
        var layout = FindMainLayout();
        if (layout is null) return;
        var debug = layout.GetWidget(s_DebugName, false);
        m_FpsLabel = GetChildByName<GUIBase_Label>(debug?.gameObject, "FpsLabel");
    }

    public override void Reset() { }

    public override bool VisibleOnStart() => false;

    public override void LateUpdate(float deltaTime)
    {
        var tm = TimeManager.Instance;
        if (m_FpsLabel is null || tm is null) return;
        Show(tm.FPS);
    }

    /// <summary>Writes the whole frames per second, only when the value changed.</summary>
    public void Show(float fps)
    {
        if (m_FpsLabel is null || fps == m_LastFPS) return;
        m_LastFPS = fps;
        m_FpsLabel.SetNewText(((int)MathF.Floor(fps)).ToString(CultureInfo.InvariantCulture));
    }

    protected override void ShowWidgets(bool on) => m_FpsLabel?.Widget?.Show(on, true);
}
