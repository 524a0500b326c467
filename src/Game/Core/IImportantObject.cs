using Rotmarch.Engine;

namespace Rotmarch.Game.Core;

/// <summary>A zone object zombies consult: baits, grenades, destructible objects, vomit.</summary>
public interface IImportantObject
{
    E_ImportantObjectType GetImportantObjectType();

    /// <summary>The object, which may be gone.</summary>
    GameObject? GetGameObject();
}
