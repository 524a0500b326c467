/*
 * Carries a mortar from placement to removal. Init starts the activation coroutine, which ends by
 * setting the pause timer to zero; Update runs that timer out and then schedules repeating pulses,
 * each searching a widening circle through FindTarget and TargetTest. A target leads to Fire,
 * which spends one slot, cancels the pulses and begins the next pause, or deactivation after the
 * last slot. The static fire lock and shell list are shared by the mortars, kept current from
 * their Update calls and cleared when the mission instance changes. EffectUtils serves the removal
 * sequence.
 */
using System.Collections;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Player;

/// <summary>
/// A placed mortar with a row of shells: during its detection pulses it lobs one at the nearest enemy it can see, aimed
/// ahead of it, rests, and goes away after its last shell. All mortars share a one-second fire lock and keep clear of
/// shells in flight.
/// </summary>
public class MiniMortar : Behaviour
{
    [Serializable]
    public class ActivationData
    {
        public float m_Delay;
        public string m_Anim = "";
        public AudioClip? m_Sound;
    }

    [Serializable]
    public class DeactivationData
    {
        public float m_Delay;
        public string m_Anim = "";
        public AudioClip? m_Sound;
        public ParticleSystem[] m_Particles = Array.Empty<ParticleSystem>();
        public MeshRenderer[] m_ObjectsToHide = Array.Empty<MeshRenderer>();
    }

    /// <summary>
    /// Keeps a shell's last known position after its transform is gone, so the spot stays blocked a
    /// little longer; m_Timer counts only the time since it vanished.
    /// </summary>
    public class ProjRecord
    {
        public Transform? m_XForm;
        public Vector3 m_Pos;
        public float m_Timer;
    }

    [NonSerialized] public AgentHuman? m_Owner;
    [NonSerialized] public Animation? m_Anim;
    [NonSerialized] public AudioSource? m_Audio;
    [NonSerialized] public Transform? m_Transform;
    public ActivationData m_Activation = new();
    public DeactivationData m_Deactivation = new();
    public float m_PauseDuration = 4f;
    /// <summary>
    /// Doubles as the mortar's state: float.MaxValue parks it during activation and deactivation,
    /// zero or more is a pause running out, and a negative value means pulses are scheduled.
    /// </summary>
    [NonSerialized] public float m_PauseTimer = float.MaxValue;
    public float m_DetectionDistance = 4f;
    public float m_DetectionDuration = 1.5f;
    public float m_DetectionPause = 1f;
    public AudioClip? m_DetectionSound;
    [NonSerialized] public float m_DetectionStartTime = -1f;
    [NonSerialized] public bool m_DetectionInProgress;
    public GameObject? m_Detector;
    public float m_DetectorMaxScale = 2f;
    public GameObject? m_ProjPrefab;
    /// <summary>
    /// One slot per shell, used in list order; a slot marks where its shell starts and is hidden on
    /// firing. m_ProjIndex is the next slot, and reaching Count ends the mortar.
    /// </summary>
    public List<Transform?> m_ProjList = new();
    [NonSerialized] public int m_ProjIndex;
    public AudioClip? m_EjectionSound;
    [NonSerialized] public float m_FireLockTimer = -1f;

    public static bool m_FireLock;
    public static readonly List<ProjRecord> m_Projectiles = new();
    /// <summary>
    /// The frame in which the shell list was last refreshed. The first mortar to update does the
    /// work and the rest skip it, so m_Timer grows by one delta a frame however many mortars stand.
    /// </summary>
    public static int m_FrameCounter = -1;

    /// <summary>The mission the shared lock and shell list belong to; a new mission starts them afresh.</summary>
    private static Mission? s_SharedMission;

    /// <summary>The mortar whose shot set the lock last.</summary>
    private static MiniMortar? s_LockHolder;

    public const float LockTime = 1f;
    public const float ShellClearance = 4f;
    public const float VanishedShellTime = 0.25f;
    private const float AimLead = 1.5f;

    private static readonly RaycastHit[] s_Hits = new RaycastHit[128];
    private bool m_GoingAway;

    private void Awake()
    {
        m_Anim = GetComponent<Animation>();
        m_Audio = GetComponent<AudioSource>();
        m_Transform = transform;
        if (m_Audio is not null) m_Audio.pitch += Random.Range(-0.1f, 0.1f);
    }

    /// <summary>
    /// The mortar stays parked until this call, because the coroutine started here is what releases
    /// the pause timer.
    /// </summary>
    public void Init(Item.InitData data)
    {
        m_Owner = data.Owner;
        transform.position = data.Pos;
        StartCoroutine(Activation());
    }

    /// <summary>Forgets the shared lock and shells: at the start of every mission.</summary>
    public static void ResetShared(Mission? mission)
    {
        // Statics outlive a mission, so an old lock or shell would carry over. A counter of -1
        // matches no frame, which lets the list be refreshed in the same frame as the reset.
        s_SharedMission = mission;
        m_FireLock = false;
        s_LockHolder = null;
        m_Projectiles.Clear();
        m_FrameCounter = -1;
    }

    private IEnumerator Activation()
    {
        m_PauseTimer = float.MaxValue;
        DetectorVisual.SetUp(m_Detector, m_DetectionDistance, m_DetectionDuration, m_DetectorMaxScale, m_Activation.m_Delay, m_DetectionPause);
        if (m_Activation.m_Delay > 0f) yield return new WaitForSeconds(m_Activation.m_Delay);
        if (m_Audio is not null && m_Activation.m_Sound is not null) m_Audio.PlayOneShot(m_Activation.m_Sound);
        if (m_Anim is null || string.IsNullOrEmpty(m_Activation.m_Anim))
        {
            m_PauseTimer = 0f;
            yield break;
        }
        m_Anim.Play(m_Activation.m_Anim);
        while (m_Anim.IsPlaying(m_Activation.m_Anim)) yield return null;
        m_PauseTimer = 0f;
    }

    public void StartDetection()
    {
        m_DetectionInProgress = true;
        m_DetectionStartTime = Time.time;
        if (m_Audio is not null && m_DetectionSound is not null) m_Audio.PlayOneShot(m_DetectionSound);
    }

    private void Update()
    {
        var mission = Mission.Instance;
        if (!ReferenceEquals(s_SharedMission, mission)) ResetShared(mission);
        var dt = Time.deltaTime;
        if (m_FrameCounter != Time.frameCount)
        {
            m_FrameCounter = Time.frameCount;
            // Runs backwards so that RemoveAt does not shift a record still to be visited.
            for (var i = m_Projectiles.Count - 1; i >= 0; i--)
            {
                var rec = m_Projectiles[i];
                // The second test is the engine's check for a destroyed object, which a plain null
                // test does not see.
                if (rec.m_XForm is not null && rec.m_XForm) rec.m_Pos = rec.m_XForm.position;
                else
                {
                    rec.m_XForm = null;
                    rec.m_Timer += dt;
                    if (rec.m_Timer > VanishedShellTime) m_Projectiles.RemoveAt(i);
                }
            }
        }
        // Has to come before the pause check: the mortar that fired is itself pausing or parked
        // while its lock runs, and returning first would hold the lock for that whole time.
        if (m_FireLockTimer > 0f)
        {
            m_FireLockTimer -= dt;
            m_FireLock = m_FireLockTimer > 0f;
        }
        if (m_PauseTimer >= 0f)
        {
            if (m_PauseTimer == float.MaxValue) return;
            m_PauseTimer -= dt;
            if (m_PauseTimer <= 0f)
            {
                m_PauseTimer = -1f;
                // The first pulse comes at once, then one every 1.5 + 1 = 2.5 seconds with the
                // default values. Fire cancels this schedule, so the next pause can start a new
                // one without overlap.
                InvokeRepeating(nameof(StartDetection), 0f, m_DetectionDuration + m_DetectionPause);
            }
            return;
        }
        if (!m_DetectionInProgress || m_FireLock) return;
        // The radius grows evenly: 0.75 s into a 1.5 s pulse gives 0.5, so 2 of 4 units. The pulse
        // ends at the full radius, but that frame still searches; a pulse held back by the lock
        // past its time gets this one full search.
        var fraction = MathF.Min(1f, (Time.time - m_DetectionStartTime) / m_DetectionDuration);
        var r = fraction * m_DetectionDistance;
        if (fraction >= 1f) m_DetectionInProgress = false;
        if (FindTarget(r, out var v)) Fire(v);
    }

    /// <summary>
    /// Keeps the nearest living enemy that lies within r, at most 2.5 below or 0.5 above the
    /// mortar, and passes TargetTest. Distances stay squared, so r = 2 admits up to 4. An enemy
    /// must beat the best so far before the raycast is made, which saves casts.
    /// </summary>
    public bool FindTarget(float r, out Vector3 velocity)
    {
        velocity = Vector3.Zero;
        var enemies = Mission.Instance?.CurrentGameZone?.m_Enemies;
        if (enemies is null) return false;
        var at = transform.position;
        var best = float.MaxValue;
        var found = false;
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e is null || !e || !e.IsAlive) continue;
            var p = e.Position;
            var h = p.Y - at.Y;
            var d = Vector3.DistanceSquared(p, at);
            if (h < -2.5f || h > 0.5f || d > r * r || d >= best) continue;
            if (!TargetTest(e, out var v)) continue;
            best = d;
            velocity = v;
            found = true;
        }
        return found;
    }

    private bool TargetTest(AgentHuman enemy, out Vector3 velocity)
    {
        velocity = Vector3.Zero;
        var src = transform.position + new Vector3(0f, 0.3f, 0f);
        var to = enemy.Position - src;
        var len = to.Length();
        if (len > 1e-5f)
        {
            // The mask leaves enemies out, so one does not shield another. Triggers are collected
            // by the cast and then passed over; the first solid hit blocks the shot.
            var mask = ~(ObjectLayerMask.Enemy | ObjectLayerMask.EnemyBox | ObjectLayerMask.IgnoreRaycast);
            var n = Physics.RaycastNonAlloc(src, to / len, s_Hits, len, mask, QueryTriggerInteraction.Collide);
            for (var i = 0; i < n; i++)
                if (!s_Hits[i].collider.isTrigger) return false;
        }
        var aim = enemy.Position + enemy.Forward * AimLead;
        // Refuses an aim point within 4 units of a recorded shell, compared as squares (16).
        // Shells that have just vanished still count through their stored position.
        for (var i = 0; i < m_Projectiles.Count; i++)
            if (Vector3.DistanceSquared(m_Projectiles[i].m_Pos, aim) < ShellClearance * ShellClearance) return false;
        return Throw.ComputeVelocity(src, aim, Throw.ComputeMinSpeed(src, aim), out velocity);
    }

    private void Fire(Vector3 v)
    {
        if (m_ProjIndex >= m_ProjList.Count || m_ProjList[m_ProjIndex] is not { } slot || !slot || m_ProjPrefab is null) return;
        var shell = Instantiate(m_ProjPrefab);
        if (shell is null) return;
        slot.gameObject._SetActiveRecursively(false);
        var data = new Item.InitData { Owner = m_Owner, Pos = slot.position, Dir = v * 0.1f };
        // Activated before the message, because the engine does not deliver messages to inactive
        // objects. RequireReceiver means the prefab needs a component whose Init takes this data.
        shell.SetActive(true);
        shell.BroadcastMessage("Init", data, SendMessageOptions.RequireReceiver);
        if (m_Audio is not null && m_EjectionSound is not null) m_Audio.PlayOneShot(m_EjectionSound);
        CancelInvoke(nameof(StartDetection));
        m_DetectionInProgress = false;
        // Must precede the start of Deactivation, which runs up to its first yield inside
        // StartCoroutine and parks this timer; set afterwards, the pause would undo that and bring
        // the pulses back.
        m_PauseTimer = m_PauseDuration;
        m_ProjIndex++;
        if (m_ProjIndex >= m_ProjList.Count) StartCoroutine(Deactivation());
        m_FireLock = true;
        m_FireLockTimer = LockTime;
        s_LockHolder = this;
        m_Projectiles.Add(new ProjRecord { m_XForm = shell.transform, m_Pos = shell.transform.position });
    }

    /// <summary>
    /// Goes by stages: delay, animation, then renderers hidden and particles played. The sound runs
    /// alongside, and destruction waits for it too, since removing the object would cut it off.
    /// </summary>
    private IEnumerator Deactivation()
    {
        m_GoingAway = true;
        m_PauseTimer = float.MaxValue;
        m_Detector._SetActiveRecursively(false);
        if (m_Deactivation.m_Delay > 0f) yield return new WaitForSeconds(m_Deactivation.m_Delay);
        var played = false;
        if (m_Audio is not null && m_Deactivation.m_Sound is not null)
        {
            m_Audio.clip = m_Deactivation.m_Sound;
            m_Audio.loop = false;
            m_Audio.Play();
            played = true;
        }
        if (m_Anim is not null && !string.IsNullOrEmpty(m_Deactivation.m_Anim) && m_Anim.Play(m_Deactivation.m_Anim))
            while (m_Anim.IsPlaying(m_Deactivation.m_Anim)) yield return new WaitForEndOfFrame();
        EffectUtils.HideRenderers(m_Deactivation.m_ObjectsToHide);
        if (EffectUtils.ActivateParticles(m_Deactivation.m_Particles))
            while (!EffectUtils.AreParticlesFinished(m_Deactivation.m_Particles)) yield return new WaitForEndOfFrame();
        if (played)
            while (m_Audio is not null && m_Audio.isPlaying) yield return new WaitForEndOfFrame();
        Destroy(gameObject);
    }

    private void OnDestroy()
    {
        // A mortar that goes while its lock runs must not keep every mortar silent.
        if (ReferenceEquals(s_LockHolder, this))
        {
            if (m_FireLockTimer > 0f) m_FireLock = false;
            s_LockHolder = null;
        }
        m_FireLockTimer = -1f;
    }

    public bool IsGoingAway => m_GoingAway;
}

/// <summary>Small routines over renderers and particle systems for devices' going-away sequences.</summary>
public static class EffectUtils
{
    public static void HideRenderers<T>(T[]? list) where T : Renderer => SetRenderers(list, false);

    public static void ShowRenderers<T>(T[]? list) where T : Renderer => SetRenderers(list, true);

    private static void SetRenderers<T>(T[]? list, bool on) where T : Renderer
    {
        if (list is null) return;
        for (var i = 0; i < list.Length; i++)
            if (list[i] is not null && list[i]) list[i].enabled = on;
    }

    /// <summary>
    /// Returns whether at least one system was started, so the caller skips its wait when the list
    /// is null, empty or holds only missing entries.
    /// </summary>
    public static bool ActivateParticles(ParticleSystem[]? list)
    {
        var any = false;
        if (list is null) return false;
        for (var i = 0; i < list.Length; i++)
        {
            if (list[i] is null || !list[i]) continue;
            list[i].Play();
            any = true;
        }
        return any;
    }

    /// <summary>
    /// IsAlive(true) asks child systems as well. A null or empty list counts as finished, so a loop
    /// waiting on this ends.
    /// </summary>
    public static bool AreParticlesFinished(ParticleSystem[]? list)
    {
        if (list is null) return true;
        for (var i = 0; i < list.Length; i++)
            if (list[i] is not null && list[i] && list[i].IsAlive(true)) return false;
        return true;
    }
}
