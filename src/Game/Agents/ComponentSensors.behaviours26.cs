using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

public enum E_SensorType
{
    EyesAi = 0,
    EyesPlayer = 1,
    Positions = 2,
    Test = 3,
}

/// <summary>The agent's senses; here only the record of which were added.</summary>
public partial class ComponentSensors : Behaviour
{
    public readonly List<E_SensorType> Added = new();

    public void AddSensor(E_SensorType type, bool active) => Added.Add(type);
}
