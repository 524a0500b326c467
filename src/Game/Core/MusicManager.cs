namespace Rotmarch.Game.Core;

/// <summary>The level's music: the default event and fades (the music events come with the level scripting).</summary>
public class MusicManager : Behaviour
{
    private static MusicManager? s_Instance;

    public static MusicManager? Instance
    {
        get => s_Instance is not null && s_Instance ? s_Instance : null;
        set => s_Instance = value;
    }

    /// <summary>The last fade-out asked for, in seconds; negative when the default music plays.</summary>
    public float LastFadeOut { get; private set; } = -1f;

    public int DefaultMusicCount { get; private set; }

    private void Awake() => s_Instance = this;

    private void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    public void FadeOutMusic(float time) => LastFadeOut = time;

    public void PlayDefaultMusic()
    {
        LastFadeOut = -1f;
        DefaultMusicCount++;
    }
}
