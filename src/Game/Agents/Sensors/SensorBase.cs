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

    /// <summary>
    /// Whether <see cref="RenewFields"/> does to the class's fields and its owner what its constructor does; a class
    /// that does not say so is built new for each life.
    /// </summary>
    protected virtual bool CanRenew => false;

    protected virtual void RenewFields()
    {
    }

    /// <summary>Makes a kept sensor what the factory would build afresh; false when the class cannot.</summary>
    internal bool Renew()
    {
        if (!CanRenew) return false;
        Active = false;
        RenewFields();
        return true;
    }
}

public static class SensorFactory
{
    /// <summary>
    /// As <see cref="Create(E_SensorType, AgentHuman)"/>, but hands back <paramref name="kept"/> made new when it is
    /// the owner's, of the class the kind is built as, and a class that can renew itself.
    /// </summary>
    public static SensorBase? Create(E_SensorType sensorType, AgentHuman owner, SensorBase? kept)
    {
        if (kept is not null && ReferenceEquals(kept.Owner, owner) && kept.GetType() == ClassOf(sensorType) && kept.Renew()) return kept;
        return Create(sensorType, owner);
    }

    private static Type? ClassOf(E_SensorType sensorType) => sensorType switch
    {
        E_SensorType.EyesAi or E_SensorType.EyesPlayer => typeof(SensorEyesAI),
        E_SensorType.Positions => typeof(SensorPosition),
        E_SensorType.Test => typeof(SensorTest),
        _ => null,
    };

    public static SensorBase? Create(E_SensorType sensorType, AgentHuman owner) => sensorType switch
    {
        // the player's own kind was never made: an agent given it sees as a zombie does
        E_SensorType.EyesAi or E_SensorType.EyesPlayer => new SensorEyesAI(owner),
        E_SensorType.Positions => new SensorPosition(owner),
        E_SensorType.Test => new SensorTest(owner),
        _ => null,
    };
}
