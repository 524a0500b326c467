using Rotmarch.Engine;

namespace Rotmarch.Game.Agents;

/// <summary>
/// What applying a zombie kind does to the agent's body: the kind's animation set and state machine. The kinds'
/// planner actions, goals and speeds come with their enemy configurations.
/// </summary>
internal static class EnemyConfigs
{
    public static bool TryAdd(AgentHuman agent, E_AgentType kind)
    {
        Type? set = kind switch
        {
            E_AgentType.ZombieSlow1 or E_AgentType.Vomitter1 => typeof(AnimSetZombieSlow1),
            E_AgentType.ZombieFast1 => typeof(AnimSetZombieFast1),
            E_AgentType.Berserker1 => typeof(AnimSetZombieBerserk1),
            E_AgentType.Walker1 => typeof(AnimSetZombie),
            E_AgentType.Boss1 or E_AgentType.Boss1_small => typeof(AnimSetZombieBoss1),
            E_AgentType.Swat => typeof(AnimSetZombieSwat),
            E_AgentType.Athlete => typeof(AnimSetZombieAthlete),
            E_AgentType.BossSanta => typeof(AnimSetZombieBossSanta),
            _ => null,
        };
        if (set is null) return false;
        agent.gameObject.AddComponent(set);
        E_AnimFSMTypes fsm = kind switch
        {
            E_AgentType.Vomitter1 => E_AnimFSMTypes.ZombieVomit,
            E_AgentType.Boss1 or E_AgentType.Boss1_small => E_AnimFSMTypes.ZombieBoss1,
            E_AgentType.BossSanta => E_AnimFSMTypes.ZombieBossSanta,
            _ => E_AnimFSMTypes.ZombieNormal,
        };
        agent.AnimComponent?.SetFSM(fsm);
        agent.SensorsComponent?.AddSensor(E_SensorType.EyesAi, true);
        return true;
    }
}
