namespace Rotmarch.Game.Damage;

public partial class CamExplosionFXMgr
{
    /// <summary>Waves asked for; the post effect that draws them comes with the screen effects.</summary>
    public int WaveCount { get; private set; }

    public ZKExplosionPostFX.S_WaveParams LastWave;
    public Vector3 LastWavePos;

    public void SpawnExplosionWaveFX(Vector3 worldPos, ZKExplosionPostFX.S_WaveParams waveParams) => SpawnExplosionWaveFX(worldPos, waveParams, 0f);

    public void SpawnExplosionWaveFX(Vector3 worldPos, ZKExplosionPostFX.S_WaveParams waveParams, float inDelay)
    {
        waveParams.m_Delay = inDelay;
        LastWave = waveParams;
        LastWavePos = worldPos;
        WaveCount++;
    }
}
