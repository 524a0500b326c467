namespace Rotmarch.Game.Damage;

/// <summary>An in-level buy station.</summary>
public partial class IngameBuy : Behaviour
{
}
