using Rotmarch.Engine;

namespace Rotmarch.Game.Damage;

/// <summary>A body part's zone that hits reach its owner through.</summary>
public partial class HitZone : Behaviour
{
    public float DamageModifier = 1f;

    /// <summary>Clears what the zone accumulated during one life of its owner.</summary>
    public virtual void Reset()
    {
    }
}
