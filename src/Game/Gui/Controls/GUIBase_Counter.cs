/*
 * Lays out up to MAX_COUNT equal slots across a widget and gives each slot one of several looks by
 * swapping texture coordinates. Start registers for the init callback, and Setup then adds the
 * quads and reads the UVs of the looks. SetValue changes one slot, and SetCountSimple calls it for
 * the whole row. Until Setup has run there are no looks, so SetValue ignores its calls.
 */
using static Rotmarch.Game.Gui.GUIBase_Callback;

namespace Rotmarch.Game.Gui;

/// <summary>A row of symbols, each slot showing one of the looks (for example empty and filled).</summary>
public class GUIBase_Counter : GUIBase_Callback
{
    public static int MAX_COUNT = 10;

    public int m_MaxCount = 3;
    public GUIBase_Sprite?[] m_UsedSprites = new GUIBase_Sprite?[1];
    internal GUIBase_Widget? m_Widget;
    /// <summary>
    /// Shares its indices with m_UsedSprites; a null sprite leaves a default entry, so later looks
    /// keep their numbers.
    /// </summary>
    internal GUIBase_Button.S_SpriteUV[] m_UsedSpritesUV = Array.Empty<GUIBase_Button.S_SpriteUV>();
    private int[] m_SlotLooks = Array.Empty<int>();

    public GUIBase_Widget? Widget => m_Widget;

    /// <summary>The look each slot shows, −1 until set.</summary>
    public int GetSlotLook(int idx) => idx >= 0 && idx < m_SlotLooks.Length ? m_SlotLooks[idx] : -1;

    private void Start()
    {
        m_Widget = GetComponent<GUIBase_Widget>();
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
        if (m_MaxCount <= 0) m_MaxCount = 1;
        if (m_MaxCount > MAX_COUNT) m_MaxCount = MAX_COUNT;
        var m = m_MaxCount;
        var p = transform.position;
        var s = transform.lossyScale;
        var a = s.X * w.GetWidth() / 2f;
        // Slot centres split the width evenly: with scale 1, width 90 and 3 slots, a is 45 and the
        // centres lie at −30, 0 and +30 from p.X.
        for (var i = 0; i < m; i++)
            w.AddSprite(new Vector2(p.X - a + 2f * a / m * (i + 0.5f), p.Y), w.GetWidth() / m, w.GetHeight(), s.X, s.Y, 0f, 0, 1, 1, 1);
        // Quad 0 is hidden and the slots follow it, which is why SetValue asks for idx + 1.
        w.SetSpriteProxyFlag(0);
        w.ShowSprite(0, false);
        m_SlotLooks = new int[m];
        Array.Fill(m_SlotLooks, -1);
        if (m_UsedSprites.Length == 0) return;
        m_UsedSpritesUV = new GUIBase_Button.S_SpriteUV[m_UsedSprites.Length];
        for (var i = 0; i < m_UsedSprites.Length; i++)
        {
            var look = m_UsedSprites[i]?.Widget;
            if (look is null) continue;
            m_UsedSpritesUV[i] = new GUIBase_Button.S_SpriteUV
            {
                m_IsReady = true,
                m_LowerLeftUV = GuiQuads.LowerLeftUV(look),
                m_UvDimensions = GuiQuads.UVSize(look),
            };
        }
    }

    public void SetValue(int idx, int type)
    {
        var w = m_Widget;
        if (w is null || idx < 0 || idx >= m_MaxCount || type < 0 || type >= m_UsedSpritesUV.Length) return;
        var q = w.GetSprite(idx + 1);
        if (q is null) return;
        q.lowerLeftUV = m_UsedSpritesUV[type].m_LowerLeftUV;
        q.uvDimensions = m_UsedSpritesUV[type].m_UvDimensions;
        if (idx < m_SlotLooks.Length) m_SlotLooks[idx] = type;
    }

    public void SetCountSimple(int val)
    {
        // Look 1 marks a counted slot and look 0 the rest: a val of 2 with 3 slots gives 1, 1, 0.
        for (var idx = 0; idx < m_MaxCount; idx++) SetValue(idx, idx < val ? 1 : 0);
    }

    public GUIBase_Widget? GetSpriteWidget(int idx) =>
        idx < 0 || idx >= m_UsedSprites.Length || m_UsedSprites[idx] is null ? null : m_UsedSprites[idx]!.Widget;
}
