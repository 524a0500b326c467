using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Damage;

/// <summary>
/// Blood on the player's screen: a full-screen overlay whose strength follows the slow-motion effect, and one mesh of
/// drops and splashes, each animated by the decal shader over its own life.
/// </summary>
public class BloodFXManager : Behaviour
{
    public struct DecalInfo
    {
        public Vector2 m_Pos;
        public Vector2 m_Size;
        public Vector2 m_UVMin;
        public Vector2 m_UVMax;
        public float m_Rot;
        public float m_SpawnTime;
        public float m_Duration;
        public bool m_IsDrop;
        public int m_Id;
    }

    public static BloodFXManager? Instance { get; set; }

    public GameObject? m_BloodOverlayMeshGameObj;
    public Material? m_Material;
    public Vector2 m_MinSize = new(0.5f, 0.5f);
    public Vector2 m_MaxSize = new(0.6f, 0.6f);
    public Vector2 m_DropMinSize = new(0.1f, 0.1f);
    public Vector2 m_DropMaxSize = new(0.2f, 0.2f);
    public float m_Duration = 5f;
    public float m_DropsDuration = 2.5f;
    public float m_DurationVariation = 0.1f;
    public float m_DropsDurationVariation = 0.1f;
    public uint m_MaxVisibleDrops = 10;
    public uint m_MaxVisibleSplashes = 15;
    public float m_HeartBeatFreqScale = 1f;
    public int m_NumSplashesDropTexTilesU = 2;
    public int m_NumSplashesDropTexTilesV = 2;
    public int m_BloodDropsTexNumTilesU = 4;
    public int m_BloodDropsTexNumTilesV = 1;

    /// <summary>0..1: the overlay's strength input; 1 shows no blood.</summary>
    [NonSerialized] public float m_CurrHealth = 1f;
    [NonSerialized] public float m_AspectRatio = 1f;
    [NonSerialized] public uint m_DecalsVersion;
    [NonSerialized] public uint m_BuffersVersion;
    [NonSerialized] public uint m_NumSpawnedDrops;
    [NonSerialized] public uint m_NumSpawnedSplashes;
    [NonSerialized] public float TimeSinceStart;
    [NonSerialized] public readonly List<DecalInfo> m_Decals = new();

    // its own source, so the splashes never shift the game's draws; a seeded run (tests, benchmarks) splashes alike every time
    private readonly System.Random m_Random = new(Rotmarch.Engine.Random.IsSeedFixed ? 0x5EED : (int)(DateTime.Now.Ticks & 0xFFFFFFFF));
    private MeshFilter? m_MeshFilter;
    private MeshRenderer? m_MeshRenderer;
    private Mesh? m_Mesh;
    private GameObject? m_Overlay;
    private Material[]? m_OverlayMaterials;
    // holds the arrays of every count up to the visible limits from the start, so a rebuild allocates nothing
    private readonly ScreenDecalMesh m_MeshData = new();

    public GameObject? Overlay => m_Overlay;
    public Mesh? DecalMesh => m_Mesh;

    private void Awake()
    {
        if (Instance is not null && Instance) return;
        Instance = this;
        BuildMeshes();
        var most = (int)(m_MaxVisibleDrops + m_MaxVisibleSplashes);
        m_MeshData.Prepare(most);
        // the list of what shows, too, would otherwise grow at the first bite that shows more than ever
        if (m_Decals.Capacity < most) m_Decals.Capacity = most;
        m_AspectRatio = Screen.width / (float)Math.Max(1, Screen.height);
    }

    private void OnDestroy()
    {
        if (m_OverlayMaterials is not null)
            foreach (var m in m_OverlayMaterials) EngineObject.Destroy(m);
        m_OverlayMaterials = null;
        m_Overlay = null;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void BuildMeshes()
    {
        m_MeshFilter = gameObject.AddComponent<MeshFilter>();
        m_MeshRenderer = gameObject.AddComponent<MeshRenderer>();
        m_MeshRenderer.sharedMaterial = m_Material;
        // without a decal material there is nothing the mesh could be drawn with
        m_MeshRenderer.enabled = m_Material is not null;
        m_MeshRenderer.castShadows = false;
        m_MeshRenderer.receiveShadows = false;
        m_Mesh = new Mesh { name = "BloodDecals" };
        m_Mesh.MarkDynamic();
        m_MeshFilter.mesh = m_Mesh;
        if (m_BloodOverlayMeshGameObj is null) return;
        m_Overlay = (GameObject)EngineObject.Instantiate(m_BloodOverlayMeshGameObj, Vector3.Zero, Quaternion.Identity);
        m_Overlay.transform.eulerAngles = new Vector3(45f, 45f, 45f);
        m_OverlayMaterials = m_Overlay.GetComponentInChildren<Renderer>()?.materials;
    }

    public float RandomNext(float min, float max) => min + (max - min) * (float)m_Random.NextDouble();

    private int RandomInt(int count) => count <= 1 ? 0 : m_Random.Next(count);

    public void SetSlomoEffectNormalized(float value) => m_CurrHealth = value;

    public static int GetNumDropsForIntensity(float intensity) => (int)(intensity * 8f) + 1;

    public static int GetNumSplashesForIntensity(float intensity) => (int)(intensity * 3f) + 1;

    public void SpawnBloodSplatterAuto(float intensity)
    {
        SpawnBloodDrops((uint)GetNumDropsForIntensity(intensity));
        SpawnBloodSplashes((uint)GetNumSplashesForIntensity(intensity));
    }

    public static Vector2 GetHeavySplatterPos(int idx) => idx switch
    {
        0 => new Vector2(-1f, 1f),
        1 => new Vector2(0f, 1f),
        2 => new Vector2(1f, 1f),
        3 => new Vector2(-1f, -1f),
        4 => new Vector2(0f, -1f),
        5 => new Vector2(1f, -1f),
        _ => Vector2.Zero,
    };

    public Vector2 CalcHeavySplatterRandomPos() => new(2f * RandomNext(0f, 1f) - 1f, 2f * RandomNext(0f, 1f) - 1f);

    public void SpawnBloodDrops(uint cnt)
    {
        if (!GuiOptions.ShowBlood) return;
        var c = -1f;
        for (var i = 0; i < cnt && m_NumSpawnedDrops < m_MaxVisibleDrops; i++)
        {
            var s = Random.Range(m_DropMinSize.X, m_DropMaxSize.X);
            var slot = 1.9f / cnt;
            var x = -0.95f + slot * (i + RandomNext(0f, 1f));
            var y = 0f;
            for (var draw = 0; draw < 5; draw++)
            {
                y = RandomNext(0f, 1f) * 1.6f - 1.2f;
                if (MathF.Abs(y - c) > 0.7f) break;
            }
            var min = Tile(RandomInt(m_BloodDropsTexNumTilesU), RandomInt(m_BloodDropsTexNumTilesV), m_BloodDropsTexNumTilesU, m_BloodDropsTexNumTilesV);
            m_Decals.Add(new DecalInfo
            {
                m_Pos = new Vector2(x, y),
                m_Size = new Vector2(s, s),
                m_UVMin = min,
                m_UVMax = min + new Vector2(1f / m_BloodDropsTexNumTilesU, 1f / m_BloodDropsTexNumTilesV),
                m_Rot = 0f,
                m_SpawnTime = TimeSinceStart,
                m_Duration = m_DropsDuration * (1f + m_DropsDurationVariation * RandomNext(0f, 1f)),
                m_IsDrop = true,
                m_Id = -1,
            });
            m_NumSpawnedDrops++;
            c = y;
        }
        m_DecalsVersion++;
    }

    /// <summary>Splashes asked for while blood is shown, drawn or not (the device grade and the visible cap may drop them).</summary>
    public int SplashesSpawned { get; private set; }

    public void SpawnBloodSplashes(uint cnt)
    {
        if (!GuiOptions.ShowBlood) return;
        SplashesSpawned += (int)cnt;
        if (DeviceInfo.PerformanceGrade is not (DeviceInfo.Performance.High or DeviceInfo.Performance.UltraHigh)) return;
        for (var i = 0; i < cnt && m_NumSpawnedSplashes < m_MaxVisibleSplashes; i++)
        {
            var s = m_MinSize.X + (m_MaxSize.X - m_MinSize.X) * RandomNext(0f, 1f);
            var min = Tile(Random.Range(0, m_NumSplashesDropTexTilesU), Random.Range(0, m_NumSplashesDropTexTilesV),
                m_NumSplashesDropTexTilesU, m_NumSplashesDropTexTilesV);
            m_Decals.Add(new DecalInfo
            {
                m_Pos = CalcHeavySplatterRandomPos(),
                m_Size = new Vector2(s, s),
                m_UVMin = min,
                m_UVMax = min + new Vector2(1f / m_NumSplashesDropTexTilesU, 1f / m_NumSplashesDropTexTilesV),
                m_Rot = RandomNext(0f, 1f) * 2f * MathF.PI,
                m_SpawnTime = TimeSinceStart,
                m_Duration = m_Duration + Random.Range(0f, m_Duration * m_DurationVariation),
                m_IsDrop = false,
                m_Id = -1,
            });
            m_NumSpawnedSplashes++;
        }
        m_DecalsVersion++;
    }

    private static Vector2 Tile(int column, int row, int tilesU, int tilesV) =>
        new(column / (float)Math.Max(1, tilesU), row / (float)Math.Max(1, tilesV));

    public void KillDecalById(int id)
    {
        for (var i = m_Decals.Count - 1; i >= 0; i--)
            if (m_Decals[i].m_Id == id) m_Decals.RemoveAt(i);
    }

    public void DbgEmit()
    {
        if (Input.GetButtonDown("Fire1")) SpawnBloodSplashes(3);
    }

    private void LateUpdate()
    {
        if (!ReferenceEquals(Instance, this)) return;
        TimeSinceStart += TimeManager.Instance?.GetRealDeltaTime() ?? Time.unscaledDeltaTime;
        var cam = Camera.main;
        if (cam is null) return;
        if (m_Overlay is not null && m_OverlayMaterials is not null)
        {
            m_Overlay.transform.position = cam.transform.position;
            var p = new Vector4(m_CurrHealth * 0.8f, m_HeartBeatFreqScale, 0f, 0f);
            foreach (var m in m_OverlayMaterials) m.SetVector("_Params", p);
        }
        m_Material?.SetFloat("_UsrTime", TimeSinceStart);
        RemoveOldDecals();
        if (m_DecalsVersion != m_BuffersVersion)
        {
            RebuildMesh();
            m_BuffersVersion = m_DecalsVersion;
        }
    }

    private void RemoveOldDecals()
    {
        var removed = false;
        for (var i = m_Decals.Count - 1; i >= 0; i--)
        {
            var d = m_Decals[i];
            if (!(d.m_Duration < TimeSinceStart - d.m_SpawnTime)) continue;
            m_Decals.RemoveAt(i);
            if (d.m_IsDrop) m_NumSpawnedDrops--;
            else m_NumSpawnedSplashes--;
            removed = true;
        }
        if (removed) m_DecalsVersion++;
    }

    private void RebuildMesh()
    {
        if (m_Mesh is not null) m_MeshData.Rebuild(m_Mesh, m_Decals, m_AspectRatio, -1f);
    }
}

/// <summary>
/// The quads of screen decals in one mesh: positions in screen units with the spawn time as depth, the life and the
/// drop mark in the second coordinates, and two far corners so the bounds never cull it.
/// </summary>
public sealed class ScreenDecalMesh
{
    // One set of arrays per decal count, kept once made: the mesh takes them as they are, so a splash that comes or
    // goes rewrites a set instead of making new arrays for the count and the mesh's copies of them.
    private sealed class Arrays
    {
        public readonly Vector3[] Vertices;
        public readonly Vector2[] UV;
        public readonly Vector2[] UV2;
        public readonly int[] Triangles;

        public Arrays(int n)
        {
            var verts = 4 * n + 2;
            Vertices = new Vector3[verts];
            UV = new Vector2[verts];
            UV2 = new Vector2[verts];
            Triangles = new int[6 * n];
            for (var k = 0; k < n; k++)
            {
                var t = 6 * k;
                Triangles[t] = 4 * k + 3; Triangles[t + 1] = 4 * k + 1; Triangles[t + 2] = 4 * k;
                Triangles[t + 3] = 4 * k + 3; Triangles[t + 4] = 4 * k + 2; Triangles[t + 5] = 4 * k + 1;
            }
        }
    }

    private readonly List<Arrays> m_BySize = new();

    /// <summary>Makes the arrays of every count up to <paramref name="most"/> decals now, as the level loads.</summary>
    public void Prepare(int most)
    {
        for (var n = m_BySize.Count; n <= most; n++) m_BySize.Add(new Arrays(n));
    }

    /// <param name="dropMark">the second coordinate of a drop's first two corners</param>
    public void Rebuild(Mesh mesh, List<BloodFXManager.DecalInfo> decals, float aspectRatio, float dropMark)
    {
        var n = decals.Count;
        Prepare(n);
        var a = m_BySize[n];
        var vertices = a.Vertices;
        var uv = a.UV;
        var uv2 = a.UV2;
        for (var k = 0; k < n; k++)
        {
            var d = decals[k];
            float w = d.m_Size.X * 0.5f, h = d.m_Size.Y * 0.5f, cos = MathF.Cos(d.m_Rot), sin = MathF.Sin(d.m_Rot);
            for (var c = 0; c < 4; c++)
            {
                var dx = c is 0 or 3 ? -w : w;
                var dy = c < 2 ? -h : h;
                vertices[4 * k + c] = new Vector3(d.m_Pos.X + cos * dx - sin * dy,
                    d.m_Pos.Y + (sin * dx + cos * dy) * aspectRatio, -d.m_SpawnTime);
                uv2[4 * k + c] = new Vector2(d.m_Duration, d.m_IsDrop && c < 2 ? dropMark : 0f);
            }
            uv[4 * k] = d.m_UVMin;
            uv[4 * k + 1] = new Vector2(d.m_UVMax.X, d.m_UVMin.Y);
            uv[4 * k + 2] = d.m_UVMax;
            uv[4 * k + 3] = new Vector2(d.m_UVMin.X, d.m_UVMax.Y);
        }
        vertices[4 * n] = new Vector3(-9999f, -9999f, -9999f);
        vertices[4 * n + 1] = new Vector3(9999f, 9999f, 9999f);
        uv[4 * n] = uv[4 * n + 1] = uv2[4 * n] = uv2[4 * n + 1] = Vector2.Zero;
        mesh.SetShared(vertices, uv, uv2, a.Triangles);
    }
}
