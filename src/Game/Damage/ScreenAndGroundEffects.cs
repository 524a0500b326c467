/*
 * Lays blood sprites on the ground and keeps a set of short-lived drops in a decal mesh; the two
 * classes share no state. On the ground side, a splash enters Sprites at once, while a splatter
 * enters it only after a coroutine has grown it, and the physics step trims the list to its cap.
 * On the drop side, SpawnDrops adds decals and raises m_DecalsVersion. LateUpdate expires old
 * decals and rebuilds the mesh whenever that version differs from m_BuffersVersion.
 */
using System.Collections;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Damage;

/// <summary>Blood splashes laid on the ground through the sprite batcher, at most <see cref="MaxSprites"/> kept.</summary>
public class SpriteEffectsManager : Behaviour
{
    public int MaxSprites = 30;

    [NonSerialized] public readonly List<Sprite> Sprites = new();
    [NonSerialized] public SpriteManager? m_SpriteManager;

    /// <summary>
    /// One shared wait object, so a growing splatter allocates no new one each frame.
    /// </summary>
    private static readonly WaitForEndOfFrame s_EndOfFrame = new();

    /// <summary>
    /// RunState.Instance returns a reference to a storage slot, which is why the setter can assign
    /// to the result of a call.
    /// </summary>
    public static SpriteEffectsManager? Instance
    {
        get => RunState.Instance<SpriteEffectsManager>();
        set => RunState.Instance<SpriteEffectsManager>() = value;
    }

    private void Awake()
    {
        Instance = this;
        m_SpriteManager = GetComponent<SpriteManager>();
    }

    public void CreateBlood(Vector3 pos)
    {
        // Tested before Ground runs, so no game object is left behind without a sprite.
        if (m_SpriteManager is null) return;
        var w = Random.Range(0.5f, 0.8f);
        var go = Ground("splash", pos + new Vector3(0f, 0.01f, 0f));
        var sprite = Random.value < 0.5f
            ? m_SpriteManager.AddSprite(go, w, w, 0, 256, 128, 128, false)
            : m_SpriteManager.AddSprite(go, w, w, 128, 128, 128, 128, false);
        Sprites.Add(sprite);
    }

    public void CreateBloodSlatter(Transform t, float minLen, float maxLen)
    {
        if (m_SpriteManager is null) return;
        var target = Random.Range(minLen, maxLen);
        var go = Ground("splatter", t.position);
        var sprite = m_SpriteManager.AddSprite(go, 0.2f, 0.2f, 0, 128, 128, 128, false);
        StartCoroutine(Grow(sprite, target));
    }

    private static GameObject Ground(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        // Random whole-degree turn about the vertical axis, converted to radians; the integer
        // range leaves out 360, which would repeat 0.
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Random.Range(0, 360) * MathF.PI / 180f);
        return go;
    }

    /// <summary>
    /// Grows from 0.5 by 0.8 units per second until the target: a target of 1.3 takes (1.3 - 0.5) /
    /// 0.8 = 1 second. A target below 0.5 is reached on the first pass, because Min clamps to it.
    /// The sprite joins Sprites only at the end, so the cap cannot remove it while it is still
    /// being resized.
    /// </summary>
    private IEnumerator Grow(Sprite sprite, float target)
    {
        var size = 0.5f;
        while (true)
        {
            yield return s_EndOfFrame;
            size = MathF.Min(size + 0.8f * Time.deltaTime, target);
            sprite.SetSizeXZ(size, size);
            sprite.Transform();
            if (size >= target) break;
        }
        Sprites.Add(sprite);
    }

    /// <summary>One sprite over the cap goes per physics step, oldest first.</summary>
    private void FixedUpdate()
    {
        if (Sprites.Count <= MaxSprites) return;
        Remove(Sprites[0]);
        Sprites.RemoveAt(0);
    }

    public void ReleaseBloodSprites()
    {
        for (var i = 0; i < Sprites.Count; i++) Remove(Sprites[i]);
        Sprites.Clear();
    }

    private void Remove(Sprite s)
    {
        // The client is read before the sprite is given back, so destroying it does not depend on
        // what the sprite holds afterwards.
        var client = s.client;
        m_SpriteManager?.RemoveSprite(s);
        if (client is not null && client) Destroy(client);
    }
}

/// <summary>Drops on the screen kept as a decal mesh like the blood on screen; the mesh is built but not drawn.</summary>
public class ScreenDrops : Behaviour
{
    /// <summary>
    /// Only the X of the two sizes is used for the random pick, and it serves both sides, so drops
    /// are square.
    /// </summary>
    public Vector2 m_DropMinSize = new(0.1f, 0.1f);
    public Vector2 m_DropMaxSize = new(0.2f, 0.2f);
    public float m_DropsDuration = 2.5f;
    public float m_DropsDurationVariation = 0.1f;
    public uint m_MaxVisibleDrops = 200;
    public int m_DropsTexNumTiles = 2;

    [NonSerialized] public uint m_DecalsVersion;
    /// <summary>
    /// The m_DecalsVersion the mesh was last built from.
    /// </summary>
    [NonSerialized] public uint m_BuffersVersion;
    [NonSerialized] public float m_AspectRatio = 1f;
    [NonSerialized] public uint m_NumSpawnedDrops;
    [NonSerialized] public readonly List<BloodFXManager.DecalInfo> m_Decals = new();

    [NonSerialized] private MeshRenderer? m_Renderer;
    [NonSerialized] private Mesh? m_Mesh;
    [NonSerialized] private readonly ScreenDecalMesh m_MeshData = new();

    public static ScreenDrops? Instance { get; private set; }

    private static float LevelTime => TimeManager.Instance is { } tm ? tm.m_TimeSinceLevelLoad : Time.timeSinceLevelLoad;

    private void Awake()
    {
        // The second test matters because a destroyed object can still be a non-null reference. A
        // duplicate leaves here without a mesh, and LateUpdate then stops at its null check.
        if (Instance is not null && Instance) return;
        Instance = this;
        var mf = gameObject.AddComponent<MeshFilter>();
        m_Renderer = gameObject.AddComponent<MeshRenderer>();
        m_Mesh = new Mesh { name = "ScreenDrops" };
        m_Mesh.MarkDynamic();
        mf.mesh = m_Mesh;
        name = "ScreenDrops";
    }

    private void OnDestroy()
    {
        // A duplicate being destroyed must not clear the reference to the live one.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public int NumDecals() => m_Decals.Count;

    public Mesh? GetMesh() => m_Mesh;

    public void KillDecalById(int id)
    {
        for (var i = m_Decals.Count - 1; i >= 0; i--)
            if (m_Decals[i].m_Id == id) m_Decals.RemoveAt(i);
    }

    /// <summary>
    /// Adds up to cnt drops and silently drops the rest at the cap: with 190 counted and a cap of
    /// 200, a request for 20 adds 10.
    /// </summary>
    public void SpawnDrops(uint cnt)
    {
        // At least one tile, so the division below cannot be by zero. With 2 tiles each is 0.5
        // wide and a corner coordinate is 0 or 0.5.
        var tiles = Math.Max(1, m_DropsTexNumTiles);
        var tile = 1f / tiles;
        while (m_NumSpawnedDrops < m_MaxVisibleDrops && cnt > 0)
        {
            cnt--;
            var size = Random.Range(m_DropMinSize.X, m_DropMaxSize.X);
            var uv = new Vector2(Random.Range(0, tiles) * tile, Random.Range(0, tiles) * tile);
            m_Decals.Add(new BloodFXManager.DecalInfo
            {
                m_Pos = new Vector2(Random.Range(-1f, 1f), Random.Range(-1f, 1f)),
                m_Size = new Vector2(size, size),
                m_UVMin = uv,
                m_UVMax = uv + new Vector2(tile, tile),
                m_Duration = m_DropsDuration + Random.Range(0f, m_DropsDuration * m_DropsDurationVariation),
                m_SpawnTime = LevelTime,
                m_IsDrop = true,
                m_Id = -1,
            });
            m_NumSpawnedDrops++;
        }
        m_DecalsVersion++;
    }

    private void LateUpdate()
    {
        if (Camera.main is null) return;
        m_AspectRatio = (float)Screen.width / Math.Max(1, Screen.height);
        var now = LevelTime;
        var removed = false;
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = m_Decals.Count - 1; i >= 0; i--)
        {
            var d = m_Decals[i];
            // Strict comparison: a drop whose age equals its duration lives one more frame. With
            // the defaults a duration lies between 2.5 and 2.75 seconds.
            if (!(d.m_Duration < now - d.m_SpawnTime)) continue;
            m_Decals.RemoveAt(i);
            m_NumSpawnedDrops--;
            removed = true;
        }
        if (removed) m_DecalsVersion++;
        if (m_DecalsVersion == m_BuffersVersion || m_Mesh is null) return;
        m_MeshData.Rebuild(m_Mesh, m_Decals, m_AspectRatio, 1f);
        m_BuffersVersion = m_DecalsVersion;
        if (m_Renderer is not null) m_Renderer.enabled = false;
    }
}
