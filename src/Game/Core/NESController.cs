namespace Rotmarch.Game.Core;

/// <summary>The named event system's controller: level components raise named events through the nearest one.</summary>
public class NESController : Behaviour
{
}
