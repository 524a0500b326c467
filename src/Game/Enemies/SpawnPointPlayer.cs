namespace Rotmarch.Game.Enemies;

/// <summary>Marks where the player enters a game zone; only an enabled one counts.</summary>
public class SpawnPointPlayer : Behaviour
{
}
