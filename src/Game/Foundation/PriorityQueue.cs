/*
 * Keeps elements sorted from greatest to least in linked nodes, with sparser upper levels that let
 * a search skip ahead. Enqueue and Remove walk from the top level down, note the last node before
 * the target on each level, then relink there. Dequeue and Peek use the first node after the
 * header. Each change raises a version number, which makes existing enumerators throw on their
 * next step. Synchronized wraps a queue in a subclass that takes a lock around each call.
 */
using System.Collections;

namespace Rotmarch.Game.Foundation;

/// <summary>A max-queue of object references in a skip list: the element that compares greatest is in front.</summary>
public class PriorityQueue : ICollection
{
    public const int LevelMaxValue = 16;
    public const double Probability = 0.5;

    /// <summary>
    /// Number of levels in use, at least 1. Header links at this index and above are null.
    /// </summary>
    private int currentLevel = 1;
    /// <summary>
    /// A sentinel without an element, tall enough for any level, so inserting or removing at the
    /// front needs no special case.
    /// </summary>
    private Node header = new(null, LevelMaxValue);
    private readonly System.Random rand = new();
    private int count;
    private long version;
    /// <summary>
    /// A positive result puts the first argument nearer the front. A comparer that orders the other
    /// way round makes this a min-queue.
    /// </summary>
    private readonly IComparer comparer;

    public PriorityQueue() : this(null) { }

    public PriorityQueue(IComparer? comparer) => this.comparer = comparer ?? new DefaultComparer();

    /// <summary>
    /// For the synchronized wrapper. The flag's value is not read; it only selects this
    /// constructor.
    /// </summary>
    protected PriorityQueue(bool wrapper) => comparer = new DefaultComparer();

    public virtual int Count => count;

    public virtual bool IsSynchronized => false;

    public virtual object SyncRoot => this;

    public virtual void Enqueue(object element)
    {
        if (element is null) throw new ArgumentNullException(nameof(element));
        var level = NextLevel();
        var update = new Node[LevelMaxValue];
        var x = header;
        // Passes only strictly greater elements, so a new element lands in front of its equals and
        // leaves before them. If the comparer throws, it does so here, before any link or count
        // has changed.
        for (var i = currentLevel - 1; i >= 0; i--)
        {
            while (x.forward[i] is { } next && comparer.Compare(next.Element, element) > 0) x = next;
            update[i] = x;
        }
        if (level > currentLevel)
        {
            // The header is the only node before the new one on a level that was unused until now.
            for (var i = currentLevel; i < level; i++) update[i] = header;
            currentLevel = level;
        }
        var node = new Node(element, level);
        for (var i = 0; i < level; i++)
        {
            // The new node must take over the old link before its predecessor is redirected, or
            // the rest of that level would be lost.
            node.forward[i] = update[i].forward[i];
            update[i].forward[i] = node;
        }
        count++;
        version++;
    }

    public virtual object Dequeue()
    {
        if (count == 0) throw new InvalidOperationException("Cannot dequeue into an empty PriorityQueue.");
        var node = header.forward[0]!;
        // The front node comes first on every level it reaches, so the loop unhooks it from the
        // bottom up and stops where the header points elsewhere. A node of height 2 in a list of 4
        // levels is unhooked twice.
        for (var i = 0; i < currentLevel && ReferenceEquals(header.forward[i], node); i++) header.forward[i] = node.forward[i];
        LowerLevel();
        count--;
        version++;
        return node.Element!;
    }

    /// <summary>
    /// Matches by the comparer, not by reference, and takes out one element per call: the most
    /// recently added of equal ones. Without a match nothing changes and enumerators stay valid.
    /// </summary>
    public virtual void Remove(object element)
    {
        if (element is null) throw new ArgumentNullException(nameof(element));
        var update = new Node[LevelMaxValue];
        var y = Search(element, update);
        if (y is null || comparer.Compare(y.Element, element) != 0) return;
        for (var i = 0; i < currentLevel && ReferenceEquals(update[i].forward[i], y); i++) update[i].forward[i] = y.forward[i];
        LowerLevel();
        count--;
        version++;
    }

    public virtual bool Contains(object? element)
    {
        if (element is null) return false;
        var y = Search(element, new Node[LevelMaxValue]);
        return y is not null && comparer.Compare(y.Element, element) == 0;
    }

    public virtual object Peek()
    {
        if (count == 0) throw new InvalidOperationException("Cannot peek into an empty PriorityQueue.");
        return header.forward[0]!.Element!;
    }

    public virtual void Clear()
    {
        // A fresh header drops the whole chain at once. Old enumerators still hold the former
        // header, but the version change stops them.
        header = new Node(null, LevelMaxValue);
        currentLevel = 1;
        count = 0;
        version++;
    }

    public virtual void CopyTo(Array array, int index)
    {
        if (array is null) throw new ArgumentNullException(nameof(array));
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), index, "Array index out of range.");
        if (array.Rank > 1) throw new ArgumentException("Array has more than one dimension.", nameof(array));
        // This also rejects a zero-length array, even when the queue is empty.
        if (index >= array.Length) throw new ArgumentException("index is equal to or greater than the length of array.", nameof(index));
        if (array.Length - index < Count)
            throw new ArgumentException(
                "The number of elements in the PriorityQueue is greater than the available space from index to the end of the destination array.",
                nameof(index));
        var i = index;
        // Copies in queue order, greatest first.
        foreach (var e in this) array.SetValue(e, i++);
    }

    public virtual IEnumerator GetEnumerator() => new PriorityQueueEnumerator(this);

    public static PriorityQueue Synchronized(PriorityQueue queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        return new SynchronizedPriorityQueue(queue);
    }

    /// <summary>
    /// Each draw below Probability adds a level, but the height never exceeds currentLevel + 1 or
    /// LevelMaxValue. Draws of 0.3, 0.2, 0.7 give height 3 when 4 levels are in use, but 2 when
    /// only one is.
    /// </summary>
    private int NextLevel()
    {
        var level = 1;
        while (true)
        {
            var r = rand.NextDouble();
            if (level >= LevelMaxValue || r >= Probability || level > currentLevel) return level;
            level++;
        }
    }

    /// <summary>
    /// Returns the first node not greater than the element, which may be a smaller one or null, so
    /// callers must still test for equality. With 9, 7, 5 queued, a search for 6 returns 5. Entries
    /// of update are filled only below currentLevel.
    /// </summary>
    private Node? Search(object element, Node[] update)
    {
        var x = header;
        for (var i = currentLevel - 1; i >= 0; i--)
        {
            while (x.forward[i] is { } next && comparer.Compare(next.Element, element) > 0) x = next;
            update[i] = x;
        }
        return update[0].forward[0];
    }

    /// <summary>
    /// Must follow each unlinking, so that searches do not start on empty levels.
    /// </summary>
    private void LowerLevel()
    {
        while (currentLevel > 1 && header.forward[currentLevel - 1] is null) currentLevel--;
    }

    private sealed class Node(object? element, int levels)
    {
        public readonly Node?[] forward = new Node?[levels];
        private readonly object? element = element;

        public object? Element => element;
    }

    private sealed class DefaultComparer : IComparer
    {
        public int Compare(object? x, object? y)
        {
            // Checked first because y is the fallback that does the comparing when x cannot.
            if (y is not IComparable) throw new ArgumentException("Item does not implement IComparable.");
            if (x is IComparable cx) return cx.CompareTo(y);
            // x cannot order itself: order by y's view, reversed.
            return -((IComparable)y).CompareTo(x);
        }
    }

    private sealed class PriorityQueueEnumerator : IEnumerator
    {
        private readonly PriorityQueue owner;
        private readonly Node head;
        private Node? currentNode;
        private bool moveResult;
        private readonly long version;

        public PriorityQueueEnumerator(PriorityQueue owner)
        {
            this.owner = owner;
            head = owner.header;
            version = owner.version;
            Reset();
        }

        public void Reset()
        {
            // Reset checks too, so it cannot revive an enumerator after a change.
            Check();
            moveResult = true;
            currentNode = head;
        }

        public bool MoveNext()
        {
            Check();
            if (moveResult)
            {
                currentNode = currentNode?.forward[0];
                if (currentNode is not null) return true;
                // Once the end is reached, MoveNext stays false until Reset.
                moveResult = false;
            }
            return false;
        }

        /// <summary>
        /// Makes no version check, so the element already reached can still be read after a change.
        /// </summary>
        public object Current =>
            currentNode is not null && !ReferenceEquals(currentNode, head)
                ? currentNode.Element!
                : throw new InvalidOperationException(
                    "The enumerator is positioned before the first element of the collection or after the last element.");

        private void Check()
        {
            if (version != owner.version)
                throw new InvalidOperationException("The PriorityQueue was modified after the enumerator was created.");
        }
    }

    private sealed class SynchronizedPriorityQueue : PriorityQueue
    {
        private readonly PriorityQueue queue;
        private readonly object root;

        public SynchronizedPriorityQueue(PriorityQueue queue) : base(true)
        {
            this.queue = queue;
            // Sharing the inner queue's root lets code that locks its SyncRoot exclude the
            // wrapper's calls as well. Direct calls on the inner queue take no lock.
            root = queue.SyncRoot;
        }

        public override int Count { get { lock (root) return queue.Count; } }

        public override bool IsSynchronized => true;

        public override object SyncRoot => root;

        public override void Enqueue(object element) { lock (root) queue.Enqueue(element); }

        public override object Dequeue() { lock (root) return queue.Dequeue(); }

        public override void Remove(object element) { lock (root) queue.Remove(element); }

        public override bool Contains(object? element) { lock (root) return queue.Contains(element); }

        public override object Peek() { lock (root) return queue.Peek(); }

        public override void Clear() { lock (root) queue.Clear(); }

        public override void CopyTo(Array array, int index) { lock (root) queue.CopyTo(array, index); }

        /// <summary>
        /// The lock covers only the creation of the enumerator. Hold SyncRoot for the whole loop,
        /// or another thread's change makes the next step throw.
        /// </summary>
        public override IEnumerator GetEnumerator() { lock (root) return queue.GetEnumerator(); }
    }
}
