namespace Rotmarch.Game.Gui;

/// <summary>A bitmap font: glyphs cut out of the main texture of its material.</summary>
public abstract class GUIBase_FontBase : Behaviour
{
    protected GUIBase_FontBase()
    {
        // Fonts and their materials are referenced from scene documents, whose resources resolve through the GUI loaders.
        GuiAssets.EnsureLoaders();
    }

    public abstract GuiMaterial? fontMaterial { get; }
}
