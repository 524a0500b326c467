namespace Rotmarch.Game.Plugins.StandIn;

/// <summary>
/// The thread on which the stand-in networks call back, as the real ones do from threads of their own. The
/// stand-ins' frame step waits until what the last frame posted has been delivered, so runs stay repeatable.
/// </summary>
internal static class SdkThread
{
    private static readonly object s_Lock = new();
    private static readonly Queue<Action> s_Queue = new();
    private static Thread? s_Thread;
    private static int s_Busy;

    public static bool IsSdkThread => Thread.CurrentThread == s_Thread;

    public static void Post(Action action)
    {
        lock (s_Lock)
        {
            if (s_Thread is null)
            {
                s_Thread = new Thread(Run) { IsBackground = true, Name = "Ad network stand-in" };
                s_Thread.Start();
            }
            s_Queue.Enqueue(action);
            s_Busy++;
            Monitor.PulseAll(s_Lock);
        }
    }

    /// <summary>Waits until every posted call has run; false when that took longer than the limit.</summary>
    public static bool WaitIdle(int millisecondsLimit = 2000)
    {
        var until = Environment.TickCount64 + millisecondsLimit;
        lock (s_Lock)
        {
            while (s_Busy > 0)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(s_Lock, (int)left);
            }
        }
        return true;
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
