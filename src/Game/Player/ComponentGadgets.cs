/*
 * Holds an agent's mission items in a dictionary for lookup by id and in a list that keeps their
 * adding order; additions and removals must change both. Activate fills them from the player's
 * equip list and Deactivate destroys and clears them. A use-item action arrives through
 * HandleAction and is kept until its Throw flag is set, when LateUpdate uses the desired gadget
 * and then updates the items. Changes to the set are also passed to the HUD when there is one.
 */
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Player;

/// <summary>The items an agent holds for one mission, their recharge, and the throw the use-item animation releases.</summary>
public class ComponentGadgets : Behaviour
{
    /// <summary>The right hand: where throws start.</summary>
    public Transform? HandR;

    /// <summary>
    /// The same Item objects as in m_Order, keyed by id, so an agent holds at most one Item per id.
    /// </summary>
    [NonSerialized] public readonly Dictionary<E_ItemID, Item> Gadgets = new(E_ItemID_Comparer.Instance);
    [NonSerialized] public AgentHuman? Owner;
    /// <summary>
    /// The use-item action whose throw is still to come, or null.
    /// </summary>
    [NonSerialized] public AgentActionUseItem? AgentActionUseItem;

    // Adding order, which a dictionary does not promise once keys are removed.
    private readonly List<Item> m_Order = new();
    /// <summary>
    /// Ids handed to the HUD, refilled in place rather than allocated for each change.
    /// </summary>
    private readonly List<E_ItemID> m_Ids = new();

    private void Awake()
    {
        Owner = GetComponent<AgentHuman>();
        // Actions reach HandleAction through this subscription; without an AgentHuman on the
        // object no throw is ever picked up.
        Owner?.BlackBoard.ActionHandler += HandleAction;
    }

    public IReadOnlyList<Item> Items => m_Order;

    public void Activate()
    {
        var game = Core.Game.Instance;
        if (game is null || Owner is null) return;
        m_Ids.Clear();
        foreach (var entry in game.PlayerPersistentInfo.EquipList.Items)
        {
            // Skips empty equip slots and items of which none are left.
            if (entry.ID == E_ItemID.None || entry.Count < 1) continue;
            if (Gadgets.ContainsKey(entry.ID))
            {
                Debug.LogError(" Gadgets is already in the inventory " + entry.ID);
                continue;
            }
            var row = ItemSettingsManager.Instance.Get(entry.ID);
            if (row is null) continue;
            // Takes no more into the mission than the settings row allows: with a limit of 3 and 5
            // owned, the agent gets 3.
            Add(new Item(Owner, entry.ID, Math.Min(row.MaxCountInMisson, entry.Count)));
            // Items of infinite use are held and usable but are left out of the list given to the
            // HUD here.
            if (!row.InfiniteUse) m_Ids.Add(entry.ID);
        }
        GuiHUD.Instance?.SetGadgets(m_Ids);
    }

    public void Activate(Transform? spawn) => Activate();

    /// <summary>
    /// Destroys the items before dropping the references to them, and forgets a throw still pending
    /// so it cannot be released after the set is emptied.
    /// </summary>
    public void Deactivate()
    {
        foreach (var item in m_Order) item.Destroy();
        Gadgets.Clear();
        m_Order.Clear();
        AgentActionUseItem = null;
    }

    private void Add(Item item)
    {
        Gadgets[item.ID] = item;
        m_Order.Add(item);
    }

    private void LateUpdate()
    {
        // Waits for the action's Throw flag, so the item leaves at that point of the use and not
        // when the action starts.
        if (AgentActionUseItem is { Throw: true } action && Owner is not null)
        {
            // The gadget is looked up at the throw, not when the action began; if it is no longer
            // held, the action fails.
            var item = GetGadget(Owner.BlackBoard.Desires.Gadget);
            if (item is null)
            {
                action.SetFailed();
                return;
            }
            // Without a right-hand transform the throw starts at the chest.
            item.Use(HandR is not null ? HandR.position : Owner.ChestPosition, Owner.BlackBoard.FireDir);
            // Dropping the action makes it one use per action, since Throw may still be set in the
            // next frame.
            AgentActionUseItem = null;
        }
        for (var i = 0; i < m_Order.Count; i++) m_Order[i].Update();
    }

    public Item? GetGadget(E_ItemID id) => Gadgets.TryGetValue(id, out var item) ? item : null;

    /// <summary>
    /// Adds one item during the mission, its count capped by the settings row. A second item of the
    /// same id is refused, not added to the count.
    /// </summary>
    public void AddGadget(E_ItemID newItem, int count)
    {
        if (Owner is null) return;
        // Rebuilds the ids from the items now held, so the new id can simply be appended below.
        ListIds();
        if (Gadgets.ContainsKey(newItem))
        {
            Debug.LogError(" Gadgets is already in the inventory " + newItem);
            return;
        }
        var row = ItemSettingsManager.Instance.Get(newItem);
        if (row is null) return;
        Add(new Item(Owner, newItem, Math.Min(row.MaxCountInMisson, count)));
        m_Ids.Add(newItem);
        var hud = GuiHUD.Instance;
        // The item is already added here; a missing HUD costs just the display and the message.
        if (hud is null) return;
        hud.SetGadgets(m_Ids);
        var texts = TextDatabase.instance;
        hud.ShowMessage(GuiHUD.E_MessageType.Console, texts[3000500] + "  " + texts[row.Name], false, 7f);
    }

    public void RemoveGadget(E_ItemID oldItem)
    {
        var name = ItemSettingsManager.Instance.Get(oldItem)?.Name ?? 0;
        if (Gadgets.TryGetValue(oldItem, out var item))
        {
            // The item is destroyed and taken out of both collections before ListIds runs, so the
            // HUD gets a list without it.
            item.Destroy();
            Gadgets.Remove(oldItem);
            m_Order.Remove(item);
        }
        ListIds();
        var hud = GuiHUD.Instance;
        if (hud is null) return;
        hud.SetGadgets(m_Ids);
        var texts = TextDatabase.instance;
        hud.ShowMessage(GuiHUD.E_MessageType.Console, texts[3000505] + " " + texts[name] + " " + texts[3000510], false, 7f);
    }

    private void ListIds()
    {
        m_Ids.Clear();
        foreach (var item in m_Order) m_Ids.Add(item.ID);
    }

    /// <summary>
    /// Keeps a use-item action that has not failed; a later one replaces one still waiting for its
    /// throw.
    /// </summary>
    public void HandleAction(AgentAction action)
    {
        if (action.IsFailed()) return;
        if (action is AgentActionUseItem use) AgentActionUseItem = use;
    }

    public bool IsGadgetAvailableForUse(E_ItemID id) => GetGadget(id) is { } item && item.IsAvailableForUse();

    public bool IsGadgetAvailableWithBehaviour(E_ItemBehaviour behaviour) => GetGadgetAvailableWithBehaviour(behaviour) is not null;

    /// <summary>
    /// Searches in adding order, so of several usable items with this behaviour the earliest added
    /// is returned; null when none can be used now.
    /// </summary>
    public Item? GetGadgetAvailableWithBehaviour(E_ItemBehaviour behaviour)
    {
        foreach (var item in m_Order)
            if (item.Behaviour == behaviour && item.IsAvailableForUse()) return item;
        return null;
    }
}
