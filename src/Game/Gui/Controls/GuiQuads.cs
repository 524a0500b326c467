namespace Rotmarch.Game.Gui;

/// <summary>Pixel rectangles of widgets' texture rectangles, as the renderer takes them (left, bottom from the top, width, height).</summary>
internal static class GuiQuads
{
    public static void PixelRect(GUIBase_Widget source, GuiTexture? texture, out int left, out int bottom, out int width, out int height)
    {
        source.GetTextureCoord(out var l, out var t, out var w, out var h);
        float tw = texture?.width ?? 1, th = texture?.height ?? 1;
        left = (int)(l * tw);
        height = (int)(h * th);
        bottom = (int)(t * th) + height;
        width = (int)(w * tw);
    }

    public static Vector2 LowerLeftUV(GUIBase_Widget source)
    {
        source.GetTextureCoord(out var l, out var t, out _, out var h);
        return new Vector2(l, 1f - (t + h));
    }

    public static Vector2 UVSize(GUIBase_Widget source)
    {
        source.GetTextureCoord(out _, out _, out var w, out var h);
        return new Vector2(w, h);
    }
}

/// <summary>A device that can also tell whether a mouse button is held (not only pressed or released this frame).</summary>
public interface IGuiPointerHeld
{
    bool MouseButtonHeld(int button);
}
