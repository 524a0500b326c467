namespace Rotmarch.Game.Core;

/// <summary>A zone object zombies consult: baits, grenades, destructible objects, vomit.</summary>
public interface IImportantObject
{
    E_ImportantObjectType GetImportantObjectType();
}
