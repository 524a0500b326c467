using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine;

/// <summary>Evaluates every live clip player once a frame (after the agents move) and loads clips from content.</summary>
internal sealed class AnimationSystem : EngineSystem
{
    internal static AnimationSystem? s_Current;
    // a level's props, pooled bodies and pickups: lists that grew with a fight's first new high would allocate then
    internal readonly List<Animation> m_Players = new(1024);
    private readonly List<Animation> m_Snapshot = new(1024);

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

    public override void Animate(float dt)
    {
        // Event receivers may add or remove players: work on a copy.
        m_Snapshot.Clear();
        m_Snapshot.AddRange(m_Players);
        for (var i = 0; i < m_Snapshot.Count; i++)
        {
            var a = m_Snapshot[i];
            if (!a.m_LiveState) continue;
            try
            {
                if (dt > 0f) a.Advance(dt);
                a.Evaluate();
                a.AfterEvaluate();
            }
            catch (Exception e)
            {
                Debug.LogException(e, a);
            }
        }
    }
}
