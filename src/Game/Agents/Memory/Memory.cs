using System.Globalization;
using System.Text;

namespace Rotmarch.Game.Agents;

/// <summary>An agent's facts, at most one per kind, delayed and then fading until forgotten.</summary>
public class Memory
{
    /// <summary>Seconds of delay and of lifetime one aging step takes off; sized for the zombies' 0.1 s tick.</summary>
    internal const float AgingStep = 0.1f;

    private const int SlotCount = (int)E_EventTypes.ContestLost + 1;

    private readonly Fact?[] m_Facts = new Fact?[SlotCount];
    private readonly AgentHuman? m_Owner;

    public Memory(AgentHuman? owner)
    {
        m_Owner = owner;
    }

    public AgentHuman? Owner => m_Owner;

    /// <summary>Stores the fact in its kind's slot; a replaced fact hands its remaining delay on.</summary>
    public void AddFact(Fact f)
    {
        int slot = (int)f.Type;
        if ((uint)slot >= SlotCount) return;
        Fact? old = m_Facts[slot];
        if (ReferenceEquals(old, f)) return;
        if (old != null)
        {
            f.Delay = old.Delay;
            DeleteFact(old);
        }
        m_Facts[slot] = f;
    }

    public void RemoveFact(E_EventTypes type)
    {
        int slot = (int)type;
        if ((uint)slot >= SlotCount || m_Facts[slot] is not { } fact) return;
        m_Facts[slot] = null;
        DeleteFact(fact);
    }

    public Fact? GetValidFact(E_EventTypes type)
    {
        Fact? fact = GetFact(type);
        return fact != null && fact.Delay <= 0f ? fact : null;
    }

    public Fact? GetFact(E_EventTypes type)
    {
        int slot = (int)type;
        return (uint)slot < SlotCount ? m_Facts[slot] : null;
    }

    public void Reset()
    {
        for (int i = 0; i < SlotCount; i++)
        {
            if (m_Facts[i] is not { } fact) continue;
            m_Facts[i] = null;
            DeleteFact(fact);
        }
    }

    /// <summary>One aging step; a fact forgotten in it ends the step, so later slots wait a tick.</summary>
    public void Update()
    {
        for (int i = 0; i < SlotCount; i++)
        {
            Fact? fact = m_Facts[i];
            if (fact is null) continue;
            if (fact.Update())
            {
                m_Facts[i] = null;
                DeleteFact(fact);
                return;
            }
        }
    }

    public static void DeleteFact(Fact? f)
    {
        if (f is null) return;
        f.Deleted = true;
        FactsFactory.Return(f);
    }

    public override string ToString()
    {
        var text = new StringBuilder("Memory : ");
        for (int i = 0; i < SlotCount; i++)
        {
            if (m_Facts[i] is not { } fact) continue;
            text.Append(' ').Append(fact.m_Event.ToString())
                .Append(" belief = ").Append(fact.Belief.ToString(CultureInfo.InvariantCulture))
                .Append(" delay = ").Append(fact.Delay.ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }
}
