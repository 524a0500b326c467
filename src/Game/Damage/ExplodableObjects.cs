/*
 * Wears level props down with damage, breaks them and clears away what is left. An
 * ExplodableObject loses points through its hit zones; at zero, Break asks the mission's explosion
 * cache for a blast and swaps the intact objects for the debris. The blast deals its damage later,
 * from its own Update, so Break can still set values on it. An ExplodableObjectPart starts its
 * flight in OnEnable, which the swap triggers, and ends by switching itself off. BreakableObject
 * is a separate path without a blast: OnProjectileHit leads to Break, which hands timed sounds to
 * the mission as coroutines.
 */
using System.Collections;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Damage;

/// <summary>A prop with hit points that blows up when they run out, swapping its intact look for its debris.</summary>
public class ExplodableObject : Behaviour, IHitZoneOwner, IGameZoneControledObject
{
    /// <summary>
    /// Copied from m_HitPoints in Awake and put back by Reset, so a change made to m_HitPoints
    /// after Awake lasts only until the next Reset.
    /// </summary>
    [NonSerialized] public float m_DefaultHitPoints;
    public float m_HitPoints = 100f;
    public Explosion? m_Explosion;
    public Transform? m_ExplosionOrigin;
    /// <summary>Above 0 the blast's damage, below 0 that many times the level's enemy health, 0 the template's.</summary>
    public float m_ExplosionDamage;
    public List<GameObject> m_HideObjects = new();
    public List<GameObject> m_ShowObjects = new();

    [NonSerialized] public GameObject? m_GameObject;

    private void Awake()
    {
        m_GameObject = gameObject;
        m_DefaultHitPoints = m_HitPoints;
        gameObject.GetFirstComponentUpward<GameZone>()?.RegisterControllableObject(this);
    }

    public bool Exploded => m_HitPoints <= 0f;

    public virtual void OnHitZoneProjectileHit(HitZone zone, Projectile projectile)
    {
        // A prop that is out of points ignores the hit and leaves hitProcessed as it was. The same
        // test stops later hits from running Break again until Reset refills the points.
        if (m_HitPoints <= 0f) return;
        // The zone scales the damage: a projectile of 30 on a zone with modifier 2 takes 60, so
        // 100 points fall to 40 and a second such hit breaks the prop.
        m_HitPoints -= projectile.Damage() * zone.DamageModifier;
        if (m_HitPoints <= 0f) Break();
        projectile.hitProcessed = true;
    }

    /// <summary>So one prop's blast sets off its neighbours.</summary>
    public virtual void OnHitZoneRangeDamage(HitZone zone, AgentHuman? attacker, float damage, Vector3 impulse, E_WeaponID weaponID, E_WeaponType weaponType)
    {
        if (m_HitPoints <= 0f) return;
        m_HitPoints -= zone.DamageModifier * damage;
        if (m_HitPoints <= 0f) Break();
    }

    public virtual void OnHitZoneMeleeDamage(HitZone zone, MeleeDamageData data) { }

    public virtual void Enable()
    {
        (m_GameObject ?? gameObject)._SetActiveRecursively(true);
        // Must follow the recursive activation, which would otherwise leave debris parented under
        // this prop visible. Hit points are not touched here; Reset restores those.
        SetAll(m_ShowObjects, false);
    }

    public virtual void Disable() { }

    public virtual void Reset()
    {
        m_HitPoints = m_DefaultHitPoints;
        SetAll(m_HideObjects, true);
        SetAll(m_ShowObjects, false);
    }

    public virtual void Break()
    {
        // Without an explosion template or a mission cache there is no blast, but the swap to
        // debris below still takes place.
        if (m_Explosion is not null && Mission.Instance?.ExplosionCache is { } cache)
        {
            var origin = m_ExplosionOrigin ?? transform;
            var e = cache.Get(m_Explosion, origin.position, origin.rotation);
            if (e is not null)
            {
                // The debris appears in this same call, before the blast's first Update, so it
                // would stand between the blast and its victims. Listing its transforms in
                // noBlocking lets the damage rays pass through it.
                if (m_ShowObjects.Count > 0)
                {
                    var debris = new Transform[m_ShowObjects.Count];
                    for (var i = 0; i < debris.Length; i++) debris[i] = m_ShowObjects[i].transform;
                    e.noBlocking = debris;
                }
                // With enemy health at 200, a setting of 80 deals 80 and a setting of -0.5 deals
                // 0.5 * 200 = 100. At 0 neither branch runs and the blast keeps the damage it came
                // with.
                if (m_ExplosionDamage > 0f) e.damage = m_ExplosionDamage;
                else if (m_ExplosionDamage < 0f) e.damage = -m_ExplosionDamage * GameplayData.Instance.EnemyHealth();
            }
        }
        SetAll(m_HideObjects, false);
        SetAll(m_ShowObjects, true);
    }

    private static void SetAll(List<GameObject> list, bool on)
    {
        for (var i = 0; i < list.Count; i++) list[i]._SetActiveRecursively(on);
    }
}

/// <summary>A debris piece: flung out of the blast when first shown, clatters a few times, then fades and switches off at rest.</summary>
public class ExplodableObjectPart : Behaviour
{
    public const float FadeOutDuration = 1f;
    private const float RestSpeed = 0.2f;
    private const float RestSpin = 4f;
    /// <summary>
    /// Seconds without movement before the fade begins.
    /// </summary>
    private const float FadeAfter = 0.5f;

    [NonSerialized] private Collider? m_Collider;
    [NonSerialized] private Rigidbody? m_RBody;
    [NonSerialized] private Renderer? m_Renderer;
    [NonSerialized] public float m_SleepTimer;
    /// <summary>
    /// Doubles as the state: below 0 the piece is still live, and from 0 upwards it counts the
    /// seconds of the fade.
    /// </summary>
    [NonSerialized] public float m_FadeOutTimer = -1f;
    public float m_ImpulseMin;
    public float m_ImpulseMax;
    [NonSerialized] public int m_HitSoundNum;
    public int m_HitSoundLimit = 3;
    public AudioClip[] m_HitSounds = Array.Empty<AudioClip>();
    [NonSerialized] public float m_Time2ImpactSound;
    [NonSerialized] private ParticleSystem[] m_Particles = Array.Empty<ParticleSystem>();
    [NonSerialized] private bool m_Launched;

    public bool Fading => m_FadeOutTimer >= 0f;

    private void Awake()
    {
        m_Collider = GetComponent<Collider>();
        m_Renderer = GetComponent<Renderer>();
        m_RBody = GetComponent<Rigidbody>();
        m_Particles = GetComponentsInChildren<ParticleSystem>(true);
        // Sets the resting energy that Moving later reads back to decide whether the piece has
        // settled.
        m_RBody?.SetSleepKineticEnergy(RestSpeed, RestSpin, true);
    }

    private void OnEnable()
    {
        // The throw happens on the first enable; the flag stays set, so showing the piece again
        // does not launch it a second time.
        if (m_Launched) return;
        m_Launched = true;
        if (m_RBody is not null)
        {
            // Aims along the piece's own forward axis with some spread, so its placement in the
            // prefab decides where it flies. Setting velocity directly makes the launch speed
            // independent of the body's mass.
            m_RBody.velocity = MathUtils.RandomVectorInsideCone(transform.forward, 15f) * Random.Range(m_ImpulseMin, m_ImpulseMax);
            m_RBody.angularVelocity = Random.insideUnitSphere * 50f;
            m_RBody.WakeUp();
        }
        for (var i = 0; i < m_Particles.Length; i++) m_Particles[i].Play();
        // Holds back impact sounds for the first 0.2 seconds, while the pieces are still leaving
        // the blast.
        m_Time2ImpactSound = 0.2f;
    }

    private void Update()
    {
        var dt = Time.deltaTime;
        if (!Fading)
        {
            m_SleepTimer += dt;
            m_Time2ImpactSound -= dt;
            if (Moving())
            {
                // Movement restarts the count, so the pause before fading has to be unbroken: 0.4
                // seconds at rest, a nudge, then 0.4 more does not start it.
                m_SleepTimer = 0f;
                return;
            }
            if (m_SleepTimer <= FadeAfter) return;
            m_FadeOutTimer = 0f;
            // Body and collider are shut down together: without the collider an awake body would
            // fall through the floor while it fades.
            m_RBody?.Sleep();
            if (m_Collider is not null) m_Collider.enabled = false;
            for (var i = 0; i < m_Particles.Length; i++) m_Particles[i].Stop();
            return;
        }
        m_FadeOutTimer += dt;
        // The fade lasts one second, so the clamped time is also the faded share: after 0.25
        // seconds alpha is 0.75, and it stays at 0 while the code below waits for particles.
        var t = MathF.Min(m_FadeOutTimer, FadeOutDuration);
        m_Renderer?.material?.SetFloat("_Alpha", 1f - t);
        if (t < FadeOutDuration) return;
        // Switching the object off would cut living particles short, so the invisible piece stays
        // active until they have died out.
        for (var i = 0; i < m_Particles.Length; i++)
            if (m_Particles[i].IsAlive(true)) return;
        gameObject._SetActiveRecursively(false);
    }

    private bool Moving()
    {
        // A piece without a rigid body counts as resting from the start and begins to fade after
        // about half a second.
        if (m_RBody is null) return false;
        return MathF.Abs(m_RBody.velocity.Z) > 0.1f || m_RBody.GetKineticEnergy(true) > m_RBody.GetSleepKineticEnergy();
    }

    private void OnCollisionEnter(Collision c) => ImpactSound(c, 0.3f);

    private void OnCollisionStay(Collision c) => ImpactSound(c, 0.5f);

    private void ImpactSound(Collision c, float threshold)
    {
        // GetContact(0) needs at least one contact point.
        if (c.contactCount > 0) TryImpactSound(c.relativeVelocity, c.GetContact(0).normal, threshold);
    }

    /// <summary>A contact moving into the surface faster than <paramref name="threshold"/>; true when a sound played.</summary>
    public bool TryImpactSound(Vector3 relativeVelocity, Vector3 normal, float threshold)
    {
        // Three limits keep the clatter down: a total number of sounds for the piece, a list that
        // must not be empty because PlayImpactSound indexes it, and a cooldown that Update runs
        // down.
        if (m_HitSoundNum >= m_HitSoundLimit || m_HitSounds.Length == 0 || m_Time2ImpactSound > 0f) return false;
        var speed = relativeVelocity.Length();
        // Passing the threshold also rules out dividing by a zero speed. With normal (0, 1, 0), a
        // velocity of (0, -2, 0) gives a dot product of -1 and is heard, while sliding at (2, 0,
        // 0) gives 0 and stays silent.
        if (speed <= threshold || Vector3.Dot(normal, relativeVelocity / speed) >= 0f) return false;
        PlayImpactSound();
        return true;
    }

    /// <summary>One of the hit sounds on the surface-material manager's source.</summary>
    private void PlayImpactSound()
    {
        var clip = m_HitSounds[Random.Range(0, m_HitSounds.Length)];
        SemanticMaterialManager.Instance?.Audio?.PlayOneShot(clip);
        // The cooldown and the count advance even when there is no manager or source to play the
        // clip.
        m_Time2ImpactSound = 0.3f;
        m_HitSoundNum++;
    }
}

/// <summary>A prop that a projectile breaks once its health drops below zero: a break clip and delayed, time-limited sounds.</summary>
public class BreakableObject : Behaviour
{
    [Serializable]
    public class InteractionSound
    {
        public AudioSource? Audio;
        public float Delay;
        public float Life;
        public Transform? Parent;
    }

    public float Health;
    public AnimationClip? AnimBreak;
    public InteractionSound[] Sounds = Array.Empty<InteractionSound>();

    [NonSerialized] public bool Active = true;
    [NonSerialized] public Transform? Root;
    [NonSerialized] public Animation? Animation;
    [NonSerialized] public GameObject? GameObject;

    public bool IsActive => Active;

    public Vector3 Position => (Root ?? transform).position;

    /// <summary>
    /// Has to run before Break or Reset for the animation to be used; without it Animation stays
    /// null and both skip that step.
    /// </summary>
    public void Initialize()
    {
        GameObject = gameObject;
        Root = transform;
        Animation = GetComponent<Animation>();
        if (Animation is not null) Animation.wrapMode = WrapMode.Once;
    }

    public void OnProjectileHit(Projectile projectile)
    {
        if (!Active) return;
        Health -= projectile.Damage();
        // Zero is still whole: a prop with 10 health survives a hit of 10 and breaks on the next
        // one that does damage.
        if (Health < 0f) Break();
    }

    public virtual void Break()
    {
        // Cleared first, so further projectile hits are ignored from here on until Reset.
        Active = false;
        if (Animation is not null && AnimBreak is not null) Animation.Play(AnimBreak.name);
        var runner = Mission.Instance;
        for (var i = 0; i < Sounds.Length; i++)
        {
            var s = Sounds[i];
            if (s.Audio is null) continue;
            if (s.Parent is not null) s.Audio.transform.SetParent(s.Parent, true);
            // The mission runs the coroutines so that they outlast this prop being disabled, which
            // would stop coroutines of its own. Without a mission the source is still reparented
            // but stays silent.
            if (runner is null) continue;
            runner.StartCoroutine(PlayLater(s.Audio, s.Delay));
            // Both waits start now, so Life counts from the moment the sound begins: Delay 0.5 and
            // Life 2 stop it 2.5 seconds after the break.
            runner.StartCoroutine(StopLater(s.Audio, s.Delay + s.Life));
        }
        OnStart();
    }

    public virtual void OnStart() { }

    public virtual void OnDone() { }

    public virtual void Reset()
    {
        if (Animation is not null && AnimBreak is not null)
        {
            Animation.Stop();
            if (Animation[AnimBreak.name] is { } state)
            {
                // Sample applies a clip only while its state is enabled and has weight, so the
                // state is switched on to pose the prop at the clip's first frame, then off again
                // to keep it from playing.
                state.time = 0f;
                state.enabled = true;
                state.weight = 1f;
                Animation.Sample();
                state.enabled = false;
            }
        }
        Active = true;
    }

    public void Enable() => (GameObject ?? gameObject)._SetActiveRecursively(true);

    public void Disable() => (GameObject ?? gameObject)._SetActiveRecursively(false);

    private static IEnumerator PlayLater(AudioSource audio, float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        // The source may have been destroyed during the wait.
        if (audio) audio.Play();
    }

    private static IEnumerator StopLater(AudioSource audio, float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        if (audio) audio.Stop();
    }

    public IEnumerator ParticleStop(ParticleSystem emitter, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (emitter) emitter.Stop();
    }
}

/// <summary>The breakable prop placed in levels.</summary>
public class HitObject : BreakableObject
{
    /// <summary>
    /// The base class does not initialize itself, so a concrete prop has to do it.
    /// </summary>
    private void Awake() => Initialize();
}
