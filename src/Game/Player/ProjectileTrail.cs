/*
 * Draws the line behind a flying projectile with a LineRenderer and fades it out. InitTrail starts
 * the line and must come before the position updates; UpdateAddTrailPos then takes the
 * projectile's place and either moves the last vertex or fixes points and goes on with a new head.
 * Update works out the alpha from two clocks, the time since InitTrail and the time since FadeOut.
 * GrenadeTrail keeps the drawing and the fade and replaces the rule for when a point is fixed.
 */
namespace Rotmarch.Game.Player;

/// <summary>
/// The line behind a crossbow bolt: fixed points where the flight turns by more than an angle, a moving head, and a
/// fade over its life and at the end.
/// </summary>
public class ProjectileTrail : Behaviour
{
    public const float FADEOUT_TIME = 0.7f;
    private const string TintColor = "_TintColor";

    public float m_BeamNoFadeDuration = 1f;
    public float m_BeamFadeDuration = 2f;
    public float m_AngleLimitForNewSegment = 6f;
    [NonSerialized] public float m_InitTimer;
    /// <summary>
    /// Game time at which FadeOut was called; -1 means no fade, and the tests look for a value
    /// above 0.
    /// </summary>
    [NonSerialized] public float m_FadeOutTimer = -1f;
    [NonSerialized] public LineRenderer? m_LineRenderer;
    [NonSerialized] public Vector3 m_TrailInitPos;
    [NonSerialized] public int m_VertexCount;
    [NonSerialized] public Vector3 m_TrailAPos;
    [NonSerialized] public Vector3 m_TrailBPos;

    protected static float GameTime => Time.timeSinceLevelLoad;

    protected virtual void Awake() => m_LineRenderer = GetComponent<LineRenderer>() ?? gameObject.AddComponent<LineRenderer>();

    public bool IsFading => m_FadeOutTimer > 0f;

    public void On() => gameObject.SetActive(true);

    public void Off()
    {
        m_FadeOutTimer = -1f;
        gameObject.SetActive(false);
    }

    public void InitTrail(Vector3 inPos)
    {
        m_InitTimer = GameTime;
        m_TrailInitPos = m_TrailAPos = m_TrailBPos = inPos;
        m_FadeOutTimer = -1f;
        if (m_LineRenderer is null) return;
        m_LineRenderer.useWorldSpace = true;
        m_VertexCount = 2;
        m_LineRenderer.positionCount = 2;
        m_LineRenderer.SetPosition(0, inPos);
        m_LineRenderer.SetPosition(1, inPos);
        // Update leaves the colours alone while the alpha is 1, so a line that had faded must be
        // made opaque here.
        SetAlpha(1f);
    }

    public virtual void AddTrailPos(Vector3 inPos)
    {
        m_TrailAPos = m_TrailBPos;
        m_TrailBPos = inPos;
        AppendPoint(inPos);
    }

    /// <summary>
    /// Keeps m_VertexCount equal to positionCount, with the last vertex as the moving head: from
    /// two vertices, index 1 is fixed at the point, the count becomes 3 and index 2 starts as the
    /// new head in the same place.
    /// </summary>
    protected void AppendPoint(Vector3 inPos)
    {
        if (m_LineRenderer is null) return;
        m_LineRenderer.SetPosition(m_VertexCount - 1, inPos);
        m_VertexCount++;
        m_LineRenderer.positionCount = m_VertexCount;
        m_LineRenderer.SetPosition(m_VertexCount - 1, inPos);
    }

    public void UpdateTrailPos(Vector3 inPos)
    {
        if (m_LineRenderer is not null && m_VertexCount > 0) m_LineRenderer.SetPosition(m_VertexCount - 1, inPos);
    }

    /// <summary>Directions are compared as seen from the world origin, so far from it new points come seldom.</summary>
    public virtual void UpdateAddTrailPos(Vector3 inPos)
    {
        var a1 = AngleDeg(m_TrailAPos, m_TrailBPos);
        var a2 = AngleDeg(inPos, m_TrailAPos);
        if (MathF.Abs(a1 - a2) > m_AngleLimitForNewSegment) AddTrailPos(inPos);
        else UpdateTrailPos(inPos);
    }

    protected static float AngleDeg(Vector3 a, Vector3 b)
    {
        var d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        // Rounding can carry the quotient just past 1, where Acos gives NaN, hence the clamp.
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * 180f / MathF.PI;
    }

    public void FadeOut() => m_FadeOutTimer = GameTime;

    public bool IsVisible() => GameTime - m_InitTimer < m_BeamNoFadeDuration + m_BeamFadeDuration;

    /// <summary>The line's alpha at game time t.</summary>
    public float AlphaAt(float t)
    {
        // With 1 s unfaded and 2 s of fade, the alpha is 0.5 two seconds after InitTrail; a
        // FadeOut called 0.35 s before that moment halves it to 0.25.
        var alpha = 1f;
        if (t - m_InitTimer > m_BeamNoFadeDuration && m_BeamFadeDuration > 0f)
            alpha = 1f - (t - m_InitTimer - m_BeamNoFadeDuration) / m_BeamFadeDuration;
        if (m_FadeOutTimer > 0f) alpha *= 1f - Math.Clamp((t - m_FadeOutTimer) / FADEOUT_TIME, 0f, 1f);
        return alpha;
    }

    private void Update()
    {
        var alpha = AlphaAt(GameTime);
        if (MathF.Abs(alpha - 1f) > 1e-4f) SetAlpha(alpha);
    }

    private void SetAlpha(float alpha)
    {
        if (m_LineRenderer is null) return;
        var mat = m_LineRenderer.sharedMaterial;
        if (mat is not null && mat.HasProperty(TintColor))
        {
            var c = m_LineRenderer.material!.GetColor(TintColor);
            c.a = alpha;
            m_LineRenderer.material!.SetColor(TintColor, c);
        }
        var s = m_LineRenderer.startColor;
        var e = m_LineRenderer.endColor;
        s.a = e.a = Math.Clamp(alpha, 0f, 1f);
        m_LineRenderer.SetColors(s, e);
    }
}

/// <summary>The line behind a launcher shell: a fixed point every segment length along the flight and a moving head.</summary>
public class GrenadeTrail : ProjectileTrail
{
    public float m_MaxSegments = 10f;
    public float m_SegmentLength = 1f;

    public override void AddTrailPos(Vector3 inPos)
    {
        m_TrailAPos = inPos;
        AppendPoint(inPos);
    }

    public override void UpdateAddTrailPos(Vector3 inPos)
    {
        var l = m_SegmentLength;
        var d = Vector3.Distance(inPos, m_TrailAPos);
        // With a segment length of 0 the loop would not shorten d and would not end, so no points
        // are added then.
        if (d > l && l > 0f)
        {
            var u = Vector3.Normalize(inPos - m_TrailAPos);
            // AddTrailPos moves m_TrailAPos on, so each point lies one length past the last: with
            // length 1 and d 3.5, three points are fixed and the head ends 0.5 beyond.
            while (l < d)
            {
                AddTrailPos(m_TrailAPos + u * l);
                d -= l;
            }
        }
        UpdateTrailPos(inPos);
    }
}
