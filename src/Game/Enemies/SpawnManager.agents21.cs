/*
 * Takes the injury and despawn notices of an enemy and does nothing with them.
 */
using Rotmarch.Game.Agents;

namespace Rotmarch.Game.Enemies;

public partial class SpawnManager
{
    public void EnemyInjured(AgentHuman enemy, float damage)
    {
    }

    public void EnemyDespawned(AgentHuman enemy)
    {
    }
}
