namespace Rotmarch.Game.Enemies;

public partial class ArenaDirector
{
    /// <summary>Zombies per arena wave; a level may change it.</summary>
    public int ENEMIES_IN_WAVE = 25;
}
