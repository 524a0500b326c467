using Rotmarch.Game.Core;

namespace Rotmarch.Game.Player;

public partial class ComponentPlayer
{
    /// <summary>The power-up in force, <see cref="E_ItemID.None"/> without one.</summary>
    public E_ItemID ActivePowerup = E_ItemID.None;
}
