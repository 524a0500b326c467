/*
 * Checks the extension helpers for game objects, components, transforms, rigid bodies and dates,
 * and the layer constants that come from a replaceable table. The hierarchy tests build small
 * trees with Child and query them. Marked and Plain are empty behaviours that differ in IMarker,
 * so a search can be checked by class and by interface. Body and Table are hand-made
 * implementations that supply known numbers. The layer table is static state shared with other
 * tests, so the test that swaps it must put the engine's table back.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Tests.Foundation;

public interface IMarker
{
}

public class Marked : Behaviour, IMarker
{
}

public class Plain : Behaviour
{
}

public class ObjectExtensionTests : FoundationEngineTest
{
    /// <summary>
    /// Returns the new child rather than the parent, so calls nest from the root outwards to build
    /// a chain.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    [Fact]
    public void FullNames()
    {
        var root = new GameObject("Root");
        var button = Child(Child(root, "Panel"), "Button");
        Assert.Equal("Root/Panel/Button", button.GetFullName());
        Assert.Equal("Root/Panel/Button", DebugUtils.GetFullName(button));
        Assert.Equal("Root", root.GetFullName());
        // The cast picks the GameObject overload. A null object gives an empty path, while a null
        // component further down gives that empty path plus a suffix.
        Assert.Equal("", ((GameObject?)null).GetFullName());
        Assert.Equal("", DebugUtils.GetFullName(null));
        var c = button.AddComponent<Plain>();
        Assert.Equal("Root/Panel/Button, Plain", c.GetFullName());
        Assert.Equal(", Invalid Component", ((Component?)null).GetFullName());
    }

    [Fact]
    public void RecursiveDeactivationSetsEveryFlag()
    {
        var root = new GameObject("Root");
        var leaf = Child(Child(root, "A"), "B");
        root._SetActiveRecursively(false);
        // Only the root is switched back on here. Had the recursive call cleared just the root's
        // flag, the leaf would now be active again.
        root.SetActive(true);
        Assert.False(leaf.activeInHierarchy);
        Assert.False(leaf.activeSelf);
        root._SetActiveRecursively(true);
        Assert.True(leaf.activeInHierarchy);
        GameObjectExtension._SetActiveRecursively((GameObject?)null, true);
    }

    [Fact]
    public void UpwardSearchStartsAtTheObjectItself()
    {
        var root = new GameObject("Root");
        root.AddComponent<Marked>();
        var mid = Child(root, "Mid");
        // Root and Mid both carry Marked, so the searches below must stop at the nearest one and
        // not run on to the root.
        var own = mid.AddComponent<Marked>();
        var leaf = Child(mid, "Leaf");
        Assert.Same(own, mid.GetFirstComponentUpward<Marked>());
        Assert.Same(own, leaf.GetFirstComponentUpward<Marked>());
        Assert.Same(own, leaf.GetFirstComponentUpwardWithInterface<IMarker>());
        Assert.Null(leaf.GetFirstComponentUpward<Plain>());
        Assert.Null(((GameObject?)null).GetFirstComponentUpward<Marked>());
    }

    [Fact]
    public void NoAllocSearchesReuseTheScratchList()
    {
        var go = new GameObject("x");
        go.AddComponent<Plain>();
        var m = go.AddComponent<Marked>();
        Assert.Same(m, go.GetComponentNoAlloc<Marked>());
        Assert.Same(m, go.GetComponentWithInterface<IMarker>());
        Assert.Same(m, m.GetComponentNoAlloc<IMarker>());
        // A warm-up call, so that one-time costs of the first use fall outside the measured loop.
        go.GetComponentNoAlloc<Marked>();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) go.GetComponentNoAlloc<Marked>();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(go.GetComponentsInChildrenWithInterface<IRigidBodyState>());
        Assert.Empty(GameObjectUtils.GetComponentsInChildrenWithInterface<IMarker>(null, true));
    }

    [Fact]
    public void DeepFindPrefersADirectChildThenTheLaterSubtree()
    {
        var root = new GameObject("Root");
        var first = Child(root, "First");
        var second = Child(root, "Second");
        Child(first, "Target");
        var late = Child(second, "Target");
        // Both targets lie at the same depth, and the one under the later sibling is expected.
        Assert.Same(late.transform, root.transform.FindChildByName("Target"));
        var direct = Child(root, "Target");
        Assert.Same(direct.transform, root.transform.FindChildByName("Target"));
        Assert.Same(late.transform, root.transform.FindChildByName("Second/Target"));
        Assert.Null(root.transform.FindChildByName("None"));
        Assert.Null(((Transform?)null).FindChildByName("x"));
        late.AddComponent<Plain>();
        Assert.NotNull(second.transform.GetChildComponent<Plain>("Target"));
        Assert.Null(second.transform.GetChildComponent<Marked>("Target"));
    }

    /// <summary>
    /// The inertia differs between x and the other axes, so reading the wrong axis would change the
    /// expected energies.
    /// </summary>
    private sealed class Body : IRigidBodyState
    {
        public float mass { get; set; } = 2f;
        public Vector3 inertiaTensor { get; set; } = new(1, 2, 2);
        public Vector3 velocity { get; set; }
        public Vector3 angularVelocity { get; set; }
        public float sleepThreshold { get; set; }
    }

    [Fact]
    public void KineticEnergy()
    {
        var b = new Body();
        Assert.Equal(0f, b.GetKineticEnergy(false));
        b.velocity = new Vector3(3, 0, 0);
        b.angularVelocity = new Vector3(0, 1, 0);
        // 2 × 9 / 2 + 2 × 1 / 2 = 10. With true, mass and inertia drop out and (9 + 1) / 2 = 5
        // remains.
        Assert.Equal(2f * 9f / 2f + 2f / 2f, b.GetKineticEnergy(false), 5);
        Assert.Equal((9f + 1f) / 2f, b.GetKineticEnergy(true), 5);
        b.SetSleepKineticEnergy(1f, 2f, false);
        // 2 × 0.5 + 3 × 4 × 0.5 = 7, where 3 equals the length of the inertia vector (1, 2, 2).
        Assert.Equal(2f * 0.5f + 3f * 4f * 0.5f, b.GetSleepKineticEnergy(), 5);
        b.SetSleepKineticEnergy(1f, 2f, true);
        Assert.Equal((1f + 6f) / 2f, b.GetSleepKineticEnergy(), 5);
    }

    [Fact]
    public void EpochIsTakenWithoutTimeZoneConversion()
    {
        // One day is 86400 seconds, plus half a second. A conversion from local time would shift
        // this on a machine whose zone is not UTC.
        Assert.Equal(86400.5, new DateTime(1970, 1, 2, 0, 0, 0, 500, DateTimeKind.Local).ToEpoch(), 6);
        Assert.Equal(new DateTime(2001, 9, 9, 1, 46, 40, DateTimeKind.Utc), DateTimeExtension.FromEpoch(1e9));
    }

    [Fact]
    public void LayersMissingFromTheTableGiveMinusOneAndTheTopBit()
    {
        ObjectLayer.SetLayerTable(new Table());
        try
        {
            Assert.Equal(8, ObjectLayer.Player);
            Assert.Equal(1 << 8, ObjectLayerMask.Player);
            Assert.Equal(-1, ObjectLayer.Pumpkin);
            // C# uses only the low five bits of an int's shift count, so 1 << -1 is 1 << 31, which
            // is int.MinValue. An absent layer therefore gives a non-zero mask.
            Assert.Equal(int.MinValue, ObjectLayerMask.Pumpkin);
            Assert.Equal(0, ObjectLayerMask.Player & ObjectLayerMask.Enemy);
            Assert.Equal(0, ~ObjectLayerMask.Player & ObjectLayerMask.Player);
        }
        finally
        {
            ObjectLayer.SetLayerTable(new EngineLayerTable());   // later tests need the real layers
        }
    }

    /// <summary>
    /// Names outside the list give -1, the value the test relies on for an absent layer.
    /// </summary>
    private sealed class Table : ILayerTable
    {
        public int NameToLayer(string name) => name switch
        {
            "Default" => 0,
            "Ignore Raycast" => 2,
            "Player" => 8,
            "Enemy" => 9,
            _ => -1,
        };
    }
}
