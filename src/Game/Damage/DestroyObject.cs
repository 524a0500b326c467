/*
 * Takes projectile and range damage off a prop's health and hides the prop when that falls below
 * zero. Both hit handlers feed TakeDamage, which calls Break; Break clears m_Active, and further
 * damage is dropped until Reset. Reset restores the health that Start stored, so Start has to run
 * before it.
 */
using Rotmarch.Game.Agents;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Damage;

/// <summary>A prop that disappears (renderer and collider off) once its health drops below zero.</summary>
public class DestroyObject : Behaviour
{
    public float Health = 10f;
    public AudioSource? Sound;

    [NonSerialized] public float DefaultHealth;
    [NonSerialized] private bool m_Active = true;
    [NonSerialized] public GameObject? GameObject;

    public bool IsActive => m_Active;

    private void Start()
    {
        GameObject = gameObject;
        DefaultHealth = Health;
    }

    public virtual void Break()
    {
        m_Active = false;
        if (Sound is not null) Sound.Play();
        SetVisible(false);
    }

    public virtual void Reset()
    {
        m_Active = true;
        Health = DefaultHealth;
        SetVisible(true);
    }

    /// <summary>
    /// Falls back to the component's own object when called before Start has filled the field.
    /// </summary>
    public void Enable() => (GameObject ?? gameObject).SetActive(true);

    public void Disable() => (GameObject ?? gameObject).SetActive(false);

    private void SetVisible(bool on)
    {
        if (GetComponent<Renderer>() is { } r) r.enabled = on;
        if (GetComponent<Collider>() is { } c) c.enabled = on;
    }

    public void OnProjectileHit(Projectile projectile) => TakeDamage(projectile.Damage());

    public void OnReceiveRangeDamage(AgentHuman? attacker, float damage, Vector3 impuls, E_WeaponType weaponType) => TakeDamage(damage);

    /// <summary>Breaks only below zero: health that reaches exactly 0 still stands.</summary>
    private void TakeDamage(float damage)
    {
        // A broken prop keeps its negative health; without this test each later hit would call
        // Break and play the sound again.
        if (!m_Active) return;
        Health -= damage;
        if (Health < 0f) Break();
    }
}
