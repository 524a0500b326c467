namespace Rotmarch.Game.Ads;

/// <summary>
/// Runs actions on the main thread: at once when posted there, otherwise in the next frame, in posting order.
/// The networks report on threads of their own; this is how their reports reach the game.
/// </summary>
public class Dispatcher : Behaviour
{
    private readonly Thread m_MainThread = Thread.CurrentThread;
    private readonly object m_LockObject = new();
    private readonly Queue<Action> m_Actions = new();

    public bool isMainThread => Thread.CurrentThread == m_MainThread;

    /// <summary>Actions waiting for the next frame.</summary>
    public int Pending
    {
        get { lock (m_LockObject) return m_Actions.Count; }
    }

    public void InvokeAsync(Action? action)
    {
        if (action is null) return;
        if (isMainThread)
        {
            action();
            return;
        }
        lock (m_LockObject) m_Actions.Enqueue(action);
    }

    private void Update()
    {
        // A report arriving meanwhile waits for the queue to drain; an action that fails leaves the rest queued.
        lock (m_LockObject)
        {
            while (m_Actions.Count > 0) m_Actions.Dequeue()();
        }
    }
}
