namespace Rotmarch.Game.Damage;

/// <summary>One confirmed hit of a cast, valid until the end of the frame.</summary>
public partial class HitInfo
{
    public RaycastHit data;
    public HitZone? hitZone;
}
