using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Damage;

/// <summary>Pools of hit particle effects by the kind of object hit.</summary>
public class CombatEffectsManager : Behaviour
{
    /// <summary>One copy of an effect with its emitters.</summary>
    public class CacheData
    {
        public GameObject GameObject = null!;
        public ParticleSystem[] Emitters = Array.Empty<ParticleSystem>();
        public Transform Transform = null!;

        public bool Alive()
        {
            for (var i = 0; i < Emitters.Length; i++)
                if (Emitters[i].isPlaying || Emitters[i].IsAlive(true)) return true;
            return false;
        }
    }

    /// <summary>Idle copies first in, first out, and the ones playing now.</summary>
    [Serializable]
    public class CombatEffect
    {
        public GameObject? Prefab;

        [NonSerialized] public readonly Queue<CacheData> Cache = new();
        [NonSerialized] public readonly List<CacheData> InUse = new();
        [NonSerialized] public Quaternion Temp;

        public void Fill(int count)
        {
            if (Prefab is null) return;
            for (var i = 0; i < count; i++)
            {
                var go = EngineObject.Instantiate(Prefab);
                var c = new CacheData { GameObject = go, Transform = go.transform, Emitters = go.GetComponentsInChildren<ParticleSystem>(true) };
                Cache.Enqueue(c);
                go.SetActive(false);
            }
        }

        /// <summary>An idle copy, not yet shown; the pool grows by two when it is empty.</summary>
        public CacheData? Get()
        {
            if (Cache.Count == 0) Fill(2);
            return Cache.Count > 0 ? Cache.Dequeue() : null;
        }

        public void Return(CacheData c) => InUse.Add(c);

        public void Play(Vector3 pos, Vector3 dir)
        {
            var c = Get();
            if (c is null) return;
            Return(c);
            c.GameObject.SetActive(true);
            c.Transform.position = pos;
            Temp = dir.LengthSquared() > 1e-10f ? QuaternionUtil.LookRotation(dir, Vector3.UnitY) : Quaternion.Identity;
            c.Transform.rotation = Temp;
            for (var i = 0; i < c.Emitters.Length; i++) c.Emitters[i].Play();
        }

        public void Recycle()
        {
            for (var i = InUse.Count - 1; i >= 0; i--)
            {
                var c = InUse[i];
                if (c.Alive()) continue;
                c.Transform.SetParent(null, true);
                Cache.Enqueue(c);
                InUse.RemoveAt(i);
                c.GameObject.SetActive(false);
            }
        }

        public int Total => Cache.Count + InUse.Count;
    }

    public CombatEffect PlayerHit = new();
    public CombatEffect HumanHit = new();
    public CombatEffect DefaultHit = new();
    public CombatEffect MetalHit = new();
    public CombatEffect WaterHit = new();
    public CombatEffect PlasmaGunHit = new();
    public CombatEffect MongoGunHit = new();

    [NonSerialized] public readonly Dictionary<int, CombatEffect> HitEffects = new();

    public static CombatEffectsManager? Instance { get; set; }

    private void Awake()
    {
        if (Instance is not null && Instance)
            Debug.LogError(name + " is singleton, somebody is creating another instance !!");
        Instance = this;
        PlayerHit.Fill(5);
        HumanHit.Fill(10);
        DefaultHit.Fill(10);
        MetalHit.Fill(10);
        WaterHit.Fill(10);
        PlasmaGunHit.Fill(10);
        MongoGunHit.Fill(5);
        HitEffects[0] = DefaultHit;
        HitEffects[28] = DefaultHit;
        HitEffects[27] = WaterHit;
        HitEffects[29] = MetalHit;
        HitEffects[31] = HumanHit;
    }

    public void PlayHitEffect(GameObject parent, Vector3 pos, Vector3 dir) => PlayHitEffect(parent, parent.layer, pos, dir, E_ProjectileType.None);

    public void PlayHitEffect(GameObject parent, Vector3 pos, Vector3 dir, E_ProjectileType inProjectileType) =>
        PlayHitEffect(parent, parent.layer, pos, dir, inProjectileType);

    /// <summary>Nothing for an object whose renderer is off screen; the player has its own kind, the rest go by layer.</summary>
    public void PlayHitEffect(GameObject parent, int layer, Vector3 pos, Vector3 dir, E_ProjectileType inProjectileType)
    {
        if (parent.GetComponent<Renderer>() is { } r && !r.isVisible) return;
        if (parent.GetComponent<ComponentPlayer>() is not null && PlayerHit.Prefab is not null)
        {
            PlayerHit.Play(pos, dir);
            return;
        }
        if (!HitEffects.TryGetValue(layer, out var kind) && !HitEffects.TryGetValue(0, out kind)) return;
        kind.Play(pos, dir);
    }

    private void LateUpdate()
    {
        PlayerHit.Recycle();
        HumanHit.Recycle();
        DefaultHit.Recycle();
        MetalHit.Recycle();
        WaterHit.Recycle();
        MongoGunHit.Recycle();
        PlasmaGunHit.Recycle();
    }

    private void OnDestroy()
    {
        HitEffects.Clear();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

/// <summary>Turns an explosion in the world into a shock wave of the explosion post effect on the main camera.</summary>
public partial class CamExplosionFXMgr : Behaviour
{
    public const float MinMirroredRadius = 0.75f;

    public static CamExplosionFXMgr? Instance { get; set; }

    public bool m_DebugKeys;

    [NonSerialized] private bool m_PrevDbg;

    private void Awake()
    {
        if (Instance is null || !Instance) Instance = this;
    }

    private void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Puts the explosion post effect on the main camera's object unless one exists.</summary>
    public static void PreloadResources()
    {
        if (ZKExplosionPostFX.Instance is { } fx && fx) return;
        var cam = Camera.main;
        if (cam is null) return;
        cam.gameObject.AddComponent<ZKExplosionPostFX>().enabled = false;
    }

    public static void Reset()
    {
        if (ZKExplosionPostFX.Instance is { } fx && fx) fx.Reset();
    }

    /// <summary>The post effect is switched off as soon as it has nothing to show.</summary>
    private void LateUpdate()
    {
        if (ZKExplosionPostFX.Instance is { } fx && fx && fx.enabled && fx.NumActiveEffects() == 0) fx.enabled = false;
        if (m_DebugKeys) DbgEmitFX();
    }

    public bool SpawnExplosionWaveFX(Vector3 worldPos, ZKExplosionPostFX.S_WaveParams waveParams) => SpawnExplosionWaveFX(worldPos, waveParams, 0f);

    /// <summary>
    /// False without a main camera, or behind it with a small radius; a larger wave behind the camera is mirrored in
    /// front of it.
    /// </summary>
    public bool SpawnExplosionWaveFX(Vector3 worldPos, ZKExplosionPostFX.S_WaveParams waveParams, float inDelay)
    {
        var cam = Camera.main;
        if (cam is null) return false;
        waveParams.m_Delay = inDelay;
        var local = Vector3.Transform(worldPos, cam.worldToCameraMatrix);
        if (local.Z > 0f)
        {
            if (waveParams.m_Radius < MinMirroredRadius) return false;
            local.Z = -local.Z;
        }
        var world = Vector3.Transform(local, cam.cameraToWorldMatrix);
        var vp = cam.WorldToViewportPoint(world);
        var fx = cam.GetComponent<ZKExplosionPostFX>() ?? ZKExplosionPostFX.Instance;
        if (fx is null || !fx) fx = cam.gameObject.AddComponent<ZKExplosionPostFX>();
        fx.enabled = true;
        fx.EmitGrenadeExplosionWave(new Vector2(vp.X, vp.Y), waveParams);
        return true;
    }

    private void DbgEmitFX()
    {
        var now = Input.GetKey(KeyCode.LeftControl);
        var down = now && !m_PrevDbg;
        m_PrevDbg = now;
        if (!down || Camera.main is not { } cam) return;
        var fx = cam.GetComponent<ZKExplosionPostFX>() ?? cam.gameObject.AddComponent<ZKExplosionPostFX>();
        fx.enabled = true;
        fx.EmitGrenadeExplosionWave(new Vector2(Random.value, Random.value),
            new ZKExplosionPostFX.S_WaveParams { m_Amplitude = 0.3f, m_Freq = 20f, m_Speed = 1.5f, m_Duration = 1.5f, m_Radius = 1f });
    }
}

/// <summary>A light source in the world that the screen-space light effect may pick up as a glow.</summary>
public class ScreenSpaceGlowEmitter : Behaviour
{
    public enum GlowType
    {
        Point = 0,
        Spot = 1,
    }

    public GlowType m_GlowType;
    public Color m_Color = new(1f, 1f, 1f, 1f);
    public float m_Intensity = 1f;
    public float m_Radius = 5f;
    public float m_MaxVisDist = 30f;
    public float m_ConeAngle = 30f;
    public int m_ColLayerMask = -1;

    [NonSerialized] public int m_InstanceID = -1;

    public static readonly List<ScreenSpaceGlowEmitter> ms_Instances = new();
    public static int ms_InstCnt;

    private void Awake()
    {
        m_InstanceID = ms_InstCnt++;
        if (!ms_Instances.Contains(this)) ms_Instances.Add(this);
    }

    private void OnDestroy() => ms_Instances.Remove(this);
}

/// <summary>Ticks the screen-space light effect and keeps it on exactly while it has something to show.</summary>
public class ScreenSpaceLightFXMgr : Behaviour
{
    private void LateUpdate()
    {
        if (ZKScreenSpaceVertexGridFX.Instance is not { } fx || !fx) return;
        fx.InternalUpdate();
        fx.enabled = fx.AnyEffectActive();
    }
}

/// <summary>Has no behaviour; kept so levels that name it load.</summary>
public class WaterDropletsMgr : Behaviour
{
}
