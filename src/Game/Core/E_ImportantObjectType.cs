/*
 * Numbers the object kinds explicitly, so reordering the members changes no value.
 */
namespace Rotmarch.Game.Core;

public enum E_ImportantObjectType
{
    Grenade = 0,
    GrenadeBait = 1,
    Bait = 2,
    DestructibleObject = 3,
    Vomit = 4,
}
