namespace Rotmarch.Game.Damage;

/// <summary>The explosion post effect on the main camera: distortion waves.</summary>
public partial class ZKExplosionPostFX : Behaviour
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
