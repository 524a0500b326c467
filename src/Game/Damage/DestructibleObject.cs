using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Damage;

/// <summary>
/// A level object whose hit points pass through its damage versions (child objects, intact first). Here the health,
/// the versions and the switching; the hit zones and the effects of each version come with the world objects.
/// </summary>
[NESEvent("Version Destroyed", "Object Destroyed")]
public partial class DestructibleObject : Behaviour, IGameZoneChild
{
    /// <summary>One damage version: shown while the health fraction is above <see cref="MinHealth"/>.</summary>
    [Serializable]
    public class DamageVersion
    {
        public GameObject? Object;
        public float MinHealth;
    }

    public float m_HitPoints = 100f;
    public bool m_IsImportantObject;
    public List<DamageVersion> m_Versions = new();

    [NonSerialized] public float m_RemainingHitPoints = 100f;
    [NonSerialized] private int m_ActiveVersion = -1;
    [NonSerialized] private NESController? m_NESController;

    public int ActiveVersion => m_ActiveVersion;

    private void Awake()
    {
        m_NESController = NESController.Find(gameObject);
        m_RemainingHitPoints = m_HitPoints;
        ShowVersionFor(1f, false);
    }

    /// <summary>Remaining over full hit points; writing clamps to 0..1 and shows the matching version.</summary>
    public float HealthCoef
    {
        get => m_HitPoints > 0f ? m_RemainingHitPoints / m_HitPoints : 0f;
        set
        {
            var coef = Math.Clamp(value, 0f, 1f);
            m_RemainingHitPoints = coef * m_HitPoints;
            ShowVersionFor(coef, true);
        }
    }

    /// <summary>Takes damage in hit points.</summary>
    public void TakeDamage(float damage)
    {
        if (damage <= 0f || m_RemainingHitPoints <= 0f) return;
        HealthCoef = (m_RemainingHitPoints - damage) / Math.Max(m_HitPoints, 1e-6f);
    }

    private void ShowVersionFor(float coef, bool raise)
    {
        var wanted = -1;
        for (var i = 0; i < m_Versions.Count; i++)
        {
            if (coef > m_Versions[i].MinHealth || i == m_Versions.Count - 1)
            {
                wanted = i;
                break;
            }
        }
        if (wanted == m_ActiveVersion) return;
        var previous = m_ActiveVersion;
        for (var i = 0; i < m_Versions.Count; i++) m_Versions[i].Object._SetActiveRecursively(i == wanted);
        m_ActiveVersion = wanted;
        if (!raise || m_NESController is null || wanted < previous) return;
        m_NESController.SendGameEvent(this, "Version Destroyed");
        if (coef <= 0f) m_NESController.SendGameEvent(this, "Object Destroyed");
    }

    public bool IsActivatedWithGameZone() => true;

    [NESAction]
    public void Enable()
    {
        gameObject.SetActive(true);
        HealthCoef = 1f;
    }

    [NESAction]
    public void Disable() => gameObject.SetActive(false);

    public void Reset() => HealthCoef = 1f;
}
