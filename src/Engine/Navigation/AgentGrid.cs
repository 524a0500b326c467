using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>
/// The agents of one frame's steering by square cells on the ground, so an agent's avoidance looks only at those
/// near enough to push it. Cells are at least one push's reach wide, so only the agent's own cell and the eight round
/// it can hold a neighbour in reach; those are handed out in list order, the order the pushes are summed in, so the
/// sum is the one the whole list gives to the last bit.
/// </summary>
internal sealed class AgentGrid
{
    // below this the whole list is looked at: the cells would cost more than they save
    internal const int MIN_AGENTS = 16;
    // how far an agent may be put during steering after the grid was made (a crossing's start, under 0.05 m away)
    private const float SLACK = 0.1f;
    private const int EMPTY = -1;

    // room for a fight's pooled bodies all out at once: arrays that grew at a new high would allocate as a zombie
    // is placed. A cell's agents are found by key and handed out sorted, so the slot count changes no result.
    private long[] m_Keys = new long[512];
    private int[] m_Heads = new int[512];
    private int[] m_Next = new int[256];
    private long[] m_CellOf = new long[256];
    private int[] m_Near = new int[256];
    private float m_InvCell;
    private int m_Count;
    internal bool Valid { get; private set; }

    // the runtime makes its sorter for ints at the first sort, else in the frame a fight first has enough agents
    // for the cells
    static AgentGrid() => new int[2].AsSpan().Sort();

    /// <summary>Sorts the agents into cells; left not <see cref="Valid"/> (and the whole list is used) for few agents or values no cell can hold.</summary>
    internal void Build(List<NavMeshAgent> agents)
    {
        Valid = false;
        var n = agents.Count;
        if (n < MIN_AGENTS) return;
        var maxRadius = 0f;
        for (var i = 0; i < n; i++)
        {
            var r = agents[i].radius;
            // a negative or odd radius gives pushes whose reach no cell size bounds
            if (!(r >= 0f) || !float.IsFinite(r)) return;
            maxRadius = MathF.Max(maxRadius, r);
        }
        // a push reaches r_self + r_other + max(r_self, 0.25)
        var cell = 2f * maxRadius + MathF.Max(maxRadius, 0.25f) + 2f * SLACK;
        m_InvCell = 1f / cell;
        if (m_Next.Length < n)
        {
            m_Next = new int[n * 2];
            m_CellOf = new long[n * 2];
            m_Near = new int[n * 2];
        }
        var slots = m_Keys.Length;
        while (slots < n * 2) slots *= 2;
        if (slots != m_Keys.Length)
        {
            m_Keys = new long[slots];
            m_Heads = new int[slots];
        }
        Array.Fill(m_Heads, EMPTY);
        // backwards, each put in front of its cell's list, so every cell lists its agents in list order
        for (var i = n - 1; i >= 0; i--)
        {
            if (!Key(agents[i].m_Pos, out var key)) return;
            m_CellOf[i] = key;
            var s = Slot(key);
            if (m_Heads[s] == EMPTY) m_Keys[s] = key;
            m_Next[i] = m_Heads[s];
            m_Heads[s] = i;
        }
        m_Count = n;
        Valid = true;
    }

    /// <summary>The list indices of the agents in and round agent <paramref name="index"/>'s cell, itself included, in list order.</summary>
    internal ReadOnlySpan<int> Near(int index)
    {
        if (!Valid || (uint)index >= (uint)m_Count) return ReadOnlySpan<int>.Empty;
        var own = m_CellOf[index];
        var cx = (int)(own >> 32);
        var cz = (int)own;
        var k = 0;
        for (var dx = -1; dx <= 1; dx++)
            for (var dz = -1; dz <= 1; dz++)
            {
                var key = Pack(cx + dx, cz + dz);
                var s = Find(key);
                if (s < 0) continue;
                for (var i = m_Heads[s]; i != EMPTY; i = m_Next[i]) m_Near[k++] = i;
            }
        var near = m_Near.AsSpan(0, k);
        near.Sort();
        return near;
    }

    private bool Key(Vector3 p, out long key)
    {
        key = 0;
        // NaN fails too: such a position's pushes are whatever the full list makes of them; far out, the cell
        // arithmetic's rounding would eat into the slack
        if (!(MathF.Abs(p.X) < 1e5f) || !(MathF.Abs(p.Z) < 1e5f)) return false;
        key = Pack((int)MathF.Floor(p.X * m_InvCell), (int)MathF.Floor(p.Z * m_InvCell));
        return true;
    }

    private static long Pack(int x, int z) => ((long)x << 32) | (uint)z;

    private int Hash(long key)
    {
        var h = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 40) & (m_Keys.Length - 1);
    }

    private int Slot(long key)
    {
        var mask = m_Keys.Length - 1;
        var s = Hash(key);
        while (m_Heads[s] != EMPTY && m_Keys[s] != key) s = (s + 1) & mask;
        return s;
    }

    private int Find(long key)
    {
        var mask = m_Keys.Length - 1;
        var s = Hash(key);
        while (m_Heads[s] != EMPTY)
        {
            if (m_Keys[s] == key) return s;
            s = (s + 1) & mask;
        }
        return -1;
    }
}
