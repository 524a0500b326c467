namespace Rotmarch.Game.Core;

/// <summary>Base of the level's usable objects.</summary>
public class InteractionObject
{
}
