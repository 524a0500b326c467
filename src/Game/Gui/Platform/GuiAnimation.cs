namespace Rotmarch.Game.Gui;

/// <summary>
/// The clip player of a GUI object, on the engine's <see cref="Animation"/> of the same object. The GUI never lets the
/// engine advance it: each pose plays the clip, enables every state at the wanted time, samples once and disables the
/// states again, so it follows the platform's real time and moves while the game is paused.
/// </summary>
public sealed class GuiAnimation : Behaviour
{
    public AnimationClip? clip;
    /// <summary>Wins over the clip's own wrap mode unless Default.</summary>
    public WrapMode wrapMode;

    private Animation? m_Player;
    private bool m_Playing;
    private float m_Time;

    public bool isPlaying => m_Playing;
    public float time => m_Time;

    /// <summary>The engine player underneath (made on first use, never playing by itself).</summary>
    public Animation player
    {
        get
        {
            if (m_Player is not null && m_Player) return m_Player;
            m_Player = GetComponent<Animation>() ?? gameObject.AddComponent<Animation>();
            m_Player.playAutomatically = false;
            return m_Player;
        }
    }

    private void Awake() => _ = player;

    public void Play()
    {
        m_Playing = clip is not null;
        m_Time = 0f;
    }

    public void Stop()
    {
        m_Playing = false;
        m_Time = 0f;
        if (m_Player is not null && m_Player) m_Player.Stop();
    }

    /// <summary>Poses the object at <paramref name="t"/> seconds into the clip.</summary>
    public void PoseAt(float t)
    {
        m_Playing = clip is not null;
        m_Time = t;
        Pose(t);
    }

    /// <summary>A stopped player poses its clip's start; a playing one keeps the pose of its last time.</summary>
    public void Sample()
    {
        if (clip is null || m_Playing) return;
        Pose(0f);
    }

    private void Pose(float t)
    {
        if (clip is null) return;
        var p = player;
        var state = StateOf(p, clip);
        state.wrapMode = wrapMode != WrapMode.Default ? wrapMode : clip.wrapMode;
        p.wrapMode = state.wrapMode;
        // States left disabled by the last pose keep their weight, so stop them all before playing this one.
        p.Stop();
        p.Play(state.name);
        foreach (var s in p)
        {
            s.enabled = true;
            s.time = t;
        }
        p.Sample();
        foreach (var s in p) s.enabled = false;
    }

    /// <summary>The state of the clip, added the first time; a different clip of the same name gets a name of its own.</summary>
    private static AnimationState StateOf(Animation p, AnimationClip c)
    {
        foreach (var s in p)
            if (ReferenceEquals(s.clip, c) && ReferenceEquals(p[s.name], s)) return s;
        var name = c.name;
        if (p[name] is not null) name = c.name + "#" + c.GetInstanceID();
        p.AddClip(c, name);
        return p[name]!;
    }
}
