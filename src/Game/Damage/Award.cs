using System.Collections;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Damage;

/// <summary>
/// A pick-up lying in the level: collected once the player stands close to it and looks its way. The reward is paid
/// once, after its delay or when the pick-up's effects have ended, whichever comes first.
/// </summary>
public class Award : Behaviour
{
    public const float SafeToDestroyCheckPeriod = 0.1f;
    public const float PlayerProxymityCheckPeriod = 0.2f;

    private const float MaxViewAngle = 1.3962634f;
    private const float MaxUpAngle = 1.2217305f;

    public GameObject? m_RootObject;
    public float m_PickupDelay;
    public string m_OnPickupAnim = "";
    public AudioClip? m_OnPickupSound;
    public ParticleSystem? m_OnPickupParticle;
    public float m_DetectionDistance = 1.5f;

    [NonSerialized] private Transform? m_Transform;
    [NonSerialized] private Animation? m_Anims;
    [NonSerialized] private AudioSource? m_Audio;
    [NonSerialized] public float m_Time2Check;

    /// <summary>Collected: the reward has been scheduled or paid.</summary>
    public bool Collected => m_Time2Check == float.MaxValue;

    private void Start()
    {
        m_Transform = transform;
        m_Anims = GetComponent<Animation>();
        m_Audio = GetComponent<AudioSource>();
        m_Time2Check = 0f;
    }

    private void Update()
    {
        m_Time2Check -= Time.deltaTime;
        if (m_Time2Check > 0f) return;
        m_Time2Check = PlayerProxymityCheckPeriod;
        if (Player.Player.Instance?.Owner is not { } agent || Camera.main is not { } cam) return;
        if (!InReach(m_Transform ?? transform, agent.Position, cam.transform.forward, m_DetectionDistance)) return;
        PickedUp();
        m_Time2Check = float.MaxValue;
    }

    /// <summary>Above or a little below the player's feet, within reach, in view and facing the player with its top.</summary>
    public static bool InReach(Transform award, Vector3 playerPos, Vector3 viewDir, float detectionDistance)
    {
        var d = award.position - playerPos;
        if (d.Y < -0.1f || d.Y > 2f) return false;
        if (d.X * d.X + d.Z * d.Z > detectionDistance * detectionDistance) return false;
        var len = d.Length();
        if (len < 1e-5f) return true;
        var dir = d / len;
        return Angle(viewDir, dir) <= MaxViewAngle && Angle(award.up, dir) <= MaxUpAngle;
    }

    private static float Angle(Vector3 a, Vector3 b)
    {
        var la = a.Length();
        if (la < 1e-6f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a / la, b), -1f, 1f));
    }

    public void PickedUp()
    {
        Invoke(nameof(OnPickedUp), MathF.Max(0f, m_PickupDelay));
        var withSound = m_Audio is not null && m_OnPickupSound is not null;
        if (withSound)
        {
            m_Audio!.Stop();
            m_Audio.clip = m_OnPickupSound;
            m_Audio.Play();
        }
        var withAnim = m_Anims is not null && !string.IsNullOrEmpty(m_OnPickupAnim);
        if (withAnim) m_Anims!.Play(m_OnPickupAnim);
        m_OnPickupParticle?.Play();
        StartCoroutine(Remove(withAnim, withSound));
    }

    private IEnumerator Remove(bool withAnim, bool withSound)
    {
        while (withAnim && m_Anims is not null && m_Anims && m_Anims.isPlaying) yield return null;
        while (withSound && m_Audio is not null && m_Audio && m_Audio.isPlaying) yield return null;
        var particle = m_OnPickupParticle;
        while (particle is not null && particle && (particle.isPlaying || particle.IsAlive(true))) yield return null;
        if (IsInvoking(nameof(OnPickedUp)))
        {
            CancelInvoke(nameof(OnPickedUp));
            OnPickedUp();
        }
        m_RootObject._SetActiveRecursively(false);
    }

    /// <summary>The reward.</summary>
    public virtual void OnPickedUp() { }
}

/// <summary>An award of money bags, a random whole number in its range.</summary>
public class Award_Money : Award
{
    public const int MoneyTextId = 3001050;

    public int m_MoneyRangeMin = 8;
    public int m_MoneyRangeMax = 12;

    public override void OnPickedUp()
    {
        var player = Player.Player.Instance;
        if (player is null) return;
        player.MoneyPickedUp(Random.Range(m_MoneyRangeMin, m_MoneyRangeMax + 1), MoneyTextId);
    }
}
