namespace Rotmarch.Game.Player;

public partial class ProjectileGrenadeFrag
{
    /// <summary>Launch speed of a placed device's shell: its start record's direction is scaled by it.</summary>
    public float Speed = 10f;

    /// <summary>A spawned shell's start: flies along the record's direction times <see cref="Speed"/>.</summary>
    public void Init(Item.InitData data) =>
        Init(data, new ProjectileInitSettings { Speed = Speed * data.Dir.Length(), Agent = data.Owner });
}
