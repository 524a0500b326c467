/*
 * Checks a coarse collider's hit against the finer shapes on the bones below m_Root and overwrites
 * the hit with the nearest of them. EnsureRecords lists the shapes once, paired with their bones'
 * hit zones. VerifyRayCast and VerifySphereCast both run Verify, which re-poses the shapes if
 * LateUpdate has marked them dirty and then casts against each enabled one. When the answer is
 * false, the passed Hit is unchanged.
 */
namespace Rotmarch.Game.Damage;

/// <summary>
/// On the object of a coarse collider: every hit shape under a root bone with the zone of its bone. Confirms an engine
/// hit on the collider against the shapes, along the whole cast, and names the shape and zone hit.
/// </summary>
public class DummyColliderCollection : Behaviour
{
    public struct Record
    {
        public DummyCollider m_Collider;
        public HitZone? m_HitZone;
    }

    public static readonly Color Col = new(1f, 0.5f, 0.2f, 0.3f);

    /// <summary>Draws each confirmation for a moment; a developer switch, off in play.</summary>
    public static bool DrawDebug;

    public Transform? m_Root;

    [NonSerialized] public readonly List<Record> m_Records = new();
    /// <summary>
    /// Reused by each cast: the next shape overwrites it, so Verify copies out what it needs at
    /// once.
    /// </summary>
    [NonSerialized] public readonly Shape.HitInfo[] m_Hits = new Shape.HitInfo[2];
    [NonSerialized] public bool m_Dirty = true;
    private bool m_Created;

    private void Awake() => EnsureRecords();

    /// <summary>Shapes are re-posed at most once a frame, by the first confirmation after this.</summary>
    private void LateUpdate() => m_Dirty = true;

    private void EnsureRecords()
    {
        // With no root yet, m_Created stays false and the next Verify tries again. Once the list
        // is made, shapes added later aren't picked up.
        if (m_Created || m_Root is null) return;
        m_Created = true;
        CreateRecords(m_Root);
    }

    /// <summary>Descendants are listed before their parent.</summary>
    private void CreateRecords(Transform parent)
    {
        // Starts with the children, so a shape on the root itself isn't recorded.
        for (var i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            CreateRecords(child);
            var shape = child.GetComponent<DummyCollider>();
            if (shape is not null) m_Records.Add(new Record { m_Collider = shape, m_HitZone = child.GetComponent<HitZone>() });
        }
    }

    public bool VerifyRayCast(HitInfo Hit, Vector3 Origin, Vector3 Direction, float Distance) =>
        Verify(Hit, Origin, Direction, Distance, 0f, sphere: false);

    public bool VerifySphereCast(HitInfo Hit, Vector3 Origin, float Radius, Vector3 Direction, float Distance) =>
        Verify(Hit, Origin, Direction, Distance, Radius, sphere: true);

    private bool Verify(HitInfo Hit, Vector3 Origin, Vector3 Direction, float Distance, float Radius, bool sphere)
    {
        EnsureRecords();
        if (m_Dirty)
        {
            // Disabled shapes are posed too, because UpdateTransform is what enables them again.
            for (var i = 0; i < m_Records.Count; i++) m_Records[i].m_Collider.UpdateTransform();
            m_Dirty = false;
        }

        var best = float.MaxValue;
        var chosen = -1;
        var point = Vector3.Zero;
        var normal = Vector3.Zero;
        for (var i = 0; i < m_Records.Count; i++)
        {
            var shape = m_Records[i].m_Collider;
            if (!shape.enabled) continue;
            var n = sphere ? shape.SphereCast(Origin, Direction, Radius, m_Hits) : shape.RayCast(Origin, Direction, m_Hits);
            if (n <= 0) continue;
            var t = m_Hits[0].m_Time;
            // Written this way round, the test skips a NaN time as well. On a tie the shape
            // recorded first stays.
            if (!(t < best)) continue;
            // Times beyond Distance are noted in best but not chosen: with a Distance of 10 and
            // times 12, 5 and 7, 12 is noted, 5 replaces it and is chosen, and 7 is skipped. Once
            // a shape is chosen, best is its time.
            if (t <= Distance)
            {
                point = m_Hits[0].m_Point;
                normal = m_Hits[0].m_Normal;
                chosen = i;
            }
            best = t;
        }
        if (chosen < 0) return false;

        // Kept for the debug drawing before the hit's distance is replaced.
        var engineDistance = Hit.data.distance;
        Hit.data.point = point;
        Hit.data.normal = normal;
        Hit.data.distance = best;
        Hit.dummyCollider = m_Records[chosen].m_Collider;
        Hit.hitZone = m_Records[chosen].m_HitZone;
        if (DrawDebug) DrawConfirmation(Origin, Direction, engineDistance, point, normal, sphere ? Radius : 0f, best);
        return true;
    }

    private static void DrawConfirmation(Vector3 origin, Vector3 dir, float engineDistance, Vector3 point, Vector3 normal, float radius, float best)
    {
        // The grey line starts 0.5 before the engine's hit and ends 2 beyond it.
        var from = origin + dir * (engineDistance - 0.5f);
        Debug.DrawLine(from, from + dir * 2.5f, new Color(0.5f, 0.5f, 0.5f, 1f), 0.08f);
        const float s = 0.02f;
        Debug.DrawLine(point - new Vector3(s, 0f, 0f), point + new Vector3(s, 0f, 0f), Color.red, 0.08f);
        Debug.DrawLine(point - new Vector3(0f, s, 0f), point + new Vector3(0f, s, 0f), Color.red, 0.08f);
        Debug.DrawLine(point, point + normal * 0.3f, Color.red, 0.08f);
        if (radius > 0f)
        {
            // The centre of the cast sphere when it touches, not the contact point.
            var c = origin + dir * best;
            Debug.DrawLine(c - new Vector3(radius, 0f, 0f), c + new Vector3(radius, 0f, 0f), Color.blue, 0.08f);
            Debug.DrawLine(c - new Vector3(0f, radius, 0f), c + new Vector3(0f, radius, 0f), Color.blue, 0.08f);
        }
    }
}
