using System.Numerics;

namespace Rotmarch.Game.Agents;

/// <summary>One remembered event; pooled by <see cref="FactsFactory"/> and owned by a memory while stored.</summary>
public class Fact
{
    public const int DataType = 1;
    public const int DataPosition = 2;
    public const int DataDirection = 4;
    public const int DataAgent = 8;

    public int m_DataMask;
    public E_EventTypes m_Event;
    public Vector3 m_Pos;
    public Vector3 m_Dir;
    public AgentHuman? m_Agent;
    public float Belief = 1f;
    public float Delay;
    public float LiveTime = 0.2f;
    public bool Deleted;

    public E_EventTypes Type
    {
        get => m_Event;
        set { m_Event = value; m_DataMask |= DataType; }
    }

    public Vector3 Position
    {
        get => m_Pos;
        set { m_Pos = value; m_DataMask |= DataPosition; }
    }

    public Vector3 Direction
    {
        get => m_Dir;
        set { m_Dir = value; m_DataMask |= DataDirection; }
    }

    public AgentHuman? Agent
    {
        get => m_Agent;
        set { m_Agent = value; m_DataMask |= DataAgent; }
    }

    /// <summary>Clears the payload; kind, delay and lifetime stay.</summary>
    public void Reset()
    {
        m_DataMask = 0;
        m_Pos = Vector3.Zero;
        m_Dir = Vector3.Zero;
        m_Agent = null;
        Belief = 1f;
        Deleted = false;
    }

    /// <summary>One aging step; true when the belief has just run out.</summary>
    public bool Update()
    {
        if (Delay > 0f)
        {
            Delay = Step(Delay, Memory.AgingStep);
        }
        else if (Belief > 0f)
        {
            Belief = Step(Belief, Memory.AgingStep / LiveTime);
        }
        return Belief == 0f;
    }

    // Repeated float steps leave a sliver (0.3 - 3 x 0.1 > 0), which would cost a whole extra tick.
    private static float Step(float value, float step)
    {
        float left = value - step;
        return left <= step * ResidueOfStep ? 0f : left;
    }

    private const float ResidueOfStep = 0.05f;

    public override string ToString()
    {
        string text = nameof(Fact) + " : " + " " + m_Event;
        if ((m_DataMask & DataAgent) != 0) text += " " + m_Agent?.name;
        return text;
    }
}
