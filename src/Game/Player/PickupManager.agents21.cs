using System.Numerics;
using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Player;

public partial class PickupManager
{
    /// <summary>Whether a pickup of that kind was dropped at the position.</summary>
    public bool DropPickup(E_DropEvent dropEvent, E_PickupID id, Vector3 position) => false;
}
