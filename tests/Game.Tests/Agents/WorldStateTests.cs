/*
 * Pins down how a world state stores, compares and copies its keyed properties, and how these move
 * through the static pool in WorldStatePropFactory. Writing a key takes a property from the pool
 * and gives back the one it replaces, so a reference kept across a write may come to mean
 * something else. The pool outlives a single test, which is why several tests return what they
 * created. The fixture supplies the clock in Now that stamps properties, and the Errors that the
 * code logs.
 */
using System.Numerics;
using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Tests.Agents;

public class WorldStateTests : PlannerFixture
{
    [Fact]
    public void RewritingAKeyInstallsAFreshPropertyAndRecyclesTheOldOneFirst()
    {
        var ws = new WorldState();
        Now = 1f;
        ws.SetWSProperty(E_PropKey.SeeEnemy, true);
        WorldStateProp first = ws.GetWSProperty(E_PropKey.SeeEnemy)!;

        // Drain the pool so that the only spare property is the one just given back.
        var hold = new List<WorldStateProp>();
        while (WorldStatePropFactory.PooledCount > 0) hold.Add(WorldStatePropFactory.Create(E_PropKey.Start, false));

        Now = 2f;
        ws.SetWSProperty(E_PropKey.SeeEnemy, true);
        WorldStateProp second = ws.GetWSProperty(E_PropKey.SeeEnemy)!;

        // The old property went back before the new one was taken. In the other order the drained
        // pool would have had to supply a new object, and the two would differ.
        Assert.Same(first, second);
        // The object is reused, but its time is stamped afresh from the clock.
        Assert.Equal(2f, second.Time);
        Assert.Equal(E_PropKey.SeeEnemy, second.PropKey);
        // Gives the drained properties back to the shared pool for later tests.
        foreach (WorldStateProp p in hold) WorldStatePropFactory.Return(p);
    }

    [Fact]
    public void EveryCreatedPropertyCarriesItsKeyNewOrRecycled()
    {
        WorldStateProp recycled = WorldStatePropFactory.Create(E_PropKey.Berserk, 1.5f);
        WorldStatePropFactory.Return(recycled);
        // Returning a property overwrites its key with Count, which marks it as belonging to no
        // key.
        Assert.Equal(E_PropKey.Count, recycled.PropKey);

        // Covers the float, int, vector and body pose overloads. At least one spare is in the pool
        // at this point, so recycled properties are covered as well.
        var made = new[]
        {
            WorldStatePropFactory.Create(E_PropKey.TargetNode, 2.5f),
            WorldStatePropFactory.Create(E_PropKey.TargetNode, 3),
            WorldStatePropFactory.Create(E_PropKey.TargetNode, Vector3.One),
            WorldStatePropFactory.Create(E_PropKey.TargetNode, E_BodyPose.Crawl),
        };
        foreach (WorldStateProp p in made)
        {
            Assert.Equal(E_PropKey.TargetNode, p.PropKey);
            // Returned only after its key is checked, since the return overwrites the key.
            WorldStatePropFactory.Return(p);
        }
    }

    [Fact]
    public void DifferencesCountKeysSetInOneStateOrUnequal()
    {
        var a = new WorldState();
        var b = new WorldState();
        Assert.Equal(0, a.GetNumWorldStateDifferences(b));

        a.SetWSProperty(E_PropKey.SeeEnemy, true);
        // A key set on one side only counts once, whichever state is asked.
        Assert.Equal(1, a.GetNumWorldStateDifferences(b));
        Assert.Equal(1, b.GetNumWorldStateDifferences(a));

        b.SetWSProperty(E_PropKey.SeeEnemy, false);
        b.SetWSProperty(E_PropKey.KillTarget, true);
        // SeeEnemy is set in both but unequal, and KillTarget is set only in b: 1 + 1 = 2.
        Assert.Equal(2, a.GetNumWorldStateDifferences(b));
    }

    /// <summary>
    /// The values given to SeeEnemy and KillTarget in the other state, then the expected count;
    /// null leaves the key unset. Only SeeEnemy = true is wanted, so a missing key costs 2, a false
    /// one costs 1, and the extra KillTarget in the last case costs nothing.
    /// </summary>
    public static TheoryData<bool?, bool?, int> UnsatisfiedCases => new()
    {
        { null, null, 2 },
        { false, null, 1 },
        { true, true, 0 },
    };

    [Theory]
    [MemberData(nameof(UnsatisfiedCases))]
    public void UnsatisfiedCountsMissingKeysTwiceAndUnequalOnce(bool? seeEnemy, bool? killTarget, int expected)
    {
        var wanted = new WorldState();
        wanted.SetWSProperty(E_PropKey.SeeEnemy, true);
        var other = new WorldState();
        if (seeEnemy is { } s) other.SetWSProperty(E_PropKey.SeeEnemy, s);
        if (killTarget is { } k) other.SetWSProperty(E_PropKey.KillTarget, k);

        Assert.Equal(expected, wanted.GetNumUnsatisfiedWorldStateProps(other));
    }

    /// <summary>
    /// The tolerance lies between the two cases: a gap of 0.000005 still counts as equal and
    /// 0.00002 does not.
    /// </summary>
    [Theory]
    [InlineData(5e-6f, true)]
    [InlineData(2e-5f, false)]
    public void VectorsCompareWithinATolerance(float apart, bool equal)
    {
        WorldStateProp a = WorldStatePropFactory.Create(E_PropKey.TargetNode, new Vector3(10f, 0f, 0f));
        WorldStateProp b = WorldStatePropFactory.Create(E_PropKey.TargetNode, new Vector3(10f, apart, 0f));
        Assert.Equal(equal, a == b);
        WorldStatePropFactory.Return(a);
        WorldStatePropFactory.Return(b);
    }

    [Fact]
    public void EqualityNeedsTheSameTypeButIgnoresTheKey()
    {
        // The cast picks the agent overload, so these are properties of agent type holding null.
        // They compare equal although their keys differ.
        WorldStateProp noAgent1 = WorldStatePropFactory.Create(E_PropKey.SeeEnemy, (AgentHuman?)null);
        WorldStateProp noAgent2 = WorldStatePropFactory.Create(E_PropKey.KillTarget, (AgentHuman?)null);
        WorldStateProp boolean = WorldStatePropFactory.Create(E_PropKey.SeeEnemy, false);
        WorldStateProp integer = WorldStatePropFactory.Create(E_PropKey.SeeEnemy, 0);

        Assert.True(noAgent1 == noAgent2);
        // false and 0 stay unequal because the property types are compared as well as the values.
        Assert.False(boolean == integer);
        Assert.False(boolean.Equals(null));
        // The cast makes this call the class's own operator, which has to cope with null on either
        // side.
        Assert.True((WorldStateProp?)null == null);
        Assert.False(boolean == null);
    }

    [Fact]
    public void CopiedStatesShareNoProperty()
    {
        var a = new WorldState();
        a.SetWSProperty(E_PropKey.SeeEnemy, true);
        a.SetWSProperty(E_PropKey.TargetNode, new Vector3(1f, 2f, 3f));
        var b = new WorldState();
        b.SetWSProperty(E_PropKey.Patrol, true);

        b.CopyWorldState(a);
        // Copying replaces the whole state: a key that the source lacks is unset, not kept.
        Assert.False(b.IsWSPropertySet(E_PropKey.Patrol));
        Assert.Equal(0, a.GetNumWorldStateDifferences(b));
        // Sharing would be harmful, because rewriting the key in b gives its old property to the
        // pool while a would still be holding it.
        Assert.NotSame(a.GetWSProperty(E_PropKey.SeeEnemy), b.GetWSProperty(E_PropKey.SeeEnemy));

        b.SetWSProperty(E_PropKey.SeeEnemy, false);
        Assert.True(a.GetWSProperty(E_PropKey.SeeEnemy)!.GetBool());
    }

    [Fact]
    public void CopyingAnInvalidPropertyLogsAndLeavesTheSlot()
    {
        var ws = new WorldState();
        ws.SetWSProperty(E_PropKey.Contest, true);
        // Holds the opposite value to the slot, so a write that went through would show in the
        // last assertion.
        WorldStateProp bad = WorldStatePropFactory.Create(E_PropKey.Contest, false);
        bad.PropType = E_PropType.Invalid;

        ws.SetWSProperty(bad);

        Assert.Contains("error in SetWSProperty Contest", Errors);
        Assert.True(ws.GetWSProperty(E_PropKey.Contest)!.GetBool());
    }

    [Fact]
    public void KeysOutsideTheTableReadAsUnsetAndAreNotWritten()
    {
        // Count is the first value past the real keys and 40 is a plain number outside the table.
        // Writing there must be ignored and reading must give null or false, not an index error.
        var ws = new WorldState();
        ws.SetWSProperty(E_PropKey.Count, true);
        Assert.Null(ws.GetWSProperty(E_PropKey.Count));
        Assert.False(ws.IsWSPropertySet((E_PropKey)40));
    }
}
