namespace Rotmarch.Game.Player;

/// <summary>The line a projectile draws behind itself: started at a point, extended each frame, faded out at the end.</summary>
public class ProjectileTrail : Behaviour
{
    public float FadeOutTime = 0.3f;
    public int MaxPoints = 16;

    [NonSerialized] public readonly List<Vector3> Points = new();
    private float m_FadeTimer = -1f;

    public bool IsFading => m_FadeTimer >= 0f;

    public void On() => gameObject.SetActive(true);

    public void Off()
    {
        Points.Clear();
        m_FadeTimer = -1f;
        gameObject.SetActive(false);
    }

    public void InitTrail(Vector3 pos)
    {
        Points.Clear();
        Points.Add(pos);
        m_FadeTimer = -1f;
    }

    public void UpdateAddTrailPos(Vector3 pos)
    {
        if (Points.Count >= MaxPoints) Points.RemoveAt(0);
        Points.Add(pos);
    }

    public void FadeOut() => m_FadeTimer = 0f;

    private void Update()
    {
        if (m_FadeTimer < 0f) return;
        m_FadeTimer += Time.deltaTime;
        if (m_FadeTimer >= FadeOutTime) Off();
    }
}
