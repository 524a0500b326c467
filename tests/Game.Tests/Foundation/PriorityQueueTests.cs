/*
 * Pins down the ordering and error behaviour of PriorityQueue, a non-generic queue that hands out
 * its greatest element first. Most tests fill a queue with boxed ints and compare what leaves it,
 * while Item adds a tag to tell equal keys apart. The rest cover exact messages, enumerators that
 * go stale after a change, custom comparers and the synchronized wrapper.
 */
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Tests.Foundation;

public class PriorityQueueTests
{
    /// <summary>
    /// Ordering looks at Key alone, so two items with the same key compare equal and only Tag shows
    /// which one came out.
    /// </summary>
    private sealed class Item(int key, string tag) : IComparable
    {
        public readonly int Key = key;
        public readonly string Tag = tag;

        public int CompareTo(object? obj) => Key.CompareTo(((Item)obj!).Key);
    }

    [Fact]
    public void GreatestComesFirst()
    {
        var q = new PriorityQueue();
        foreach (var i in new[] { 3, 1, 2 }) q.Enqueue(i);
        Assert.Equal(3, q.Peek());
        // Enumeration also runs from the greatest down and removes nothing, as the Dequeue calls
        // after it still yield all three.
        Assert.Equal(new object[] { 3, 2, 1 }, q.Cast<object>().ToArray());
        Assert.Equal(3, q.Dequeue());
        Assert.Equal(2, q.Dequeue());
        Assert.Equal(1, q.Dequeue());
        Assert.Empty(q);
    }

    [Fact]
    public void AmongEqualsTheNewestComesFirst()
    {
        var q = new PriorityQueue();
        q.Enqueue(new Item(1, "old"));
        q.Enqueue(new Item(1, "new"));
        q.Enqueue(new Item(0, "low"));
        // The later of two equal items leaves first. The low item was queued last of all and still
        // waits, so age decides only between equals.
        Assert.Equal("new", ((Item)q.Dequeue()).Tag);
        Assert.Equal("old", ((Item)q.Dequeue()).Tag);
    }

    [Fact]
    public void ManyElementsComeOutSortedAndRemoveWorks()
    {
        var q = new PriorityQueue();
        // The fixed seed repeats the same run. 500 draws from 100 possible values must contain
        // duplicates.
        var rnd = new System.Random(3);
        var values = Enumerable.Range(0, 500).Select(_ => rnd.Next(100)).ToList();
        foreach (var v in values) q.Enqueue(v);
        // Remove may take out just one of several equal values, as List.Remove does next. The
        // queue goes first because values[10] names another element once the list has shrunk.
        q.Remove(values[10]);
        values.Remove(values[10]);
        Assert.False(q.Contains(1000));
        Assert.True(q.Contains(values[0]));
        var output = new List<int>();
        while (q.Count > 0) output.Add((int)q.Dequeue());
        Assert.Equal(values.OrderByDescending(v => v), output);
    }

    [Fact]
    public void ErrorsCarryTheirTexts()
    {
        var q = new PriorityQueue();
        Assert.Equal("Cannot dequeue into an empty PriorityQueue.", Assert.Throws<InvalidOperationException>(() => q.Dequeue()).Message);
        Assert.Equal("Cannot peek into an empty PriorityQueue.", Assert.Throws<InvalidOperationException>(() => q.Peek()).Message);
        Assert.False(q.Contains(null));
        Assert.Equal("element", Assert.Throws<ArgumentNullException>(() => q.Enqueue(null!)).ParamName);
        Assert.Equal("element", Assert.Throws<ArgumentNullException>(() => q.Remove(null!)).ParamName);

        // Index 0 already equals the length of an empty array, so this throws even though the
        // queue has nothing to copy.
        var copyError = Assert.Throws<ArgumentException>(() => q.CopyTo(Array.Empty<object>(), 0));
        Assert.StartsWith("index is equal to or greater than the length of array.", copyError.Message);
        Assert.Equal("index", copyError.ParamName);
        Assert.Throws<ArgumentNullException>(() => q.CopyTo(null!, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => q.CopyTo(new object[1], -1));
        Assert.Throws<ArgumentException>(() => q.CopyTo(new object[1, 1], 0));
        q.Enqueue(1);
        q.Enqueue(2);
        // Two elements starting at index 1 need an array of length 3.
        Assert.Throws<ArgumentException>(() => q.CopyTo(new object[2], 1));
        var target = new object[3];
        q.CopyTo(target, 1);
        Assert.Equal(new object?[] { null, 2, 1 }, target);
    }

    [Fact]
    public void EnumeratorsNoticeChanges()
    {
        var q = new PriorityQueue();
        q.Enqueue(1);
        var e = q.GetEnumerator();
        Assert.Throws<InvalidOperationException>(() => e.Current);
        // The change comes after e was created, so its next MoveNext must throw.
        q.Enqueue(2);
        Assert.Equal("The PriorityQueue was modified after the enumerator was created.",
            Assert.Throws<InvalidOperationException>(() => e.MoveNext()).Message);

        var f = q.GetEnumerator();
        q.Remove(77);   // not present: no change, the enumerator stays valid
        Assert.True(f.MoveNext());
        Assert.Equal(2, f.Current);
        Assert.True(f.MoveNext());
        Assert.False(f.MoveNext());
        // Moving past the end again stays false, and Current is then as invalid as before the
        // first move.
        Assert.False(f.MoveNext());
        Assert.Throws<InvalidOperationException>(() => f.Current);
    }

    [Fact]
    public void DefaultComparerNeedsComparableItemsAndCustomComparerIsUsed()
    {
        var q = new PriorityQueue();
        // The first item has nothing to be compared with, so it is accepted. The second forces a
        // comparison and fails.
        q.Enqueue(new object());
        Assert.Equal("Item does not implement IComparable.", Assert.Throws<ArgumentException>(() => q.Enqueue(new object())).Message);

        // Swapping a and b reverses the order, so the "greatest" element is now the smallest
        // number.
        var min = new PriorityQueue(Comparer<int>.Create((a, b) => b.CompareTo(a)));
        foreach (var i in new[] { 3, 1, 2 }) min.Enqueue(i);
        Assert.Equal(1, min.Dequeue());
    }

    [Fact]
    public void SynchronizedFormWrapsTheQueue()
    {
        var inner = new PriorityQueue();
        var s = PriorityQueue.Synchronized(inner);
        Assert.True(s.IsSynchronized);
        Assert.Same(inner, s.SyncRoot);
        Parallel.For(0, 200, i => s.Enqueue(i));
        // A lost update among the parallel calls would leave fewer than 200. Reading inner
        // directly is fine here because Parallel.For has finished.
        Assert.Equal(200, inner.Count);
        Assert.Equal(199, s.Dequeue());
        s.Clear();
        Assert.Empty(s);
    }
}
