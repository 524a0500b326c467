namespace Rotmarch.Game.Damage;

/// <summary>A prop that disappears (renderer and collider off) once its health drops below zero.</summary>
public class DestroyObject : Behaviour
{
    public float Health = 10f;
    public AudioSource? Sound;

    [NonSerialized] public float DefaultHealth;
    [NonSerialized] private bool m_Active = true;

    public bool IsActive => m_Active;

    private void Start() => DefaultHealth = Health;

    public void Break()
    {
        m_Active = false;
        if (Sound is not null) Sound.Play();
        if (GetComponent<Renderer>() is { } r) r.enabled = false;
        if (GetComponent<Collider>() is { } c) c.enabled = false;
    }
}
