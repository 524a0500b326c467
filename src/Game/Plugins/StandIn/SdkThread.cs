namespace Rotmarch.Game.Plugins.StandIn;

/// <summary>
/// The thread on which the stand-in networks call back, as the real ones do from threads of their own. What a frame
/// posts is held until the stand-ins' next frame step hands it to the thread and waits for it, so the main thread
/// never reads a report half delivered and runs stay repeatable.
/// </summary>
internal static class SdkThread
{
    private static readonly object s_Lock = new();
    private static readonly Queue<Action> s_Held = new();
    private static readonly Queue<Action> s_Queue = new();
    private static Thread? s_Thread;
    private static int s_Busy;

    public static bool IsSdkThread => Thread.CurrentThread == s_Thread;

    public static void Post(Action action)
    {
        lock (s_Lock) s_Held.Enqueue(action);
    }

    /// <summary>
    /// Runs on the network's thread what was posted since the last call and waits until it has run; false when that
    /// took longer than the limit.
    /// </summary>
    public static bool Deliver(int millisecondsLimit = 2000)
    {
        lock (s_Lock)
        {
            if (s_Held.Count > 0)
            {
                if (s_Thread is null)
                {
                    s_Thread = new Thread(Run) { IsBackground = true, Name = "Ad network stand-in" };
                    s_Thread.Start();
                }
                while (s_Held.TryDequeue(out var a))
                {
                    s_Queue.Enqueue(a);
                    s_Busy++;
                }
                Monitor.PulseAll(s_Lock);
            }
        }
        return WaitIdle(millisecondsLimit);
    }

    /// <summary>
    /// Waits until every delivered call has run; false when that took longer than the limit. A headless run waits as
    /// long as it takes: its clock stands still meanwhile, and a frame that went on without the callbacks would see
    /// them land a frame or more later depending on how busy the machine is. A window stops waiting at the limit, so
    /// a network callback that hangs costs a logged error, not a frozen game.
    /// </summary>
    public static bool WaitIdle(int millisecondsLimit = 2000)
    {
        var bounded = !Application.isBatchMode;
        var until = Environment.TickCount64 + millisecondsLimit;
        lock (s_Lock)
        {
            while (s_Busy > 0)
            {
                if (!bounded)
                {
                    Monitor.Wait(s_Lock);
                    continue;
                }
                var left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(s_Lock, (int)left);
            }
        }
        return true;
    }

    /// <summary>
    /// Ends a run's deliveries: calls posted and not yet started are dropped (the subscribers they were meant for are
    /// gone, and a new run's would take them for their own), then the one running is waited for.
    /// </summary>
    public static void Drain()
    {
        lock (s_Lock)
        {
            s_Held.Clear();
            s_Busy -= s_Queue.Count;
            s_Queue.Clear();
            Monitor.PulseAll(s_Lock);
        }
        if (!WaitIdle()) Debug.LogError("SdkThread: an ad network callback of the last run did not return in time");
    }

    private static void Run()
    {
        while (true)
        {
            Action next;
            lock (s_Lock)
            {
                while (s_Queue.Count == 0) Monitor.Wait(s_Lock);
                next = s_Queue.Dequeue();
            }
            try
            {
                next();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            finally
            {
                lock (s_Lock)
                {
                    s_Busy--;
                    Monitor.PulseAll(s_Lock);
                }
            }
        }
    }
}
