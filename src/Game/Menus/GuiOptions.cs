namespace Rotmarch.Game.Menus;

/// <summary>The player's options as far as the foundation reads them; the options screen fills in the rest.</summary>
public partial class GuiOptions
{
    /// <summary>Blood decorations shown; whoever changes it calls <c>DisableBlood.ApplyBloodSettings()</c>.</summary>
    public static bool ShowBlood = true;
}
