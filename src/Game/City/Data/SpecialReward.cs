namespace Rotmarch.Game.City;

/// <summary>The special bonuses a mission row can carry.</summary>
public class SpecialReward
{
    public enum Type
    {
        None = 0,
        Auto = 1,
        RockStock = 2,
        Chopper_Mission = 3,
        Scientist = 4,
        Bunker = 5,
        Bunker2 = 6,
        DailyRewardMission = 7,
        SecondMission = 8,
    }
}
