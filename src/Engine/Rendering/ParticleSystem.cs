using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>Billboard particles emitted from the object along a cone, simulated in world space.</summary>
public sealed class ParticleSystem : Component
{
    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
    }

    /// <summary>A burst of <c>count</c> particles <c>time</c> seconds into each cycle.</summary>
    [Serializable]
    public struct Burst
    {
        public float time;
        public int count;

        public Burst(float time, int count)
        {
            this.time = time;
            this.count = count;
        }
    }

    /// <summary>Writes through to its system (a view, as the usual module API is).</summary>
    public readonly struct EmissionModule
    {
        private readonly ParticleSystem m_System;

        internal EmissionModule(ParticleSystem s) => m_System = s;

        public bool enabled { get => m_System.enableEmission; set => m_System.enableEmission = value; }
        public float rateOverTime { get => m_System.emissionRate; set => m_System.emissionRate = value; }
    }

    internal Particle[] m_Particles = new Particle[16];
    internal int m_Count;
    private float m_Time;
    private float m_EmitAccumulator;
    private int m_NextBurst;
    private bool m_Playing;
    private bool m_Paused;
    private bool m_Registered;
    private uint m_Rng;
    private bool m_AwakePending;

    public float duration { get; set; } = 5f;
    public bool loop { get; set; } = true;
    public bool playOnAwake { get; set; } = true;
    public bool enableEmission { get; set; } = true;
    public float emissionRate { get; set; } = 10f;
    public Burst[] bursts { get; set; } = Array.Empty<Burst>();
    public float startLifetime { get; set; } = 5f;
    public float startSpeed { get; set; } = 5f;
    public float startSize { get; set; } = 1f;
    public float endSize { get; set; } = -1f;
    public Color startColor { get; set; } = Color.white;
    /// <summary>Colour at the end of a particle's life (multiplied in); alpha 0 fades out.</summary>
    public Color endColor { get; set; } = Color.white;
    public float gravityModifier { get; set; }
    public float coneAngle { get; set; } = 25f;
    public float playbackSpeed { get; set; } = 1f;
    public float simulationSpeed { get => playbackSpeed; set => playbackSpeed = value; }
    public int maxParticles { get; set; } = 1000;
    public Material? material { get; set; }

    public EmissionModule emission => new(this);

    public int particleCount => m_Count;

    public float time { get => m_Time; set => m_Time = value; }

    public bool isPlaying => m_Playing && !m_Paused;
    public bool isPaused => m_Paused;
    public bool isStopped => !m_Playing && m_Count == 0;
    public bool isEmitting => m_Playing && !m_Paused && enableEmission;

    public void Play() => Play(true);

    public void Play(bool withChildren)
    {
        if (!m_Playing)
        {
            m_Time = 0f;
            m_NextBurst = 0;
            m_EmitAccumulator = 0f;
        }
        m_Playing = true;
        m_Paused = false;
        if (withChildren) ForChildren(static p => p.Play(false));
    }

    public void Stop() => Stop(true);

    /// <summary>Ends emission; live particles die out.</summary>
    public void Stop(bool withChildren)
    {
        m_Playing = false;
        m_Paused = false;
        if (withChildren) ForChildren(static p => p.Stop(false));
    }

    public void Pause() => Pause(true);

    public void Pause(bool withChildren)
    {
        if (m_Playing) m_Paused = true;
        if (withChildren) ForChildren(static p => p.Pause(false));
    }

    public void Clear() => Clear(true);

    public void Clear(bool withChildren)
    {
        m_Count = 0;
        if (withChildren) ForChildren(static p => p.Clear(false));
    }

    public bool IsAlive() => IsAlive(true);

    public bool IsAlive(bool withChildren)
    {
        if (m_Playing || m_Count > 0) return true;
        if (!withChildren) return false;
        var found = false;
        var children = Family();
        foreach (var c in children) if (c != this && c.IsAlive(false)) found = true;
        children.Clear();
        return found;
    }

    /// <summary>Emits particles now, whether or not it plays.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++) Spawn();
    }

    internal void Simulate(float dt)
    {
        if (m_AwakePending)
        {
            m_AwakePending = false;
            // its settings are read by now, so a system made in a scene has room for its peak before it plays
            var peak = PeakCount();
            if (m_Particles.Length < peak) Array.Resize(ref m_Particles, peak);
            if (playOnAwake && !m_Playing) Play(false);
        }
        dt *= playbackSpeed;
        if (m_Paused || dt <= 0f) return;
        var gravity = new Vector3(0f, -9.81f * gravityModifier, 0f);
        for (var i = 0; i < m_Count;)
        {
            ref var p = ref m_Particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                m_Particles[i] = m_Particles[--m_Count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!m_Playing) return;
        m_Time += dt;
        if (enableEmission)
        {
            m_EmitAccumulator += emissionRate * dt;
            while (m_EmitAccumulator >= 1f) { m_EmitAccumulator -= 1f; Spawn(); }
            var b = bursts;
            while (m_NextBurst < b.Length && b[m_NextBurst].time <= m_Time)
            {
                Emit(b[m_NextBurst].count);
                m_NextBurst++;
            }
        }
        if (m_Time >= duration)
        {
            if (loop)
            {
                m_Time -= duration;
                m_NextBurst = 0;
            }
            else
            {
                m_Playing = false;
            }
        }
    }

    /// <summary>
    /// The most particles its settings keep alive at once: the bursts of every cycle a particle outlives and the
    /// steady rate over a particle's life, within <see cref="maxParticles"/>; particles emitted by code come on top.
    /// </summary>
    internal int PeakCount()
    {
        var life = Math.Max(0.001f, startLifetime);
        long burst = 0;
        foreach (var b in bursts) burst += Math.Max(0, b.count);
        var cycles = loop && duration > 0f ? (long)MathF.Ceiling(life / duration) + 1 : 1;
        var steady = (long)MathF.Ceiling(Math.Max(0f, emissionRate) * life) + 1;
        return (int)Math.Clamp(burst * cycles + steady, 16, Math.Max(16, maxParticles));
    }

    private void Spawn()
    {
        if (m_Count >= maxParticles) return;
        if (m_Count == m_Particles.Length) Array.Resize(ref m_Particles, Math.Min(maxParticles, m_Count * 2));
        var t = transform;
        var spread = MathF.Tan(Mathf.Clamp(coneAngle, 0f, 89f) * Mathf.Deg2Rad);
        var local = new Vector3((Next() * 2f - 1f) * spread, (Next() * 2f - 1f) * spread, 1f);
        var dir = Vector3.Normalize(t.TransformDirection(local));
        m_Particles[m_Count++] = new Particle
        {
            Position = t.position,
            Velocity = dir * startSpeed,
            Lifetime = Math.Max(0.001f, startLifetime),
            Size = startSize,
        };
    }

    /// <summary>The particle's size and colour at its age.</summary>
    internal void Look(in Particle p, out float size, out Color color)
    {
        var f = p.Age / p.Lifetime;
        size = endSize >= 0f ? p.Size + (endSize - p.Size) * f : p.Size;
        color = startColor * Color.Lerp(Color.white, endColor, f);
    }

    private float Next()
    {
        if (m_Rng == 0) m_Rng = (uint)GetInstanceID() * 2654435761u | 1u;
        m_Rng ^= m_Rng << 13; m_Rng ^= m_Rng >> 17; m_Rng ^= m_Rng << 5;
        return (m_Rng & 0xFFFFFF) / 16777216f;
    }

    private void ForChildren(Action<ParticleSystem> a)
    {
        var children = Family();
        foreach (var c in children) if (c != this) a(c);
        children.Clear();
    }

    // An impact plays its effect at every hit: the systems under it are gathered into one kept list, not a new
    // array each time. The child calls never gather again (they go to each system alone), so one list serves.
    private static readonly List<ParticleSystem> s_Family = new(8);

    private List<ParticleSystem> Family()
    {
        s_Family.Clear();
        gameObject.GetComponentsInChildren(true, s_Family);
        return s_Family;
    }

    internal override void OnEngineLiveChanged(bool live)
    {
        if (live && !m_Registered)
        {
            m_Registered = true;
            RenderSystem.AddParticles(this);
            // decided at the first step, so settings made right after AddComponent count
            if (!m_Playing && m_Time == 0f && m_Count == 0) m_AwakePending = true;
        }
        else if (!live && m_Registered)
        {
            m_Registered = false;
            RenderSystem.RemoveParticles(this);
        }
    }

    internal override void OnEngineDestroyed()
    {
        m_Registered = false;
        RenderSystem.RemoveParticles(this);
    }

    internal override void OnEngineCloned(Component original)
    {
        // a pooled copy's first burst comes in a fight: it starts with room for what its settings keep alive at once
        m_Particles = new Particle[PeakCount()];
        m_Count = 0;
        m_Playing = false;
        m_Registered = false;
        m_Rng = 0;
        m_Time = 0f;
    }
}
