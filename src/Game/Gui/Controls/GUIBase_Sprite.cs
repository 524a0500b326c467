namespace Rotmarch.Game.Gui;

/// <summary>A plain image: its widget's texture rectangle, also used as a named look by buttons and value widgets.</summary>
public class GUIBase_Sprite : GUIBase_Callback
{
    private GUIBase_Widget? m_Widget;

    public GUIBase_Widget? Widget
    {
        get => m_Widget ??= GetComponent<GUIBase_Widget>();
        set => m_Widget = value;
    }

    private void Awake()
    {
        Widget = GetComponent<GUIBase_Widget>();
        Widget?.RegisterCallback(this, 0);
    }

    public override bool Callback(E_CallbackType type) => false;
}
