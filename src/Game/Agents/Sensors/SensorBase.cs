namespace Rotmarch.Game.Agents;

public enum E_SensorType
{
    EyesAi = 0,
    EyesPlayer = 1,
    Positions = 2,
    Test = 3,
    Count = 4,
}

/// <summary>One of an agent's senses, served in turn by its <see cref="ComponentSensors"/>.</summary>
public abstract class SensorBase
{
    protected readonly AgentHuman _Owner;

    public bool Active;

    protected SensorBase(AgentHuman owner) => _Owner = owner;

    public AgentHuman Owner => _Owner;

    public abstract void Update();

    public abstract void Reset();

    public virtual void DebugDraw()
    {
    }
}

public static class SensorFactory
{
    public static SensorBase? Create(E_SensorType sensorType, AgentHuman owner) => sensorType switch
    {
        // the player's own kind was never made: an agent given it sees as a zombie does
        E_SensorType.EyesAi or E_SensorType.EyesPlayer => new SensorEyesAI(owner),
        E_SensorType.Positions => new SensorPosition(owner),
        E_SensorType.Test => new SensorTest(owner),
        _ => null,
    };
}
