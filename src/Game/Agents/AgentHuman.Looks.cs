using System.Collections;
using System.Numerics;
using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>The agent's own sounds and looks: one-shot and locked sounds, a faded loop, materials, first-person flag, eyes.</summary>
public partial class AgentHuman
{
    /// <summary>The agent's sound clips, designer data on its template.</summary>
    [Serializable]
    public class SoundInfo
    {
        public List<AudioClip> Steps = new();
        public List<AudioClip> StepsMetal = new();
        public List<AudioClip> Injuries = new();
        public List<AudioClip> InjuryCritical = new();
        public List<AudioClip> Deaths = new();
        public List<AudioClip> DeathsAlien = new();
        public List<AudioClip> Throw = new();
        public List<AudioClip> Place = new();

        public AudioClip? StepSound => Pick(Steps);
        public AudioClip? StepMetalSound => Pick(StepsMetal);
        public AudioClip? InjurySound => Pick(Injuries);
        public AudioClip? InjuryCriticalSound => Pick(InjuryCritical);
        public AudioClip? DeathSound => Pick(Deaths);
        public AudioClip? DeathAlienSound => Pick(DeathsAlien);
        public AudioClip? ThrowSound => Pick(Throw);
        public AudioClip? PlaceSound => Pick(Place);

        private static AudioClip? Pick(List<AudioClip>? clips) =>
            clips is null || clips.Count == 0 ? null : clips[Random.Range(0, clips.Count)];
    }

    public const string SHADER_PARAMS = "_Params";
    public const string SHADER_TIME_OFFS = "_TimeOffs";
    public const string SHADER_INVERT = "_Invert";
    public const string SHADER_DURATION = "_Duration";
    public const string SHADER_FX_COLOR = "_FXColor";

    public SoundInfo SoundSetup = new();

    /// <summary>Lock names held by unique sounds still within their lock time.</summary>
    public readonly HashSet<string> SoundLocks = new(StringComparer.Ordinal);

    private AudioSource? Source => Audio is not null && Audio ? Audio : null;

    /// <summary>Plays the clip once on the agent's own source, over whatever plays; its length, or 0 without a clip.</summary>
    public float SoundPlay(AudioClip? clip)
    {
        if (clip is null) return 0f;
        Source?.PlayOneShot(clip);
        return clip.length;
    }

    /// <summary>Plays once unless a sound under the same name is within its lock time; the length played, or 0.</summary>
    public float SoundUniquePlay(AudioClip? clip, float lockDuration, string lockName)
    {
        if (clip is null || SoundLocks.Contains(lockName)) return 0f;
        SoundPlay(clip);
        if (lockDuration > 0f)
        {
            SoundLocks.Add(lockName);
            StartCoroutine(ReleaseSoundLock(lockName, lockDuration));
        }
        return clip.length;
    }

    // A missing clip has no length to lock for, so it plays nothing and locks nothing.
    public float SoundUniquePlay(AudioClip? clip) => clip is null ? 0f : SoundUniquePlay(clip, clip.length, clip.name);

    public float SoundUniquePlay(AudioClip? clip, float lockDuration) => clip is null ? 0f : SoundUniquePlay(clip, lockDuration, clip.name);

    private IEnumerator ReleaseSoundLock(string lockName, float lockDuration)
    {
        yield return new WaitForSeconds(lockDuration);
        SoundLocks.Remove(lockName);
    }

    /// <summary>Makes the clip the source's loop, fading it in after the delay and out again when the time is up.</summary>
    public void PlayLoopedSound(AudioClip? clip, float delay, float time, float fadeInTime, float fadeOutTime)
    {
        if (Source is null) return;
        StartCoroutine(LoopedSound(Source, clip, delay, time, fadeInTime, fadeOutTime));
    }

    private static IEnumerator LoopedSound(AudioSource source, AudioClip? clip, float delay, float time, float fadeInTime, float fadeOutTime)
    {
        source.volume = 0f;
        source.loop = true;
        source.clip = clip;
        yield return null;
        if (delay > 0f) yield return new WaitForSeconds(delay);

        source.Play();
        while (source.volume < 1f)
        {
            source.volume = fadeInTime > 0f ? MathF.Min(source.volume + Time.deltaTime / fadeInTime, 1f) : 1f;
            if (source.volume < 1f) yield return null;
        }

        float hold = time - fadeInTime - fadeOutTime;
        if (hold > 0f) yield return new WaitForSeconds(hold);

        while (source.volume > 0f)
        {
            source.volume = fadeOutTime > 0f ? MathF.Max(source.volume - Time.deltaTime / fadeOutTime, 0f) : 0f;
            if (source.volume > 0f) yield return null;
        }
        source.Stop();
        yield return null;
        source.volume = 1f;
    }

    public void StopLoopedSound()
    {
        if (Source is { isPlaying: true, loop: true } s) s.Stop();
    }

    public void SoundStop()
    {
        if (Source is { isPlaying: true } s) s.Stop();
    }

    public bool SoundIsPlaying() => Source is { isPlaying: true };

    /// <summary>Whether the clip is the source's current one, playing or not.</summary>
    public bool IsSoundPlaying(AudioClip? clip) => Source is { } s && clip is not null && ReferenceEquals(s.clip, clip);

    public void PlayStepSound(bool metal) => SoundPlay(metal ? SoundSetup.StepMetalSound : SoundSetup.StepSound);

    public void PlayInjurySound(bool critical, string lockName)
    {
        AudioClip? clip = critical ? SoundSetup.InjuryCriticalSound : SoundSetup.InjurySound;
        if (clip is not null) SoundUniquePlay(clip, clip.length, lockName);
    }

    public void PlayDeathSound(bool alien) => SoundPlay(alien ? SoundSetup.DeathAlienSound : SoundSetup.DeathSound);

    // --- materials ----------------------------------------------------------------------------------------------

    /// <summary>Every renderer of the body draws with the material; without one they keep what they have.</summary>
    public void SetMaterial(Material? material)
    {
        if (material is null) return;
        foreach (var r in m_LodRenderers)
            if (r is not null && r) r.sharedMaterial = material;
        if (m_Renderer is not null && m_Renderer) m_Renderer.sharedMaterial = material;
    }

    public void ResetMaterial() => SetMaterial(DiffuseMaterial);

    /// <summary>Dissolve from now when <paramref name="timeOfs"/> is minus the current time; invert 1 builds the body up.</summary>
    public void SetFadeoutMaterial(float timeOfs, float invert, float duration)
    {
        foreach (var r in m_LodRenderers) SetFadeout(r, timeOfs, invert, duration);
        SetFadeout(m_Renderer, timeOfs, invert, duration);
    }

    private void SetFadeout(Renderer? r, float timeOfs, float invert, float duration)
    {
        if (r is null || !r) return;
        r.sharedMaterial = FadeoutMaterial;
        // reading the material gives the renderer its own copy, so each body dissolves on its own clock
        Material? m = r.material;
        if (m is null) return;
        m.SetFloat(SHADER_TIME_OFFS, timeOfs);
        m.SetFloat(SHADER_INVERT, invert);
        m.SetFloat(SHADER_DURATION, duration);
        if (FadeoutOverride.enabled) m.SetColor(SHADER_FX_COLOR, FadeoutOverride.color);
    }

    public void TeleportFadeOut() => SetFadeoutMaterial(-Time.time, 0f, 1f);

    public void TeleportFadeIn() => StartCoroutine(TeleportFadeInRoutine());

    private IEnumerator TeleportFadeInRoutine()
    {
        SetFadeoutMaterial(-Time.time, 1f, 1f);
        yield return new WaitForSeconds(1f);
        SetMaterial(DiffuseMaterial);
    }

    private bool m_ModelHidden;

    /// <summary>Whether <see cref="ShowModel"/> last hid the body.</summary>
    public bool IsModelHidden => m_ModelHidden;

    public void ShowModel(bool show)
    {
        m_ModelHidden = !show;
        if (m_Renderer is not null && m_Renderer)
        {
            m_Renderer.enabled = show;
            foreach (var r in m_LodRenderers)
                if (r is not null && r) r.enabled = show;
            return;
        }
        // a body drawn as parts hung on its bones has no one body renderer: every part goes (rare, so the walk is fine)
        foreach (var r in GetComponentsInChildren<Renderer>(true))
            if (r is not null && r) r.enabled = show;
    }

    /// <summary>The first-person flag (y of "_Params") of the body, its other renderers and its mask.</summary>
    public void SetFPVLayer(bool fpvOn)
    {
        if (m_Renderer is null || !m_Renderer || m_Renderer.sharedMaterial is not { } shared || !shared.HasProperty(SHADER_PARAMS)) return;
        Vector4 p = shared.GetVector(SHADER_PARAMS);
        float y = fpvOn ? 1f : 0f;
        // the flag already stands on every renderer; taking copies of shared materials would change nothing
        if (p.Y == y && !AnyFpvDiffers(y)) return;
        p.Y = y;
        m_Renderer.material!.SetVector(SHADER_PARAMS, p);
        foreach (var r in m_LodRenderers)
            if (r is not null && r && r.sharedMaterial is not null) r.material!.SetVector(SHADER_PARAMS, p);
        if (Mask is not null && Mask && Mask.GetComponent<Renderer>() is { } mask && mask.sharedMaterial is not null)
            mask.material!.SetVector(SHADER_PARAMS, p);
    }

    private bool AnyFpvDiffers(float y)
    {
        foreach (var r in m_LodRenderers)
            if (r is not null && r && r.sharedMaterial is { } m && m.GetVector(SHADER_PARAMS).Y != y) return true;
        return Mask is not null && Mask && Mask.GetComponent<Renderer>()?.sharedMaterial is { } mm && mm.GetVector(SHADER_PARAMS).Y != y;
    }

    /// <summary>The eye clip of a kind: "eye_orange", "eye_green" or "eye_red", with "_off" to hide it.</summary>
    public static string EyeClip(E_AgentType kind, bool show)
    {
        string name = kind switch
        {
            E_AgentType.ZombieFast1 or E_AgentType.Vomitter1 => "eye_orange",
            E_AgentType.Berserker1 or E_AgentType.Boss1 or E_AgentType.Swat or E_AgentType.Boss1_small or E_AgentType.Athlete
                or E_AgentType.BossSanta => "eye_red",
            _ => "eye_green",
        };
        return show ? name : name + "_off";
    }

    private static readonly string[] s_EyeClips = BuildEyeClips();

    private static string[] BuildEyeClips()
    {
        var names = new string[2 * ((int)E_AgentType.Max + 1)];
        for (int k = -1; k < (int)E_AgentType.Max; k++)
        {
            names[2 * (k + 1)] = EyeClip((E_AgentType)k, false);
            names[2 * (k + 1) + 1] = EyeClip((E_AgentType)k, true);
        }
        return names;
    }

    /// <summary>Plays the kind's eye glow (or its going out) on the eye's own clip player.</summary>
    public void SetEyes(bool show)
    {
        if (TransformEye is null || !TransformEye || TransformEye.GetComponent<Animation>() is not { } eyes) return;
        int k = (int)AgentType;
        string clip = k >= -1 && k < (int)E_AgentType.Max ? s_EyeClips[2 * (k + 1) + (show ? 1 : 0)] : EyeClip(AgentType, show);
        eyes.Play(clip);
    }

    private void SpawnBloodDrops(int count)
    {
        if (Damage.BloodFXManager.Instance is { } blood && blood) blood.SpawnBloodDrops((uint)Math.Max(0, count));
    }
}
