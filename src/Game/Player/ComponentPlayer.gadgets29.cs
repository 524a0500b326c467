using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Player;

public partial class ComponentPlayer
{
    /// <summary>What the player collects: money bags or rounds for one weapon.</summary>
    public void PickUp(Pickup pickup)
    {
        switch (pickup)
        {
            case Pickup_Money money: MoneyPickedUp(money.m_Amount, 3001060); break;
            case Pickup_Ammo ammo: Owner?.WeaponComponent?.AddAmmoToWeapon(ammo.m_WeaponID, ammo.m_Amount); break;
        }
    }

    /// <summary>Credits money bags to the round; a positive text id would announce them.</summary>
    public void MoneyPickedUp(int units, int textId)
    {
        if (units <= 0) return;
        Core.Game.Instance?.PlayerPersistentInfo.AddMoneyBags(units);
    }
}
