namespace Rotmarch.Game.Enemies;

/// <summary>The spawn point a zombie came from.</summary>
public class SpawnPointEnemy
{
}
