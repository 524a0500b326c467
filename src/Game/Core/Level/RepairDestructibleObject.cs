/*
 * Raises the health of the destructible object above it in the hierarchy while the player is
 * present and no living enemy is. OnTriggerStay sets two flags between ticks, and Repair reads and
 * clears them twice a second. A body that has left simply stops setting its flag, so no exit
 * callback is needed.
 */
using Rotmarch.Game.Damage;
using Rotmarch.Game.Enemies;
using Rotmarch.Game.Foundation;
using Rotmarch.Game.Hud;

namespace Rotmarch.Game.Core;

/// <summary>A spot where the player standing alone mends a destructible object, a little every half second.</summary>
public class RepairDestructibleObject : Behaviour
{
    /// <summary>
    /// Share of full health per tick. Two ticks a second give 0.035 a second, so mending from 0 to
    /// 1 takes 58 ticks, about 29 seconds.
    /// </summary>
    public const float REPAIR_VALUE_PER_CALL = 0.0175f;

    [NonSerialized] public bool PlayerInside;
    [NonSerialized] public bool EnemyInside;
    [NonSerialized] public DestructibleObject? m_Destructible;

    private void Awake() => m_Destructible = gameObject.GetFirstComponentUpward<DestructibleObject>();

    private void Start() => InvokeRepeating(nameof(Repair), 1f, 0.5f);

    private void OnTriggerStay(Collider other)
    {
        var go = other.gameObject;
        if (go.GetComponent<Rotmarch.Game.Player.ComponentPlayer>() is not null)
        {
            PlayerInside = true;
            return;
        }
        var enemy = go.GetFirstComponentUpward<ComponentEnemy>();
        if (enemy is null) return;
        var agent = enemy.GetComponent<Rotmarch.Game.Agents.AgentHuman>();
        // A dead enemy lying in the spot does not stop the repair.
        if (agent is not null && agent.IsAlive) EnemyInside = true;
    }

    public void Repair()
    {
        var show = false;
        var d = m_Destructible;
        if (d is not null && PlayerInside && !EnemyInside && d.HealthCoef < 1f)
        {
            // The clamp ends the last step at full health: 0.99 plus 0.0175 becomes 1, not 1.0075.
            d.HealthCoef = Math.Clamp(d.HealthCoef + REPAIR_VALUE_PER_CALL, 0f, 1f);
            show = true;
        }
        // Called on idle ticks too, with false, so that the indicator goes away.
        if (d is not null) GuiHUD.Instance?.ShowRepairIndicator(d.gameObject, show);
        // Cleared after use, so the next tick counts just the bodies seen since this one.
        PlayerInside = EnemyInside = false;
    }
}
