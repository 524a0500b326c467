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
    public readonly HashSet<string> SoundLocks = new(8, StringComparer.Ordinal);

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
            var release = SoundLockRelease(lockName);
            release.Name = lockName;
            release.Duration = lockDuration;
            StartCoroutine(release);
        }
        return clip.length;
    }

    // A missing clip has no length to lock for, so it plays nothing and locks nothing.
    public float SoundUniquePlay(AudioClip? clip) => clip is null ? 0f : SoundUniquePlay(clip, clip.length, clip.name);

    public float SoundUniquePlay(AudioClip? clip, float lockDuration) => clip is null ? 0f : SoundUniquePlay(clip, lockDuration, clip.name);

    // Every hit plays a unique sound: the runs that lift the locks are kept, one for each lock held at once.
    private readonly List<SoundLockRun> m_SoundLockRuns = new(4);

    /// <summary>An idle run, the one that last lifted this name's lock first (its wait lasts as long), else a new one.</summary>
    private SoundLockRun SoundLockRelease(string lockName)
    {
        SoundLockRun? idle = null;
        foreach (var run in m_SoundLockRuns)
        {
            if (run.IsRunning) continue;
            if (string.Equals(run.Name, lockName, StringComparison.Ordinal)) return run;
            idle ??= run;
        }
        if (idle is not null) return idle;
        var made = new SoundLockRun(this);
        m_SoundLockRuns.Add(made);
        return made;
    }

    /// <summary>Lifts a unique sound's lock when its time is up.</summary>
    private sealed class SoundLockRun(AgentHuman agent) : DelayedAction
    {
        public string Name = "";

        public float Duration
        {
            set => m_Delay = value;
        }

        protected override void Act() => agent.SoundLocks.Remove(Name);
    }

    /// <summary>Makes the clip the source's loop, fading it in after the delay and out again when the time is up.</summary>
    public void PlayLoopedSound(AudioClip? clip, float delay, float time, float fadeInTime, float fadeOutTime)
    {
        if (Source is null) return;
        var run = IdleLoopedSoundRun();
        run.Source = Source;
        run.Clip = clip;
        run.Delay = delay;
        run.Time = time;
        run.FadeInTime = fadeInTime;
        run.FadeOutTime = fadeOutTime;
        StartCoroutine(run);
    }

    // a zombie starts its idle moan over and over in every life; an earlier loop may still be fading or holding, so
    // each run that has not ended keeps its own place and an ended one is taken again
    private readonly List<LoopedSoundRun> m_LoopedSoundRuns = new(2);

    private LoopedSoundRun IdleLoopedSoundRun()
    {
        foreach (var run in m_LoopedSoundRuns)
            if (!run.IsRunning) return run;
        var made = new LoopedSoundRun();
        m_LoopedSoundRuns.Add(made);
        return made;
    }

    /// <summary>Makes the clip the source's loop, fades it in after the delay and out again when its time is up.</summary>
    private sealed class LoopedSoundRun : SteppedRoutine
    {
        public AudioSource Source = null!;
        public AudioClip? Clip;
        public float Delay, Time, FadeInTime, FadeOutTime;
        private WaitForSeconds? m_DelayWait = new(0f), m_HoldWait = new(0f);

        public override bool MoveNext()
        {
            var source = Source;
            switch (m_Step)
            {
                case 0:
                    m_Step = 1;
                    source.volume = 0f;
                    source.loop = true;
                    source.clip = Clip;
                    m_Current = null;
                    return true;
                case 1:
                    m_Step = 2;
                    if (Delay > 0f)
                    {
                        m_Current = WaitForSeconds.Reuse(ref m_DelayWait, Delay);
                        return true;
                    }
                    goto case 2;
                case 2:
                    m_Step = 3;
                    source.Play();
                    goto case 3;
                case 3:
                    while (source.volume < 1f)
                    {
                        source.volume = FadeInTime > 0f ? MathF.Min(source.volume + Engine.Time.deltaTime / FadeInTime, 1f) : 1f;
                        if (source.volume < 1f)
                        {
                            m_Current = null;
                            return true;
                        }
                    }
                    m_Step = 4;
                    float hold = Time - FadeInTime - FadeOutTime;
                    if (hold > 0f)
                    {
                        m_Current = WaitForSeconds.Reuse(ref m_HoldWait, hold);
                        return true;
                    }
                    goto case 4;
                case 4:
                    while (source.volume > 0f)
                    {
                        source.volume = FadeOutTime > 0f ? MathF.Max(source.volume - Engine.Time.deltaTime / FadeOutTime, 0f) : 0f;
                        if (source.volume > 0f)
                        {
                            m_Current = null;
                            return true;
                        }
                    }
                    m_Step = 5;
                    source.Stop();
                    m_Current = null;
                    return true;
                case 5:
                    m_Step = 6;
                    m_Current = null;
                    source.volume = 1f;
                    return false;
                default:
                    return false;
            }
        }
    }

    public void StopLoopedSound()
    {
        EndLoopedSoundRuns();
        if (Source is { isPlaying: true, loop: true } s) s.Stop();
    }

    public void SoundStop()
    {
        EndLoopedSoundRuns();
        if (Source is { isPlaying: true } s) s.Stop();
    }

    // A looped sound asked for in the frame of a stop has set its clip but starts it only a frame later, and one
    // still holding would fade out whatever plays by then: a stop ends them, and gives the source back its volume.
    private void EndLoopedSoundRuns()
    {
        foreach (var run in m_LoopedSoundRuns)
        {
            if (!run.IsRunning) continue;
            StopCoroutine(run);
            if (run.Source is { } s) s.volume = 1f;
        }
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

    private bool m_RenderersFound;
    /// <summary>Each body renderer's own material as built: a body of tinted parts has no one diffuse material.</summary>
    private Material?[] m_NormalMaterials = Array.Empty<Material?>();
    /// <summary>Each body renderer's first-person look, made on the first grapple.</summary>
    private Material?[] m_FpvMaterials = Array.Empty<Material?>();
    /// <summary>Each body renderer's copy that carries a changed first-person flag (see <see cref="FlagCopy"/>).</summary>
    private Material?[] m_FlagCopies = Array.Empty<Material?>();

    /// <summary>
    /// Gathers the body's renderers once its parts are built (parts hung on the bones appear as the object wakes): a
    /// skinned body's skinned renderers, else every renderer of the object but the shadow plane and the mask.
    /// </summary>
    private void FindBodyRenderers()
    {
        if (m_RenderersFound) return;
        m_RenderersFound = true;
        Renderer[] found = GetComponentsInChildren<SkinnedMeshRenderer>(true);
        if (found.Length == 0)
        {
            var all = GetComponentsInChildren<Renderer>(true);
            var body = new List<Renderer>(all.Length);
            foreach (var r in all)
            {
                if (Shadow is not null && Shadow && r.transform.IsChildOf(Shadow.transform)) continue;
                if (Mask is not null && Mask && r.transform.IsChildOf(Mask.transform)) continue;
                body.Add(r);
            }
            found = body.ToArray();
        }
        m_LodRenderers = found;
        m_Renderer = found.Length > 0 ? found[0] : null;
        m_NormalMaterials = new Material?[found.Length];
        m_FpvMaterials = new Material?[found.Length];
        m_FlagCopies = new Material?[found.Length];
        for (int i = 0; i < found.Length; i++)
        {
            m_NormalMaterials[i] = found[i].sharedMaterial;
            if (TransformTarget is not null && TransformTarget) found[i].probeAnchor = TransformTarget;
        }
    }

    /// <summary>Every renderer of the body draws with the material; without one they keep what they have.</summary>
    public void SetMaterial(Material? material)
    {
        if (material is null) return;
        foreach (var r in LodRenderers)
            if (r is not null && r) r.sharedMaterial = material;
    }

    /// <summary>The body's normal look: the diffuse material on a skinned body, each part's own on a body of parts.</summary>
    public void ResetMaterial()
    {
        var renderers = LodRenderers;
        bool skinned = m_Renderer is Rotmarch.Engine.SkinnedMeshRenderer;
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (r is null || !r) continue;
            Material? normal = skinned && DiffuseMaterial is not null ? DiffuseMaterial : m_NormalMaterials[i];
            if (normal is not null) r.sharedMaterial = normal;
        }
    }

    /// <summary>Dissolve from now when <paramref name="timeOfs"/> is minus the current time; invert 1 builds the body up.</summary>
    public void SetFadeoutMaterial(float timeOfs, float invert, float duration)
    {
        var renderers = LodRenderers;
        for (int i = 0; i < renderers.Length; i++) SetFadeout(renderers[i], i, timeOfs, invert, duration);
    }

    private void SetFadeout(Renderer? r, int index, float timeOfs, float invert, float duration)
    {
        if (r is null || !r || FadeoutMaterial is null) return;
        // each renderer draws its own copy, so each body dissolves on its own clock; a pooled body that dies again
        // takes the copy it had, made fresh from the fade-out material, instead of a new one per death
        var m = FadeoutCopy(index);
        r.sharedMaterial = m;
        m.SetFloat(SHADER_TIME_OFFS, timeOfs);
        m.SetFloat(SHADER_INVERT, invert);
        m.SetFloat(SHADER_DURATION, duration);
        // a part keeps its own colour while it burns away
        if (m_Renderer is not Rotmarch.Engine.SkinnedMeshRenderer && m_NormalMaterials[index] is { } normal) m.color = normal.color;
        if (FadeoutOverride.enabled) m.SetColor(SHADER_FX_COLOR, FadeoutOverride.color);
    }

    private Material?[] m_FadeoutCopies = Array.Empty<Material?>();
    private Material?[] m_FadeoutCopySources = Array.Empty<Material?>();

    private Material FadeoutCopy(int index)
    {
        var source = FadeoutMaterial!;
        var copy = Material.Refreshed(KeptFadeoutCopy(index, source), source);
        m_FadeoutCopies[index] = copy;
        return copy;
    }

    /// <summary>
    /// The fade-out copies of every part, made once the body's parts are all built at the start of its first life:
    /// a body's first death in a fight would otherwise make them, one material per part, in the middle of the play.
    /// </summary>
    private void MakeFadeoutCopies()
    {
        if (FadeoutMaterial is not { } source) return;
        var renderers = LodRenderers;
        for (int i = 0; i < renderers.Length; i++)
        {
            if (renderers[i] is null || !renderers[i] || KeptFadeoutCopy(i, source) is not null) continue;
            m_FadeoutCopies[i] = Material.Refreshed(null, source);
        }
    }

    /// <summary>The part's copy when it was made from this fade-out material, else none (and the slot forgets it).</summary>
    private Material? KeptFadeoutCopy(int index, Material source)
    {
        if (m_FadeoutCopies.Length <= index)
        {
            var n = Math.Max(LodRenderers.Length, index + 1);
            Array.Resize(ref m_FadeoutCopies, n);
            Array.Resize(ref m_FadeoutCopySources, n);
        }
        if (!ReferenceEquals(m_FadeoutCopySources[index], source))
        {
            m_FadeoutCopySources[index] = source;
            m_FadeoutCopies[index] = null;
        }
        return m_FadeoutCopies[index];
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

    /// <summary>
    /// The first-person flag (y of "_Params") of the body, its other renderers and its mask. A body of parts drawn with
    /// plain materials takes the flag through its diffuse (character) material in each part's colour.
    /// </summary>
    public void SetFPVLayer(bool fpvOn)
    {
        var renderers = LodRenderers;
        if (m_Renderer is null || !m_Renderer) return;
        Material? main = m_Renderer.sharedMaterial;
        Material? basis = main is not null && main.HasProperty(SHADER_PARAMS) ? main
            : DiffuseMaterial is not null && DiffuseMaterial.HasProperty(SHADER_PARAMS) ? DiffuseMaterial : null;
        if (basis is null) return;
        Vector4 p = basis.GetVector(SHADER_PARAMS);
        float y = fpvOn ? 1f : 0f;
        p.Y = y;
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (r is null || !r || r.sharedMaterial is not { } shared) continue;
            if (ReferenceEquals(shared, m_FpvMaterials[i]))
            {
                if (!fpvOn && m_NormalMaterials[i] is { } normal) r.sharedMaterial = normal;
                continue;
            }
            if (shared.HasProperty(SHADER_PARAMS))
            {
                // the flag already stands; taking a copy of a shared material would change nothing
                if (shared.GetVector(SHADER_PARAMS).Y != y) FlagCopy(i, shared).SetVector(SHADER_PARAMS, p);
                continue;
            }
            if (!fpvOn || !ReferenceEquals(shared, m_NormalMaterials[i])) continue;
            Material fpv = m_FpvMaterials[i] ??= new Material(basis) { color = shared.color };
            fpv.SetVector(SHADER_PARAMS, p);
            r.sharedMaterial = fpv;
        }
        if (Mask is not null && Mask && Mask.GetComponent<Renderer>() is { } mask && mask.sharedMaterial is { } mm
            && mm.HasProperty(SHADER_PARAMS) && mm.GetVector(SHADER_PARAMS).Y != y)
            mask.material!.SetVector(SHADER_PARAMS, p);
    }

    private FpvLayerRun? m_FpvLayerRun;

    /// <summary>Sets the first-person flag after the delay (a grapple's end: the body leaves the player's face a moment later).</summary>
    public void SetFPVLayerAfter(bool fpvOn, float delay) =>
        StartCoroutine((m_FpvLayerRun ??= new FpvLayerRun(this)).After(fpvOn, delay));

    /// <summary>
    /// Sets the body's first-person flag once the delay is over. Kept with the body (made as its pool fills), so a
    /// grapple's end starts no new routine; a grapple ends once, well after the last one's delay ran out.
    /// </summary>
    private sealed class FpvLayerRun(AgentHuman agent) : DelayedAction
    {
        private bool m_On;

        public FpvLayerRun After(bool on, float delay)
        {
            m_On = on;
            m_Delay = delay;
            return this;
        }

        protected override void Act() => agent.SetFPVLayer(m_On);
    }

    /// <summary>
    /// The part's own copy to carry a changed flag, drawn from then on: the body keeps one copy per part (made with
    /// the body) and refills it from what the part draws now, so a grapple after a death or a new look copies no new
    /// material, as the renderer's own copy on first read would.
    /// </summary>
    private Material FlagCopy(int index, Material shared)
    {
        var kept = m_FlagCopies[index];
        if (ReferenceEquals(shared, kept)) return kept;
        var copy = Material.Refreshed(kept, shared);
        m_FlagCopies[index] = copy;
        LodRenderers[index].sharedMaterial = copy;
        return copy;
    }

    /// <summary>
    /// The first-person looks of the body's parts, made as the body is first built rather than at its first grapple:
    /// a flag copy of each part drawn with a material that carries the flag, and for a part drawn plain its diffuse
    /// look in the part's colour (as the grapple would make it from the body's own look).
    /// </summary>
    private void MakeFlagCopies()
    {
        var renderers = LodRenderers;
        Material? main = m_Renderer is not null && m_Renderer ? m_Renderer.sharedMaterial : null;
        Material? basis = main is not null && main.HasProperty(SHADER_PARAMS) ? null
            : DiffuseMaterial is not null && DiffuseMaterial.HasProperty(SHADER_PARAMS) ? DiffuseMaterial : null;
        for (int i = 0; i < renderers.Length; i++)
        {
            if (renderers[i] is not { } r || !r || r.sharedMaterial is not { } shared) continue;
            if (shared.HasProperty(SHADER_PARAMS))
            {
                m_FlagCopies[i] ??= Material.Refreshed(null, shared);
                continue;
            }
            if (basis is not null && ReferenceEquals(shared, m_NormalMaterials[i]))
                m_FpvMaterials[i] ??= new Material(basis) { color = shared.color };
        }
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
