namespace Rotmarch.Game.Player;

/// <summary>Something lying in the level that the player collects by walking over it.</summary>
public class Pickup : Behaviour
{
}

/// <summary>Money bags.</summary>
public class Pickup_Money : Pickup
{
    public int Amount = 1;
}

/// <summary>Rounds for one weapon.</summary>
public class Pickup_Ammo : Pickup
{
    public E_WeaponID WeaponID;
    public int Amount;
}
