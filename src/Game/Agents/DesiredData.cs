/*
 * Holds the wishes that other components read and carry out; ComponentBody, for one, takes its
 * target yaw and aim from here and can write the yaw back.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Core;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Agents;

/// <summary>What the agent's controller wants its body to do now.</summary>
public class DesiredData
{
    public Quaternion Rotation = new(0f, 0f, 0f, 0f);
    public Vector3 MoveDirection;
    public Vector3 FireDirection;
    public bool WalkOnly;
    public float MoveSpeedModifier;
    public InteractionObject? InteractionObject;
    public string? Animation;
    public E_TriState Invulnerable = E_TriState.False;
    public E_WeaponID Weapon = E_WeaponID.None;
    public bool WeaponTriggerOn;
    public bool WeaponIronSight;
    public E_ItemID Gadget = E_ItemID.None;
    public bool LookAtTarget = true;
    public Vector3 TeleportDestination;
    public Quaternion TeleportRotation = new(0f, 0f, 0f, 0f);
    public readonly List<GameObject> PatrolPoints = new();

    /// <summary>
    /// Leaves both rotations, the teleport destination and Invulnerable as they were, so a reset
    /// does not turn the body. MoveSpeedModifier becomes 1 here, while a new instance starts at 0.
    /// The patrol list is emptied in place, so whoever holds it sees it cleared.
    /// </summary>
    public void Reset()
    {
        MoveDirection = Vector3.Zero;
        FireDirection = Vector3.Zero;
        WalkOnly = false;
        MoveSpeedModifier = 1f;
        InteractionObject = null;
        Animation = null;
        Weapon = E_WeaponID.None;
        WeaponTriggerOn = false;
        WeaponIronSight = false;
        Gadget = E_ItemID.None;
        LookAtTarget = true;
        PatrolPoints.Clear();
    }
}
