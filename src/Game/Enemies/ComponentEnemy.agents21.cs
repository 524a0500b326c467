namespace Rotmarch.Game.Enemies;

public partial class ComponentEnemy
{
    /// <summary>Limbs this zombie has lost in its current life.</summary>
    public int DecapitatedLimbs;

    public bool CanDoContest = true;

    public int GetNumDecapitatedLimbs() => DecapitatedLimbs;
}
