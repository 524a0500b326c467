using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Player;

/// <summary>One gadget in the agent's inventory, as far as the damage path uses it.</summary>
public partial class Item
{
    public E_ItemBehaviour ItemBehaviour;
    public int Count = 1;
    public int Revives;

    public bool IsAvailableForUse() => Count > 0;

    /// <summary>Brings the dying owner back and clears the zombies around; the effect itself is the item's.</summary>
    public void ReviveAndKill(AgentHuman owner)
    {
        Count--;
        Revives++;
    }
}
