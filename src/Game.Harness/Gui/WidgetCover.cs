namespace Rotmarch.Game.Gui;

/// <summary>What a screen's drawn widgets hide of each other: the tests' one reading of what a player sees on top.</summary>
public static class WidgetCover
{
    public static int DrawOrder(GUIBase_Widget w) => w.m_GuiRenderer?.GetMaterial()?.renderQueue ?? int.MinValue;

    /// <summary>Whether the widget draws all of its rectangle without letting anything under it through.</summary>
    public static bool Opaque(GUIBase_Widget w)
    {
        if (w.GetFadeAlpha(true) < 0.999f || w.m_GuiRenderer?.GetMaterial()?.mainTexture?.engineTexture is not { } tex) return false;
        int x0 = (int)(w.m_InTexPos.X * tex.width), y0 = (int)(w.m_InTexPos.Y * tex.height);
        int x1 = x0 + (int)(w.m_InTexSize.X * tex.width), y1 = y0 + (int)(w.m_InTexSize.Y * tex.height);
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (tex.GetPixel(x, tex.height - 1 - y).a < 0.999f) return false;
        return true;
    }

    public static bool Covers(Rect over, Rect under) =>
        over.x <= under.x + 0.5f && over.y <= under.y + 0.5f && over.x + over.width >= under.x + under.width - 0.5f && over.y + over.height >= under.y + under.height - 0.5f;
}
