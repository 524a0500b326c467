namespace Rotmarch.Game.Gui;

/// <summary>A GUI sound: a name and a length in seconds, with the engine clip it plays when one was loaded.</summary>
public sealed class GuiSoundClip : EngineObject
{
    public GuiSoundClip(string name, float length)
    {
        this.name = name;
        this.length = length;
    }

    public GuiSoundClip(AudioClip clip) : this(clip.name, clip.length) => audioClip = clip;

    public float length;

    /// <summary>The engine clip; none for a sound known only by name.</summary>
    public AudioClip? audioClip { get; }
}

/// <summary>
/// The 2D source GUI sounds play on. It keeps what it was asked to play, and plays what has an engine clip through
/// the engine source it puts on its object (silent without a sound device).
/// </summary>
public sealed class GuiAudioSource : Behaviour
{
    private AudioSource? m_Source;
    private float m_SpatialBlend = 1f;
    private float m_Volume = 1f;

    public float spatialBlend
    {
        get => m_SpatialBlend;
        set
        {
            m_SpatialBlend = value;
            if (m_Source is not null) m_Source.spatialBlend = value;
        }
    }

    public float volume
    {
        get => m_Volume;
        set
        {
            m_Volume = value;
            if (m_Source is not null) m_Source.volume = value;
        }
    }

    public int OneShotCount { get; private set; }
    public GuiSoundClip? LastClip { get; private set; }

    /// <summary>The engine source on this object.</summary>
    public AudioSource? engineSource => m_Source;

    private void Awake()
    {
        m_Source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        m_Source.playOnAwake = false;
        m_Source.spatialBlend = m_SpatialBlend;
        m_Source.volume = m_Volume;
    }

    public void PlayOneShot(GuiSoundClip? clip)
    {
        if (clip is null) return;
        OneShotCount++;
        LastClip = clip;
        var c = clip.audioClip;
        if (c is not null && m_Source is not null && m_Source) m_Source.PlayOneShot(c);
    }
}
