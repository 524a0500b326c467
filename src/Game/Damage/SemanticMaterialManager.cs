/*
 * Turns a hit, a collision or a material id into a surface material, then plays that material's
 * sound and starts its pooled particles. Awake reads m_Materials once to fill the texture table
 * and create the pools, so the array must be set before then. The Spawn methods resolve a
 * material, choose a clip and perhaps a pool, and end in SpawnEffect, which records running
 * particles in m_Effects. Update hands finished ones back to their pools. All sounds go through
 * one audio source that is moved to each position.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Damage;

/// <summary>
/// The level's one source of surface materials: which material a cast hit or a collision touched, and the sounds
/// and pooled particles that go with it.
/// </summary>
public partial class SemanticMaterialManager : Behaviour
{
    public const int MeshMatTable_Dim = 4;
    public const int MeshMatTable_CellsNum = 16;
    public const float MeshMatTable_CellSize = 0.25f;
    /// <summary>
    /// Slightly more than the cell size, so a coordinate of exactly 1 stays in the last cell: 1 /
    /// 0.2501 floors to 3, where 1 / 0.25 would give 4 and leave the table.
    /// </summary>
    private const float CellDivisor = 0.2501f;
    private const int ImpactGrowth = 4;

    public static SemanticMaterialManager? Instance { get; private set; }

    public SemanticMaterial[] m_Materials = Array.Empty<SemanticMaterial>();

    [NonSerialized] private readonly SemanticMaterial?[] m_UVTable = new SemanticMaterial?[MeshMatTable_CellsNum];
    [NonSerialized] private readonly List<ResourceCache> m_ImpactCaches = new();
    [NonSerialized] private readonly List<Effect> m_Effects = new();
    [NonSerialized] private GameObject? m_AudioObj;
    [NonSerialized] private AudioSource? m_AudioSrc;
    [NonSerialized] private ResourceCache? m_GfxCache_DisabledBlood;

    /// <summary>The manager's audio source (destructible parts play their hit sounds on it).</summary>
    public AudioSource? Audio => m_AudioSrc;

    public int RunningEffects => m_Effects.Count;

    public IReadOnlyList<ResourceCache> ImpactCaches => m_ImpactCaches;

    public ResourceCache? DisabledBloodCache => m_GfxCache_DisabledBlood;

    /// <summary>Level time: the time manager's when there is one.</summary>
    internal static float LevelTime => TimeManager.Instance is { } tm ? tm.m_TimeSinceLevelLoad : Time.timeSinceLevelLoad;

    private void Awake()
    {
        // A duplicate stops here and so has no audio source and no pools of its own.
        if (Instance is not null && Instance) return;
        Instance = this;

        m_AudioObj = new GameObject("AudioEffectSource");
        m_AudioSrc = m_AudioObj.AddComponent<AudioSource>();
        m_AudioSrc.playOnAwake = false;
        m_AudioSrc.minDistance = 1f;
        m_AudioSrc.maxDistance = 20f;
        m_AudioSrc.rolloffMode = AudioRolloffMode.Linear;

        Array.Clear(m_UVTable);
        ReadOnlySpan<E_SemanticMaterialID> cells =
        [
            E_SemanticMaterialID.Concrete, E_SemanticMaterialID.Ceramic, E_SemanticMaterialID.Wood, E_SemanticMaterialID.Fabric,
            E_SemanticMaterialID.Glass, E_SemanticMaterialID.Metal, E_SemanticMaterialID.Paper, E_SemanticMaterialID.Water,
        ];
        // Fills the first two rows of four; cells 8 to 15 stay null, so a coordinate there finds
        // nothing and the lookup falls back to the physics material.
        for (var i = 0; i < cells.Length; i++) m_UVTable[i] = MaterialAt((int)cells[i]);

        m_ImpactCaches.Clear();
        // Has to run before the pools are made, since each Effect.Prepare call below adds to the
        // count it resets.
        Effect.ForgetPrepared();
        foreach (var entry in m_Materials)
            if (entry is not null) InitImpactEffectCache(entry.m_ID, entry.m_ProjectileImpact);
        // each running effect holds a pooled copy, so room for every copy made keeps a burst of impacts from growing the list
        var copies = m_GfxCache_DisabledBlood?.CacheSize ?? 0;
        // The disabled-blood pool is not in m_ImpactCaches, so the sum starts from its size.
        foreach (var pool in m_ImpactCaches) copies += pool.CacheSize;
        if (m_Effects.Capacity < copies) m_Effects.Capacity = copies;
    }

    private void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this)) return;
        Instance = null;
        // The audio object was created on its own and not as a child, so it has to be destroyed
        // explicitly.
        if (m_AudioObj is not null && m_AudioObj) Destroy(m_AudioObj);
    }

    /// <summary>
    /// Entries are found by the number of their id, so m_Materials must be ordered like
    /// E_SemanticMaterialID. The unsigned cast turns a negative index into a huge one, so one
    /// comparison covers both ends.
    /// </summary>
    private SemanticMaterial? MaterialAt(int index) => (uint)index < (uint)m_Materials.Length ? m_Materials[index] : null;

    /// <summary>
    /// Gives the entry a pool for its particle prefab. Entries with the same prefab share one pool;
    /// an entry without a prefab gets none and its impacts only make sound.
    /// </summary>
    private void InitImpactEffectCache(E_SemanticMaterialID id, SemanticMaterial.ProjectileImpact data)
    {
        if (data.m_Gfx is not { } gfx) return;
        if (id == E_SemanticMaterialID.Body)
        {
            // Body gets a second pool, used while blood is switched off; its resource name is the
            // prefab's name with "Disabled" added.
            m_GfxCache_DisabledBlood = new ResourceCache("Particles/" + gfx.name + "Disabled", data.m_ExpectedNum, ImpactGrowth);
            Effect.Prepare(m_GfxCache_DisabledBlood);
        }
        foreach (var pool in m_ImpactCaches)
        {
            if (!ReferenceEquals(pool.GetResource(), gfx)) continue;
            data.m_GfxCache = pool;
            return;
        }
        // The first entry to use a prefab creates the pool for all of them, so it takes the
        // largest expected number: entries asking for 8, 8 and 12 share a pool of 12.
        var size = 0;
        foreach (var m in m_Materials)
            if (m?.m_ProjectileImpact is { } pi && ReferenceEquals(pi.m_Gfx, gfx)) size = Math.Max(size, pi.m_ExpectedNum);
        data.m_GfxCache = new ResourceCache(gfx, size, ImpactGrowth);
        Effect.Prepare(data.m_GfxCache);
        m_ImpactCaches.Add(data.m_GfxCache);
    }

    private void Update()
    {
        for (var i = m_Effects.Count - 1; i >= 0; i--)
        {
            var e = m_Effects[i];
            if (e.IsActive()) continue;
            // ShutDown puts the record on the free list for the next Spawn, so it must leave
            // m_Effects at once; otherwise two entries could point to the same record. The
            // backward loop keeps RemoveAt from skipping any.
            e.ShutDown();
            m_Effects.RemoveAt(i);
        }
    }

    // ---- lookups ------------------------------------------------------------------------------------------

    public SemanticMaterial? GetMaterial(E_SemanticMaterialID id) => MaterialAt((int)id);

    /// <summary>The texture table's material under a coordinate, or none.</summary>
    public SemanticMaterial? GetMaterial(Vector2 uv)
    {
        // Written as a negated range test so that NaN is rejected too.
        if (!(uv.X >= 0f && uv.X <= 1f && uv.Y >= 0f && uv.Y <= 1f)) return null;
        var column = (int)MathF.Floor(uv.X / CellDivisor);
        // Row 0 is the top of the texture, where v is 1. For (0.3, 0.9) the column is 1 and the
        // row 0, which is cell 1, Ceramic.
        var row = (int)MathF.Floor((1f - uv.Y) / CellDivisor);
        return m_UVTable[column + MeshMatTable_Dim * row];
    }

    /// <summary>The first material carrying the physics material (no material matches the first without one), else entry 0.</summary>
    public SemanticMaterial? GetMaterial(PhysicMaterial? pm)
    {
        for (var i = 0; i < m_Materials.Length; i++)
        {
            var m = m_Materials[i];
            if (m is null) continue;
            if (pm is null ? m.m_PhyMaterial is null : ReferenceEquals(m.m_PhyMaterial, pm)) return m;
        }
        // Null comes back only if the array is empty or its first slot is null.
        return MaterialAt(0);
    }

    public SemanticMaterial? GetMaterial(in RaycastHit hit)
    {
        var coll = hit.collider;
        // Only mesh colliders are looked up by texture coordinate; other colliders, and cells
        // without a material, go by the physics material.
        if (coll is MeshCollider && GetMaterial(hit.textureCoord) is { } found) return found;
        return GetMaterial(coll.sharedMaterial);
    }

    /// <summary>
    /// A collision carries no texture coordinate, so a ray is cast at the collider to get one. It
    /// starts one normal length outside the first contact and runs back along the normal for up to
    /// 2 units, which takes it through the surface.
    /// </summary>
    public SemanticMaterial? GetMaterial(Collision coll)
    {
        var collider = coll.collider;
        if (collider is MeshCollider && coll.contactCount > 0)
        {
            var contact = coll.GetContact(0);
            var n = contact.normal;
            var len = n.Length();
            var dir = len < 0.00001f ? Vector3.Zero : -n / len;
            if (collider.Raycast(new Ray(contact.point + n, dir), out var hit, 2f) && GetMaterial(hit.textureCoord) is { } found) return found;
        }
        return GetMaterial(collider.sharedMaterial);
    }

    // ---- effects ------------------------------------------------------------------------------------------

    /// <summary>Impacts asked for so far, shown or not (a hit on no known material shows nothing).</summary>
    public int ProjectileImpactCount { get; private set; }

    public void SpawnProjectileImpactEffect(int projType, in RaycastHit hit)
    {
        ProjectileImpactCount++;
        var material = GetMaterial(hit);
        if (material is null) return;
        var impact = material.GetProjectileImpactData(projType);
        var pool = impact.m_GfxCache;
        // Only the particles are swapped; the clip is the same with blood on or off.
        if (material.m_ID == E_SemanticMaterialID.Body && !GuiOptions.ShowBlood) pool = m_GfxCache_DisabledBlood;
        SpawnEffect(pool, RandomClip(impact.m_Sfx), hit.point, hit.normal);
    }

    /// <summary>A thrown object bouncing: its sound only, and nothing below 1 m/s.</summary>
    public void SpawnImpactEffect(Collision coll)
    {
        // Compares squares, which spares a root. The contact test protects the GetContact(0) call
        // below.
        if (coll.relativeVelocity.LengthSquared() < 1f || coll.contactCount == 0) return;
        var material = GetMaterial(coll);
        if (material is null) return;
        SpawnEffect(RandomClip(material.m_GrenadeImpacts), coll.GetContact(0).point);
    }

    public void SpawnImpactEffect(Vector3 pos, Vector3 normal, E_SemanticMaterialID id)
    {
        var material = GetMaterial(id);
        if (material is null) return;
        // Of the surfaces named by id, only water shows particles here; the others just play a
        // clip.
        var pool = id == E_SemanticMaterialID.Water ? material.m_ProjectileImpact.m_GfxCache : null;
        SpawnEffect(pool, RandomClip(material.m_GrenadeImpacts), pos, normal);
    }

    public void SpawnPlacementEffect(in RaycastHit hit)
    {
        if (GetMaterial(hit) is { } material) SpawnEffect(material.m_GadgetsSticking, hit.point);
    }

    /// <summary>The sticking sound of the surface under the point, played at the point itself.</summary>
    public void SpawnPlacementEffect(Vector3 pos)
    {
        // Reaches from 0.2 above the point to 0.2 below it, so a point lying on or slightly under
        // the surface still finds it. No surface in reach means no sound.
        if (!Physics.Raycast(pos + new Vector3(0f, 0.2f, 0f), -Vector3.UnitY, out var hit, 0.4f, Physics.AllLayers)) return;
        if (GetMaterial(hit) is { } material) SpawnEffect(material.m_GadgetsSticking, pos);
    }

    public void SpawnEffect(AudioClip? sfx, Vector3 pos)
    {
        if (sfx is null || m_AudioSrc is null || m_AudioObj is null) return;
        // PlayOneShot takes no position, so the source has to be moved first.
        m_AudioObj.transform.position = pos;
        m_AudioSrc.PlayOneShot(sfx);
    }

    public void SpawnEffect(ResourceCache? gfxCache, AudioClip? sfx, Vector3 pos, Vector3 dir)
    {
        // Particles and sound are independent: a null pool, or a pool with no copy to give, still
        // lets the clip play.
        if (gfxCache is not null && Effect.Spawn(gfxCache, pos, dir) is { } effect) m_Effects.Add(effect);
        SpawnEffect(sfx, pos);
    }

    /// <summary>
    /// The upper bound is exclusive, so each entry can be picked. A null entry is a valid pick and
    /// means silence.
    /// </summary>
    private static AudioClip? RandomClip(List<AudioClip?>? clips) =>
        clips is null || clips.Count == 0 ? null : clips[Random.Range(0, clips.Count)];
}
