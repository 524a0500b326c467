namespace Rotmarch.Game.Player;

/// <summary>The level's pick-up manager. Here the least the level script calls.</summary>
public class PickupManager
{
    public static PickupManager? m_Instance;

    public bool m_AutoCollecting;
}
