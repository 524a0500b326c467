/*
 * Shows a value as a bar quad that grows and shrinks from its left edge. The init callback runs
 * Setup, which adds the quad from m_BarSprite, if set, and applies m_InitValue through SetValue.
 * Later SetValue calls resize quad 1. The clip methods pass the animation component of the same
 * object to the widget to play or stop.
 */
using static Rotmarch.Game.Gui.GUIBase_Callback;

namespace Rotmarch.Game.Gui;

/// <summary>A bar anchored at its left edge, filled to a value from 0 to 1.</summary>
public class GUIBase_ProgressBar : GUIBase_Callback
{
    public const float m_MinValue = 0f;
    public const float m_MaxValue = 1f;

    public float m_InitValue = 1f;
    internal float m_CurrentValue;
    internal GuiAnimation? m_Anim;
    public GUIBase_Sprite? m_BarSprite;
    public float barWidth, barHeight;
    internal GUIBase_Widget? m_Widget;

    public float CurentValue => m_CurrentValue;
    public GUIBase_Widget? Widget => m_Widget;

    private void Start()
    {
        m_Widget = GetComponent<GUIBase_Widget>();
        m_Anim = GetComponent<GuiAnimation>();
        m_Widget?.RegisterCallback(this, (int)E_CallbackType.E_CT_INIT);
    }

    public override bool Callback(E_CallbackType type)
    {
        if (type == E_CallbackType.E_CT_INIT) Setup();
        return true;
    }

    private void Setup()
    {
        var w = m_Widget;
        if (w is null) return;
        barWidth = w.GetWidth();
        barHeight = w.GetHeight();
        var bar = m_BarSprite?.Widget;
        if (bar is not null)
        {
            barWidth = bar.GetWidth();
            barHeight = bar.GetHeight();
            var p = w.GetOrigPos();
            var s = transform.lossyScale;
            GuiQuads.PixelRect(bar, w.GetTexture(), out var left, out var bottom, out var pw, out var ph);
            w.AddSprite(new Vector2(p.X, p.Y), barWidth, barHeight, s.X, s.Y, transform.eulerAngles.Z, left, bottom, pw, ph);
        }
        SetValue(m_InitValue);
        // SetValue has just shown quad 1, so it must be hidden again if the widget is not visible.
        if (!w.IsVisible()) w.ShowSprite(1, false);
    }

    public void SetValue(float v)
    {
        var w = m_Widget;
        m_CurrentValue = Math.Clamp(v, m_MinValue, m_MaxValue);
        if (w is null) return;
        w.ShowSprite(1, true);
        var p = w.GetOrigPos();
        var s = transform.lossyScale.X;
        // The quad is placed by its centre, so the centre moves with the width to hold the left
        // edge: with scale 1, barWidth 200 and value 0.25, the centre is p.X − 75 and the width
        // 50, which puts the edge at p.X − 100.
        w.UpdateSpritePosAndSize(1, p.X - s * barWidth / 2f + s * m_CurrentValue * barWidth / 2f, p.Y, m_CurrentValue * barWidth, barHeight);
        w.SetModify();
    }

    public void SetBarColor(Color colour)
    {
        if (m_Widget is not null) m_Widget.m_Color = colour;
    }

    public void PlayAnimClip(AnimationClip? clip)
    {
        if (clip is null || m_Anim is null || m_Widget is null) return;
        m_Anim.clip = clip;
        m_Widget.PlayAnim(m_Anim, m_Widget, null, -1);
    }

    public void StopAnimClip()
    {
        if (m_Anim?.clip is not null) m_Widget?.StopAnim(m_Anim);
    }
}
