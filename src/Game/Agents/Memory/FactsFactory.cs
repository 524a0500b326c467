namespace Rotmarch.Game.Agents;

/// <summary>Pool of facts, emptied before each scene change.</summary>
public static class FactsFactory
{
    // a dead body hands all its facts back at once: a queue that grew at a fight's new high would allocate then
    private static readonly Queue<Fact> m_Unused = new(256);

    internal static int PooledCount => m_Unused.Count;

    internal static int CreatedCount { get; private set; }

    public static Fact Create(E_EventTypes eventType)
    {
        if (!m_Unused.TryDequeue(out Fact? fact))
        {
            fact = new Fact();
            CreatedCount++;
        }
        fact.Type = eventType;
        fact.LiveTime = 0.2f;
        fact.Belief = 1f;
        fact.Delay = 0f;
        return fact;
    }

    /// <summary>
    /// Fills the pool to at least <paramref name="count"/> free facts while a level loads, so the fight's sights,
    /// hits and alerts take theirs from it; counted free, since a level left holds on to what its agents took.
    /// </summary>
    public static void Reserve(int count)
    {
        m_Unused.EnsureCapacity(count);
        while (m_Unused.Count < count)
        {
            CreatedCount++;
            Return(new Fact());
        }
    }

    public static void Return(Fact fact)
    {
        fact.Reset();
        m_Unused.Enqueue(fact);
    }

    public static void Clear()
    {
        m_Unused.Clear();
    }
}
