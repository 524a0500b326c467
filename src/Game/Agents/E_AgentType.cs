/*
 * Tells agent kinds apart; EnemyConfigs picks animation set and state machine by them.
 */
namespace Rotmarch.Game.Agents;

public enum E_AgentType
{
    None = -1,
    Player = 0,
    ZombieSlow1 = 1,
    ZombieFast1 = 2,
    Berserker1 = 3,
    Walker1 = 4,
    Vomitter1 = 5,
    Boss1 = 6,
    Swat = 7,
    Boss1_small = 8,
    Athlete = 9,
    BossSanta = 10,
    Max = 11,
}
