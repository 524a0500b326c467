using Rotmarch.Game.Core;

namespace Rotmarch.Game.Player;

public partial class ComponentPlayer
{
    /// <summary>Power-ups handed over, each with the kills it stays active for.</summary>
    public readonly List<(E_ItemID Item, int Kills)> PowerupsGiven = new();

    public void AddPowerup(E_ItemID powerup, int killsToDeactivate) => PowerupsGiven.Add((powerup, killsToDeactivate));

    /// <summary>Asked for by ammunition use points; the player's rounds are refilled elsewhere.</summary>
    public void LoadAllWeapon() { }
}
