using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Hud;

public partial class GuiHUD
{
    /// <summary>Hit marks asked for since the HUD was made.</summary>
    public int AgentHits { get; private set; }

    public void OnAgentHit(AgentHuman agent, E_BodyPart bodyPart, bool bodyPartRemoved) => AgentHits++;
}
