using Rotmarch.Engine;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Player;

/// <summary>The agent's gadgets as the damage path asks for them.</summary>
public partial class ComponentGadgets : Behaviour
{
    public readonly List<Item> Gadgets = new();

    /// <summary>The first gadget of that behaviour that can be used now, if any.</summary>
    public Item? GetGadgetAvailableWithBehaviour(E_ItemBehaviour behaviour)
    {
        foreach (var item in Gadgets)
            if (item.ItemBehaviour == behaviour && item.IsAvailableForUse()) return item;
        return null;
    }
}
