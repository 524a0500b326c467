using Rotmarch.Game.Agents;
using Rotmarch.Game.Damage;

namespace Rotmarch.Game.Player;

/// <summary>A cutter's blades: the leg they cut off, and the share of its maximum health a victim keeps.</summary>
public partial class BladesChopperDamage : MeleeDamageData
{
    public E_BodyPart ChoppedOffPart;
    public float ReducedHealthCoef = 1f;

    public BladesChopperDamage(E_BodyPart part) => ChoppedOffPart = part;
}
