using System.Numerics;

namespace Rotmarch.Game.Agents;

/// <summary>Process-wide pool of world-state properties; it only grows and is never cleared.</summary>
public static class WorldStatePropFactory
{
    private static readonly Queue<WorldStateProp> m_UnusedProps = new();

    internal static int PooledCount => m_UnusedProps.Count;

    /// <summary>Properties ever constructed, so callers can check that the pool settles.</summary>
    internal static int CreatedCount { get; private set; }

    /// <summary>
    /// Fills the pool to at least <paramref name="count"/> free properties while a level loads, so its fight's
    /// peak takes them from the pool; counted free, since a level left holds on to what its agents took.
    /// </summary>
    public static void Reserve(int count)
    {
        m_UnusedProps.EnsureCapacity(count);
        while (m_UnusedProps.Count < count)
        {
            CreatedCount++;
            Return(new WorldStateProp(false));
        }
    }

    private static WorldStateProp Take(E_PropKey key, E_PropType type)
    {
        WorldStateProp prop;
        if (!m_UnusedProps.TryDequeue(out prop!))
        {
            prop = new WorldStateProp(false);
            CreatedCount++;
        }
        prop.PropKey = key;
        prop.PropType = type;
        prop.Time = LevelTime.Now;
        return prop;
    }

    public static WorldStateProp Create(E_PropKey key, bool value) { var p = Take(key, E_PropType.Bool); p.Bool = value; return p; }
    public static WorldStateProp Create(E_PropKey key, int value) { var p = Take(key, E_PropType.Int); p.Int = value; return p; }
    public static WorldStateProp Create(E_PropKey key, float value) { var p = Take(key, E_PropType.Float); p.Float = value; return p; }
    public static WorldStateProp Create(E_PropKey key, AgentHuman? value) { var p = Take(key, E_PropType.Agent); p.Agent = value; return p; }
    public static WorldStateProp Create(E_PropKey key, Vector3 value) { var p = Take(key, E_PropType.Vector); p.Vector = value; return p; }
    public static WorldStateProp Create(E_PropKey key, E_EventTypes value) { var p = Take(key, E_PropType.Event); p.Event = value; return p; }
    public static WorldStateProp Create(E_PropKey key, E_CoverState value) { var p = Take(key, E_PropType.CoverState); p.CoverState = value; return p; }
    public static WorldStateProp Create(E_PropKey key, E_BodyPose value) { var p = Take(key, E_PropType.BodyPose); p.BodyPose = value; return p; }

    public static void Return(WorldStateProp prop)
    {
        prop.PropKey = E_PropKey.Count;
        m_UnusedProps.Enqueue(prop);
    }
}
