/*
 * Detects enemies with pulses that grow outward from the mine, then explodes after a countdown.
 * Start schedules StartDetection to repeat; a pulse stamps its start time, and Update widens the
 * radius from it and tests the enemies of the current game zone. The first one found stops the
 * schedule and starts the countdown, which lasts as long as the animation. Explode then spawns the
 * blast, switches the mine off and leaves the mark behind.
 */
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Player;

/// <summary>A placed mine: after a delay it sends out growing detection pulses and blows up under the first enemy caught.</summary>
public class Mine : Behaviour
{
    [NonSerialized] public AgentHuman? m_Owner;
    [NonSerialized] public AudioSource? m_Audio;
    [NonSerialized] public Animation? m_Animation;
    [NonSerialized] public Transform? m_Transform;
    public float m_ActivationDelay = 1f;
    public float m_DetectionDistance = 4f;
    public float m_DetectionDuration = 1.5f;
    public float m_DetectionPause = 1f;
    public AudioClip? m_DetectionSound;
    [NonSerialized] public float m_DetectionStartTime = -1f;
    [NonSerialized] public bool m_DetectionInProgress;
    [NonSerialized] public bool m_CountingDown;
    public GameObject? m_Detector;
    public float m_DetectorMaxScale = 2f;
    public Explosion? m_Explosion;
    public Transform? m_ExplosionOrigin;
    public float m_ExplosionDamageCoef = -1f;
    public float m_ExplosionEffRadius = -1f;
    public float m_ExplosionMaxDmgRadius = -1f;
    public GameObject? m_BlastMark;

    /// <summary>
    /// An enemy counts from 2.3 below the mine's height to 0.3 above it.
    /// </summary>
    public const float HeightBelow = -2.3f;
    public const float HeightAbove = 0.3f;

    public void Init(Item.InitData data)
    {
        m_Owner = data.Owner;
        transform.position = data.Pos;
    }

    private void Start()
    {
        m_Transform = transform;
        m_Audio = GetComponent<AudioSource>();
        m_Animation = GetComponent<Animation>();
        if (m_Audio is not null) m_Audio.pitch += Random.Range(-0.1f, 0.1f);
        m_DetectionInProgress = m_CountingDown = false;
        m_BlastMark._SetActiveRecursively(false);
        DetectorVisual.SetUp(m_Detector, m_DetectionDistance, m_DetectionDuration, m_DetectorMaxScale, m_ActivationDelay, m_DetectionPause);
        // One pulse and its pause make the period: with the defaults, pulses start 1, 3.5 and 6
        // seconds after this call.
        InvokeRepeating(nameof(StartDetection), m_ActivationDelay, m_DetectionDuration + m_DetectionPause);
    }

    public void StartDetection()
    {
        m_DetectionInProgress = true;
        m_DetectionStartTime = Time.time;
        if (m_Audio is not null && m_DetectionSound is not null) m_Audio.PlayOneShot(m_DetectionSound);
    }

    private void Update()
    {
        if (m_CountingDown)
        {
            // Without an animation the mine goes off on the next update.
            if (m_Animation is null || !m_Animation.isPlaying) Explode();
            return;
        }
        if (!m_DetectionInProgress) return;
        var fraction = MathF.Min(1f, (Time.time - m_DetectionStartTime) / m_DetectionDuration);
        var r = fraction * m_DetectionDistance;
        // Clearing the flag doesn't skip the test below, so the pulse still checks once at full
        // radius. Halfway, at 0.75 of 1.5 seconds, the radius is 2 of 4.
        if (fraction >= 1f) m_DetectionInProgress = false;
        var enemies = Mission.Instance?.CurrentGameZone?.m_Enemies;
        if (enemies is null) return;
        var at = transform.position;
        for (var i = enemies.Count - 1; i >= 0; i--)
        {
            var e = enemies[i];
            if (e is null || !e) continue;
            var p = e.Position;
            var h = p.Y - at.Y;
            if (h < HeightBelow || h > HeightAbove || Vector3.Distance(p, at) > r) continue;
            // Needed so that no new pulse starts during the countdown.
            CancelInvoke(nameof(StartDetection));
            m_DetectionInProgress = false;
            m_Audio?.Play();
            m_Animation?.Play();
            m_CountingDown = true;
            return;
        }
    }

    private void Explode()
    {
        m_Audio?.Stop();
        m_CountingDown = false;
        var origin = m_ExplosionOrigin ?? transform;
        var e = Mission.Instance?.ExplosionCache.Get(m_Explosion, origin.position, Quaternion.Identity);
        if (e is not null)
        {
            e.causer = m_Owner;
            // A coefficient of zero or less keeps the explosion's own damage; 2 with an enemy
            // health of 100 gives 200.
            if (m_ExplosionDamageCoef > 0f) e.damage = m_ExplosionDamageCoef * GameplayData.Instance.EnemyHealth();
            e.OverrideRadii(m_ExplosionMaxDmgRadius, m_ExplosionEffRadius);
        }
        gameObject._SetActiveRecursively(false);
        if (m_BlastMark is not null)
        {
            // The mark outlives the mine's body: it is shown where the mine lay.
            m_BlastMark.transform.SetParent(null, true);
            // Shown only now, because switching the mine off above also hides the mark if it is
            // still a child.
            m_BlastMark._SetActiveRecursively(true);
        }
    }
}

/// <summary>The ring that shows a detector's pulses: its size and the numbers its material animates from.</summary>
internal static class DetectorVisual
{
    public static void SetUp(GameObject? detector, float distance, float duration, float maxScale, float delay, float pause)
    {
        if (detector is null) return;
        detector.transform.localScale = new Vector3(2f * distance, 2f * distance, 1f);
        // The third value offsets time to the first pulse: set up at 10 with a delay of 1 it is
        // -11, so adding the clock gives 0 at 11, when StartDetection first runs.
        if (detector.GetComponent<Renderer>()?.material is { } m) m.SetVector("_Params", new Vector4(duration, maxScale, -Time.time - delay, pause));
    }
}
