/*
 * Keeps the nodes of a path search in two doubly linked lists threaded through the nodes' own Next
 * and Previous fields, so a node can sit in only one of them at a time. Membership is also
 * recorded as a flag, on the node and in the map under its NodeID, and adding or removing a node
 * updates links and flags together. Sorting happens on insertion, which lets the cheapest node be
 * taken straight from the head. ResetStorage finds the flags to undo by walking the lists, so it
 * has to run while the heads still reach the nodes.
 */
namespace Rotmarch.Game.Agents;

/// <summary>The open list, sorted by ascending F, and the closed list, newest first.</summary>
public class AStarStorage
{
    public AStarNode? headOfOpenList;
    public AStarNode? headOfClosedList;
    public ushort openSize;

    public void ResetStorage(AStarMap map)
    {
        for (AStarNode? node = headOfOpenList; node != null;)
        {
            // Read before the links are cleared below; otherwise the walk would end after its
            // first node.
            AStarNode? next = node.Next;
            map.SetAStarFlags(node.NodeID, AStarNode.E_AStarFlags.Unchecked);
            node.Next = null;
            node.Previous = null;
            node.Parent = null;
            node.Flag = AStarNode.E_AStarFlags.Unchecked;
            node = next;
        }
        for (AStarNode? node = headOfClosedList; node != null;)
        {
            AStarNode? next = node.Next;
            map.SetAStarFlags(node.NodeID, AStarNode.E_AStarFlags.Unchecked);
            node.Parent = null;
            node.Next = null;
            node.Previous = null;
            node = next;
        }
        headOfOpenList = null;
        headOfClosedList = null;
        openSize = 0;
    }

    /// <summary>Inserts by ascending F; among equal F the lower precedence goes first, then the earlier insertion.</summary>
    public void AddToOpenList(AStarNode node, AStarMap map)
    {
        // The map's flag decides, so a node that is already open stays where it is even if its F
        // has changed. To re-sort it, remove it first.
        if (map.GetAStarFlags(node.NodeID) == AStarNode.E_AStarFlags.Open) return;

        AStarNode? before = null;
        AStarNode? at = headOfOpenList;
        // With F values 3, 5, 5, 8 and a new 5, the walk passes 3, asks CompareNodes at each equal
        // 5, and if neither yields it stops at 8, placing the node after both.
        while (at != null)
        {
            if (at.F > node.F) break;
            if (at.F == node.F && map.CompareNodes(at, node)) break;
            before = at;
            at = at.Next;
        }
        node.Previous = before;
        node.Next = at;
        if (at != null) at.Previous = node;
        if (before != null) before.Next = node;
        else headOfOpenList = node;

        map.SetAStarFlags(node.NodeID, AStarNode.E_AStarFlags.Open);
        node.Flag = AStarNode.E_AStarFlags.Open;
        openSize++;
    }

    /// <summary>
    /// The returned node is in neither list and flagged Unchecked; the caller must pass it to
    /// AddToClosedList if it is to count as closed.
    /// </summary>
    public AStarNode? RemoveCheapestOpenNode(AStarMap map)
    {
        if (openSize == 0 || headOfOpenList == null) return null;
        AStarNode head = headOfOpenList;
        headOfOpenList = head.Next;
        if (headOfOpenList != null) headOfOpenList.Previous = null;
        head.Next = null;
        head.Previous = null;
        head.Flag = AStarNode.E_AStarFlags.Unchecked;
        map.SetAStarFlags(head.NodeID, AStarNode.E_AStarFlags.Unchecked);
        openSize--;
        return head;
    }

    /// <summary>
    /// Overwrites the node's links without looking at them, so the node must already be out of the
    /// open list.
    /// </summary>
    public void AddToClosedList(AStarNode node, AStarMap map)
    {
        node.Previous = null;
        node.Next = headOfClosedList;
        if (headOfClosedList != null) headOfClosedList.Previous = node;
        headOfClosedList = node;
        node.Flag = AStarNode.E_AStarFlags.Closed;
        map.SetAStarFlags(node.NodeID, AStarNode.E_AStarFlags.Closed);
    }

    public void RemoveFromClosedList(short nodeId, AStarMap map)
    {
        AStarNode? node = FindInClosedList(nodeId);
        if (node == null) return;
        Unlink(node, ref headOfClosedList, map);
    }

    public void RemoveFromOpenList(short nodeId, AStarMap map)
    {
        AStarNode? node = FindInOpenList(nodeId);
        if (node == null) return;
        Unlink(node, ref headOfOpenList, map);
        // Reached only when a node was really unlinked, which keeps the count in step.
        openSize--;
    }

    public AStarNode? FindInOpenList(short node) => Find(headOfOpenList, node);

    public AStarNode? FindInClosedList(short node) => Find(headOfClosedList, node);

    /// <summary>True when the open list holds one node but counts more.</summary>
    public bool CheckStorage()
    {
        return headOfOpenList != null && headOfOpenList.Next == null && openSize > 1;
    }

    public void Cleanup()
    {
        headOfOpenList = null;
        headOfClosedList = null;
    }

    private static AStarNode? Find(AStarNode? head, short id)
    {
        for (AStarNode? node = head; node != null; node = node.Next)
        {
            if (node.NodeID == id) return node;
        }
        return null;
    }

    /// <summary>
    /// The head is passed by reference because removing the first node must move the caller's
    /// field. The open count is left to the caller, since the closed list has none.
    /// </summary>
    private static void Unlink(AStarNode node, ref AStarNode? head, AStarMap map)
    {
        if (node.Previous != null) node.Previous.Next = node.Next;
        else head = node.Next;
        if (node.Next != null) node.Next.Previous = node.Previous;
        node.Next = null;
        node.Previous = null;
        node.Flag = AStarNode.E_AStarFlags.Unchecked;
        map.SetAStarFlags(node.NodeID, AStarNode.E_AStarFlags.Unchecked);
    }
}
