using System.Collections;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Damage;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Enemies;

/// <summary>One seasonal mask template: the pool it belongs to and the material it fades out with.</summary>
public class EnemyMask : Behaviour
{
    public Material? m_FadeOutMaterial;
    [NonSerialized] public int m_CacheIndex;

    // A pooled mask falls and fades many times: what each fall needs is kept with the copy, made as its pool fills.
    private Renderer[]? m_Renderers;
    private Material?[] m_Kept = Array.Empty<Material?>();
    private Material?[] m_FadeCopies = Array.Empty<Material?>();
    private EnemyMaskManager.MaskFall? m_Fall;

    /// <summary>The run of the copy's fall, kept with it.</summary>
    internal EnemyMaskManager.MaskFall Fall => m_Fall ??= new EnemyMaskManager.MaskFall();

    /// <summary>The mask's renderers, inactive ones included, found once: a copy's parts never change.</summary>
    internal Renderer[] Renderers => m_Renderers ??= GetComponentsInChildren<Renderer>(true);

    /// <summary>The slot that holds each renderer's own material over the fade.</summary>
    internal Material?[] Kept => m_Kept.Length == Renderers.Length ? m_Kept : m_Kept = new Material?[Renderers.Length];

    /// <summary>
    /// The renderer's own copy of <paramref name="fade"/>, as fresh as a new copy: each mask fades on its own clock,
    /// and the copy of a mask's earlier fall is refilled rather than a new one made.
    /// </summary>
    internal Material FadeCopy(int index, Material fade)
    {
        if (m_FadeCopies.Length != Renderers.Length) m_FadeCopies = new Material?[Renderers.Length];
        return m_FadeCopies[index] = Material.Refreshed(m_FadeCopies[index], fade);
    }

    /// <summary>
    /// What the copy's falls use, made while the level loads (the copy has woken and built its parts): the first fall
    /// of each copy in a fight would otherwise make its run, its slots and a material per part.
    /// </summary>
    internal void PrepareFalls(bool fades)
    {
        _ = Fall;
        _ = Kept;
        if (!fades || m_FadeOutMaterial is not { } fade) return;
        for (var i = 0; i < Renderers.Length; i++) FadeCopy(i, fade);
    }
}

/// <summary>
/// The level's seasonal masks: fixed pools of mask copies, a mask on every 1/p-th spawned zombie in season (and always
/// in the two arena levels), dropped as a physics object when its wearer's body fades, faded and recycled after.
/// </summary>
// after the mission, which names the level the masks are chosen for
[ExecutionOrder(10)]
public class EnemyMaskManager : Behaviour, IHitZoneOwner
{
    /// <summary>A mask's parts: those its own record keeps, else every renderer under it.</summary>
    private static Renderer[] PartsOf(GameObject mask) =>
        mask.GetComponent<EnemyMask>() is { } kept ? kept.Renderers : mask.GetComponentsInChildren<Renderer>(true);

    public const int TotalMasks = 12;
    public const string HeadName = "Head";
    public const string EyeName = "eye";

    public float m_LifeTime = 5f;
    public float m_FadeOutDuration = 1.5f;
    public float m_Probability = 0.5f;
    [NonSerialized] public float m_ProbabilityAccum;
    public float m_HeadCollisionScale = 1.4f;
    public string[] m_HalloweenMasks = { "Enemies/Masks/Pumpkin", "Enemies/Masks/PumpkinGrin", "Enemies/Masks/PumpkinSkull" };
    public string[] m_ChristmasMasks = { "Enemies/Masks/SantaHat", "Enemies/Masks/Reindeer", "Enemies/Masks/Snowman" };
    [NonSerialized] public ResourceCache[] m_Caches = Array.Empty<ResourceCache>();

    private static EnemyMaskManager? s_Instance;

    public static EnemyMaskManager? Instance
    {
        get => s_Instance is not null && s_Instance ? s_Instance : null;
        private set => s_Instance = value;
    }

    private void Awake()
    {
        if (Instance is null) Instance = this;
    }

    private void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    private void Start() => BuildPools(Core.Game.Instance);

    /// <summary>The template list of the season (or of the arena level), or none.</summary>
    public string[]? SeasonList(Core.Game? game)
    {
        if (game is null) return null;
        if (game.UsePumpkins()) return m_HalloweenMasks;
        if (game.UseChristmasMasks()) return m_ChristmasMasks;
        return null;
    }

    public void BuildPools(Core.Game? game)
    {
        m_Caches = Array.Empty<ResourceCache>();
        if (game is null || m_Probability <= 0f) return;
        var names = SeasonList(game);
        if (names is null || names.Length == 0) return;
        var size = (TotalMasks + names.Length - 1) / names.Length;
        var caches = new List<ResourceCache>(names.Length);
        foreach (var name in names)
        {
            var template = Resources.Load<GameObject>(name);
            var mask = template is null ? null : template.GetComponent<EnemyMask>();
            if (mask is null) continue;
            mask.m_CacheIndex = caches.Count;
            var cache = new ResourceCache(template!, size, 0);
            foreach (var copy in cache.FreeObjectsInOrder()) copy.GetComponent<EnemyMask>()?.PrepareFalls(m_FadeOutDuration > 0f);
            caches.Add(cache);
        }
        m_Caches = caches.ToArray();
        m_Probability = Math.Clamp(m_Probability, 0f, 1f);
        if (m_Caches.Length == 0) return;
        // every copy may lie falling at once, and a shot at a fallen mask plays its clip: both made with the pools
        ReserveRoutines(TotalMasks + names.Length);
        m_HitSound ??= Resources.Load<AudioClip>(HitSoundName);
        if (m_HitSound is null) Debug.LogError("EnemyMaskManager: no hit sound at " + HitSoundName, this);
    }

    /// <summary>A spawned zombie: its own eye back from an earlier masked life, and perhaps a mask for this one.</summary>
    public void Add(AgentHuman? enemy)
    {
        if (enemy is null || !enemy) return;
        RestoreOwnEye(enemy);
        if (m_Caches.Length == 0 || (enemy.Mask is not null && enemy.Mask)) return;
        m_ProbabilityAccum += m_Probability;
        if (m_ProbabilityAccum < 1f) return;
        m_ProbabilityAccum -= 1f;

        var head = TransformExtension.FindChildByName(enemy.transform, HeadName);
        if (head is null) return;
        var n = m_Caches.Length;
        var first = Random.Range(0, n);
        GameObject? copy = null;
        for (var k = 0; k < n && copy is null; k++)
        {
            var cache = m_Caches[(first + k) % n];
            if (cache.GetFreeNum() > 0) copy = cache.Get();
        }
        if (copy is null) return;

        ScaleHeadShape(head, m_HeadCollisionScale);
        enemy.Mask = copy;
        var t = copy.transform;
        t.SetParent(head, false);
        t.localScale = Vector3.One;
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        if (copy.GetComponent<Rigidbody>() is { } body)
        {
            body.isKinematic = true;
            body.useGravity = false;
        }
        if (copy.GetComponent<Collider>() is { } collider) collider.enabled = false;
        var parts = PartsOf(copy);
        foreach (var r in parts) r.probeAnchor = enemy.TransformTarget;
        copy._SetActiveRecursively(true);

        if (enemy.TransformEye is { } eye && eye)
        {
            enemy.TransformEyeOriginal = eye;
            eye.gameObject.SetActive(false);
        }
        enemy.TransformEye = TransformExtension.FindChildByName(t, EyeName);

        if (copy.GetComponent<HitZone>() is { } zone)
        {
            zone.ForPlayer = false;
            zone.SetOwner(enemy.EnemyComponent);
        }
    }

    // a body that lost its mask in an earlier life sees with its own eye again
    private static void RestoreOwnEye(AgentHuman enemy)
    {
        if (enemy.Mask is not null && enemy.Mask) return;
        if (enemy.TransformEyeOriginal is not { } own || !own) return;
        own.gameObject.SetActive(true);
        enemy.TransformEye = own;
    }

    private static void ScaleHeadShape(Transform head, float factor)
    {
        if (head.GetComponent<DummyCollider>() is { } shape) shape.Scale(factor);
    }

    /// <summary>Lets the mask fall off a fading body; false when it wears none.</summary>
    public bool Drop(AgentHuman enemy, Vector3 impulse)
    {
        if (enemy.Mask is not { } mask || !mask) return false;
        if (mask.transform.parent is { } head) ScaleHeadShape(head, 1f / m_HeadCollisionScale);
        enemy.Mask = null;
        mask.transform.SetParent(null, true);
        if (mask.GetComponent<Collider>() is { } collider) collider.enabled = true;
        if (mask.GetComponent<Rigidbody>() is { } body)
        {
            body.isKinematic = false;
            body.useGravity = true;
            body.velocity += 3f * impulse;
            body.angularVelocity += 6f * Random.insideUnitSphere;
        }
        var parts = PartsOf(mask);
        foreach (var r in parts) r.probeAnchor = null;
        enemy.TransformEye = enemy.TransformEyeOriginal;
        mask.GetComponent<HitZone>()?.SetOwner(this);
        mask.GetComponent<AudioSource>()?.Play();
        StartCoroutine(RemoveMask(mask));
        return true;
    }

    /// <summary>How far from straight up (degrees) a falling mask may be pushed: sideways and down a little as well.</summary>
    public const float MaxDropTilt = 140f;

    /// <summary>A push for a falling mask: a unit direction at most <see cref="MaxDropTilt"/> degrees from straight up.</summary>
    public static Vector3 DropImpulse()
    {
        var yaw = Random.Range(0f, MathF.PI * 2f);
        var tilt = Random.Range(0f, MaxDropTilt) * (MathF.PI / 180f);
        return new Vector3(MathF.Sin(tilt) * MathF.Cos(yaw), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(yaw));
    }

    /// <summary>The recycling of a dropped mask: the copy's own run, set up for this fall.</summary>
    public IEnumerator RemoveMask(GameObject mask)
    {
        var info = mask is not null && mask ? mask.GetComponent<EnemyMask>() : null;
        var fall = info is not null ? info.Fall : new MaskFall();
        fall.Set(this, mask, info);
        return fall;
    }

    /// <summary>
    /// A dropped mask lies for its life time, burns away in its fade-out material (each part in its own copy, on its
    /// own clock), takes its own materials back and returns to its pool.
    /// </summary>
    internal sealed class MaskFall : SteppedRoutine
    {
        private EnemyMaskManager? m_Manager;
        private GameObject? m_Mask;
        private EnemyMask? m_Info;
        private Renderer[] m_Renderers = Array.Empty<Renderer>();
        private Material?[] m_Kept = Array.Empty<Material?>();
        private WaitForSeconds? m_LifeWait = new(0f), m_FadeWait = new(0f);

        public void Set(EnemyMaskManager manager, GameObject? mask, EnemyMask? info)
        {
            m_Manager = manager;
            m_Mask = mask;
            m_Info = info;
        }

        public override bool MoveNext()
        {
            var manager = m_Manager!;
            var mask = m_Mask;
            switch (m_Step)
            {
                case 0:
                    m_Step = 1;
                    m_Current = WaitForSeconds.Reuse(ref m_LifeWait, manager.m_LifeTime);
                    return true;
                case 1:
                    m_Current = null;
                    if (mask is null || !mask) return Done();
                    var info = m_Info;
                    m_Renderers = info is not null ? info.Renderers : mask.GetComponentsInChildren<Renderer>(true);
                    if (info?.m_FadeOutMaterial is { } fade && manager.m_FadeOutDuration > 0f && m_Renderers.Length > 0)
                    {
                        m_Kept = info.Kept;
                        for (var i = 0; i < m_Renderers.Length; i++)
                        {
                            m_Kept[i] = m_Renderers[i].sharedMaterial;
                            var m = info.FadeCopy(i, fade);
                            m_Renderers[i].sharedMaterial = m;
                            m.SetFloat("_TimeOffs", -Time.time);
                            m.SetFloat("_Invert", 0f);
                            m.SetFloat("_Duration", manager.m_FadeOutDuration);
                        }
                        m_Step = 2;
                        m_Current = WaitForSeconds.Reuse(ref m_FadeWait, manager.m_FadeOutDuration);
                        return true;
                    }
                    goto case 3;
                case 2:
                    m_Current = null;
                    for (var i = 0; i < m_Renderers.Length; i++)
                        if (m_Renderers[i] is { } r && r) r.sharedMaterial = m_Kept[i];
                    goto case 3;
                case 3:
                    if (mask is null || !mask) return Done();
                    mask._SetActiveRecursively(false);
                    var index = m_Info?.m_CacheIndex ?? -1;
                    if (index >= 0 && index < manager.m_Caches.Length) manager.m_Caches[index].Return(mask);
                    return Done();
                default:
                    return false;
            }
        }

        private bool Done()
        {
            m_Step = 4;
            m_Current = null;
            // nothing of this fall is held on to while the copy lies in its pool
            m_Mask = null;
            m_Renderers = Array.Empty<Renderer>();
            m_Kept = Array.Empty<Material?>();
            return false;
        }
    }

    public void OnHitZoneProjectileHit(HitZone zone, Projectile projectile)
    {
        if (zone.GetComponent<Rigidbody>() is not { } body) return;
        var forward = projectile.transform.forward;
        body.velocity = 1.5f * body.velocity + (forward.LengthSquared() > 0f ? Vector3.Normalize(forward) : Vector3.Zero);
        if (zone.GetComponent<AudioSource>() is { } source && m_HitSound is { } hit) source.PlayOneShot(hit);
    }

    public const string HitSoundName = "sounds/objects/MaskHit";
    private AudioClip? m_HitSound;

    public void OnHitZoneRangeDamage(HitZone zone, AgentHuman? attacker, float damage, Vector3 impulse, E_WeaponID weaponID, E_WeaponType weaponType) { }

    public void OnHitZoneMeleeDamage(HitZone zone, MeleeDamageData data) { }
}
