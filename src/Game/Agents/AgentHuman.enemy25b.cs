using System.Collections;
using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>What the zombie's voice and its limbs need of the agent until the agent's sound and look layer has them.</summary>
public partial class AgentHuman
{
    private readonly Dictionary<string, float> m_SoundLockUntil = new();
    private bool m_ModelHidden;

    /// <summary>Whether <see cref="ShowModel"/> last hid the body.</summary>
    public bool IsModelHidden => m_ModelHidden;

    /// <summary>Shows or hides every renderer of the body (a body blown apart is hidden until its next life).</summary>
    public void ShowModel(bool show)
    {
        m_ModelHidden = !show;
        foreach (var r in GetComponentsInChildren<Renderer>(true))
            if (r is not null && r) r.enabled = show;
    }

    /// <summary>Plays the clip once unless a lock of that name is held, then holds the lock; the clip's length, 0 when refused.</summary>
    public float SoundUniquePlay(AudioClip? clip, float lockDuration, string lockName)
    {
        if (clip is null) return 0f;
        float now = LevelTime.Now;
        if (m_SoundLockUntil.TryGetValue(lockName, out float until) && until > now) return 0f;
        if (lockDuration > 0f) m_SoundLockUntil[lockName] = now + lockDuration;
        Audio?.PlayOneShot(clip);
        return clip.length;
    }

    public float SoundUniquePlay(AudioClip? clip) => clip is null ? 0f : SoundUniquePlay(clip, clip.length, clip.name);

    public void SoundStop()
    {
        if (Audio is { isPlaying: true } source) source.Stop();
    }

    /// <summary>Makes the clip the source's loop for <paramref name="duration"/> seconds after <paramref name="delay"/>.</summary>
    public IEnumerator PlayLoopedSound(AudioClip clip, float delay, float duration, float fadeIn, float fadeOut)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        var source = Audio;
        if (source is null) yield break;
        source.clip = clip;
        source.loop = true;
        source.Play();
        yield return new WaitForSeconds(MathF.Max(duration - fadeIn - fadeOut, 0f));
        if (ReferenceEquals(source.clip, clip)) source.Stop();
    }
}
