using Rotmarch.Game.Agents;
using Rotmarch.Game.Gui;

namespace Rotmarch.Game.Hud;

/// <summary>
/// One group of HUD widgets. Its widgets are on screen only while it wants to be visible and all four enable layers
/// let it; the host drives it every frame and on its 100 ms and 200 ms ticks while it is enabled.
/// </summary>
public abstract class HudComponent
{
    public enum EnableLayer
    {
        IngameMenu = 0,
        Contest = 1,
        Controls = 2,
        Tutorial = 3,
        Last = 4,
    }

    public const string NOT_FOUND = "' not found!!! Assert should come now";

    public readonly bool[] m_Enabled = { true, true, true, true };
    public bool m_Visible;

    public abstract void Init();

    public abstract void Reset();

    public virtual void OnDestroy() { }

    public abstract bool VisibleOnStart();

    public virtual void LateUpdate(float deltaTime) { }

    public virtual void LateUpdate100ms() { }

    public virtual void LateUpdate200ms() { }

    public virtual void HandleAction(AgentAction a) { }

    public virtual void StoreControlsOrigPositions() { }

    public virtual void UpdateControlsPosition() { }

    /// <summary>Sets one layer; false when that did not change whether the component is enabled (and nothing is redrawn).</summary>
    public virtual bool Enable(EnableLayer layer, bool enable)
    {
        var before = IsEnabled();
        m_Enabled[(int)layer] = enable;
        var after = IsEnabled();
        if (before == after) return false;
        ShowWidgets(after && m_Visible);
        return true;
    }

    protected abstract void ShowWidgets(bool on);

    public void Show(bool on)
    {
        m_Visible = on;
        if (IsEnabled()) ShowWidgets(on);
    }

    public bool IsVisible() => m_Visible;

    public bool IsEnabled() => m_Enabled[0] && m_Enabled[1] && m_Enabled[2] && m_Enabled[3];

    /// <summary>The component of type T on the named descendant of the object; none without such a child.</summary>
    public static T? GetChildByName<T>(GameObject? obj, string name) where T : Component
    {
        var child = obj is null ? null : Foundation.TransformExtension.FindChildByName(obj.transform, name);
        return child is null ? null : child.GetComponent<T>();
    }

    /// <summary>The pivot and layout of the HUD, each miss logged in the HUD's words.</summary>
    protected static GUIBase_Layout? FindMainLayout()
    {
        var pivot = ZKGuiManager.Instance?.GetPivot(GuiHUD.s_PivotMainName);
        if (pivot is null)
        {
            Debug.LogError("'" + GuiHUD.s_PivotMainName + NOT_FOUND);
            return null;
        }
        var layout = pivot.GetLayout(GuiHUD.s_LayoutMainName);
        if (layout is null) Debug.LogError("'" + GuiHUD.s_LayoutMainName + NOT_FOUND);
        return layout;
    }
}
