using BenchmarkDotNet.Attributes;
using Rotmarch.Logging;

namespace Rotmarch.Bench;

/// <summary>The log ring: one caller's cost per write, and throughput with four writers and one reader.</summary>
[MemoryDiagnoser]
public class LogQueueBench
{
    private LogQueue? m_Queue;

    [GlobalSetup]
    public void Setup() => m_Queue = new LogQueue(4096, false);

    [Benchmark]
    public bool OneWrite() => m_Queue!.Enqueue("s", E_LogType.Info, "Game", 1, "a message", null, null, E_StateType.Running);

    /// <summary>4 writers x 25,000 messages while one reader drains; report as messages per second = 100,000 / time.</summary>
    [Benchmark(OperationsPerInvoke = 100_000)]
    public void FourWriters()
    {
        var q = new LogQueue(8192, false);
        using var stop = new CancellationTokenSource();
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested) q.Dequeue();
        });
        var writers = new Task[4];
        for (var w = 0; w < writers.Length; w++)
            writers[w] = Task.Run(() =>
            {
                for (var i = 0; i < 25_000; i++) q.Enqueue("s", E_LogType.Info, "Game", (ulong)i, "m", null, null, E_StateType.Running);
            });
        Task.WaitAll(writers);
        stop.Cancel();
        reader.Wait();
    }
}
