namespace Rotmarch.Game.Damage;

/// <summary>Impact and combat effects of a level.</summary>
public class CombatEffectsManager : Behaviour
{
    public static CombatEffectsManager? Instance { get; set; }

    private void Awake() => Instance = this;

    private void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

/// <summary>The post effect of nearby explosions on the main camera.</summary>
public partial class CamExplosionFXMgr : Behaviour
{
    public static CamExplosionFXMgr? Instance { get; set; }

    public int ResetCount { get; private set; }

    private void Awake() => Instance = this;

    private void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Puts the effect on the main camera's object unless it is there already.</summary>
    public static void PreloadResources()
    {
        var cam = Camera.main;
        if (cam is null || cam.GetComponent<CamExplosionFXMgr>() is not null) return;
        cam.gameObject.AddComponent<CamExplosionFXMgr>();
    }

    public static void Reset()
    {
        if (Instance is { } fx && fx) fx.ResetCount++;
    }

    /// <summary>The last wave asked for, where and with what delay.</summary>
    public ZKExplosionPostFX.S_WaveParams LastWave;
    public Vector3 LastWavePos;
    public int WaveCount;

    public bool SpawnExplosionWaveFX(Vector3 worldPos, ZKExplosionPostFX.S_WaveParams waveParams) => SpawnExplosionWaveFX(worldPos, waveParams, 0f);

    public bool SpawnExplosionWaveFX(Vector3 worldPos, ZKExplosionPostFX.S_WaveParams waveParams, float inDelay)
    {
        if (Camera.main is null) return false;
        waveParams.m_Delay = inDelay;
        LastWave = waveParams;
        LastWavePos = worldPos;
        WaveCount++;
        return true;
    }
}

/// <summary>The shock-wave post effect of explosions on the main camera.</summary>
public class ZKExplosionPostFX : Behaviour
{
    [Serializable]
    public struct S_WaveParams
    {
        public float m_Amplitude;
        public float m_Freq;
        public float m_Speed;
        public float m_Duration;
        public float m_Radius;
        public float m_Delay;
    }
}

/// <summary>The slow-time screen effect: colour wash and distortion waves.</summary>
public class ZKSlowTimeFX : Behaviour
{
    [Serializable]
    public struct S_WaveParams
    {
        public float m_Amplitude;
        public float m_Freq;
        public float m_Speed;
        public float m_Duration;
        public float m_Radius;
        public float m_Delay;
    }

    public static ZKSlowTimeFX? Instance { get; set; }

    public float m_ColorizationIntensity;
    public float m_TimeScale = 1f;

    /// <summary>The last wave asked for, and where.</summary>
    public S_WaveParams LastWave;
    public Vector2 LastWavePos;
    public int WaveCount;

    private void Awake() => Instance = this;

    private void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void EmitGrenadeExplosionWave(Vector2 normScreenPos, S_WaveParams waveParams)
    {
        LastWavePos = normScreenPos;
        LastWave = waveParams;
        WaveCount++;
    }
}
