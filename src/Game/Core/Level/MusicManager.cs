/*
 * Swaps the clip on one AudioSource through a coroutine that fades the old music out and the new
 * one in. Named requests from level wiring, direct clip requests and plain fade-outs all pass
 * through StartSwitch, which keeps a single switch running. FadeMusicVolume is the shared target:
 * a switch sets it, ApplyOptionsChange may alter it midway, and the fade-in reads it each frame.
 * Awake must fetch the source before Start requests the default event.
 */
using System.Collections;

namespace Rotmarch.Game.Core;

/// <summary>The scene's background music: named events with their own volumes and fades; pitch follows slow motion.</summary>
public class MusicManager : Behaviour
{
    [Serializable]
    public class MusicEvent
    {
        public static string m_DefaultName = "[noname]";
        public string m_Name = m_DefaultName;
        public AudioClip? m_Clip;
        /// <summary>
        /// Seconds spent fading out the music that this event replaces, not this event's own clip.
        /// </summary>
        public float m_FadeOutTime = 1f;
        public float m_FadeInTime = 1f;
        public float m_Volume = 1f;

        public MusicEvent()
        {
        }

        public MusicEvent(string name, AudioClip? clip, float fadeoutTime, float fadeInTime, float volume)
        {
            m_Name = name;
            m_Clip = clip;
            m_FadeOutTime = fadeoutTime;
            m_FadeInTime = fadeInTime;
            m_Volume = volume;
        }
    }

    public const string defaultEventName = "default";

    public MusicEvent defaultEvent = new(defaultEventName, null, 0f, 1f, 1f);
    public List<MusicEvent> musicEvents = new();

    [NonSerialized] public float UnmodifiedVolume = 1f;
    [NonSerialized] public float OptionsVolume = 1f;
    [NonSerialized] public float FadeMusicVolume;

    private static MusicManager? s_Instance;
    private Coroutine? m_Switch;

    public static MusicManager? Instance
    {
        // The second test is the engine's lifetime check: a destroyed component is still a
        // non-null reference, and callers get null for it.
        get => s_Instance is not null && s_Instance ? s_Instance : null;
        set => s_Instance = value;
    }

    public AudioSource? Audio { get; private set; }

    private void Awake()
    {
        s_Instance = this;
        Audio = GetComponent<AudioSource>();
    }

    private void Start() => SetNewMusic(defaultEvent);

    private void OnDestroy()
    {
        if (Audio is not null && Audio)
        {
            Audio.Stop();
            Audio.clip = null;
        }
        Audio = null;
        // Another manager's Awake may already have taken the slot, so only the current holder
        // clears it.
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    public void PlayDefaultMusic() => SetNewMusic(defaultEvent);

    [NESAction("", "GetAvailibleMusicEvents")]
    public void PlayMusic(string inMusicName)
    {
        if (string.IsNullOrEmpty(inMusicName))
        {
            Debug.LogError("Requested music is null");
            return;
        }
        // The reserved name is tested before the list, so a list entry called "default" is never
        // reached from here.
        if (inMusicName == defaultEventName)
        {
            SetNewMusic(defaultEvent);
            return;
        }
        for (var i = 0; i < musicEvents.Count; i++)
        {
            if (musicEvents[i].m_Name != inMusicName) continue;
            SetNewMusic(musicEvents[i]);
            return;
        }
        // An unknown name leaves the current music playing; among duplicate names the first entry
        // wins.
        Debug.LogError("Unknown music type " + inMusicName);
    }

    public void SetNewMusic(MusicEvent inMusic)
    {
        UnmodifiedVolume = inMusic.m_Volume;
        StartSwitch(inMusic.m_Clip, inMusic.m_Volume * OptionsVolume, inMusic.m_FadeOutTime, inMusic.m_FadeInTime);
    }

    /// <summary>
    /// The volume is used as given, without the OptionsVolume factor that the event overload
    /// applies.
    /// </summary>
    public void SetNewMusic(AudioClip? clip, float volume, float fadeOutTime, float fadeIntime) => StartSwitch(clip, volume, fadeOutTime, fadeIntime);

    public void FadeOutMusic(float fadeOutTime) => StartSwitch(null, 0f, fadeOutTime, 0f);

    /// <summary>A new switch replaces the running one, so two fades never fight over the source.</summary>
    private void StartSwitch(AudioClip? clip, float volume, float fadeOutTime, float fadeInTime)
    {
        // Stopping midway leaves the source at its current volume, and the next fade-out starts
        // from there.
        if (m_Switch is not null) StopCoroutine(m_Switch);
        m_Switch = StartCoroutine(SwitchMusic(clip, volume, fadeOutTime, fadeInTime));
    }

    public void ApplyOptionsChange()
    {
        // Switching music off only silences it, so the clip plays on. With musicVolume 0.5 and an
        // event volume of 0.8 the source gets 0.4.
        OptionsVolume = Menus.GuiOptions.musicOn ? Menus.GuiOptions.musicVolume : 0f;
        FadeMusicVolume = OptionsVolume * UnmodifiedVolume;
        if (Audio is not null) Audio.volume = FadeMusicVolume;
    }

    /// <summary>
    /// PlayMusic's attribute holds this method's name as a string, so a rename must change both.
    /// </summary>
    public List<string> GetAvailibleMusicEvents()
    {
        var names = new List<string> { defaultEvent.m_Name };
        for (var i = 0; i < musicEvents.Count; i++)
            if (musicEvents[i].m_Name != MusicEvent.m_DefaultName) names.Add(musicEvents[i].m_Name);
        return names;
    }

    private IEnumerator SwitchMusic(AudioClip? clip, float inMusicVolume, float fadeOutTime, float fadeIntime)
    {
        FadeMusicVolume = inMusicVolume;
        var audio = Audio;
        // Requesting the clip already on the source does not restart it.
        if (audio is null || ReferenceEquals(audio.clip, clip))
        {
            m_Switch = null;
            yield break;
        }
        if (audio.isPlaying)
        {
            if (fadeOutTime <= 0f)
            {
                audio.volume = 0f;
                audio.Stop();
            }
            else
            {
                var v = audio.volume;
                // The rate comes from the current volume, so the fade lasts fadeOutTime from any
                // level: 0.8 over 2 seconds falls 0.4 per second.
                var rate = v / fadeOutTime;
                while (v > 0f)
                {
                    v = MathF.Max(0f, v - rate * Time.deltaTime);
                    audio.volume = v;
                    yield return null;
                }
                audio.Stop();
                // Without this, a later request for the same clip would match the test above and
                // stay silent.
                audio.clip = null;
            }
        }
        yield return null;
        if (clip is null)
        {
            m_Switch = null;
            yield break;
        }
        audio.clip = clip;
        audio.Play();
        if (fadeIntime <= 0f)
        {
            audio.volume = FadeMusicVolume;
            m_Switch = null;
            yield break;
        }
        var vol = 0f;
        var inRate = FadeMusicVolume / fadeIntime;
        audio.volume = 0f;
        // The target is reread each frame; if the options lower it below vol, the loop ends and
        // the assignment after it sets the exact level.
        while (vol < FadeMusicVolume)
        {
            vol = MathF.Min(vol + inRate * Time.deltaTime, FadeMusicVolume);
            audio.volume = vol;
            yield return null;
        }
        audio.volume = FadeMusicVolume;
        m_Switch = null;
    }

    private void Update()
    {
        if (Audio is null) return;
        var scale = Time.timeScale;
        // Scale 0.7 gives pitch 0.7, 0.2 is held at 0.5, and 2 stays at 1.
        var pitch = scale >= 1f ? 1f : MathF.Max(scale, 0.5f);
        // While game time stands still the pitch keeps its last value.
        if (Time.deltaTime > float.Epsilon && Audio.pitch != pitch) Audio.pitch = pitch;
    }
}
