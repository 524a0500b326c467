namespace Rotmarch.Game.Foundation;

/// <summary>Bobs its object about where it stood at start: a sine per axis of game time (radians).</summary>
public class SineMover : Behaviour
{
    public float m_SineAmplitudeX;
    public float m_SineFreqX = 1f;
    public float m_SineAmplitudeY;
    public float m_SineFreqY = 1f;
    public float m_SineAmplitudeZ;
    public float m_SineFreqZ = 1f;
    private Transform? m_Transform;
    private Vector3 m_BasePos;

    private void Start()
    {
        m_Transform = transform;
        m_BasePos = m_Transform.position;
    }

    private void LateUpdate()
    {
        if (m_Transform is null) return;
        var t = Time.time;
        m_Transform.position = m_BasePos + new Vector3(
            m_SineAmplitudeX * MathF.Sin(t * m_SineFreqX),
            m_SineAmplitudeY * MathF.Sin(t * m_SineFreqY),
            m_SineAmplitudeZ * MathF.Sin(t * m_SineFreqZ));
    }
}
