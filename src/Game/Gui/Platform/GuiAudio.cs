namespace Rotmarch.Game.Gui;

/// <summary>A GUI sound: a name and a length in seconds.</summary>
public sealed class GuiSoundClip : EngineObject
{
    public GuiSoundClip(string name, float length)
    {
        this.name = name;
        this.length = length;
    }

    public float length;
}

/// <summary>
/// The 2D source GUI sounds play on. It keeps what it was asked to play, so the game can run without a sound device;
/// the engine's audio joins here.
/// </summary>
public sealed class GuiAudioSource : Behaviour
{
    public float spatialBlend = 1f;
    public float volume = 1f;

    public int OneShotCount { get; private set; }
    public GuiSoundClip? LastClip { get; private set; }

    public void PlayOneShot(GuiSoundClip? clip)
    {
        if (clip is null) return;
        OneShotCount++;
        LastClip = clip;
    }
}
