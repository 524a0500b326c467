/*
 * Casts a ray along the object's forward axis each frame and keeps the first accepted hit in one
 * reused HitInfo, which other code reads through HitFound and HitInfo. The same result sets the
 * beam's drawn length. Whoever controls the beam may change m_MaxLength between casts.
 */
using Rotmarch.Game.Damage;

namespace Rotmarch.Game.Player;

/// <summary>A beam: each frame it casts along its forward axis and shows itself up to what it hit.</summary>
public class DirectionalMeshSensor : Behaviour
{
    public float m_MaxLength = 2f;
    public bool m_IgnoreTriggers = true;

    [NonSerialized] public Transform? m_XForm;
    [NonSerialized] public MeshRenderer? m_Renderer;
    [NonSerialized] public readonly HitInfo m_HitInfo = new();

    public bool HitFound => m_HitInfo.data.distance >= 0f;

    public HitInfo HitInfo => m_HitInfo;

    private void Awake()
    {
        m_XForm = transform;
        m_Renderer = GetComponent<MeshRenderer>();
        m_HitInfo.data.distance = -1f;
    }

    private void Update() => Sense();

    public void Sense()
    {
        m_XForm ??= transform;
        // A distance of -1 marks no hit, so the old result must be cleared before each cast; a
        // maximum length of 0 then leaves the beam without one.
        m_HitInfo.data = default;
        m_HitInfo.data.distance = -1f;
        m_HitInfo.hitZone = null;
        m_HitInfo.dummyCollider = null;
        m_HitInfo.dummyColliderCollection = null;
        if (m_MaxLength > 0f)
        {
            var hits = HitDetection.RayCast(m_XForm.position, m_XForm.forward, m_MaxLength, ~(1 << 2));
            for (var i = 0; i < hits.Count; i++)
            {
                if (m_IgnoreTriggers && hits[i].data.collider.isTrigger) continue;
                hits[i].CopyTo(m_HitInfo);
                break;
            }
        }
        // Without a hit the beam is drawn at its full length.
        var visible = m_HitInfo.data.distance > 0f ? m_HitInfo.data.distance : m_MaxLength;
        m_Renderer ??= GetComponent<MeshRenderer>();
        if (m_Renderer?.material is { } mat)
        {
            var local = Vector3.UnitZ;
            mat.SetVector("_Scaling", new Vector4(local, visible));
        }
    }
}
