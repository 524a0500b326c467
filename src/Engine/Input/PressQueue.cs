namespace Rotmarch.Engine;

/// <summary>
/// Keeps every press and release a source reports between two samples, so that a tap shorter than a frame still
/// reaches the engine: its down edge in one frame and its up edge in the next. Each sample applies at most one
/// change per button, in the order they happened; with nothing pending the button follows the held state.
/// </summary>
public sealed class PressQueue
{
    private readonly bool[] m_Reported;
    private readonly bool[] m_Queued;
    private readonly int[] m_Pending;
    // changes queued over all buttons: a sample with none is whole-array copies, not a walk of every key
    private int m_PendingTotal;

    public PressQueue(int count)
    {
        m_Reported = new bool[count];
        m_Queued = new bool[count];
        m_Pending = new int[count];
    }

    public int Count => m_Reported.Length;

    /// <summary>Whether the button is down once every change queued so far has been applied.</summary>
    public bool IsQueuedDown(int button) => m_Queued[button];

    public void Press(int button) => Change(button, true);

    public void Release(int button) => Change(button, false);

    /// <summary>
    /// A press from a source that queues presses only: one that finds the button already down was released
    /// in between, so both changes are kept.
    /// </summary>
    public void Pressed(int button)
    {
        if ((uint)button >= (uint)m_Queued.Length) return;
        if (m_Queued[button]) Release(button);
        Press(button);
    }

    private void Change(int button, bool down)
    {
        if ((uint)button >= (uint)m_Queued.Length || m_Queued[button] == down) return;
        m_Queued[button] = down;
        m_Pending[button]++;
        m_PendingTotal++;
    }

    /// <summary>
    /// Writes this sample's state of every button into <paramref name="state"/>, which holds what is down now.
    /// With <paramref name="followHeld"/> false the queued changes alone decide (a source whose held state may lag
    /// its own events).
    /// </summary>
    public void Sample(bool[] state, int offset = 0, bool followHeld = true)
    {
        var n = m_Reported.Length;
        if (m_PendingTotal == 0)
        {
            if (followHeld)
            {
                Array.Copy(state, offset, m_Reported, 0, n);
                Array.Copy(state, offset, m_Queued, 0, n);
            }
            else Array.Copy(m_Reported, 0, state, offset, n);
            return;
        }
        for (var i = 0; i < m_Reported.Length; i++)
        {
            if (m_Pending[i] > 0)
            {
                m_Reported[i] = !m_Reported[i];
                m_Pending[i]--;
                m_PendingTotal--;
            }
            else if (followHeld)
            {
                m_Reported[i] = m_Queued[i] = state[offset + i];
            }
            state[offset + i] = m_Reported[i];
        }
    }

    /// <summary>Everything is up and nothing is pending (focus lost).</summary>
    public void ReleaseAll()
    {
        Array.Clear(m_Reported);
        Array.Clear(m_Queued);
        Array.Clear(m_Pending);
        m_PendingTotal = 0;
    }
}
