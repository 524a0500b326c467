namespace Rotmarch.Game.Agents;

public partial class AgentHuman
{
    /// <summary>The agent's weapons, or none.</summary>
    public Player.ComponentWeapons? WeaponComponent => GetComponent<Player.ComponentWeapons>();
}
