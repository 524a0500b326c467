/*
 * Carries one fact of a world state: a key, a type tag, a time and one field per possible type.
 * PropType says which field counts, and comparison and text output go by it. The pool refills only
 * the field of the new type, so the others may still hold values from earlier uses. Objects are
 * recycled when a state drops them, so copy the value out instead of keeping the object.
 */
using System.Globalization;
using System.Numerics;

namespace Rotmarch.Game.Agents;

/// <summary>One key with its typed value; pooled by <see cref="WorldStatePropFactory"/>.</summary>
public class WorldStateProp
{
    /// <summary>
    /// A squared distance: vectors less than about 0.00001 apart count as equal, so a gap of
    /// 0.000005 (squared 2.5e-11) passes and one of 0.00002 (4e-10) does not.
    /// </summary>
    private const float VectorEqualitySqr = 9.9999994e-11f;

    public E_PropKey PropKey;
    public E_PropType PropType;
    public float Time;
    public bool Bool;
    public int Int;
    public float Float;
    public Vector3 Vector;
    public AgentHuman? Agent;
    public E_EventTypes Event;
    public E_CoverState CoverState;
    public E_BodyPose BodyPose;

    /// <summary>
    /// The constructors set value and type alone; the key stays 0, which is Start, and the time 0
    /// until the factory fills them in.
    /// </summary>
    public WorldStateProp(bool value) { Bool = value; PropType = E_PropType.Bool; }
    public WorldStateProp(int value) { Int = value; PropType = E_PropType.Int; }
    public WorldStateProp(float value) { Float = value; PropType = E_PropType.Float; }
    public WorldStateProp(Vector3 value) { Vector = value; PropType = E_PropType.Vector; }
    public WorldStateProp(AgentHuman? value) { Agent = value; PropType = E_PropType.Agent; }
    public WorldStateProp(E_EventTypes value) { Event = value; PropType = E_PropType.Event; }
    public WorldStateProp(E_CoverState value) { CoverState = value; PropType = E_PropType.CoverState; }
    public WorldStateProp(E_BodyPose value) { BodyPose = value; PropType = E_PropType.BodyPose; }

    /// <summary>
    /// The getters do not look at PropType; asking for another type gives whatever that field last
    /// held.
    /// </summary>
    public bool GetBool() => Bool;
    public int GetInt() => Int;
    public float GetFloat() => Float;
    public Vector3 GetVector() => Vector;
    public AgentHuman? GetAgent() => Agent;
    public E_EventTypes GetEvent() => Event;
    public E_CoverState GetCoverState() => CoverState;
    public E_BodyPose GetBodyPose() => BodyPose;

    public string PropName => PropKey.ToString();

    public override bool Equals(object? obj) => Equals(obj as WorldStateProp);

    /// <summary>Same type and value; the keys are not compared.</summary>
    public bool Equals(WorldStateProp? other)
    {
        // World states compare slot by slot, so the key is already the same there. Time plays no
        // part either.
        if (other is null || other.PropType != PropType) return false;
        switch (PropType)
        {
            case E_PropType.Bool: return Bool == other.Bool;
            case E_PropType.Int: return Int == other.Int;
            case E_PropType.Float: return Float == other.Float;
            case E_PropType.Vector: return Vector3.DistanceSquared(Vector, other.Vector) < VectorEqualitySqr;
            // Identity, so two null agents are equal.
            case E_PropType.Agent: return ReferenceEquals(Agent, other.Agent);
            case E_PropType.Event: return Event == other.Event;
            case E_PropType.CoverState: return CoverState == other.CoverState;
            case E_PropType.BodyPose: return BodyPose == other.BodyPose;
            // An Invalid property equals nothing, itself included.
            default: return false;
        }
    }

    // Vectors compare within a tolerance, so only the type can take part in the hash.
    public override int GetHashCode() => (int)PropType;

    public static bool operator ==(WorldStateProp? a, WorldStateProp? b)
    {
        // Tested with "is null" because == on these operands would call this operator again
        // without end.
        if (a is null) return b is null;
        if (b is null) return false;
        return a.Equals(b);
    }

    public static bool operator !=(WorldStateProp? a, WorldStateProp? b) => !(a == b);

    public override string ToString()
    {
        string head = PropName + ": ";
        switch (PropType)
        {
            case E_PropType.Bool: return head + (Bool ? "True" : "False");
            case E_PropType.Int: return head + Int.ToString(CultureInfo.InvariantCulture);
            case E_PropType.Float: return head + Float.ToString(CultureInfo.InvariantCulture);
            case E_PropType.Vector: return head + VectorText(Vector);
            case E_PropType.Agent: return head + (Agent?.ToString() ?? "");
            case E_PropType.Event: return head + Event;
            case E_PropType.CoverState: return head + CoverState;
            case E_PropType.BodyPose: return head + BodyPose;
            default: return head;
        }
    }

    /// <summary>
    /// One decimal, and a point in every culture: (1, 2.5, -3) gives "(1.0, 2.5, -3.0)". Vectors
    /// that are unequal can therefore print alike.
    /// </summary>
    internal static string VectorText(Vector3 v)
    {
        return string.Create(CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");
    }
}
