namespace Rotmarch.Game.Core;

public partial class Game
{
    /// <summary>Set when the progress is to be wiped; every city save clears it.</summary>
    public bool DeleteProgress;
}
