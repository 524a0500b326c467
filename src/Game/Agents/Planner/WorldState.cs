/*
 * Holds an agent's view of the world as typed values, one slot per key, and counts how far two
 * such states lie apart. The typed setters go through Free, which checks the key and hands the old
 * property back to the pool, then through the factory, then Put. A state owns the properties in
 * its slots: clearing or overwriting one recycles its object, so a reference kept across a set or
 * reset may later show another key and value.
 */
using System.Numerics;
using System.Text;

namespace Rotmarch.Game.Agents;

/// <summary>The planner's symbolic world: one optional property per key, in a fixed array.</summary>
public class WorldState
{
    private const int KeyCount = (int)E_PropKey.Count;

    /// <summary>
    /// Slot i holds the property whose PropKey is i, or null when the key is not set. Put keeps
    /// this so; code that writes to the array directly has to do the same.
    /// </summary>
    public readonly WorldStateProp?[] WorldStateProperties = new WorldStateProp?[KeyCount];

    public WorldStateProp? GetWSProperty(E_PropKey key)
    {
        // The cast to uint turns a negative key into a huge number, so one comparison refuses both
        // -1 and 29.
        return (uint)key < KeyCount ? WorldStateProperties[(int)key] : null;
    }

    public bool IsWSPropertySet(E_PropKey key)
    {
        return (uint)key < KeyCount && WorldStateProperties[(int)key] != null;
    }

    /// <summary>
    /// The overload picks the stored type, and equality needs equal types: a key set with 1 does
    /// not match the same key set with 1f.
    /// </summary>
    public void SetWSProperty(E_PropKey key, bool value) { if (Free(key)) Put(WorldStatePropFactory.Create(key, value)); }
    public void SetWSProperty(E_PropKey key, float value) { if (Free(key)) Put(WorldStatePropFactory.Create(key, value)); }
    public void SetWSProperty(E_PropKey key, int value) { if (Free(key)) Put(WorldStatePropFactory.Create(key, value)); }
    /// <summary>
    /// A null agent is still stored, so the key counts as set afterwards.
    /// </summary>
    public void SetWSProperty(E_PropKey key, AgentHuman? value) { if (Free(key)) Put(WorldStatePropFactory.Create(key, value)); }
    public void SetWSProperty(E_PropKey key, Vector3 value) { if (Free(key)) Put(WorldStatePropFactory.Create(key, value)); }
    public void SetWSProperty(E_PropKey key, E_EventTypes value) { if (Free(key)) Put(WorldStatePropFactory.Create(key, value)); }
    public void SetWSProperty(E_PropKey key, E_CoverState value) { if (Free(key)) Put(WorldStatePropFactory.Create(key, value)); }
    public void SetWSProperty(E_PropKey key, E_BodyPose value) { if (Free(key)) Put(WorldStatePropFactory.Create(key, value)); }

    /// <summary>Copies a property from elsewhere into a pooled property of this state, with a fresh time.</summary>
    public void SetWSProperty(WorldStateProp? other)
    {
        if (other is null) return;
        // The key is copied out first and the value is read before Free runs, so a property
        // already in this state can be passed in although its own object is recycled on the way.
        E_PropKey key = other.PropKey;
        switch (other.PropType)
        {
            case E_PropType.Bool: SetWSProperty(key, other.Bool); break;
            case E_PropType.Int: SetWSProperty(key, other.Int); break;
            case E_PropType.Float: SetWSProperty(key, other.Float); break;
            case E_PropType.Vector: SetWSProperty(key, other.Vector); break;
            case E_PropType.Agent: SetWSProperty(key, other.Agent); break;
            case E_PropType.Event: SetWSProperty(key, other.Event); break;
            case E_PropType.CoverState: SetWSProperty(key, other.CoverState); break;
            case E_PropType.BodyPose: SetWSProperty(key, other.BodyPose); break;
            default: AgentLog.Error("error in SetWSProperty " + key); break;
        }
    }

    public void ResetWSProperty(E_PropKey key)
    {
        if ((uint)key >= KeyCount) return;
        WorldStateProp? prop = WorldStateProperties[(int)key];
        if (prop is null) return;
        WorldStateProperties[(int)key] = null;
        WorldStatePropFactory.Return(prop);
    }

    public void Reset()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            WorldStateProp? prop = WorldStateProperties[i];
            if (prop is null) continue;
            WorldStateProperties[i] = null;
            WorldStatePropFactory.Return(prop);
        }
    }

    public void CopyWorldState(WorldState other)
    {
        // Reset would empty the source as well if a state were copied onto itself.
        if (ReferenceEquals(other, this)) return;
        Reset();
        WorldStateProp?[] source = other.WorldStateProperties;
        for (int i = 0; i < KeyCount; i++)
        {
            if (source[i] is { } prop) SetWSProperty(prop);
        }
    }

    /// <summary>Keys set in exactly one state, or set in both with unequal values.</summary>
    public int GetNumWorldStateDifferences(WorldState other)
    {
        WorldStateProp?[] mine = WorldStateProperties;
        WorldStateProp?[] theirs = other.WorldStateProperties;
        int count = 0;
        for (int i = 0; i < KeyCount; i++)
        {
            WorldStateProp? a = mine[i];
            WorldStateProp? b = theirs[i];
            if (a is null)
            {
                if (b is not null) count++;
            }
            else if (b is null || !a.Equals(b))
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>Over the keys set here: 2 when the other state lacks the key, 1 when its value differs.</summary>
    public int GetNumUnsatisfiedWorldStateProps(WorldState other)
    {
        // Not symmetric, unlike the count above: with SeeEnemy and WeaponLoaded true here and just
        // SeeEnemy false there, this gives 1 + 2 = 3, asked the other way round 1, while the
        // differences are 2 both ways.
        WorldStateProp?[] mine = WorldStateProperties;
        WorldStateProp?[] theirs = other.WorldStateProperties;
        int count = 0;
        for (int i = 0; i < KeyCount; i++)
        {
            WorldStateProp? a = mine[i];
            if (a is null) continue;
            WorldStateProp? b = theirs[i];
            if (b is null) count += 2;
            else if (!a.Equals(b)) count++;
        }
        return count;
    }

    public override string ToString()
    {
        var text = new StringBuilder("World state : \n");
        for (int i = 0; i < KeyCount; i++)
        {
            if (WorldStateProperties[i] is { } prop) text.Append("  ").Append(prop.ToString()).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// More than a test: on true the old property has gone back to the pool, and Put relies on the
    /// range check made here.
    /// </summary>
    private bool Free(E_PropKey key)
    {
        if ((uint)key >= KeyCount) return false;
        ResetWSProperty(key);
        return true;
    }

    private void Put(WorldStateProp prop)
    {
        WorldStateProperties[(int)prop.PropKey] = prop;
    }
}
