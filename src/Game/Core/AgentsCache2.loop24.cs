namespace Rotmarch.Game.Agents;

public partial class AgentsCache2
{
    /// <summary>True when the ragdoll templates of the zombies are in use.</summary>
    public static bool UsesRagdolls { get; set; }
}
