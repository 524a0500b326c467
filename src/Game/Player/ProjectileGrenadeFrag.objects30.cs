namespace Rotmarch.Game.Player;

public partial class ProjectileGrenadeFrag
{
    /// <summary>Launch speed of a placed device's shell: its start record's direction is scaled by it.</summary>
    public float Speed = 10f;

    [NonSerialized] private bool m_RemoveWhenDone;

    /// <summary>A spawned shell's start: flies along the record's direction times <see cref="Speed"/> and goes once it has burst.</summary>
    public void Init(Item.InitData data)
    {
        m_RemoveWhenDone = true;
        Init(data, new ProjectileInitSettings { Speed = Speed * data.Dir.Length(), Agent = data.Owner });
    }

    private void LateUpdate()
    {
        if (m_RemoveWhenDone && Exploded) Destroy(gameObject);
    }
}
