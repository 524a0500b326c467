using Rotmarch.Game.Core;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Player;

/// <summary>
/// A box in which dropped pick-ups go to the player at once. Here the switching; the hand-over comes with the
/// pick-up manager's drops.
/// </summary>
public class PickupAutoCollectZone : Behaviour, IGameZoneChild
{
    public bool m_ActivateWithGZ = true;

    public bool IsActivatedWithGameZone() => m_ActivateWithGZ;

    [NESAction]
    public void Enable() => gameObject._SetActiveRecursively(true);

    [NESAction]
    public void Disable() => gameObject._SetActiveRecursively(false);

    public void Reset() { }
}
