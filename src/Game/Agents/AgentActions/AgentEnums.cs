/*
 * Defines the small vocabularies that agent actions and damage handling share.
 */
namespace Rotmarch.Game.Agents;

/// <summary>
/// None is -1, so an unset field means Forward.
/// </summary>
public enum E_MoveType { None = -1, Forward = 0, Backward = 1, StrafeLeft = 2, StrafeRight = 3 }

public enum E_MotionType
{
    None = 0, Walk = 1, Run = 2, Attack = 3, Vomit = 4, Injury = 5, Knockdown = 6, Death = 7,
    AnimationDrive = 8, Obsolete = 9, ActionPoint = 10, Crawl = 11, Contest = 12, IronSight = 13,
}

public enum E_MotionSide { Center = 0, Left = 1, Right = 2 }

public enum E_WeaponAction
{
    Disarm = 0, Arm = 1, Fire = 2, Reload = 3, MeleeLeft = 4, MeleeRight = 5, Vomit = 6, ThrowLeft = 7, ThrowRight = 8,
}

public enum E_BodyPart { Body = 0, Head = 1, LeftArm = 2, RightArm = 3, LeftLeg = 4, RightLeg = 5 }

/// <summary>
/// AgentHuman.AttackDir yields only the diagonals and sides; plain Forward serves as the direction
/// of a hit without an attacker.
/// </summary>
public enum E_Direction
{
    Forward = 0, ForwardLeft = 1, ForwardRight = 2, Backward = 3, BackwardLeft = 4, BackwardRight = 5, Left = 6, Right = 7,
}

public enum E_CriticalHitType { None = 0, Vertical = 1, Horizontal = 2 }

/// <summary>
/// An unset field is False, not Default.
/// </summary>
public enum E_TriState { False = 0, True = 1, Default = 2 }

public enum E_StrafeDirection { Left = 0, Right = 1 }

public enum E_RotationType { None = 0, Left = 1, Right = 2 }
