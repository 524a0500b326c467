/*
 * Checks the container and reflection helpers: shuffling, random picks, sorting, deep copies,
 * subclass search and creation by type. Shuffling is observed through a random source that records
 * the bounds of its draws and is put into the static MiscUtils.SysRandom. RandomEnum and
 * RandomValue use the engine's own source, which is seeded separately. The small nested types
 * exist only as material for the copy and reflection tests.
 */
using Rotmarch.Engine;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Tests.Foundation;

public class ContainerTests
{
    /// <summary>
    /// Records only calls with two bounds, where the upper one is exclusive. Draws through another
    /// overload would not show up in the list.
    /// </summary>
    private sealed class RecordingRandom(int seed) : System.Random(seed)
    {
        public readonly List<(int min, int max)> Draws = new();

        public override int Next(int minValue, int maxValue)
        {
            Draws.Add((minValue, maxValue));
            return base.Next(minValue, maxValue);
        }
    }

    private static RecordingRandom UseRecordingRandom()
    {
        var r = new RecordingRandom(7);
        MiscUtils.SysRandom = r;
        return r;
    }

    /// <summary>
    /// Each draw has one position less to choose from, so five items need bounds 5, 4, 3 and 2. The
    /// last item has no choice left, which is why lists of none or one draw nothing.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(1, new int[0])]
    [InlineData(2, new[] { 2 })]
    [InlineData(5, new[] { 5, 4, 3, 2 })]
    public void ShuffleDrawsCountMinusOneNumbersWithFallingBounds(int n, int[] bounds)
    {
        var r = UseRecordingRandom();
        var list = Enumerable.Range(0, n).ToList();
        ContainersUtils.Shuffle(list);
        Assert.Equal(bounds, r.Draws.Select(d => d.max).ToArray());
        Assert.All(r.Draws, d => Assert.Equal(0, d.min));
        // Sorting the result must give back the original numbers, so the shuffle neither loses nor
        // repeats an item.
        Assert.Equal(Enumerable.Range(0, n), list.OrderBy(x => x));

        // The recorder is emptied so that the bounds of the array version are not mixed with those
        // of the list.
        r.Draws.Clear();
        var array = Enumerable.Range(0, n).ToArray();
        ContainersUtils.Shuffle(array);
        Assert.Equal(bounds, r.Draws.Select(d => d.max).ToArray());
    }

    [Fact]
    public void RandomItemsAndUniqueAdds()
    {
        UseRecordingRandom();
        // Null and empty input give the type's default instead of an exception. For int that is 0,
        // which a caller can't tell from a real item of 0.
        Assert.Null(ContainersUtils.GetRandomItem((List<string>?)null));
        Assert.Equal(0, ContainersUtils.GetRandomItem(new List<int>()));
        Assert.Equal(0, ContainersUtils.GetRandomItem(Array.Empty<int>()));
        Assert.Equal(4, ContainersUtils.GetRandomItem(new[] { 4 }));
        var list = new List<int> { 1, 2 };
        ContainersUtils.AddUnique(list, 2);
        ContainersUtils.AddUnique(list, 3);
        Assert.Equal(new[] { 1, 2, 3 }, list);
        Assert.Equal(3, ContainersUtils.PopLast(list));
        Assert.Throws<ArgumentOutOfRangeException>(() => ContainersUtils.PopLast(new List<int>()));
    }

    [Fact]
    public void SortOfTwoAndThree()
    {
        int a = 3, b = 1, c = 2;
        MiscUtils.Sort(ref a, ref b, ref c);
        Assert.Equal((1, 2, 3), (a, b, c));
        string x = "b", y = "a";
        // The comparison is reversed, so "b" already stands in front of "a" and nothing may be
        // swapped.
        MiscUtils.Sort(ref x, ref y, (p, q) => -string.CompareOrdinal(p, q));
        Assert.Equal(("b", "a"), (x, y));
        var e1 = new Tuple<int>(1);
        var e2 = new Tuple<int>(1);
        var s1 = e1;
        var s2 = e2;
        MiscUtils.Sort(ref s1, ref s2, (p, q) => p.Item1.CompareTo(q.Item1));
        // Both tuples hold 1, so only the reference can show a swap. Equal items must keep their
        // order.
        Assert.Same(e1, s1);
    }

    public sealed class Inner
    {
        public int Value;
    }

    public class Record
    {
        public string Name = "";
        public List<Inner> Items = new();
        public Inner[] Array = System.Array.Empty<Inner>();
        public GameObject? Owner;
        private int m_Secret = 1;

        public int Secret => m_Secret;

        public void SetSecret(int v) => m_Secret = v;
    }

    /// <summary>
    /// Copying this type instead of Record makes m_Secret a private field of a base type, the case
    /// in which the copy has 1 while the source has 9.
    /// </summary>
    public sealed class Derived : Record
    {
        public float Extra;
    }

    [Fact]
    public void DeepCopyMakesNewRecordsButSharesEngineObjects()
    {
        // The owner is a GameObject, so an engine host runs for this test alone. It is shut down
        // in the finally block so that a failed check doesn't leave it running.
        var host = Rotmarch.Engine.Hosting.HeadlessHost.Start(new Rotmarch.Engine.Hosting.EngineOptions { LogToConsole = false, LogToFile = false, ContentDir = Path.GetTempPath() });
        try
        {
            var go = new GameObject("owner");
            var src = new Derived { Name = "n", Items = { new Inner { Value = 5 } }, Array = new[] { new Inner { Value = 6 } }, Owner = go, Extra = 2f };
            src.SetSecret(9);
            var copy = MiscUtils.DeepCopy(src);
            Assert.NotSame(src, copy);
            Assert.NotSame(src.Items, copy.Items);
            Assert.NotSame(src.Items[0], copy.Items[0]);
            Assert.Equal(5, copy.Items[0].Value);
            Assert.NotSame(src.Array[0], copy.Array[0]);
            Assert.Equal(6, copy.Array[0].Value);
            Assert.Same(go, copy.Owner);
            Assert.Equal(2f, copy.Extra);
            Assert.Equal(1, copy.Secret);   // a base type's private field keeps the constructor's value
            Assert.Null(MiscUtils.CreateDeepCopy(null));
        }
        finally
        {
            Rotmarch.Engine.Hosting.EngineLoop.Shutdown();
        }
    }

    public abstract class Base
    {
    }

    public sealed class Leaf : Base
    {
    }

    public abstract class AbstractLeaf : Base
    {
    }

    [Fact]
    public void SubClassesFollowTheInclusionRules()
    {
        // The test types are nested in this class, so searching its assembly is enough to find
        // them. A further type derived from Base would break the exact list expected below.
        var asm = new[] { typeof(ContainerTests).Assembly };
        var plain = MiscUtils.GetSubClasses(asm, typeof(Base), false, false)!;
        Assert.Equal(new[] { typeof(Leaf) }, plain);
        var all = MiscUtils.GetSubClasses(asm, typeof(Base), true, true)!;
        Assert.Equal(typeof(Base), all[0]);
        Assert.Contains(typeof(AbstractLeaf), all);
        Assert.Null(MiscUtils.GetSubClasses(asm, null, true, true));
    }

    /// <summary>
    /// The values are negative, out of order and have gaps, so a value can't be confused with its
    /// position.
    /// </summary>
    private enum Sparse { A = 5, B = -2, C = 9 }

    [Fact]
    public void RandomEnumAndValueUseTheEngineSource()
    {
        // A fixed seed makes the 60 draws repeatable, so whether all three values turn up does not
        // change from run to run.
        Rotmarch.Engine.Random.InitState(1);
        var seen = new HashSet<Sparse>();
        for (var i = 0; i < 60; i++) seen.Add(MiscUtils.RandomEnum<Sparse>());
        Assert.Equal(3, seen.Count);
        Assert.Null(MiscUtils.RandomValue<string>(null));
        Assert.Equal("x", MiscUtils.RandomValue(new[] { "x" }));
        // Create gives null for an engine object, while a plain class with a parameterless
        // constructor is created.
        Assert.Null(MiscUtils.Create<GameObject>());
        Assert.NotNull(MiscUtils.Create<Inner>());
    }
}
