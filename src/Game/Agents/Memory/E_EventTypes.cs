namespace Rotmarch.Game.Agents;

/// <summary>Kinds of remembered events; also the slot of a fact in a memory.</summary>
public enum E_EventTypes
{
    None = 0,
    EnemyStep = 1,
    EnemyFire = 2,
    EnemySee = 3,
    EnemyLost = 4,
    EnemyHideInCover = 5,
    EnemyInjuredMe = 6,
    Died = 7,
    HitBlocked = 8,
    Knockdown = 9,
    FriendInjured = 10,
    FriendDeath = 11,
    CoverCompromised = 12,
    Alert = 13,
    ContestStart = 14,
    ContestWon = 15,
    ContestLost = 16,
}
