namespace Rotmarch.Game.Agents;

public enum E_PropType
{
    Invalid = -1,
    Bool = 0,
    Int = 1,
    Float = 2,
    Vector = 3,
    Agent = 4,
    Event = 5,
    CoverState = 6,
    BodyPose = 7,
}

/// <summary>The planner's keys; the value is also the slot in a world state.</summary>
public enum E_PropKey
{
    Start = 0,
    Idling = Start,
    AtTargetPos = 1,
    TargetNode = 2,
    InDodge = 3,
    CoverState = 4,
    SeeEnemy = 5,
    KillTarget = 6,
    LookingAtTarget = 7,
    EnemyLookingAtMe = 8,
    WeaponLoaded = 9,
    WeaponChange = 10,
    UseWorldObject = 11,
    PlayAnim = 12,
    InWeaponRange = 13,
    InContestRange = 14,
    InVomitRange = 15,
    BodyPose = 16,
    Event = 17,
    AheadOfEnemy = 18,
    EnemyAheadOfMe = 19,
    Teleport = 20,
    DoSpawnAction = 21,
    Patrol = 22,
    CriticalInjury = 23,
    CheckBait = 24,
    DestroyObject = 25,
    Contest = 26,
    Berserk = 27,
    UseGadget = 28,
    /// <summary>Number of keys; also the key of a property lying in the pool.</summary>
    Count = 29,
}

public enum E_CoverState
{
    None = 0,
    Middle = 1,
    Edge = 2,
    Aim = 3,
}

public enum E_BodyPose
{
    Stand = 0,
    StandToCrawl = 1,
    Crawl = 2,
}
