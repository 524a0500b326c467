namespace Rotmarch.Game.Agents;

public partial class AgentHuman
{
    private ComponentSensors? m_SensorsComponent;

    /// <summary>The agent's senses, found on first use.</summary>
    public ComponentSensors? SensorsComponent =>
        m_SensorsComponent is not null && m_SensorsComponent ? m_SensorsComponent : m_SensorsComponent = GetComponent<ComponentSensors>();
}
