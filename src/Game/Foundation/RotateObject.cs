namespace Rotmarch.Game.Foundation;

/// <summary>Spins its object about its own axes while it is on screen, on real time so slow motion does not slow it.</summary>
public class RotateObject : Behaviour
{
    private Transform? m_Transform;
    private Renderer? m_Mesh;

    /// <summary>Degrees per second about the object's own x, y and z axes.</summary>
    public float m_RotationSpeedX;
    public float m_RotationSpeedY;
    public float m_RotationSpeedZ;

    /// <summary>Scales the spin (pick-ups set it).</summary>
    public float SpeedMultiplier { get; set; } = 1f;

    private void Awake()
    {
        m_Transform = transform;
        m_Mesh = GetComponent<Renderer>();
        SpeedMultiplier = 1f;
    }

    private void Update()
    {
        if (Time.deltaTime == 0f || m_Mesh is null || !m_Mesh || !m_Mesh.isVisible) return;
        var step = GameClock.RealDeltaTime * SpeedMultiplier;
        if (step > 0.001f) m_Transform!.Rotate(new Vector3(step * m_RotationSpeedX, step * m_RotationSpeedY, step * m_RotationSpeedZ), Space.Self);
    }
}
