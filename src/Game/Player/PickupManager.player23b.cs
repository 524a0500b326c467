/*
 * Keeps a list of pickups lying in the level and hands over those close to the player's agent.
 * Register adds a pickup once; CollectPickups drops entries whose object is gone, and takes a
 * pickup off the list before handing it over, so one registration yields one collection.
 */
using System.Numerics;

namespace Rotmarch.Game.Player;

public partial class PickupManager
{
    private readonly List<Pickup> m_Lying = new();

    /// <summary>A pickup now lying in the level.</summary>
    public void Register(Pickup pickup)
    {
        if (!m_Lying.Contains(pickup)) m_Lying.Add(pickup);
    }

    /// <summary>Hands the player every lying pickup within <paramref name="radius"/> of it.</summary>
    public void CollectPickups(ComponentPlayer player, float radius)
    {
        if (m_Lying.Count == 0 || player.Owner is not { } agent) return;
        var at = agent.Position;
        for (var i = m_Lying.Count - 1; i >= 0; i--)
        {
            var p = m_Lying[i];
            if (p is null || !p)
            {
                m_Lying.RemoveAt(i);
                continue;
            }
            if (Vector3.DistanceSquared(p.transform.position, at) > radius * radius) continue;
            m_Lying.RemoveAt(i);
            player.PickUp(p);
            p.gameObject.SetActive(false);
        }
    }
}
