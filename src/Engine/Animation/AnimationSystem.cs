using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine;

/// <summary>Evaluates every live clip player once a frame (after the agents move) and loads clips from content.</summary>
internal sealed class AnimationSystem : EngineSystem, IParallelWork
{
    internal static AnimationSystem? s_Current;
    internal readonly List<Animation> m_Players = new();
    private readonly List<Animation> m_Snapshot = new();

    public override int Order => 0;

    public override void Boot(EngineOptions options)
    {
        s_Current = this;
        Resources.AddLoader(ClipLoader.Instance);
    }

    public override void Shutdown()
    {
        if (s_Current == this) s_Current = null;
    }

    /// <summary>The fewest blends in a batch that are shared out among the engine's workers; fewer do not pay for the waking.</summary>
    internal static int ParallelFrom { get; set; } = 8;

    private readonly List<Animation> m_Batch = new();
    private readonly List<Animation> m_Blends = new();

    // A player's advance and preparation touch only its own states, and its blend only its own bones' sums: so the
    // players advance and prepare in order, blend side by side, then write and fire their events in order, the same
    // bits as one after the other. A batch ends at a player that calls out (events, float curves into components, a
    // failure) so the code it calls runs before the next player advances, as it did; one that binds bones first
    // waits for the writes before it, since binding reads their rest pose.
    public override void Animate(float dt)
    {
        // Event receivers may add or remove players: work on a copy.
        m_Snapshot.Clear();
        m_Snapshot.AddRange(m_Players);
        var pool = m_Snapshot.Count >= ParallelFrom ? WorkerPool.Shared : null;
        pool?.Wake(m_Snapshot.Count - 1);
        for (var i = 0; i < m_Snapshot.Count; i++)
        {
            var a = m_Snapshot[i];
            if (!a.m_LiveState) continue;
            try
            {
                if (dt > 0f) a.Advance(dt);
            }
            catch (Exception e)
            {
                a.m_Failure = e;
            }
            if (a.m_Failure is null && m_Batch.Count > 0 && a.NeedsBind) Flush();
            m_Batch.Add(a);
            if (a.m_Failure is null)
            {
                try
                {
                    a.Prepare();
                }
                catch (Exception e)
                {
                    a.m_Failure = e;
                    a.m_Step = Animation.Step.None;
                }
            }
            if (a.m_Failure is not null || a.HasPendingEvents || !a.WritesOnlyBones) Flush();
        }
        Flush();
        pool?.Rest();
    }

    private void Flush()
    {
        if (m_Batch.Count == 0) return;
        m_Blends.Clear();
        for (var i = 0; i < m_Batch.Count; i++)
            if (m_Batch[i].m_Step == Animation.Step.Blend) m_Blends.Add(m_Batch[i]);
        if (m_Blends.Count < ParallelFrom || WorkerPool.Shared is not { } pool || !pool.TryRun(this, m_Blends.Count))
            for (var i = 0; i < m_Blends.Count; i++) m_Blends[i].BlendCaught();
        m_Blends.Clear();
        for (var i = 0; i < m_Batch.Count; i++)
        {
            var a = m_Batch[i];
            if (a.m_Failure is { } failure)
            {
                a.m_Failure = null;
                Debug.LogException(failure, a);
                continue;
            }
            try
            {
                a.Write();
                a.AfterEvaluate();
            }
            catch (Exception e)
            {
                Debug.LogException(e, a);
            }
        }
        m_Batch.Clear();
    }

    void IParallelWork.Run(int index) => m_Blends[index].BlendCaught();
}
