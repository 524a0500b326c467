using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Hud;

/// <summary>The in-mission display.</summary>
public class GuiHUD
{
    public static GuiHUD? Instance { get; set; }

    public bool IsHidden;

    /// <summary>The HUD's listener on the player's action channel.</summary>
    public void HandleAction(AgentAction action)
    {
    }
}
