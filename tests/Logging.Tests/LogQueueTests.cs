/*
 * Pins down how LogQueue, a fixed-size ring of log records, behaves when it is full, emptied,
 * switched off and used by several threads. Put and Drain wrap Enqueue and Dequeue for the
 * single-threaded tests, where the exact contents can be asserted. The two threaded tests write
 * from four threads and read from one, tagging messages with a writer and a sequence number so
 * that the reader can judge order without knowing how the writers interleave. The constructor's
 * waitIfFull flag splits the cases: true refuses a write to a full ring, false discards old
 * entries to make room.
 */
using System.Diagnostics;
using System.Globalization;

namespace Rotmarch.Logging.Tests;

public class LogQueueTests
{
    /// <summary>
    /// Passes on Enqueue's result, so a test can assert that a write was accepted or refused;
    /// callers that expect old entries to be dropped ignore it.
    /// </summary>
    private static bool Put(LogQueue queue, string message, string group = "g") =>
        queue.Enqueue("s", E_LogType.Info, group, 0, message, "", null, E_StateType.Running);

    /// <summary>
    /// Consumes the queue until Dequeue gives null, so a test that calls this leaves the queue
    /// empty for its next step.
    /// </summary>
    private static List<string> Drain(LogQueue queue)
    {
        var list = new List<string>();
        LogObject? log;
        while ((log = queue.Dequeue()) is not null)
        {
            list.Add(log.Message!);
        }
        return list;
    }

    [Fact]
    public void FullRingDropsTheFiveOldest()
    {
        var queue = new LogQueue(8, waitIfFull: false);
        // Seven entries fill a ring of 8, as one slot stays unused; Count is 7 and nothing has
        // been lost yet.
        for (int i = 0; i < 7; i++)
        {
            Put(queue, "m" + i);
        }
        Assert.Equal(7, queue.Count());
        Assert.Equal("m0", queue.Peek()!.Message);

        // The eighth write finds the ring full and discards m0 to m4 in one go, not just the
        // oldest entry: 7 - 5 + 1 leaves three to read.
        Put(queue, "m7");

        Assert.Equal(new[] { "m5", "m6", "m7" }, Drain(queue));
        Assert.Null(queue.Dequeue());
        Assert.False(queue.IsSomethingToRead());
    }

    [Fact]
    public void RingKeepingItsEntriesRefusesTheNewest()
    {
        var queue = new LogQueue(4, waitIfFull: true);
        Assert.True(Put(queue, "a"));
        Assert.True(Put(queue, "b"));
        Assert.True(Put(queue, "c"));
        // A ring of 4 holds three entries. The fourth write returns false instead of blocking,
        // which matters here because this same thread does the reading later.
        Assert.False(Put(queue, "d"));
        Assert.Equal("a", queue.Peek()!.Message);
        Assert.Equal(new[] { "a", "b", "c" }, Drain(queue));
        // Reading makes room again, so an earlier refusal has no lasting effect.
        Assert.True(Put(queue, "e"));
        Assert.Equal(new[] { "e" }, Drain(queue));
    }

    [Fact]
    public void InvalidatedQueueDropsWritesAndReadsEmptyUntilValidated()
    {
        var queue = new LogQueue(8, waitIfFull: false);
        Put(queue, "before");
        // Invalidating hides the stored entry without erasing it: reads act as if the queue were
        // empty until Validate is called.
        queue.Invalidate();

        Assert.False(Put(queue, "during"));
        Assert.Null(queue.Dequeue());
        Assert.Null(queue.Peek());
        Assert.False(queue.IsSomethingToRead());

        queue.Validate();
        // The count of 1 shows that "during" was lost for good, not held back and added on
        // validation.
        Assert.Equal(1, queue.Count());
        Assert.Equal(new[] { "before" }, Drain(queue));
        Assert.Equal(0, queue.Count());
    }

    [Fact]
    public void PeekLeavesTheEntryAndSlotsCarryFreshTries()
    {
        var queue = new LogQueue(4, waitIfFull: false);
        Put(queue, "x");
        Assert.Equal("x", queue.Peek()!.Message);
        Assert.Equal(1, queue.Count());
        var log = queue.Dequeue()!;
        Assert.Equal("x", log.Message);
        // A record comes out of the queue with three send tries, though Enqueue was given no such
        // number.
        Assert.Equal(3, log.SendTryCount);
        Assert.Equal(0, queue.Count());
    }

    [Fact]
    public void FourWritersAndOneReaderDeliverEveryMessageOnceInOrder()
    {
        const int writers = 4;
        const int perWriter = 20000;
        // 80000 messages pass through 64 slots, so the ring wraps many times and writers keep
        // meeting it full.
        var queue = new LogQueue(64, waitIfFull: true);
        var received = new int[writers];
        var failures = new List<string>();
        int total = 0;

        var reader = new Thread(() =>
        {
            var clock = Stopwatch.StartNew();
            // The time bound lets the reader end if a message is lost, so the test fails on its
            // counts instead of hanging.
            while (total < writers * perWriter && clock.ElapsedMilliseconds < 30000)
            {
                var log = queue.Dequeue();
                if (log is null)
                {
                    Thread.SpinWait(20);
                    continue;
                }
                // Group "w2" gives writer 2; a group that does not start with 'w' gives -1 and is
                // reported as a failure. received[writer] serves both as a count and as the next
                // expected number, so a gap, a repeat or a swap shows at once.
                int writer = log.Group[0] - 'w' == 0 ? log.Group[1] - '0' : -1;
                int seq = int.Parse(log.Message!, CultureInfo.InvariantCulture);
                if (writer < 0 || writer >= writers || seq != received[writer])
                {
                    lock (failures)
                    {
                        failures.Add(log.Group + ":" + log.Message + " expected " + (writer >= 0 && writer < writers ? received[writer] : -1));
                    }
                    return;
                }
                received[writer]++;
                total++;
            }
        });
        reader.Start();

        var threads = new Thread[writers];
        for (int w = 0; w < writers; w++)
        {
            // The lambda needs its own copy, since the loop variable is shared and will have moved
            // on by the time the thread runs.
            int id = w;
            threads[w] = new Thread(() =>
            {
                string group = "w" + id;
                var spin = new SpinWait();
                for (int i = 0; i < perWriter; i++)
                {
                    string message = i.ToString(CultureInfo.InvariantCulture);
                    // A refused message is offered again until it is accepted, which keeps the
                    // sequence free of gaps. The argument -1 keeps SpinOnce from sleeping for a
                    // millisecond between tries.
                    while (!queue.Enqueue("s", E_LogType.Info, group, 0, message, "", null, E_StateType.Running))
                    {
                        spin.SpinOnce(-1);
                    }
                }
            });
            threads[w].Start();
        }
        foreach (var t in threads)
        {
            Assert.True(t.Join(30000));
        }
        Assert.True(reader.Join(30000));

        Assert.Empty(failures);
        Assert.Equal(Enumerable.Repeat(perWriter, writers), received);
        Assert.Null(queue.Dequeue());
        Assert.Equal(0, queue.Count());
    }

    [Fact]
    public void OverrunRingNeverHandsOutATornOrRepeatedEntry()
    {
        const int writers = 4;
        const int perWriter = 20000;
        var queue = new LogQueue(16, waitIfFull: false);
        // Starting at -1 lets sequence number 0 count as a rise.
        var last = new[] { -1, -1, -1, -1 };
        var failures = new List<string>();
        int done = 0;

        var threads = new Thread[writers];
        for (int w = 0; w < writers; w++)
        {
            int id = w;
            threads[w] = new Thread(() =>
            {
                for (int i = 0; i < perWriter; i++)
                {
                    // Group and message name the same writer, so a record mixed from two writes shows.
                    queue.Enqueue("s", E_LogType.Info, "w" + id, 0, id + ":" + i, "", null, E_StateType.Running);
                }
                // Counted after the writer's last Enqueue. Once the reader sees all four, no
                // further entry can appear, so finding the queue empty after that is final; this
                // is why the loop condition reads done first.
                Interlocked.Increment(ref done);
            });
            threads[w].Start();
        }

        int read = 0;
        while (Volatile.Read(ref done) < writers || queue.IsSomethingToRead())
        {
            var log = queue.Dequeue();
            if (log is null)
            {
                continue;
            }
            read++;
            string[] parts = log.Message!.Split(':');
            int writer = int.Parse(parts[0], CultureInfo.InvariantCulture);
            int seq = int.Parse(parts[1], CultureInfo.InvariantCulture);
            // Gaps are expected here because old entries are discarded, so a number must merely be
            // higher than the writer's last. Group "w2" with message "3:17" would be a torn
            // record; 17 following 17 would be a repeat.
            if (log.Group != "w" + writer || seq <= last[writer])
            {
                failures.Add(log.Group + " " + log.Message + " last " + last[writer]);
                break;
            }
            last[writer] = seq;
        }
        foreach (var t in threads)
        {
            Assert.True(t.Join(30000));
        }

        Assert.True(failures.Count == 0, string.Join(", ", failures));
        // Keeps the test from passing when nothing was read at all.
        Assert.True(read > 0);
    }
}
