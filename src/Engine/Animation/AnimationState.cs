/*
 * Holds how one clip stands on its owner: raw time, speed, weight and any fade under way. Time is
 * stored unwrapped, and LocalTime folds it into the clip by the wrap that EffectiveWrap picks.
 * Enabling, renaming and the stop after an instant fade out go through the owner, while the other
 * setters write the fields directly. FadeTo with a positive length only records a target and a
 * rate; the weight itself is not stepped here.
 */
namespace Rotmarch.Engine;

/// <summary>One clip's playback on an <see cref="Animation"/>: time, speed, weight, layer, wrap and blend modes.</summary>
public sealed class AnimationState
{
    internal readonly Animation m_Owner;
    internal AnimationClip m_Clip;
    internal string m_Name;
    internal bool m_Enabled;
    internal float m_Time;
    internal float m_Speed = 1f;
    internal float m_Weight;
    internal int m_Layer;
    internal WrapMode m_WrapMode;
    internal AnimationBlendMode m_BlendMode;

    // Fading and queueing.
    internal float m_TargetWeight;
    internal float m_FadeRate;          // weight per second; 0: no fade
    internal bool m_StopWhenFaded;
    internal bool m_Fresh;              // just started: an event at the start time fires
    internal bool m_EndAfterEval;
    internal AnimationState? m_CloneOf; // a temporary copy made by a queued play
    internal bool m_Queued;
    internal float m_QueueFade;
    internal QueueMode m_QueueMode;
    internal PlayMode m_QueuePlayMode;
    internal int[] m_BoneOfTrack = Array.Empty<int>();
    internal int[] m_KeyHints = Array.Empty<int>();   // per track, where each curve's keys were last found
    internal FloatBinding[] m_FloatBindings = Array.Empty<FloatBinding>();
    internal int m_FloatSlotBase;
    internal int m_BindSerial = -1;
    internal int m_Seq;                 // where it stands among its owner's states: later added, higher

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        m_Owner = owner;
        m_Clip = clip;
        m_Name = name;
        // Taken once at creation; a later change of the clip's wrap mode does not reach this
        // state.
        m_WrapMode = clip.wrapMode;
    }

    public string name
    {
        get => m_Name;
        set
        {
            m_Name = value ?? "";
            m_Owner.NamesChanged();
        }
    }

    public AnimationClip clip => m_Clip;

    public bool enabled
    {
        get => m_Enabled;
        set
        {
            // Setting the same value again does nothing, so enabling a running state does not mark
            // it fresh a second time.
            if (m_Enabled == value) return;
            m_Owner.SetEnabled(this, value);
            if (value) m_Fresh = true;
        }
    }

    public float time
    {
        get => m_Time;
        set
        {
            m_Time = value;
            m_Fresh = true;
        }
    }

    public float normalizedTime
    {
        // Not wrapped: 3 seconds into a 2 second clip reads 1.5. A clip without length reads 0
        // instead of dividing by zero.
        get => length > 0f ? m_Time / length : 0f;
        set => time = value * length;
    }

    public float speed
    {
        get => m_Speed;
        set => m_Speed = value;
    }

    public float normalizedSpeed
    {
        // Speed in clip lengths per second: speed 1 on a 2 second clip reads 0.5.
        get => length > 0f ? m_Speed / length : 0f;
        set => m_Speed = value * length;
    }

    public float weight
    {
        get => m_Weight;
        set
        {
            m_Weight = value;
            // Target and rate follow the weight, so setting it by hand ends a running fade that
            // would otherwise pull it away again.
            m_TargetWeight = value;
            m_FadeRate = 0f;
        }
    }

    public int layer
    {
        get => m_Layer;
        set => m_Layer = value;
    }

    public WrapMode wrapMode
    {
        get => m_WrapMode;
        set => m_WrapMode = value;
    }

    public AnimationBlendMode blendMode
    {
        get => m_BlendMode;
        set => m_BlendMode = value;
    }

    public float length => m_Clip.length;

    internal bool IsClone => m_CloneOf is not null;

    /// <summary>The wrap in force: the state's, else the component's, else once.</summary>
    internal WrapMode EffectiveWrap
    {
        get
        {
            var w = m_WrapMode != WrapMode.Default ? m_WrapMode : m_Owner.wrapMode;
            return w == WrapMode.Default ? WrapMode.Once : w;
        }
    }

    /// <summary>The clip time the pose is taken at.</summary>
    internal float LocalTime
    {
        get
        {
            var l = length;
            if (l <= 0f) return 0f;
            // Reads m_Time without changing it. Once, Clamp and ClampForever share the last case
            // and hold the end pose: time 3.5 in a 2 second clip gives 2.
            return EffectiveWrap switch
            {
                WrapMode.Loop => Mathf.Repeat(m_Time, l),
                WrapMode.PingPong => Mathf.PingPong(m_Time, l),
                _ => Math.Clamp(m_Time, 0f, l),
            };
        }
    }

    internal void FadeTo(float target, float fadeLength, bool stopWhenFaded)
    {
        m_TargetWeight = target;
        m_StopWhenFaded = stopWhenFaded;
        if (fadeLength <= 0f)
        {
            // The weight is set before the owner is asked to stop the state, and only a target of
            // zero or less stops it.
            m_Weight = target;
            m_FadeRate = 0f;
            if (stopWhenFaded && target <= 0f) m_Owner.StopState(this);
            return;
        }
        // The rate is measured from the present weight, so a fade may start midway: 0.25 to 1 over
        // 0.5 seconds gives 1.5 per second.
        m_FadeRate = MathF.Abs(target - m_Weight) / fadeLength;
        // Already at the target the rate would come out as 0, which means no fade; any positive
        // rate keeps the fade marked as running.
        if (m_FadeRate == 0f) m_FadeRate = 1f / fadeLength;
    }

    /// <summary>
    /// Same effect as setting time to 0; speed, weight and any fade carry on.
    /// </summary>
    internal void Rewind()
    {
        m_Time = 0f;
        m_Fresh = true;
    }
}
