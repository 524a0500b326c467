/*
 * Turns a drag or button steps into a value between m_MinValue and m_MaxValue and draws it as a
 * bar filled from the left. A touch on the widget sets m_WasTouched, and from then on
 * UpdateSlider, registered as the widget's update delegate, follows the pointer until it is
 * lifted. Dragging and child buttons both go through SetValue and then call the delegate; SetValue
 * alone reports nothing.
 */
using static Rotmarch.Game.Gui.GUIBase_Callback;

namespace Rotmarch.Game.Gui;

/// <summary>A value in a range, set by dragging across the widget or stepped by child buttons.</summary>
public class GUIBase_Slider : GUIBase_Callback
{
    public delegate void ChangeValueDelegate(float value);

    public float m_MinValue;
    public float m_MaxValue = 1f;
    public float m_InitValue = 0.5f;
    public GUIBase_Sprite? m_BarSprite;
    public float m_TouchableAreaWidthScale = 1f;
    public float m_TouchableAreaHeightScale = 1f;
    internal GUIBase_Widget? m_Widget;
    public ChangeValueDelegate? m_ChangeValueDelegate;
    internal float m_CurrentValue;
    internal bool m_WasTouched;

    private GUIBase_Widget.UpdateDelegate? m_Update;

    public GUIBase_Widget? Widget => m_Widget;
    public float Value => m_CurrentValue;

    private void Start()
    {
        m_Widget = GetComponent<GUIBase_Widget>();
        if (m_Widget is null) return;
        m_Widget.RegisterCallback(this, (int)(E_CallbackType.E_CT_INIT | E_CallbackType.E_CT_ON_TOUCH_BEGIN));
        m_Widget.RegisterUpdateDelegate(m_Update ??= UpdateSlider);
    }

    public override bool Callback(E_CallbackType type)
    {
        if (type == E_CallbackType.E_CT_INIT) Setup();
        else if (type == E_CallbackType.E_CT_ON_TOUCH_BEGIN)
        {
            m_WasTouched = true;
            // Running at once moves the value to the touched point without waiting for the next
            // update.
            UpdateSlider();
        }
        return true;
    }

    public override void GetTouchAreaScale(out float scaleWidth, out float scaleHeight)
    {
        scaleWidth = m_TouchableAreaWidthScale;
        scaleHeight = m_TouchableAreaHeightScale;
    }

    private void Setup()
    {
        var w = m_Widget;
        if (w is null) return;
        var bar = m_BarSprite?.Widget;
        if (bar is not null)
        {
            var p = w.GetOrigPos();
            var s = transform.lossyScale;
            GuiQuads.PixelRect(bar, w.GetTexture(), out var left, out var bottom, out var pw, out var ph);
            w.AddSprite(new Vector2(p.X, p.Y), w.GetWidth(), w.GetHeight(), s.X, s.Y, transform.eulerAngles.Z, left, bottom, pw, ph);
        }
        SetValue(m_InitValue);
        // SetValue shows quad 1, so a widget that is not visible needs it hidden again.
        if (!w.IsVisible()) w.ShowSprite(1, false);
    }

    public void SetValue(float v)
    {
        // Math.Clamp throws if m_MinValue is above m_MaxValue, so the two must stay in order.
        m_CurrentValue = Math.Clamp(v, m_MinValue, m_MaxValue);
        var w = m_Widget;
        if (w is null) return;
        w.ShowSprite(1, true);
        var range = m_MaxValue - m_MinValue;
        // For a range of 20 to 60, width 200 and value 30, fill is 200 * 10 / 40 = 50. A zero
        // range would divide by zero, so it gives an empty bar instead.
        var fill = range != 0f ? w.GetWidth() * (m_CurrentValue - m_MinValue) / range : 0f;
        var p = w.GetOrigPos();
        var s = transform.lossyScale.X;
        w.UpdateSpritePosAndSize(1, p.X - s * w.GetWidth() / 2f + s * fill / 2f, p.Y, fill, w.GetHeight());
    }

    public void RegisterChangeValueDelegate(ChangeValueDelegate? d) => m_ChangeValueDelegate = d;

    public void UpdateSlider()
    {
        if (!m_WasTouched || m_Widget is null) return;
        var dev = GuiDevice.Current;
        float fingerX;
        if (dev.TouchCount > 0) fingerX = dev.GetTouch(0).position.X;
        else if (MouseHeld(dev)) fingerX = dev.MousePosition.X;
        else
        {
            // Nothing is held any more, so the drag ends and the last value stays.
            m_WasTouched = false;
            return;
        }
        var s = transform.lossyScale.X;
        var width = m_Widget.GetWidth() * s;
        var left = transform.position.X - width / 2f;
        // Clamping holds the value at its limit when the finger slides past the widget: with left
        // 100 and width 200, x 150 gives 0.25 and x 400 gives 1.
        var t = width > 0f ? Math.Clamp((fingerX - left) / width, 0f, 1f) : 0f;
        var value = m_MinValue + (m_MaxValue - m_MinValue) * t;
        SetValue(value);
        m_ChangeValueDelegate?.Invoke(value);
    }

    internal static bool MouseHeld(IGuiDevice dev) => dev is IGuiPointerHeld held ? held.MouseButtonHeld(0) : dev.MouseButtonDown(0);

    public override void ChildButtonPressed(float v)
    {
        // v is a percentage of the range: 5 on a range of 0 to 40 adds 2, and a negative v steps
        // down.
        SetValue(m_CurrentValue + v * 0.01f * (m_MaxValue - m_MinValue));
        m_ChangeValueDelegate?.Invoke(m_CurrentValue);
    }

    public override void ChildButtonReleased() { }
}
